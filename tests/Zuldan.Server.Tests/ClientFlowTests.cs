/*
 * Runs the game's BackendService against a started TestServer, hand-made listeners that misbehave,
 * and the embedded server. Client calls report through a success and a failure callback; Run turns
 * such a call into something to await, whose result is read through Ok or Failed. Most steps
 * depend on the ones before them, because a client keeps its session between calls and the
 * accounts, scores and redeemed codes stay on the server. Refusals arrive in two ways, and the
 * tests keep them apart: a failed call with a status and code, or a successful function call whose
 * result carries an Error.
 */
using System.Text.Json.Nodes;
using Zuldan.Game.Online;
using Zuldan.Server.Tests.Support;
using static Zuldan.Server.Tests.Support.MainThreadPump;

namespace Zuldan.Server.Tests;

/// <summary>The game's client against a running service over real HTTP, the way the online screens use it.</summary>
public sealed class ClientFlowTests
{
    /// <summary>
    /// Runs once for each storage engine listed by TestServer.Engines, so the same session must
    /// behave alike on all of them.
    /// </summary>
    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Game_session_from_sign_in_to_inventory(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        using var client = new BackendService(server.BaseUrl);
        using var friend = new BackendService(server.BaseUrl);

        // Device sign-in creates the account once; the same device gets the same player id back.
        var id = (await Run<string>((ok, fail) => client.SignInWithDevice("device-0001", true, ok, fail))).Ok;
        var again = (await Run<string>((ok, fail) => client.SignInWithDevice("device-0001", true, ok, fail))).Ok;
        // The length matters below: with 16 characters, cutting the last ten (id[..^10]) leaves
        // the same six as id[..6], the name expected on the boards.
        Assert.Equal(16, id.Length);
        Assert.Equal(id, again);
        var friendId = (await Run<string>((ok, fail) => friend.SignInWithDevice("device-0002", true, ok, fail))).Ok;
        Assert.NotEqual(id, friendId);

        // First-sign-in naming: the id without its last ten characters.
        Assert.Equal(id[..6], (await Run<string>((ok, fail) => client.SetDisplayName(id[..^10], ok, fail))).Ok);
        Assert.Equal("دوست خوب", (await Run<string>((ok, fail) => friend.SetDisplayName("دوست خوب", ok, fail))).Ok);
        (await Run((ok, fail) => client.SetAvatarUrl("3", ok, fail))).Ok.ToString();

        (await Run((ok, fail) => client.WriteStatistics(
            [new("PlayerLevel", 7), new("GameLevel", 12), new("PlayerHealth", 100), new("PlayerDamage", 5), new("PlayerHighScore", 40)], ok, fail))).Ok.ToString();
        var stats = (await Run<List<StatisticValue>>((ok, fail) => client.ReadStatistics(ok, fail))).Ok;
        // Contains is used because the account may hold other statistics too. The 40 written for
        // PlayerHighScore is replaced by the score function further down.
        Assert.Contains(new StatisticValue("GameLevel", 12), stats);
        Assert.Contains(new StatisticValue("PlayerHighScore", 40), stats);

        // The two score functions answer an object with "messageValue" and set their statistic.
        var high = (await Run<CloudFunctionResult>((ok, fail) => client.RunCloudFunction("UpdatePlayerStats",
            new JsonObject { ["Level"] = 7, ["highScore"] = 250.75, ["apple"] = 0 }, true, ok, fail))).Ok;
        // The score sent was 250.75 and the board below shows 250, so the fraction is cut off;
        // rounding would have given 251.
        Assert.Null(high.Error);
        Assert.IsType<JsonObject>(high.FunctionResult);
        Assert.False(string.IsNullOrEmpty((string?)high.FunctionResult!["messageValue"]));
        var league = (await Run<CloudFunctionResult>((ok, fail) => client.RunCloudFunction("UpdatePlayerLeagueStats",
            new { highScore = 30.0 }, true, ok, fail))).Ok;
        // Keys go out as written: an anonymous object's "HighScore" is not the function's "highScore".
        var wrongKey = (await Run<CloudFunctionResult>((ok, fail) => client.RunCloudFunction("UpdatePlayerLeagueStats",
            new { HighScore = 99.0 }, true, ok, fail))).Failed;
        // A missing parameter fails the call itself, with status 400, unlike the referral refusals
        // below. The league score stays at the 30 sent before it, as the board around the player
        // shows.
        Assert.Equal((400, "InvalidParameter"), (wrongKey.StatusCode, wrongKey.Code));
        Assert.IsType<JsonObject>(league.FunctionResult);
        (await Run<CloudFunctionResult>((ok, fail) => friend.RunCloudFunction("UpdatePlayerStats", new { highScore = 900.0 }, true, ok, fail))).Ok.ToString();
        (await Run<CloudFunctionResult>((ok, fail) => friend.RunCloudFunction("UpdatePlayerLeagueStats", new { highScore = 10.0 }, true, ok, fail))).Ok.ToString();

        // Referral: every refusal comes back as the reply's error, the redeem as a granted-items array.
        async Task<CloudFunctionResult> Redeem(BackendService who, string code) =>
            (await Run<CloudFunctionResult>((ok, fail) => who.RunCloudFunction("RedeemReferral", new { referralCode = code }, false, ok, fail))).Ok;
        // Redeem reads Ok, so these refusals must come from calls that succeeded. A blank code is
        // refused as malformed, while sixteen zeros have the right length and are refused because
        // no player has that id.
        Assert.Equal("InvalidReferralCode", (await Redeem(client, "  ")).Error?.Code);
        Assert.Equal("ReferralCodeNotFound", (await Redeem(client, "0000000000000000")).Error?.Code);
        Assert.Equal("OwnReferralCode", (await Redeem(client, id)).Error?.Code);
        // The friend's id is sent in lower case and must still be found, so codes are matched
        // without regard to case.
        var redeemed = await Redeem(client, friendId.ToLowerInvariant());
        Assert.Null(redeemed.Error);
        var granted = Assert.IsType<JsonArray>(redeemed.FunctionResult);
        // One redeem yields two entries; the inventories at the end show one GM for the player and
        // one for the friend.
        Assert.Equal(2, granted.Count);
        Assert.Contains(redeemed.Logs, l => l.Contains("1 GM granted", StringComparison.Ordinal));
        // Depends on the successful redeem above: the same code is valid, but this player has used
        // up the one redeem.
        Assert.Equal("AlreadyRedeemed", (await Redeem(client, friendId)).Error?.Code);
        Assert.Equal("MutualReferral", (await Redeem(friend, id)).Error?.Code); // no trading codes back and forth

        // An unknown function is a failed call with 404, not a result with an Error inside.
        var unknown = (await Run<CloudFunctionResult>((ok, fail) => client.RunCloudFunction("NoSuchFunction", new { }, false, ok, fail))).Failed;
        Assert.Equal((404, "FunctionNotFound"), (unknown.StatusCode, unknown.Code));

        // Leaderboards: top rows with names and avatars, and the player's own row.
        var top = (await Run<List<LeaderboardEntry>>((ok, fail) => client.ReadLeaderboard("PlayerHighScore", 0, 100, ok, fail))).Ok;
        // Positions count from 0 and the highest score comes first: 900 for the friend, then 250.
        // The friend set no avatar, which must arrive as null and not as an empty string.
        Assert.Equal([(0, "دوست خوب", 900, (string?)null), (1, id[..6], 250, "3")],
            top.Select(e => (e.Position, e.DisplayName, e.StatValue, e.AvatarUrl)).ToList());
        // Starting at position 1 skips the leader, and with only two players on the board a single
        // row is left even though ten were asked for.
        var fromSecond = (await Run<List<LeaderboardEntry>>((ok, fail) => client.ReadLeaderboard("PlayerHighScore", 1, 10, ok, fail))).Ok;
        Assert.Equal(250, Assert.Single(fromSecond).StatValue);
        // With room for one row, that row must be the player's own. A league score of 30 against
        // the friend's 10 puts it at position 0.
        var mine = (await Run<List<LeaderboardEntry>>((ok, fail) => client.ReadLeaderboardAroundPlayer("PlayerLeagueScore", 1, ok, fail))).Ok;
        Assert.Equal((0, id[..6], 30), (Assert.Single(mine).Position, mine[0].DisplayName, mine[0].StatValue));

        var titleData = (await Run<Dictionary<string, string>>((ok, fail) => client.ReadTitleData(ok, fail))).Ok;
        // Only the presence of these keys is checked; the key is passed as the message so that a
        // failure names the missing one.
        foreach (var key in new[] { "LastAppVersion", "IsLeagueStart", "LeaguePeriodNumber", "StartTime", "EndTime", "ExamNumber", "ExamUrl", "PrizeMountText" })
            Assert.True(titleData.ContainsKey(key), key);
        // A fresh server starts at exam 1, and the address is built on the server's own base
        // address.
        Assert.Equal(server.BaseUrl + "/exams/1.json", titleData["ExamUrl"]);

        var time = (await Run<DateTime>((ok, fail) => client.ReadServerTime(ok, fail))).Ok;
        // Checked separately because comparing DateTime values ignores their Kind: a local time
        // marked wrongly would not be caught by the range check alone.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(time, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));

        // The refused attempts above must have granted nothing, so the count is still 1.
        Assert.Equal(1, (await Run<Dictionary<string, int>>((ok, fail) => client.ReadInventory(ok, fail))).Ok["GM"]); // redeemed once
        Assert.Equal(1, (await Run<Dictionary<string, int>>((ok, fail) => friend.ReadInventory(ok, fail))).Ok["GM"]); // referred once
    }

    /// <summary>
    /// One client plays all the roles here, so each successful sign-in replaces the session and the
    /// PlayerId of the one before. AddEmailLogin acts on whichever account is signed in at that
    /// moment.
    /// </summary>
    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Email_accounts_register_sign_in_and_attach_to_a_device_account(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        using var client = new BackendService(server.BaseUrl);

        // Tried before any account exists. The code is the same as for a wrong password further
        // down, so the reply does not tell the two cases apart.
        var wrong = (await Run((ok, fail) => client.SignInWithEmail("sara@example.com", "secret-1", ok, fail))).Failed;
        Assert.Equal((401, "InvalidEmailOrPassword"), (wrong.StatusCode, wrong.Code));
        (await Run((ok, fail) => client.RegisterAccount("Sara@Example.com", "secret-1", "sara_k", ok, fail))).Ok.ToString();
        // Registering also signs the client in, so PlayerId is already set. It is kept now because
        // the next sign-in sets it anew; that one uses lower case where the registration had
        // capitals, and must reach the same account.
        var registeredId = client.PlayerId;
        (await Run((ok, fail) => client.SignInWithEmail("sara@example.com", "secret-1", ok, fail))).Ok.ToString();
        Assert.Equal(registeredId, client.PlayerId);
        Assert.Equal("EmailAddressNotAvailable", (await Run((ok, fail) => client.RegisterAccount("sara@example.com", "other-pass", "sara2", ok, fail))).Failed.Code);
        Assert.Equal("InvalidEmailOrPassword", (await Run((ok, fail) => client.SignInWithEmail("sara@example.com", "secret-2", ok, fail))).Failed.Code);

        // Moves the client to a new device account, which has no email login yet.
        var deviceId = (await Run<string>((ok, fail) => client.SignInWithDevice("device-email", true, ok, fail))).Ok;
        // A refused address must leave the account unlinked, or the next call, with a free
        // address, could not succeed.
        Assert.Equal("EmailAddressNotAvailable", (await Run((ok, fail) => client.AddEmailLogin("sara@example.com", "secret-3", "ali_r", ok, fail))).Failed.Code);
        (await Run((ok, fail) => client.AddEmailLogin("ali@example.com", "secret-3", "ali_r", ok, fail))).Ok.ToString();
        // The address is free this time; it is refused because the account already has an email
        // login.
        Assert.Equal("AccountAlreadyLinked", (await Run((ok, fail) => client.AddEmailLogin("ali2@example.com", "secret-3", "ali_r", ok, fail))).Failed.Code);
        (await Run((ok, fail) => client.SignInWithEmail("ali@example.com", "secret-3", ok, fail))).Ok.ToString();
        // Signing in by email must lead back to the device account, which shows the login was
        // attached to it and no second account was made.
        Assert.Equal(deviceId, client.PlayerId);
    }

    /// <summary>
    /// The rows cover a name that is too short (2 characters), one that is too long (39), markup, a
    /// leading space, and quote and semicolon characters. Names with an inner space or an
    /// underscore are accepted elsewhere in these tests.
    /// </summary>
    [Theory]
    [InlineData("ab", "InvalidDisplayName")]
    [InlineData("a name that is far too long for a board", "InvalidDisplayName")]
    [InlineData("<script>", "InvalidDisplayName")]
    [InlineData(" lead", "InvalidDisplayName")]
    [InlineData("x'; DROP TABLE players;--", "InvalidDisplayName")]
    public async Task Refused_display_names_fail_with_the_field_named(string name, string code)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        using var client = new BackendService(server.BaseUrl);
        (await Run<string>((ok, fail) => client.SignInWithDevice("device-names", true, ok, fail))).Ok.ToString();
        var error = (await Run<string>((ok, fail) => client.SetDisplayName(name, ok, fail))).Failed;
        Assert.Equal((400, code), (error.StatusCode, error.Code));
        // Details is keyed by the name of the request field, so a caller can tell which input was
        // refused; Report must contain the code as well.
        Assert.True(error.Details.ContainsKey("displayName"));
        Assert.Contains(code, error.Report, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Calls_fail_once_without_a_session_without_a_service_and_after_the_timeout()
    {
        // The same unreachable address serves both checks. Without a session the call must end as
        // NotAuthenticated, which can only happen if the client refuses before trying to connect;
        // an attempt would end as ConnectionFailed, as the sign-in below does.
        using var notSignedIn = new BackendService("http://127.0.0.1:9");
        Assert.Equal("NotAuthenticated", (await Run<Dictionary<string, string>>((ok, fail) => notSignedIn.ReadTitleData(ok, fail))).Failed.Code);

        // Nothing listens on the discard port.
        var refused = (await Run<string>((ok, fail) => notSignedIn.SignInWithDevice("device-x", true, ok, fail))).Failed;
        // Status 0 stands for no HTTP reply at all.
        Assert.Equal((0, "ConnectionFailed"), (refused.StatusCode, refused.Code));

        // A listener that accepts and never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Starting the listener is enough, with no accept call: the system completes the
        // connection and queues it, so the client connects and then waits until its 300 ms run
        // out. Port 0 lets the system choose, so the real number can be read only after Start.
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using var slow = new BackendService($"http://127.0.0.1:{port}") { Timeout = TimeSpan.FromMilliseconds(300) };
        var timedOut = (await Run<string>((ok, fail) => slow.SignInWithDevice("device-x", true, ok, fail))).Failed;
        Assert.Equal("Timeout", timedOut.Code);
    }

    [Fact]
    public async Task A_reply_that_is_not_the_service_shape_is_a_failure_not_a_crash()
    {
        // HttpListener needs a definite port in its prefix, so a TcpListener on port 0 is used to
        // obtain a free one. The probe must be stopped before the listener starts, or the port
        // would still be taken.
        using var listener = new System.Net.HttpListener();
        var port = System.Net.IPEndPoint.Parse("127.0.0.1:0");
        using var probe = new System.Net.Sockets.TcpListener(port);
        probe.Start();
        var free = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{free}/");
        listener.Start();
        // Answers two requests in order, in the background while the test makes its calls: first a
        // 200 whose JSON lacks what a sign-in needs, then a 502 with an HTML body. The client must
        // send one request per call, or the replies would no longer line up with the assertions.
        _ = Task.Run(async () =>
        {
            for (var i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                ctx.Response.StatusCode = i == 0 ? 200 : 502;
                var body = System.Text.Encoding.UTF8.GetBytes(i == 0 ? "{\"unexpected\":true}" : "<html>bad gateway</html>");
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });
        using var client = new BackendService($"http://127.0.0.1:{free}");
        Assert.Equal("InvalidReply", (await Run<string>((ok, fail) => client.SignInWithDevice("device-x", true, ok, fail))).Failed.Code);
        var gateway = (await Run<string>((ok, fail) => client.SignInWithDevice("device-x", true, ok, fail))).Failed;
        // The HTML body cannot supply a service code, so the client falls back to HttpError and
        // keeps the status it received.
        Assert.Equal((502, "HttpError"), (gateway.StatusCode, gateway.Code));
    }
}

/// <summary>The copy of the service the desktop game starts for itself.</summary>
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_embedded_service_listens_on_loopback_keeps_its_data_and_serves_the_derived_addresses()
    {
        var dir = Directory.CreateTempSubdirectory("zuldan-embedded-").FullName;
        string first;
        // The block ends by disposing the server, so it has stopped before the file check and
        // before the second start on the same directory.
        await using (var handle = await Zuldan.Server.EmbeddedServer.StartAsync(dir, CancellationToken.None))
        {
            Assert.StartsWith("http://127.0.0.1:", handle.BaseUrl, StringComparison.Ordinal);
            using var client = new BackendService(handle.BaseUrl);
            first = (await Run<string>((ok, fail) => client.SignInWithDevice("embedded-device", true, ok, fail))).Ok;

            // The trailing slash is added on purpose: the derived addresses must work with a base
            // address written either way. The queries appended below must not change what is
            // served.
            var endpoints = OnlineEndpoints.FromBaseUrl(handle.BaseUrl + "/");
            using var http = new HttpClient();
            Assert.Contains("schema.org/WebPage", await http.GetStringAsync(endpoints.NetworkStatusUrl + "?p=1111"), StringComparison.Ordinal);
            Assert.Contains('/', await http.GetStringAsync(endpoints.TimeUrl));
            // Compared as a whole, so the version must come as bare text, without a line break or
            // markup around it.
            Assert.Equal("1.0.0", await http.GetStringAsync(endpoints.VersionUrl + "?p=2222"));
            Assert.Contains("Questions", await http.GetStringAsync(endpoints.ExamUrl), StringComparison.Ordinal);
        }
        Assert.True(File.Exists(Path.Combine(dir, "zuldan.db")));

        // A second start (a new port) finds the same account.
        await using (var again = await Zuldan.Server.EmbeddedServer.StartAsync(dir, CancellationToken.None))
        {
            using var client = new BackendService(again.BaseUrl);
            // The first server is gone, so the same player id can only come from the data kept in
            // the directory.
            Assert.Equal(first, (await Run<string>((ok, fail) => client.SignInWithDevice("embedded-device", true, ok, fail))).Ok);
        }
        // Pooled SQLite connections keep the database file open after the server has stopped, and
        // on Windows an open file cannot be deleted. The pools are therefore emptied before the
        // directory goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_environment_variable_wins_over_the_setting()
    {
        // The variable belongs to the whole process, so its value is saved here and put back in
        // the finally block even when an assertion fails; other tests would otherwise see the
        // changed address.
        var saved = Environment.GetEnvironmentVariable(OnlineEndpoints.BackendUrlVariable);
        try
        {
            Environment.SetEnvironmentVariable(OnlineEndpoints.BackendUrlVariable, null);
            // Setting the variable to null removes it, so only the setting counts here, and a
            // blank setting is treated as none.
            Assert.Null(OnlineEndpoints.ConfiguredBackendUrl(" "));
            Assert.Equal("http://setting", OnlineEndpoints.ConfiguredBackendUrl("http://setting"));
            Environment.SetEnvironmentVariable(OnlineEndpoints.BackendUrlVariable, "http://env:1");
            Assert.Equal("http://env:1", OnlineEndpoints.ConfiguredBackendUrl("http://setting"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(OnlineEndpoints.BackendUrlVariable, saved);
        }
    }
}
