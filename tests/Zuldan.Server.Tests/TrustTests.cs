using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>A client gets no more than the game itself could: scores, league points, referrals.</summary>
public sealed class ScoreTrustTests
{
    private static async Task<JsonElement> Call(TestServer server, string token, string function, object parameters)
    {
        var reply = await server.SendAsync(HttpMethod.Post, "/v1/functions/" + function, token, new { parameters });
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadFromJsonAsync<JsonElement>();
    }

    private static async Task<long> Stored(TestServer server, string token, string statistic)
    {
        var stats = (await (await server.SendAsync(HttpMethod.Get, "/v1/statistics", token)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("statistics");
        return stats.EnumerateArray().Where(s => s.GetProperty("name").GetString() == statistic).Select(s => s.GetProperty("value").GetInt64()).FirstOrDefault();
    }

    [Theory]
    [InlineData("function", "UpdatePlayerStats", -5.0, 400)]
    [InlineData("function", "UpdatePlayerLeagueStats", -0.5, 400)]
    [InlineData("write", "PlayerHighScore", -5.0, 400)]
    [InlineData("write", "PlayerLeagueScore", 5000.0, 403)]
    public async Task Negative_scores_and_direct_league_writes_are_refused(string how, string name, double value, int status)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("device-cheat");
        var before = await server.SnapshotAsync();
        var reply = how == "function"
            ? await server.SendAsync(HttpMethod.Post, "/v1/functions/" + name, token, new { parameters = new { highScore = value } })
            : await server.SendAsync(HttpMethod.Put, "/v1/statistics", token, new { statistics = new[] { new { name, value = (long)value } } });
        Assert.Equal(status, (int)reply.StatusCode);
        Assert.True((await reply.Content.ReadFromJsonAsync<JsonElement>()).TryGetProperty("error", out _));
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Fact]
    public async Task The_high_score_only_rises_by_either_path()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("device-high");
        await Call(server, token, "UpdatePlayerStats", new { highScore = 250.75 });
        var lower = await Call(server, token, "UpdatePlayerStats", new { highScore = 100.0 });
        Assert.Equal("PlayerHighScore set to 250", lower.GetProperty("functionResult").GetProperty("messageValue").GetString());
        // The account panel's statistics upload still succeeds, and still cannot lower it.
        var write = await server.SendAsync(HttpMethod.Put, "/v1/statistics", token,
            new { statistics = new[] { new { name = "PlayerLevel", value = 3L }, new { name = "PlayerHighScore", value = 7L } } });
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        Assert.Equal(250, await Stored(server, token, "PlayerHighScore"));
        Assert.Equal(3, await Stored(server, token, "PlayerLevel"));
        var board = (await (await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/PlayerHighScore", token)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("entries");
        Assert.Equal(250, board[0].GetProperty("statValue").GetInt64());
        // The operator page reads the same board by these names.
        var admin = await (await server.SendAsync(HttpMethod.Get, "/v1/admin/leaderboards/PlayerHighScore", adminToken: TestServer.AdminTokenValue)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(("PlayerHighScore", 1, 250L), (admin.GetProperty("statistic").GetString(), admin.GetProperty("players").GetInt32(),
            admin.GetProperty("rows")[0].GetProperty("statValue").GetInt64()));
    }

    [Fact]
    public async Task One_upload_adds_at_most_one_quiz_and_only_after_a_quiz_could_have_been_played()
    {
        var clock = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?>
        {
            ["Zuldan:LeagueMaxGainPerUpload"] = "500",
            ["Zuldan:LeagueMinSecondsBetweenGains"] = "30",
        }, services => services.AddSingletonTime(clock));
        var (_, token) = await server.SignInAsync("device-league-cheat");

        async Task<string?> Upload(double score) =>
            (await Call(server, token, "UpdatePlayerLeagueStats", new { highScore = score })).GetProperty("functionResult").GetProperty("messageValue").GetString();

        Assert.Equal("PlayerLeagueScore set to 120", await Upload(120));
        Assert.Equal("PlayerLeagueScore set to 120", await Upload(300));       // too soon after the last raise
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("PlayerLeagueScore set to 620", await Upload(1_000_000)); // one quiz's worth
        Assert.Equal("PlayerLeagueScore set to 620", await Upload(50));        // never lowered
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("PlayerLeagueScore set to 700", await Upload(700));
        Assert.Equal(700, await Stored(server, token, "PlayerLeagueScore"));
    }
}

public sealed class ReferralTrustTests
{
    private static async Task<JsonElement> Redeem(TestServer server, string token, string code) =>
        await (await server.SendAsync(HttpMethod.Post, "/v1/functions/RedeemReferral", token, new { parameters = new { referralCode = code } }))
            .Content.ReadFromJsonAsync<JsonElement>();

    private static string? ErrorCode(JsonElement reply) =>
        reply.GetProperty("error").ValueKind == JsonValueKind.Object ? reply.GetProperty("error").GetProperty("code").GetString() : null;

    private static async Task<long> Gm(TestServer server, string token) =>
        (await (await server.SendAsync(HttpMethod.Get, "/v1/inventory", token)).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("virtualCurrency").TryGetProperty("GM", out var gm) ? gm.GetInt64() : 0;

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Only_new_accounts_redeem_and_a_referrer_gains_a_bounded_number_a_day(StoreEngine engine)
    {
        var clock = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(engine, new Dictionary<string, string?>
        {
            ["Zuldan:ReferralMaxGainsPerDay"] = "3",
            ["Zuldan:SessionHours"] = "100",
        }, services => services.AddSingletonTime(clock));
        var (code, referrer) = await server.SignInAsync("device-referrer");
        var (_, veteran) = await server.SignInAsync("device-veteran");
        clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal("AccountTooOld", ErrorCode(await Redeem(server, veteran, code)));

        // A burst of new accounts: each is paid, the referrer only up to the limit.
        for (var i = 0; i < 5; i++)
        {
            var (_, newcomer) = await server.SignInAsync($"device-burst-{i}");
            var reply = await Redeem(server, newcomer, code);
            Assert.Null(ErrorCode(reply));
            Assert.Contains("1 GM granted", reply.GetProperty("logs").EnumerateArray().Select(l => l.GetString()));
            Assert.Equal(1, await Gm(server, newcomer));
        }
        Assert.Equal(3, await Gm(server, referrer));

        clock.Advance(TimeSpan.FromHours(24.1));
        var (_, tomorrow) = await server.SignInAsync("device-next-day");
        Assert.Null(ErrorCode(await Redeem(server, tomorrow, code)));
        Assert.Equal(4, await Gm(server, referrer));
    }
}

public sealed class SignInTrustTests
{
    private static Task<HttpResponseMessage> SignIn(TestServer server, string email, string password) =>
        server.Http.PostAsJsonAsync("/v1/auth/email", new { email, password });

    [Fact]
    public async Task Wrong_passwords_for_one_account_back_off_from_any_address()
    {
        var clock = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:PasswordFailuresBeforeBackoff"] = "3" },
            services => services.AddSingletonTime(clock));
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsJsonAsync("/v1/auth/register", new { email = "mina@example.com", password = "right-pass", username = "mina_a" })).StatusCode);

        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(server, "mina@example.com", "guess-" + i)).StatusCode);
        var held = await SignIn(server, "mina@example.com", "right-pass"); // even the right one waits
        Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        Assert.Equal("1", held.Headers.GetValues("Retry-After").Single());
        Assert.Equal("TooManyAttempts", (await held.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetProperty("code").GetString());

        clock.Advance(TimeSpan.FromSeconds(1.1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(server, "mina@example.com", "guess-4")).StatusCode);
        clock.Advance(TimeSpan.FromSeconds(1.1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(server, "mina@example.com", "right-pass")).StatusCode); // the wait doubled
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(server, "mina@example.com", "right-pass")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(server, "mina@example.com", "guess-5")).StatusCode); // a success starts afresh
    }

    [Fact]
    public async Task An_unknown_address_costs_the_same_hash_and_hashes_run_a_few_at_a_time()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?>
        {
            ["Zuldan:PasswordIterations"] = "60000",
            ["Zuldan:MaxConcurrentPasswordHashes"] = "2",
        });
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsJsonAsync("/v1/auth/register", new { email = "omid@example.com", password = "right-pass", username = "omid_b" })).StatusCode);

        // Known and unknown sign-ins alternate, so a machine busy with other work slows both alike.
        var knownTimes = new List<double>();
        var unknownTimes = new List<double>();
        async Task Time(List<double> times, Func<Task> call)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            await call();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        for (var i = 0; i < 7; i++)
        {
            var n = i;
            await Time(knownTimes, () => SignIn(server, "omid@example.com", "right-pass"));
            await Time(unknownTimes, () => SignIn(server, $"nobody{n}@example.com", "right-pass"));
        }
        var known = knownTimes.Order().ElementAt(3);
        var unknown = unknownTimes.Order().ElementAt(3);
        Assert.True(unknown > known * 0.5, $"known {known:0.0} ms, unknown {unknown:0.0} ms");

        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => SignIn(server, $"crowd{i}@example.com", "whatever-1")));
        Assert.Equal(2, server.Service<Zuldan.Server.Accounts.PasswordGate>().PeakConcurrentHashes);
    }

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:eeee:dddd:cccc", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void Rate_limits_count_IPv6_clients_by_their_64_network(string address, string bucket) =>
        Assert.Equal(bucket, Zuldan.Server.Api.RateLimits.ClientKey(IPAddress.Parse(address)));
}

public sealed class ProfileTrustTests
{
    [Theory]
    [InlineData("abc", 200)]
    [InlineData("مُحَمَّد رضا", 200)]            // Persian with a shadda and short vowels
    [InlineData("نیلوفر\u200Cها", 200)]           // the zero-width non-joiner of Persian spelling
    [InlineData("marks*5000", 400)]                // a black bar on the operator page
    [InlineData("a\u0301\u0301\u0301\u0301bc", 400)] // four marks on one letter
    [InlineData("\u0301abc", 400)]                 // a mark with no letter
    [InlineData("1\u0301\u0301bc", 400)]           // marks on a digit
    public async Task Display_names_cap_code_units_and_marks_per_letter(string name, int status)
    {
        if (name == "marks*5000") name = "abc" + string.Concat(Enumerable.Repeat("\u0301", 5000));
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("device-name");
        Assert.Equal(status, (int)(await server.SendAsync(HttpMethod.Put, "/v1/account/display-name", token, new { displayName = name })).StatusCode);
    }

    [Theory]
    [InlineData("1", 200)]
    [InlineData("4", 200)]
    [InlineData("https://cdn.example.com/avatars/7.png", 200)]
    [InlineData("0", 400)]
    [InlineData("5", 400)]
    [InlineData("http://cdn.example.com/7.png", 400)]
    [InlineData("javascript:alert(1)", 400)]
    [InlineData("https://user:secret@cdn.example.com/7.png", 400)]
    [InlineData("https://", 400)]
    [InlineData("//cdn.example.com/7.png", 400)]
    [InlineData("data:image/png;base64,AAAA", 400)]
    public async Task Avatars_are_the_games_numbers_or_an_https_address(string avatar, int status)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("device-avatar");
        Assert.Equal(status, (int)(await server.SendAsync(HttpMethod.Put, "/v1/account/avatar-url", token, new { avatarUrl = avatar })).StatusCode);
    }
}

public sealed class OperatorTrustTests
{
    [Fact]
    public async Task Wrong_operator_tokens_are_logged_and_limited_and_edits_leave_an_audit_trail()
    {
        var logs = new LogLines();
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:AdminFailuresPerMinute"] = "5" },
            services => services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(logs));
        // The right token works before the guessing starts.
        var edit = await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", adminToken: TestServer.AdminTokenValue,
            json: new { data = new Dictionary<string, string?> { ["LastAppVersion"] = "1.4.0", ["PrizeMountText"] = null } });
        Assert.Equal(HttpStatusCode.OK, edit.StatusCode);
        await server.SendAsync(HttpMethod.Put, "/v1/admin/league-schedule", adminToken: TestServer.AdminTokenValue, json: new { intervalHours = 168 });

        // The audit log, newest first.
        var audit = await server.SendAsync(HttpMethod.Get, "/v1/admin/audit", adminToken: TestServer.AdminTokenValue);
        var entries = (await audit.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("who").GetString(), e.GetProperty("action").GetString(), e.GetProperty("item").GetString())).ToList();
        Assert.Equal(3, entries.Count);
        Assert.Equal(("127.0.0.1", "league schedule set"), (entries[0].Item1, entries[0].Item2));
        Assert.Contains(("127.0.0.1", "title data set", "LastAppVersion"), entries);
        Assert.Contains(("127.0.0.1", "title data removed", "PrizeMountText"), entries);

        var statuses = new List<int>();
        for (var i = 0; i < 7; i++)
            statuses.Add((int)(await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", adminToken: "guess-number-" + i)).StatusCode);
        Assert.Equal([401, 401, 401, 401, 401, 429, 429], statuses);
        var refused = logs.Of("AdminToken");
        Assert.Equal(5, refused.Count);
        Assert.All(refused, l => Assert.Contains("127.0.0.1", l, StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains("guess-number", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_short_configured_operator_token_stops_the_start_with_a_clear_message()
    {
        var error = await Assert.ThrowsAnyAsync<Exception>(() =>
            TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:AdminToken"] = "admin123" }));
        Assert.Contains("at least 32 characters", error.Message, StringComparison.Ordinal);
    }
}
