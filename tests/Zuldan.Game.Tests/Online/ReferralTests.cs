/*
 * Checks what the home screen does with the backend's replies: referral counts and prizes, the
 * redeem box, the version check, and the league and daily mission buttons. Home prepares the fake
 * and the stored values before it starts the game, since the start-up sign-in works from them.
 * Some tests then wait for that sign-in, while others hand a reply straight to ReferralCodeDemo or
 * hold back the title data to look at the time before an answer. Coins, preferences and the
 * current dialog are static state, so amounts are compared with a value read beforehand.
 */
using System.Text.Json.Nodes;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.Progression;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Online;

public class ReferralTests : OnlineTests
{
    /// <summary>
    /// The stored id decides whether the player counts as new or returning, and seen is the number
    /// of referrals already paid for. Both must be stored before the start.
    /// </summary>
    private static (Engine.Hosting.HeadlessHost host, FakeBackend fake) Home(Action<FakeBackend>? before = null, string? storedId = null, int seen = 0)
    {
        var (host, fake) = OnlineFixture.New();
        before?.Invoke(fake);
        if (storedId != null) CurrencyHandler.SetPlayerReferral(storedId);
        CurrencyHandler.SetUserReferralNum(seen);
        GameHost.Start(host);
        return (host, fake);
    }

    [Fact]
    public void A_first_sign_in_offers_the_redeem_box_and_takes_the_count_without_a_prize()
    {
        // No id is stored, so the backend's count of 3 becomes the starting point and is not paid
        // out as three new referrals.
        var (host, fake) = Home(f => f.byDevice[DeviceIdentity.Get()] = new FakeBackend.Player { id = "A000000000000042", gm = 3 });
        var coins = GameDataController.instance!.coins;
        var demo = ReferralCodeDemo.instance!;
        host.Until(() => CurrencyHandler.GetUserReferralNum() == 3, "the first count");
        host.Settle();
        Assert.True(demo.redeemGroup!.ActiveSelf);
        Assert.Equal(("A000000000000042", 200), (CurrencyHandler.GetPlayerReferral(), CurrencyHandler.GetReferralPrizeMount()));
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.inviteFriendsPrize));
        Assert.True(SceneManagerFind("InviteButton").ActiveSelf);
        Assert.Equal(coins, GameDataController.instance!.coins);
    }

    private static Engine.Scenes.SceneObject SceneManagerFind(string name) => Engine.Scenes.SceneManager.activeScene!.Find(name)!;

    [Theory]
    [InlineData(3, 5, 400, 5)]    // two new referrals pay 2 × 200
    [InlineData(5, 5, 0, 5)]      // nothing new, nothing happens
    [InlineData(0, 0, 0, 0)]
    public void A_returning_player_is_paid_for_the_referrals_the_backend_counted_since(int seen, int gm, int paid, int seenAfter)
    {
        // The stored id matches the backend's, so the difference is paid: (5 - 3) × 200 = 400.
        // Equal counts pay nothing and open no dialog.
        var (host, _) = Home(f => f.byDevice[DeviceIdentity.Get()] = new FakeBackend.Player { id = "A000000000000007", gm = gm },
            storedId: "A000000000000007", seen: seen);
        CurrencyHandler.SetReferralPrizeMount(200);
        var before = GameDataController.instance!.coins;
        // Two of the rows expect nothing visible to happen, so the stored server time serves as
        // the sign that the start-up replies have arrived.
        host.Until(() => PrefStore.HasKey("CurServerTime_") && PrefStore.GetLong("CurServerTime_") > 0, "the start-up reads");
        host.Settle();
        Assert.Equal(paid, GameDataController.instance.coins - before);
        Assert.Equal(seenAfter, CurrencyHandler.GetUserReferralNum());
        Assert.Equal(paid > 0, DialogController.instance!.IsDialogShowing(DialogType.inviteFriendsPrize));
        if (paid > 0) Assert.Equal(paid.ToString(), ((InviteFriendsPrizeDialog)DialogController.instance.current!).prizeValue!.Text);
        Assert.False(ReferralCodeDemo.instance!.redeemGroup!.ActiveSelf);
    }

    [Fact]
    public void With_the_backend_down_the_home_screen_says_nothing_and_offers_no_box()
    {
        var (host, fake) = OnlineFixture.New();
        // Set before the start, so that the start-up requests already fail.
        fake.down = true;
        GameHost.Start(host);
        host.Settle(300);
        Assert.False(ReferralCodeDemo.instance!.redeemGroup!.ActiveSelf);
        Assert.False(DialogController.instance!.IsDialogShowing());
        Assert.Equal(("", 0L), (CurrencyHandler.GetPlayerReferral(), CurrencyHandler.GetCurServerTime()));
    }

    [Fact]
    public void A_redeem_whose_logs_grant_twice_opens_one_prize_and_counts_one()
    {
        var (host, _) = Home(storedId: null);
        var demo = ReferralCodeDemo.instance!;
        host.Until(() => CurrencyHandler.GetPlayerReferral() != "", "the sign-in");
        host.Settle();
        CurrencyHandler.SetUserReferralNum(0);
        var coins = GameDataController.instance!.coins;
        // The log line appears twice, yet the count rises by one and a single prize of 200 is
        // paid.
        demo.OnRedeemReply(new CloudFunctionResult(null, new JsonArray(), ["Referral code accepted", "1 GM granted", "1 GM granted"]));
        host.Frames(2);
        Assert.Equal(1, CurrencyHandler.GetUserReferralNum());
        Assert.Equal(200, GameDataController.instance.coins - coins);
        Assert.Single(DialogController.instance!.dialogs, d => d.dialogType == DialogType.inviteFriendsPrize);

        // A refusal or a result that is not an array pays nothing.
        demo.referralMultiplaier = 0;
        // Both replies carry the granting log line, so an unchanged count shows that the log alone
        // is not enough.
        demo.OnRedeemReply(new CloudFunctionResult(new FunctionError("AlreadyRedeemed", "no"), null, ["1 GM granted"]));
        demo.OnRedeemReply(new CloudFunctionResult(null, new JsonObject(), ["1 GM granted"]));
        Assert.Equal(1, CurrencyHandler.GetUserReferralNum());
    }

    [Theory]
    [InlineData("1.2", "1.10", true)]      // 12 < 110
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.0.x", false)]  // not digits and dots: the reply is not used
    public void The_version_is_compared_as_one_number_without_its_dots(string ours, string last, bool update)
    {
        // The version is static and the base class does not restore it, so the finally block does.
        var saved = AppInfo.version;
        try
        {
            AppInfo.version = ours;
            var (host, _) = Home();
            host.Settle();
            // Start-up may have left a dialog open. It is closed and given time to go, so the
            // check below sees only what the title data brings up.
            if (DialogController.instance!.current != null) DialogController.instance.CloseCurrentDialog();
            host.RunSeconds(0.5f);
            // Cleared here so that the last check can tell whether OnTitleData used the reply.
            LevelLoader.instance!.leagueFlagKnown = false;
            ReferralCodeDemo.instance!.OnTitleData(new() { ["LastAppVersion"] = last, ["IsLeagueStart"] = "yes" });
            Assert.Equal(update, DialogController.instance.IsDialogShowing(DialogType.updateMenu));
            // An unreadable version drops the whole reply: the league flag that came with it stays
            // unknown as well.
            Assert.Equal(last != "1.0.x", LevelLoader.instance.leagueFlagKnown);
        }
        finally { AppInfo.version = saved; }
    }

    [Fact]
    public void The_share_message_is_the_text_a_space_and_the_code_and_the_capture_is_the_top_of_the_screen()
    {
        Assert.Equal("بیا بازی کنیم: X", InviteFriends.ShareMessage("بیا بازی کنیم:", "X"));
        // The capture starts at the top left corner, spans the full width of 1080 and goes down
        // 0.48 × 1920 = 921.6.
        var rect = new InviteFriends().CaptureRect();
        Assert.Equal((0f, 0f, 1080f, 0.48f * 1920f), (rect.x, rect.y, rect.width, rect.height));
    }

    [Fact]
    public void The_league_button_opens_the_league_board_once_the_backend_says_it_started_and_says_not_started_only_when_it_has_not()
    {
        var (host, fake) = Home();
        fake.Hold("/v1/title-data");   // the start-up read has not come back yet
        host.Settle();
        host.TapObject("LeagueButton");
        host.Settle();
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.leagueLocked));
        fake.Release("/v1/title-data");
        host.Until(() => DialogController.instance.IsDialogShowing(DialogType.LeagueLeaderBoard), "the league board");

        DialogController.instance.CloseCurrentDialog();
        host.RunSeconds(0.5f);
        // With the flag known to be "no", the tap leads to the locked notice.
        LevelLoader.instance!.SetLeagueFlag("no");
        host.TapObject("LeagueButton");
        host.Until(() => DialogController.instance.IsDialogShowing(DialogType.leagueLocked), "the locked notice");

        DialogController.instance.CloseCurrentDialog();
        host.RunSeconds(0.5f);
        // The flag was last set to "no", but with the backend down the tap must report the
        // connection and not a locked league. The loading object must also be off again
        // afterwards.
        fake.down = true;
        host.TapObject("LeagueButton");
        host.Until(() => DialogController.instance.IsDialogShowing(DialogType.NoInternet), "no internet");
        Assert.False(SceneManagerFind("Loading").ActiveSelf);
    }

    [Theory]
    [InlineData("yes", null)]                       // on to the daily mission scene
    [InlineData("no", DialogType.leagueLocked)]
    public void The_daily_mission_button_asks_the_backend_when_the_league_flag_is_not_known_yet(string flag, DialogType? shown)
    {
        var (host, fake) = Home();
        fake.titleData["IsLeagueStart"] = flag;
        // Held before the tap, so the button is pressed while the flag is still unknown and has to
        // wait for the answer.
        fake.Hold("/v1/title-data");
        host.Settle();
        host.TapObject("DailyMissionButton");
        host.Settle();
        Assert.False(DialogController.instance!.IsDialogShowing());   // nothing said before the backend answers
        fake.Release("/v1/title-data");
        // A null type stands for the row where no dialog opens and the scene changes instead.
        if (shown is { } type) host.Until(() => DialogController.instance.IsDialogShowing(type), type.ToString());
        else host.Until(() => Engine.Scenes.SceneManager.activeScene!.buildIndex == Game.Scenes.SceneList.DailyMission, "the daily mission scene");
    }
}
