/*
 * Maps the signed-in game API onto the services that do the work. Each handler binds its JSON
 * body, calls one service or the store, and wraps the result in a record from the API contracts. A
 * Session parameter makes binding resolve the bearer token first, so a request without a valid one
 * ends in 401 before the handler runs; only the /v1/auth routes do without it. Services report
 * refusals by throwing, so handlers hold no error branches.
 */
using Zuldan.Server.Accounts;
using Zuldan.Server.Functions;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;
using Zuldan.Server.TitleData;

namespace Zuldan.Server.Api;

/// <summary>The game's backend operations, one group per area under /v1.</summary>
public static class GameEndpoints
{
    public static void MapGameApi(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/v1/auth");
        // This route and /email name the same rate limit policy, so they draw on one allowance per
        // client address: with a limit of 10 a minute, 7 device sign-ins leave 3 email sign-ins.
        auth.MapPost("/device", async (DeviceSignInRequest body, AccountService accounts) =>
            ToResponse(await accounts.SignInWithDeviceAsync(body.DeviceId, body.CreateAccount))).RequireRateLimiting(RateLimits.SignIn);
        // Routes that carry a password also pass the RequireSecureTransport filter; device sign-in
        // has none. A new route that takes a password needs the filter added by hand, as it is set
        // per route and not on the group.
        auth.MapPost("/email", async (EmailSignInRequest body, AccountService accounts) =>
            ToResponse(await accounts.SignInWithEmailAsync(body.Email, body.Password))).RequireRateLimiting(RateLimits.SignIn)
            .AddEndpointFilter(Hosting.Proxies.RequireSecureTransport);
        auth.MapPost("/register", async (RegisterRequest body, AccountService accounts) =>
            ToResponse(await accounts.RegisterAsync(body.Email, body.Password, body.Username))).RequireRateLimiting(RateLimits.Registration)
            .AddEndpointFilter(Hosting.Proxies.RequireSecureTransport);

        var account = app.MapGroup("/v1/account");
        // Adds an email login to the player of the session, so the player id comes from the token
        // and not from the body. It shares the registration allowance with /v1/auth/register.
        account.MapPost("/email-login", async (RegisterRequest body, Session session, AccountService accounts) =>
        {
            await accounts.AddEmailLoginAsync(session.PlayerId, body.Email, body.Password, body.Username);
            return new Done();
        }).RequireRateLimiting(RateLimits.Registration).AddEndpointFilter(Hosting.Proxies.RequireSecureTransport);
        account.MapPut("/display-name", async (DisplayNameRequest body, Session session, AccountService accounts) =>
            new DisplayNameResponse(await accounts.SetDisplayNameAsync(session.PlayerId, body.DisplayName)));
        account.MapPut("/avatar-url", async (AvatarRequest body, Session session, AccountService accounts) =>
        {
            await accounts.SetAvatarUrlAsync(session.PlayerId, body.AvatarUrl);
            return new Done();
        });

        var statistics = app.MapGroup("/v1/statistics");
        statistics.MapGet("/", async (Session session, StatisticsService stats) =>
            new StatisticsResponse(await stats.ReadAsync(session.PlayerId)));
        statistics.MapPut("/", async (StatisticsRequest body, Session session, StatisticsService stats) =>
        {
            await stats.WriteAsync(session.PlayerId, body.Statistics);
            return new Done();
        });

        app.MapGroup("/v1/functions").MapPost("/{name}", async (string name, FunctionRequest body, Session session, CloudFunctions functions) =>
        {
            // An error in the function's reply travels in the Error field of a normal 200 answer,
            // so clients must look there as well as at the status.
            var reply = await functions.RunAsync(session.PlayerId, name, body.Parameters);
            return new FunctionResponse(name, reply.FunctionResult, reply.Logs, reply.Error);
        });

        var boards = app.MapGroup("/v1/leaderboards");
        // Without query values this asks for 10 entries from start 0. The session is not used in
        // the body; the parameter is there to require sign-in.
        boards.MapGet("/{statistic}", async (string statistic, int? start, int? max, Session session, LeaderboardService service) =>
            new LeaderboardResponse(await service.WithProfilesAsync(service.Top(statistic, start ?? 0, max ?? 10))));
        // Centred on the session's player, and max falls back to 1 here instead of 10.
        boards.MapGet("/{statistic}/around-me", async (string statistic, int? max, Session session, LeaderboardService service) =>
            new LeaderboardResponse(await service.WithProfilesAsync(service.Around(statistic, session.PlayerId, max ?? 1))));

        app.MapGroup("/v1/title-data").MapGet("/", async (HttpRequest request, Session session, TitleDataService titleData) =>
            new TitleDataResponse(await titleData.ReadForClientAsync(request)));

        // The unused session parameter is what closes this route to callers who are not signed in;
        // /time/gettime.php gives the time without one.
        app.MapGroup("/v1/time").MapGet("/", (Session session, TimeProvider time) =>
            new ServerTimeResponse(time.GetUtcNow().UtcDateTime));

        app.MapGroup("/v1/inventory").MapGet("/", async (Session session, IStore store) =>
            new InventoryResponse(await store.ReadInventoryAsync(session.PlayerId)));
    }

    /// <summary>
    /// Copies field by field, so a property added to SignInResult does not reach clients until it
    /// is added here and to SignInResponse.
    /// </summary>
    private static SignInResponse ToResponse(SignInResult r) => new(r.PlayerId, r.SessionToken, r.ExpiresUtc, r.NewlyCreated);
}
