/*
 * Starts a SQLite-backed test server, seeds three players through the player API, then works the
 * admin page in a headless browser and checks the outcome. Each edit is confirmed on the page
 * first, and the title data, schedule and exam are then read back over HTTP, so a page that only
 * claims success would fail. The steps share one server and build on each other: the board relies
 * on the seeding, and the change log at the end must list just the three edits made before it.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Playwright;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>The operator page in a real Chromium (Debian's), driven by Playwright.</summary>
public sealed class AdminPageTests
{
    // A missing browser fails the test: passing without having looked at the page would say nothing.
    private static string ChromiumPath()
    {
        var path = Environment.GetEnvironmentVariable("ZULDAN_CHROMIUM") ?? "/usr/bin/chromium";
        if (File.Exists(path)) return path;
        throw new InvalidOperationException($"Chromium is missing at {path}; scripts/test installs it as root (apt-get install chromium).");
    }

    private static async Task<IBrowserContext> LaunchAsync(IPlaywright playwright, string executable, string profile)
    {
        // The user name can be something else under uid 0, so on Linux the kernel's status file is
        // read too. Its Uid line lists the real uid first; the newline and tabs in the pattern
        // make it match exactly 0, so "Uid:\t1000\t" does not count as root.
        var root = Environment.UserName == "root" || (OperatingSystem.IsLinux() && File.ReadAllText("/proc/self/status").Contains("\nUid:\t0\t", StringComparison.Ordinal));
        return await playwright.Chromium.LaunchPersistentContextAsync(profile, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = executable,
            Headless = true,
            ChromiumSandbox = !root, // the sandbox cannot run as root
            Args = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                    "--disable-component-update", "--disable-sync"],
            ViewportSize = new ViewportSize { Width = 1400, Height = 1000 },
        });
    }

    [Fact]
    public async Task Operator_edits_title_data_publishes_an_exam_and_reads_the_board()
    {
        var chromium = ChromiumPath();
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        // Scores fall with the index: player_0 gets 500, player_1 400 and player_2 300, which
        // fixes the board order asserted later.
        for (var i = 0; i < 3; i++)
        {
            var (_, t) = await server.SignInAsync($"page-{i}");
            await server.SendAsync(HttpMethod.Put, "/v1/account/display-name", t, new { displayName = $"player_{i}" });
            await server.SendAsync(HttpMethod.Put, "/v1/statistics", t, new { statistics = new[] { new { name = "PlayerHighScore", value = 500 - i * 100 } } });
        }
        var files = Directory.CreateTempSubdirectory("zuldan-page-").FullName;
        var profile = Directory.CreateTempSubdirectory("zuldan-chromium-").FullName;
        var document = Path.Combine(files, "exam-5.json");
        // The Image value must equal the file name of the picture written below, since the test
        // expects that reference to be turned into a served address. The 5 in this file's name
        // plays no part: the exam is published under the number typed into the form, 105.
        await File.WriteAllTextAsync(document, """{"Questions":[{"Question":"کدام؟","Image":"q1.png","isToF":true,"ToFAnswer":false}]}""");
        var picture = Path.Combine(files, "q1.png");
        await File.WriteAllBytesAsync(picture, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg=="));

        using var playwright = await Playwright.CreateAsync();
        await using var context = await LaunchAsync(playwright, chromium, profile);
        // A persistent context normally opens with a page of its own, so that one is reused and a
        // new one is made only if there is none.
        var page = context.Pages.Count > 0 ? context.Pages[0] : await context.NewPageAsync();
        await page.GotoAsync(server.BaseUrl + "/admin");

        await page.FillAsync("#token", "not-the-token");
        await page.ClickAsync("#signin");
        await Assertions.Expect(page.Locator("#login-status")).ToHaveTextAsync("The token was not accepted.");
        // IsHiddenAsync looks once and does not wait, so it comes after the expectation above has
        // seen the refusal arrive.
        Assert.True(await page.Locator("#app").IsHiddenAsync());

        await page.FillAsync("#token", TestServer.AdminTokenValue);
        await page.ClickAsync("#signin");
        await Assertions.Expect(page.Locator("#app")).ToBeVisibleAsync();

        // Title data: edit a value and save.
        var version = page.Locator("tr[data-key='LastAppVersion'] input.td-value");
        await version.FillAsync("2.0.1");
        await page.ClickAsync("#td-save");
        await Assertions.Expect(page.Locator("#td-status")).ToHaveTextAsync("Saved");
        // The public version address must already give the new value, which shows that the save
        // reached what game clients read.
        Assert.Equal("2.0.1", await server.Http.GetStringAsync("/version.txt"));

        // League schedule: weekly.
        await page.FillAsync("#ls-hours", "168");
        await page.FillAsync("#ls-next", "2027-01-04T00:00");
        await page.ClickAsync("#ls-save");
        await Assertions.Expect(page.Locator("#ls-status")).ToHaveTextAsync("Saved");
        // Read back through the admin API with the token, so the stored interval is checked and
        // not the text left in the form.
        var schedule = await server.SendAsync(HttpMethod.Get, "/v1/admin/league-schedule", adminToken: TestServer.AdminTokenValue);
        Assert.Equal(168, (await schedule.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("intervalHours").GetDouble());

        // Exam: upload document and picture; it is listed with its address and becomes today's exam.
        await page.FillAsync("#exam-number", "105");
        await page.SetInputFilesAsync("#exam-document", document);
        await page.SetInputFilesAsync("#exam-pictures", picture);
        await page.ClickAsync("#exam-publish");
        await Assertions.Expect(page.Locator("#exam-status")).ToContainTextAsync("Published exam 105: 1 questions, 1 pictures");
        await Assertions.Expect(page.Locator("#exam-rows a").First).ToHaveTextAsync(server.BaseUrl + "/exams/105.json");
        // The page is not reloaded here, so publishing must also refresh the title data table
        // already on show.
        await Assertions.Expect(page.Locator("tr[data-key='ExamNumber'] input.td-value")).ToHaveValueAsync("105");
        var served = await server.Http.GetFromJsonAsync<JsonElement>("/exams/105.json");
        // The document named the picture only as "q1.png"; the served copy must carry the full
        // address under the exam's number.
        Assert.Equal(server.BaseUrl + "/exams/105/images/q1.png", served.GetProperty("Questions")[0].GetProperty("Image").GetString());

        // Board: the top players in order.
        await Assertions.Expect(page.Locator("#board-rows tr")).ToHaveCountAsync(3);
        // AllTextContentsAsync returns what is there at once, so the row count is awaited first;
        // otherwise a half-filled table could be read.
        Assert.Equal(["player_0", "player_1", "player_2"],
            await page.Locator("#board-rows tr td:nth-child(2)").AllTextContentsAsync());
        await Assertions.Expect(page.Locator("#board-count")).ToHaveTextAsync("3 players on this board");

        // Every edit above is in the change log, newest first, with where it came from.
        await Assertions.Expect(page.Locator("#audit-rows tr")).ToHaveCountAsync(3);
        Assert.Equal(["exam published as today's", "league schedule set", "title data set"],
            await page.Locator("#audit-rows tr td:nth-child(3)").AllTextContentsAsync());
        // The fourth column names what was changed. Index 1 is the league schedule row, whose cell
        // is left out of the comparison, leaving the exam number and the title data key.
        Assert.Equal(["105", "LastAppVersion"], (await page.Locator("#audit-rows tr td:nth-child(4)").AllTextContentsAsync()).Where((_, i) => i != 1));
        Assert.All(await page.Locator("#audit-rows tr td:nth-child(2)").AllTextContentsAsync(), who => Assert.Equal("127.0.0.1", who));

        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "admin-page.png"), FullPage = true });

        // The browser has to let go of its profile before the directory can be removed. A file
        // still held raises IOException, which is swallowed so that leftovers do not fail a test
        // that has passed.
        await context.CloseAsync();
        try { Directory.Delete(profile, true); Directory.Delete(files, true); } catch (IOException) { }
    }
}
