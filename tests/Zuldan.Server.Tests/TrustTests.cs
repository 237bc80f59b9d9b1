using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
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
