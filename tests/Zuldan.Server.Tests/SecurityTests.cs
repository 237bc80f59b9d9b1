/*
 * Each test runs its own service instance and calls it as a player, an operator or a stranger
 * would, then checks what is refused, what is stored and whose data comes back. Player calls carry
 * a session token from a sign-in, while operator calls carry a separate admin token. Most refusals
 * are paired with a call that succeeds or with an otherwise valid request, so that a failure can
 * be put down to the one thing under test. Limits, session length and the clock are set per
 * instance.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

public sealed class SecurityTests
{
    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Tokens_and_passwords_are_stored_only_as_digests(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, token) = await server.SignInAsync("device-secret");
        // Covers the second way to get a session, and the one that also gives the service a
        // password to store.
        var register = await server.Http.PostAsJsonAsync("/v1/auth/register", new { email = "reza@example.com", password = "correct-horse", username = "reza_m" });
        var registerToken = (await register.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionToken").GetString()!;

        var stored = await server.SnapshotAsync();
        Assert.DoesNotContain(token, stored, StringComparison.Ordinal);
        Assert.DoesNotContain(registerToken, stored, StringComparison.Ordinal);
        Assert.DoesNotContain("correct-horse", stored, StringComparison.Ordinal);
        // The checks above would also pass on an empty snapshot. This one shows that the
        // password's digest really was stored and is part of the text searched.
        Assert.Contains("pbkdf2-sha256$", stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are no header, a scheme with no token, an unknown token, another scheme, and SQL
    /// text in place of a token. They must all end in the same 401 and error code, not in a server
    /// error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-real-token-but-long-enough")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer ' OR '1'='1' -- padding padding")]
    public async Task Player_calls_need_a_live_session(string? authorization)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        foreach (var path in new[] { "/v1/statistics", "/v1/title-data", "/v1/time", "/v1/inventory", "/v1/leaderboards/PlayerHighScore" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Skips the client's own header parsing, so that malformed values are sent as written.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("NotAuthenticated", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetProperty("code").GetString());
        }
    }

    [Fact]
    public async Task Sessions_expire()
    {
        // This clock stands still unless advanced, so the session's age does not depend on how
        // long the test takes.
        var clock = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:SessionHours"] = "1" },
            services => services.AddSingletonTime(clock));
        var (_, token) = await server.SignInAsync("device-expiry");
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/inventory", token)).StatusCode);
        // One minute past the one-hour session. The same call succeeded just before, so only the
        // passing of time can explain the 401.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "/v1/inventory", token)).StatusCode);
    }

    [Fact]
    public async Task Sign_ins_and_registrations_are_limited_per_address()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?>
        {
            ["Zuldan:SignInsPerMinute"] = "5",
            ["Zuldan:RegistrationsPerMinute"] = "2",
        });
        var signIns = new List<HttpStatusCode>();
        // Seven calls against a limit of 5 give five OK and two TooManyRequests. They share one
        // device id and one address.
        for (var i = 0; i < 7; i++)
            signIns.Add((await server.Http.PostAsJsonAsync("/v1/auth/device", new { deviceId = "limited" })).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), signIns);
        var registrations = new List<HttpStatusCode>();
        // Every e-mail and user name is new, so the third refusal cannot be about a duplicate. The
        // first two succeed although sign-ins are already used up, which shows that the two limits
        // are counted apart.
        for (var i = 0; i < 3; i++)
            registrations.Add((await server.Http.PostAsJsonAsync("/v1/auth/register", new { email = $"u{i}@example.com", password = "secret-1", username = $"user{i}" })).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], registrations);
    }

    [Fact]
    public async Task Oversized_bodies_are_refused_before_they_are_read()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("device-big");
        // Well-formed JSON of 200,018 bytes, sent with a live session, so neither a parse error
        // nor a missing sign-in can be the cause of the refusal.
        var body = "{\"displayName\":\"" + new string('a', 200_000) + "\"}";
        using var request = new HttpRequestMessage(HttpMethod.Put, "/v1/account/display-name")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.Http.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task A_player_reads_and_writes_only_their_own_data()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, alice) = await server.SignInAsync("device-alice");
        var (bobId, bob) = await server.SignInAsync("device-bob");
        // Bob's value is written first, so that Alice's write would overwrite his 9 if the id she
        // sends were followed.
        await server.SendAsync(HttpMethod.Put, "/v1/statistics", bob, new { statistics = new[] { new { name = "PlayerLevel", value = 9 } } });
        // Extra ids in the request are ignored: the session decides whose data it is.
        await server.SendAsync(HttpMethod.Put, "/v1/statistics?playerId=" + bobId, alice,
            new { playerId = bobId, statistics = new[] { new { name = "PlayerLevel", value = 1 } } });
        var bobs = await (await server.SendAsync(HttpMethod.Get, "/v1/statistics?playerId=" + bobId, bob)).Content.ReadFromJsonAsync<JsonElement>();
        // Alice reads with Bob's id in the query as well. Getting 1 shows that reading, like
        // writing, goes by the session.
        var alices = await (await server.SendAsync(HttpMethod.Get, "/v1/statistics?playerId=" + bobId, alice)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(9, bobs.GetProperty("statistics")[0].GetProperty("value").GetInt32());
        Assert.Equal(1, alices.GetProperty("statistics")[0].GetProperty("value").GetInt32());

        // Boards show names, avatars and values, never ids, e-mail or anything else about a player.
        var board = await (await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/PlayerLevel", alice)).Content.ReadAsStringAsync();
        // Searches the raw reply, so the id would be found in any field or nested value.
        Assert.DoesNotContain(bobId, board, StringComparison.Ordinal);
        var fields = JsonDocument.Parse(board).RootElement.GetProperty("entries")[0].EnumerateObject().Select(p => p.Name);
        // Compares the exact names in order, so any field added to a board entry fails here until
        // someone decides that it may be public.
        Assert.Equal(["position", "displayName", "statValue", "avatarUrl"], fields);
    }

    [Fact]
    public async Task Operator_calls_need_the_admin_token_and_a_generated_token_is_private()
    {
        var dir = Directory.CreateTempSubdirectory("zuldan-admin-").FullName;
        // The empty setting makes the service generate a token, and the test's own folder makes
        // the file easy to find.
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:AdminToken"] = "" }, dataDir: dir);
        var file = Path.Combine(dir, "admin-token");
        Assert.True(File.Exists(file));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Trimmed because whitespace around the token in the file, such as a final line break, is
        // not part of it.
        var token = (await File.ReadAllTextAsync(file)).Trim();
        Assert.True(token.Length >= 40);

        // The list includes the right token with one character added, which a prefix comparison
        // would accept, and the test suite's usual token, which this instance was not given.
        foreach (var wrong in new string?[] { null, "", "wrong", token + "x", TestServer.AdminTokenValue })
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", adminToken: wrong)).StatusCode);
        var (_, playerToken) = await server.SignInAsync("device-not-admin");
        // A live player session is sent as a session here, not as an admin token, and must not
        // open operator calls.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", playerToken)).StatusCode);
        // The generated token opens the same address, so the refusals above were about the token
        // and not the path.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", adminToken: token)).StatusCode);
    }
}
