/*
 * Checks how the current exam changes from day to day, using a clock that the tests move by hand.
 * A rotation run compares that clock with what is stored and updates title data, and the tests
 * then read the exam number the way a player would. The season's place in the rotation follows the
 * days that have passed, not the number of runs. An operator can override it for the day or turn
 * rotation off.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zuldan.Server.Exams;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

public sealed class ExamSeasonTests
{
    // Signs in again each time: the tests move the clock past the session's lifetime.
    private static async Task<(string Number, string Url)> TodaysExam(TestServer server, string device)
    {
        var (_, token) = await server.SignInAsync(device);
        var data = (await (await server.SendAsync(HttpMethod.Get, "/v1/title-data", token)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
        return (data.GetProperty("ExamNumber").GetString()!, data.GetProperty("ExamUrl").GetString()!);
    }

    [Fact]
    public async Task A_fresh_install_publishes_the_season_with_its_pictures_and_offers_a_new_exam_each_day()
    {
        // The start is 10:00 UTC, so the 20 hours added later reach 06:00 on the next date. A
        // change of date is enough for a new exam; a full 24 hours is not needed.
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, services: s => s.AddSingletonTime(clock));
        const string token = "season-device";
        var season = server.Service<ExamSeason>();
        Assert.True(ExamSeason.Numbers.Count >= 6);

        Assert.Equal(("1", server.BaseUrl + "/exams/1.json"), await TodaysExam(server, token));
        var doc = await server.Http.GetFromJsonAsync<JsonElement>("/exams/1.json");
        // Questions without a picture are left out here, and NotEmpty then makes sure that the
        // loop below really checks something.
        var pictures = doc.GetProperty("Questions").EnumerateArray().Select(q => q.GetProperty("Image").GetString()!).Where(i => i.Length > 1).ToList();
        Assert.NotEmpty(pictures);
        foreach (var url in pictures)
        {
            Assert.StartsWith(server.BaseUrl + "/exams/1/images/", url, StringComparison.Ordinal);
            Assert.Equal(0x89, (await server.Http.GetByteArrayAsync(url))[0]); // a PNG
        }

        // The next day the next exam, however often the rotation runs; after the last one, the first again.
        clock.Advance(TimeSpan.FromHours(20));
        await season.RotateAsync();
        await season.RotateAsync();
        Assert.Equal("2", (await TodaysExam(server, token)).Number);
        // Count - 1 days on from exam 2 completes the circle: with six exams the days would bring
        // 3, 4, 5, 6 and then 1. A single run has to cover the whole gap, so days on which no
        // rotation ran are still counted.
        clock.Advance(TimeSpan.FromDays(ExamSeason.Numbers.Count - 1));
        await season.RotateAsync();
        Assert.Equal("1", (await TodaysExam(server, token)).Number);

        // An operator's choice stands for the rest of the day.
        await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", json: new { data = new Dictionary<string, string> { ["ExamNumber"] = "5", ["ExamUrl"] = "/exams/5.json" } },
            adminToken: TestServer.AdminTokenValue);
        // Runs again on the same date, so a rotation that ignored the operator's change would put
        // exam 1 back.
        await season.RotateAsync();
        Assert.Equal("5", (await TodaysExam(server, token)).Number);
    }

    [Fact]
    public async Task With_rotation_off_the_exam_is_the_operators()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:ExamRotation"] = "false" },
            s => s.AddSingletonTime(clock));
        const string token = "manual-device";
        clock.Advance(TimeSpan.FromDays(3));
        // Three days have passed and the rotation is called directly, so with rotation on the exam
        // would have moved on from 1.
        await server.Service<ExamSeason>().RotateAsync();
        Assert.Equal("1", (await TodaysExam(server, token)).Number);
    }
}
