/*
 * Tests the overall and league leaderboards from the opening of the dialog to the rows on screen,
 * with the game on a headless host and the fake backend behind the real client. A board uploads
 * the player's score, then reads the top rows and the player's own row; a loading sign and a panel
 * show how far it has come. Tests hold, release or refuse replies to pick an order, and wait with
 * Until because replies arrive from other threads. Scores and period are set before the dialog
 * opens, since opening starts the upload.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Online;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Online;

public class BoardTests : OnlineTests
{
    /// <summary>
    /// Starts the game at its first scene. With online false the connection probe fails, though the
    /// fake backend itself would still answer.
    /// </summary>
    private static (Engine.Hosting.HeadlessHost host, FakeBackend fake) Home(bool online = true)
    {
        var (host, fake) = OnlineFixture.New(online);
        GameHost.Start(host);
        return (host, fake);
    }

    /// <summary>
    /// Reads what the rows display, not the data behind them. A disabled badge is reported as medal
    /// 0, so a leftover rank on a hidden badge does not count.
    /// </summary>
    private static List<(string rank, string name, string score, int avatar, int medal)> Rows(BoardController board) =>
        board.listingContainer!.Children.Select(r => r.GetComponent<LearderboardListing>()!).Select(l =>
            (l.playerDeegreText!.Text, l.playerNameText!.Text, l.playerScoreText!.Text, l.avatarImage!.avatar, l.badge!.enabled ? l.badge.rank : 0)).ToList();

    [Fact]
    public void The_board_uploads_the_total_then_ranks_every_row_with_medals_and_pins_the_players_own_row()
    {
        var (host, fake) = Home();
        fake.Add("اول", 900, "4");
        fake.Add("دومی", 700);
        fake.Add("سوم", 40, "2");
        fake.Add("چهارم", 5, "x");
        // The total is 500.5 from the level plus 20 from the word stack, 520.5. It is uploaded
        // with its fraction, the fake rounds it down to 520, and that puts the player third,
        // between 700 and 40.
        GameDataController.instance!.levelScore[0] = 500.5f;
        CurrencyHandler.SetUserWordStackScore(20);
        DialogController.instance!.ShowDialog(DialogType.LeaderBoard);
        var board = LeaderboardController.instance!;
        // The loading sign must be up as soon as the dialog opens, before a reply could have been
        // handled.
        Assert.True(board.loading!.ActiveSelf);
        host.Until(() => board.leaderboardPanel!.ActiveSelf, "the board");

        Assert.Equal(520.5, (double)fake.Bodies("/v1/functions/UpdatePlayerStats").Single()["parameters"]!["highScore"]!);
        var me = CurrencyHandler.GetPlayerReferral();
        var rows = Rows(board);
        Assert.Equal(5, rows.Count);
        Assert.Equal(["1", "2", "3", "4", "5"], rows.Select(r => r.rank));
        // The player's row shows the referral code without its last ten characters, and "me" is
        // cut the same way here.
        Assert.Equal(["اول", "دومی", me[..^10], "سوم", "چهارم"], rows.Select(r => r.name));   // the Persian yeh stays: our shaper draws it
        Assert.Equal(["900", "700", "520", "40", "5"], rows.Select(r => r.score));
        Assert.Equal([1, 2, 3, 0, 0], rows.Select(r => r.medal));
        Assert.Equal(4, rows[0].avatar);
        Assert.InRange(rows[1].avatar, 1, 4);   // no avatar: one drawn at random
        Assert.Equal(CurrencyHandler.GetUserAvatarNum(), rows[2].avatar);   // drawn and sent by the avatar step
        Assert.Equal(0, rows[4].avatar);        // not a number: left as the template had it
        Assert.Equal(("3", "520"), (board.currentPlayerDeegreText!.Text, board.currentPlayerScoreText!.Text));
        Assert.Equal(3, board.currentPlayerBadge!.enabled ? board.currentPlayerBadge.rank : 0);
        Assert.False(board.loading.ActiveSelf);

        // Closing destroys the rows.
        var rowObjects = board.listingContainer!.Children.ToList();
        // The row list was copied beforehand, because the destroyed rows can no longer be found
        // through the container.
        DialogController.instance.CloseCurrentDialog();
        host.RunSeconds(0.5f);
        Assert.All(rowObjects, r => Assert.True(r.IsDestroyed));
    }

    [Fact]
    public void A_failed_sign_in_shows_the_no_internet_dialog_with_the_alert_and_keeps_waiting()
    {
        var (host, fake) = Home();
        // Set after the start, so the connection probe still succeeds and it is the board's
        // request that gets refused.
        fake.down = true;
        DialogController.instance!.ShowDialog(DialogType.LeaderBoard);
        var board = LeaderboardController.instance!;
        host.Until(() => DialogController.instance.IsDialogShowing(DialogType.NoInternet), "the no-internet dialog");
        Assert.Contains(Sound.Others.alert, host.audio.effects);
        Assert.True(board.loading!.ActiveSelf);
        Assert.False(board.leaderboardPanel!.ActiveSelf);
    }

    [Fact]
    public void Closing_before_the_top_rows_arrive_creates_no_rows()
    {
        var (host, fake) = Home();
        fake.Add("کسی", 10);
        // A held request is recorded before it waits, so the test can see that the read is on its
        // way and close the dialog at that moment.
        fake.Hold("/v1/leaderboards/");
        DialogController.instance!.ShowDialog(DialogType.LeaderBoard);
        var board = LeaderboardController.instance!;
        host.Until(() => fake.Count("GET", "/v1/leaderboards/PlayerHighScore") == 1, "the board read");
        DialogController.instance.CloseCurrentDialog();
        host.Frame();
        fake.Release("/v1/leaderboards/");
        // Gives the late reply time to be handled; the closed board must drop it and add no rows.
        host.Settle();
        Assert.Equal(0, board.RowCount);
    }

    [Fact]
    public void The_map_does_not_scroll_while_the_board_is_open_and_the_list_scrolls_without_allocating()
    {
        var (host, fake) = OnlineFixture.New();
        // There are more players than the board shows, so the count of 100 below tests the limit.
        // Avatars run through 1 to 4 as (i % 4) + 1.
        for (var i = 0; i < 120; i++) fake.Add("بازیکن " + i, 1000 - i, ((i % 4) + 1).ToString());
        host.Load(SceneList.LevelMap);
        host.Frames(5);
        host.TapObject("LeaderboardButton");
        var board = LeaderboardController.instance!;
        // Scrolling is blocked from the moment the dialog opens, before the rows have loaded.
        Assert.False(Game.Progression.LevelsMap.instance!.scrollEnabled);
        host.Until(() => board.leaderboardPanel!.ActiveSelf, "the board");
        Assert.Equal(100, board.RowCount);

        var view = board.scrollList!;
        var c = view.Owner.ScreenRect.Center;
        // Warm up: one drag lays out every row that comes into view.
        host.Drag(0.5f, c + new Vector2(0, 300), c - new Vector2(0, 400));
        host.Drag(0.5f, c - new Vector2(0, 400), c + new Vector2(0, 300));
        host.Frames(30);
        // Counts only this thread's allocations. The drag, the release and twenty frames
        // afterwards all fall inside the measurement, and the assert's message is built after it
        // ends.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = view.scroll;
        for (var i = 0; i < 40; i++)
        {
            // Moves the pointer 15 units a frame from +300 to 300 - 39 * 15 = -285, a travel of
            // 585, comfortably more than the 300 the assert asks for.
            Engine.Input.Input.FeedPointer(c + new Vector2(0, 300 - i * 15), true);
            host.Frame();
        }
        Engine.Input.Input.FeedPointer(c, false);
        host.Frames(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(view.scroll > start + 300f, $"scrolled {view.scroll - start}");
        Assert.Equal(0, allocated);

        DialogController.instance!.CloseCurrentDialog();
        host.RunSeconds(0.5f);
        Assert.True(Game.Progression.LevelsMap.instance!.scrollEnabled);
    }

    [Theory]
    [InlineData(4, 5, 120, 0, 5)]      // a new period starts from 0
    [InlineData(5, 5, 120, 120, 5)]    // the same period uploads the score unchanged
    public void The_league_board_resets_the_score_of_a_new_period_before_it_uploads(int storedPeriod, int titlePeriod, int score, int uploaded, int periodAfter)
    {
        var (host, fake) = Home();
        // Opening the board compares the stored period with this one. Stored 4 against 5 drops the
        // 120 points and uploads 0; 5 against 5 uploads 120.
        fake.titleData["LeaguePeriodNumber"] = titlePeriod.ToString();
        CurrencyHandler.SetUserlastLeaguePeriodNumber(storedPeriod);
        CurrencyHandler.SetUserLeagueScore(score);
        DialogController.instance!.ShowDialog(DialogType.LeagueLeaderBoard);
        var board = LeagueLeaderboardController.instance!;
        // On the league board the loading sign ends with the player's own row, so its pinned score
        // can be read from here on.
        host.Until(() => !board.loading!.ActiveSelf, "the league board");
        Assert.Equal(uploaded, (double)fake.Bodies("/v1/functions/UpdatePlayerLeagueStats").Single()["parameters"]!["highScore"]!);
        // The reset must reach the local store as well as the upload, or the old score would come
        // back at the next opening.
        Assert.Equal((periodAfter, uploaded), (CurrencyHandler.GetUserlastLeaguePeriodNumber(), CurrencyHandler.GetUserLeagueScore()));
        Assert.Equal(uploaded.ToString(), board.currentPlayerScoreText!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_league_boards_two_reads_may_arrive_in_either_order(bool ownRowFirst)
    {
        var (host, fake) = Home();
        fake.Add("رقیب", 50, league: 70);
        // The leading "=" makes the fake match the whole path. As a plain prefix the first hold
        // would also stop the around-me read.
        const string top = "=/v1/leaderboards/PlayerLeagueScore", own = "=/v1/leaderboards/PlayerLeagueScore/around-me";
        fake.Hold(top);
        fake.Hold(own);
        DialogController.instance!.ShowDialog(DialogType.LeagueLeaderBoard);
        var board = LeagueLeaderboardController.instance!;
        // Count matches by prefix, so the top read and the around-me read both count, giving 2.
        host.Until(() => fake.Count("GET", "/v1/leaderboards/PlayerLeagueScore") == 2, "both reads issued at once");

        fake.Release(ownRowFirst ? own : top);
        if (ownRowFirst)
        {
            host.Until(() => !board.loading!.ActiveSelf, "the own row");
            // The own row alone ends the loading and fills the pinned rank, second behind the
            // rival's 70 points, while the list stays empty and its panel hidden.
            Assert.Equal((0, false, "2"), (board.RowCount, board.leaderboardPanel!.ActiveSelf, board.currentPlayerDeegreText!.Text));
        }
        else
        {
            host.Until(() => board.RowCount == 2, "the top rows");
            Assert.True(board.leaderboardPanel!.ActiveSelf);
            // The top rows alone open the panel, but the loading sign waits for the own row.
            Assert.True(board.loading!.ActiveSelf);
        }
        fake.Release(ownRowFirst ? top : own);
        host.Until(() => board.RowCount == 2 && !board.loading!.ActiveSelf, "both");
        Assert.True(board.leaderboardPanel!.ActiveSelf);
        Assert.Equal("2", board.currentPlayerDeegreText!.Text);
    }

    [Fact]
    public void A_failed_probe_shows_no_internet_and_never_signs_in()
    {
        var (host, fake) = Home(online: false);
        host.Settle();
        // Start-up signs in by itself, so the test compares against this count and not against
        // zero.
        var signIns = fake.Count("POST", "/v1/auth/device");   // the account screen's own at start
        DialogController.instance!.ShowDialog(DialogType.LeagueLeaderBoard);
        host.Until(() => DialogController.instance.IsDialogShowing(DialogType.NoInternet), "the no-internet dialog");
        Assert.Contains(Sound.Others.alert, host.audio.effects);
        host.Settle();
        Assert.Equal(signIns, fake.Count("POST", "/v1/auth/device"));
        Assert.True(LeagueLeaderboardController.instance!.loading!.ActiveSelf);
    }
}
