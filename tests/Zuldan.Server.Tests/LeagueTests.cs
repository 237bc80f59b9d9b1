/*
 * Checks how the league period moves on by schedule and how operator edits of title data are
 * checked, stored and served. The schedule tests put a settable clock into the server, give one
 * player a league score, store a schedule through the admin endpoint, then set the clock past the
 * due moment and call RunScheduleAsync directly. Its return value tells whether that call advanced
 * the period. Period and LeagueRows then read the outcome over HTTP as a player would, which takes
 * a new sign-in after the clock has jumped.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zuldan.Server.Tests.Support;
using Zuldan.Server.TitleData;

namespace Zuldan.Server.Tests;

public sealed class LeagueTests
{
    private static async Task<string> Period(TestServer server, string token) =>
        (await (await server.SendAsync(HttpMethod.Get, "/v1/title-data", token)).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("data").GetProperty("LeaguePeriodNumber").GetString()!;

    /// <summary>
    /// No status is asserted: a JSON error reply without entries makes GetProperty throw, so it
    /// cannot pass for an empty board. The count stops at 100 rows, ample for the single player
    /// seeded here.
    /// </summary>
    private static async Task<int> LeagueRows(TestServer server, string token) =>
        (await (await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/PlayerLeagueScore?max=100", token)).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("entries").GetArrayLength();

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task The_schedule_advances_the_period_once_per_interval_and_empties_the_league_board(StoreEngine engine)
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(engine, new Dictionary<string, string?> { ["Zuldan:LeagueCheckSeconds"] = "3600" },
            services => services.AddSingletonTime(clock));
        var (_, token) = await server.SignInAsync("device-league");
        // This puts a row on the league board, so that zero rows later mean the advance removed
        // it.
        await server.SendAsync(HttpMethod.Post, "/v1/functions/UpdatePlayerLeagueStats", token, new { parameters = new { highScore = 120.0 } });
        var schedule = await server.SendAsync(HttpMethod.Put, "/v1/admin/league-schedule", adminToken: TestServer.AdminTokenValue,
            json: new { intervalHours = 24 * 7, nextAdvanceUtc = "2026-12-07T00:00:00Z" });
        Assert.Equal(HttpStatusCode.OK, schedule.StatusCode);
        var titleData = server.Service<TitleDataService>();

        Assert.False(await titleData.RunScheduleAsync()); // not yet
        clock.Set(new DateTimeOffset(2026, 12, 7, 0, 0, 1, TimeSpan.Zero));
        // Several instances (here: concurrent checks) race for the same moment; one advances.
        var results = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => titleData.RunScheduleAsync()));
        Assert.Single(results, r => r);
        (_, token) = await server.SignInAsync("device-league"); // the old session expired meanwhile
        // One advance takes the period from 1 to 2; had all four calls advanced it, it would read
        // 5.
        Assert.Equal("2", await Period(server, token));
        Assert.Equal(0, await LeagueRows(server, token));
        Assert.Equal(new DateTime(2026, 12, 14, 0, 0, 0, DateTimeKind.Utc), (await titleData.GetScheduleAsync()).NextAdvanceUtc);

        // A service that slept through three periods advances once and keeps the weekly rhythm.
        clock.Set(new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero));
        // The clock now stands 19 days after the stored due moment, so the moments at 0, 7 and 14
        // days have passed. The period still goes up by one, from 2 to 3.
        Assert.True(await titleData.RunScheduleAsync());
        (_, token) = await server.SignInAsync("device-league");
        Assert.Equal("3", await Period(server, token));
        // The next moment is 21 days after the last stored one, the first step of the weekly
        // rhythm still ahead, and not the clock plus a week.
        Assert.Equal(new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc), (await titleData.GetScheduleAsync()).NextAdvanceUtc);
    }

    [Fact]
    public async Task A_failure_during_the_scheduled_step_changes_nothing_and_a_missing_period_is_repaired()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var logs = new LogLines();
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:LeagueCheckSeconds"] = "3600" },
            services => { services.AddSingletonTime(clock); services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(logs); });
        var (_, token) = await server.SignInAsync("device-atomic");
        await server.SendAsync(HttpMethod.Post, "/v1/functions/UpdatePlayerLeagueStats", token, new { parameters = new { highScore = 120.0 } });
        await server.SendAsync(HttpMethod.Put, "/v1/admin/league-schedule", adminToken: TestServer.AdminTokenValue,
            json: new { intervalHours = 24, nextAdvanceUtc = "2026-12-02T00:00:00Z" });
        var titleData = server.Service<TitleDataService>();
        clock.Set(new DateTimeOffset(2026, 12, 2, 0, 0, 1, TimeSpan.Zero));

        // The database fails after the schedule moved and before the board is cleared.
        await using (var conn = await server.OpenDatabaseAsync())
        await using (var cmd = conn.CreateCommand())
        {
            // The trigger fires per deleted row, so it depends on the league score stored above;
            // ABORT makes the delete fail. The syntax is SQLite's, hence the fixed engine.
            cmd.CommandText = "CREATE TRIGGER fail_clear BEFORE DELETE ON statistics BEGIN SELECT RAISE(ABORT, 'disk gone'); END";
            await cmd.ExecuteNonQueryAsync();
        }
        // Taken once the trigger exists, so the trigger itself is no difference between the two
        // snapshots; what remains to compare is what the failed run left behind.
        var before = await server.SnapshotAsync();
        await Assert.ThrowsAnyAsync<Exception>(titleData.RunScheduleAsync);
        Assert.Equal(before, await server.SnapshotAsync());
        await using (var conn = await server.OpenDatabaseAsync())
        await using (var cmd = conn.CreateCommand())
        {
            // Deleting the row by SQL goes round the service, which refuses such a removal, as the
            // next request shows.
            cmd.CommandText = "DROP TRIGGER fail_clear; DELETE FROM title_data WHERE key = 'LeaguePeriodNumber'";
            await cmd.ExecuteNonQueryAsync();
        }

        // The operator cannot remove the period; a period removed behind the service's back is repaired and said so.
        var removal = await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", adminToken: TestServer.AdminTokenValue,
            json: new { data = new Dictionary<string, string?> { ["LeaguePeriodNumber"] = null } });
        Assert.Equal(HttpStatusCode.BadRequest, removal.StatusCode);
        // The failed run left the schedule where it was, so the same moment is still due and this
        // call returns true.
        Assert.True(await titleData.RunScheduleAsync());
        (_, token) = await server.SignInAsync("device-atomic");
        // With no number to count up from, the period starts at 1 again, while the schedule moves
        // by its 24 hours as in a normal run.
        Assert.Equal("1", await Period(server, token));
        Assert.Equal(0, await LeagueRows(server, token));
        Assert.Equal(new DateTime(2026, 12, 3, 0, 0, 0, DateTimeKind.Utc), (await titleData.GetScheduleAsync()).NextAdvanceUtc);
        Assert.Contains(logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("LeaguePeriodNumber", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: a period that is not a number, a key with a space and an exclamation mark, an edit
    /// with no keys, and a value that is not a string.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"LeaguePeriodNumber\":\"two\"}}")]
    [InlineData("{\"data\":{\"bad key!\":\"x\"}}")]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"data\":{\"ExamUrl\":5}}")]
    public async Task Operator_edits_of_title_data_are_checked(string body)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var before = await server.SnapshotAsync();
        // The body is sent as raw text so that wrongly typed values reach the server exactly as
        // written in the cases above.
        using var request = new HttpRequestMessage(HttpMethod.Put, "/v1/admin/title-data") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", TestServer.AdminTokenValue);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.SendAsync(request)).StatusCode);
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Fact]
    public async Task Operator_edits_reach_the_game_and_a_removed_key_disappears()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        // A null value removes its key, whereas a string sets it; one request may mix both.
        var edit = await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", adminToken: TestServer.AdminTokenValue,
            json: new { data = new Dictionary<string, string?> { ["LastAppVersion"] = "1.2.3", ["PrizeMountText"] = null, ["ExamNumber"] = "4" } });
        Assert.Equal(HttpStatusCode.OK, edit.StatusCode);
        var (_, token) = await server.SignInAsync("device-edit");
        var data = (await (await server.SendAsync(HttpMethod.Get, "/v1/title-data", token)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
        Assert.Equal("1.2.3", data.GetProperty("LastAppVersion").GetString());
        Assert.Equal("4", data.GetProperty("ExamNumber").GetString());
        Assert.False(data.TryGetProperty("PrizeMountText", out _));
        // The reply must be the LastAppVersion value and nothing more; even a trailing line break
        // would fail.
        Assert.Equal("1.2.3", await server.Http.GetStringAsync("/version.txt"));
    }
}
