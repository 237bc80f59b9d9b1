/*
 * Checks the leaderboard endpoints over HTTP: order, ties, the window around a player, range
 * checks, fresh names and agreement between instances. Each test starts its own server, signs
 * players in and keeps their bearer tokens. SeedTen builds a board in which the token index equals
 * the zero-based position, and Rows reduces a reply to position and value pairs that compare by
 * value. The two-instance test polls, because a write on one instance may reach the other's board
 * with a delay.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

public sealed class LeaderboardTests
{
    /// <summary>
    /// The status is asserted before the body is parsed, so a refused read fails as a wrong status
    /// and not as a missing property. An empty board gives an empty list.
    /// </summary>
    private static async Task<List<(int Position, long Value)>> Rows(TestServer server, string token, string path)
    {
        var response = await server.SendAsync(HttpMethod.Get, path, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return body.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("position").GetInt32(), e.GetProperty("statValue").GetInt64())).ToList();
    }

    private static async Task<List<string>> SeedTen(TestServer server)
    {
        // Players 0..9 with scores 100, 90, ... 10; the tokens in rank order.
        var tokens = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var (_, token) = await server.SignInAsync($"board-{i}");
            var r = await server.SendAsync(HttpMethod.Put, "/v1/statistics", token, new { statistics = new[] { new { name = "PlayerHighScore", value = 100 - i * 10 } } });
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            tokens.Add(token);
        }
        return tokens;
    }

    /// <summary>
    /// The window holds max rows and slides back inside the board at either end: rank 9 with max 4
    /// cannot have rows after position 9, so it becomes 6 to 9, and rank 0 with max 3 becomes 0 to
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new[] { 0 })]          // the top player alone
    [InlineData(4, 1, new[] { 4 })]
    [InlineData(4, 3, new[] { 3, 4, 5 })]    // centred
    [InlineData(0, 3, new[] { 0, 1, 2 })]    // pinned at the top
    [InlineData(9, 4, new[] { 6, 7, 8, 9 })] // pinned at the bottom
    public async Task Around_player_centres_the_player_where_the_board_allows(int rank, int max, int[] positions)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var tokens = await SeedTen(server);
        var rows = await Rows(server, tokens[rank], $"/v1/leaderboards/PlayerHighScore/around-me?max={max}");
        Assert.Equal(positions, rows.Select(r => r.Position).ToArray());
        // The expected value follows from the position by the seeding rule: position 3 must hold
        // 100 - 30 = 70.
        Assert.Equal(positions.Select(p => 100L - p * 10).ToArray(), rows.Select(r => r.Value).ToArray());
    }

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Boards_survive_a_restart_and_place_newcomers_last(StoreEngine engine)
    {
        await using var first = await TestServer.StartAsync(engine);
        var tokens = await SeedTen(first);
        // A move to the top and a tie: the lower player id (the older account) ranks first.
        await first.SendAsync(HttpMethod.Put, "/v1/statistics", tokens[9], new { statistics = new[] { new { name = "PlayerHighScore", value = 100 } } });
        var before = await Rows(first, tokens[0], "/v1/leaderboards/PlayerHighScore?max=100");
        // Player 9 went from 10 to 100 and now ties with player 0. Second place would still read
        // 90 if the write had not counted.
        Assert.Equal(100, before[1].Value);
        await first.StopAsync();

        // The data directory and the database name are both handed over, so one call reopens the
        // first server's data for whichever engine the theory supplies.
        await using var second = await TestServer.StartAsync(engine, dataDir: first.DataDir, sharedDatabase: first.DatabaseName);
        var (_, newcomer) = await second.SignInAsync("board-new");
        // The newcomer has signed in but has no score, so the full board must be the same ten rows
        // as before the restart.
        Assert.Equal(before, await Rows(second, newcomer, "/v1/leaderboards/PlayerHighScore?max=100"));
        // Around-me still places a player without a score: the ten scored players hold 0 to 9, so
        // the newcomer gets position 10 with value 0.
        Assert.Equal([(10, 0L)], await Rows(second, newcomer, "/v1/leaderboards/PlayerHighScore/around-me?max=1"));
        var tail = await Rows(second, newcomer, "/v1/leaderboards/PlayerHighScore/around-me?max=3");
        Assert.Equal([8, 9, 10], tail.Select(r => r.Position));
    }

    [Fact]
    public async Task A_changed_name_or_avatar_shows_on_the_next_board_read()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var tokens = await SeedTen(server);
        // This read comes before the edits so that the board has been served once with the old
        // name; a stale copy kept from it would show in the second read.
        var before = await (await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/PlayerHighScore?max=3", tokens[0])).Content.ReadAsStringAsync();
        Assert.DoesNotContain("first_place", before, StringComparison.Ordinal);
        await server.SendAsync(HttpMethod.Put, "/v1/account/display-name", tokens[0], new { displayName = "first_place" });
        await server.SendAsync(HttpMethod.Put, "/v1/account/avatar-url", tokens[0], new { avatarUrl = "4" });
        var after = await (await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/PlayerHighScore?max=3", tokens[0])).Content.ReadFromJsonAsync<JsonElement>();
        var top = after.GetProperty("entries")[0];
        Assert.Equal(("first_place", "4"), (top.GetProperty("displayName").GetString(), top.GetProperty("avatarUrl").GetString()));
    }

    /// <summary>
    /// The accepted max lies within 1 to 100, and start must be a number not below zero. A start
    /// past the last row is no error, whereas an unknown statistic is 404.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/PlayerHighScore?max=0", 400)]
    [InlineData("/v1/leaderboards/PlayerHighScore?max=101", 400)]
    [InlineData("/v1/leaderboards/PlayerHighScore?start=-1", 400)]
    [InlineData("/v1/leaderboards/PlayerHighScore?start=abc", 400)]
    [InlineData("/v1/leaderboards/NoSuchStatistic", 404)]
    [InlineData("/v1/leaderboards/PlayerHighScore?start=5000", 200)]
    public async Task Board_reads_check_their_range(string path, int status)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("range-check");
        Assert.Equal(status, (int)(await server.SendAsync(HttpMethod.Get, path, token)).StatusCode);
    }

    [Fact]
    public async Task Instances_sharing_a_database_see_each_others_writes()
    {
        // Without PostgreSQL the test returns early and counts as passed.
        if (!TestServer.PostgresAvailable) return; // needs the shared engine
        await using var a = await TestServer.StartAsync(StoreEngine.Postgres);
        await using var b = await TestServer.StartAsync(StoreEngine.Postgres, sharedDatabase: a.DatabaseName);
        var (_, onA) = await a.SignInAsync("shared-a");
        var (_, onB) = await b.SignInAsync("shared-b"); // a session made on one instance ...
        Assert.Equal(HttpStatusCode.OK, (await a.SendAsync(HttpMethod.Get, "/v1/statistics", onB)).StatusCode); // ... works on the other
        await a.SendAsync(HttpMethod.Put, "/v1/statistics", onA, new { statistics = new[] { new { name = "PlayerHighScore", value = 77 } } });
        await a.SendAsync(HttpMethod.Post, "/v1/functions/UpdatePlayerLeagueStats", onA, new { parameters = new { highScore = 5.0 } });

        // The loop ends at the first read with one row or after ten seconds; the assertion stands
        // behind it, so a timeout reports the last rows seen. The player on b has no score, so one
        // row at position 0 is the whole board.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        List<(int, long)> seen;
        do
        {
            seen = await Rows(b, onB, "/v1/leaderboards/PlayerHighScore?max=10");
            if (seen.Count == 1) break;
            await Task.Delay(20);
        } while (DateTime.UtcNow < deadline);
        Assert.Equal([(0, 77L)], seen);

        // A new name given on one instance shows on the other's board.
        var names = await b.SendAsync(HttpMethod.Get, "/v1/leaderboards/PlayerHighScore?max=10", onB);
        // The name is empty before the rename, so the word found later can come only from the
        // write on a.
        Assert.Contains("\"displayName\":\"\"", await names.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        await a.SendAsync(HttpMethod.Put, "/v1/account/display-name", onA, new { displayName = "renamed" });
        deadline = DateTime.UtcNow.AddSeconds(10);
        var shown = "";
        do
        {
            shown = await (await b.SendAsync(HttpMethod.Get, "/v1/leaderboards/PlayerHighScore?max=10", onB)).Content.ReadAsStringAsync();
            if (shown.Contains("renamed", StringComparison.Ordinal)) break;
            await Task.Delay(20);
        } while (DateTime.UtcNow < deadline);
        Assert.Contains("renamed", shown, StringComparison.Ordinal);

        // A league period change on one instance empties the league board on both.
        var change = await b.SendAsync(HttpMethod.Put, "/v1/admin/title-data", adminToken: TestServer.AdminTokenValue,
            json: new { data = new Dictionary<string, string> { ["LeaguePeriodNumber"] = "2" } });
        Assert.Equal(HttpStatusCode.OK, change.StatusCode);
        deadline = DateTime.UtcNow.AddSeconds(10);
        do
        {
            // The change went in through b and is read back on a, the reverse of the steps above.
            seen = await Rows(a, onA, "/v1/leaderboards/PlayerLeagueScore?max=10");
            if (seen.Count == 0) break;
            await Task.Delay(20);
        } while (DateTime.UtcNow < deadline);
        Assert.Empty(seen);
    }
}
