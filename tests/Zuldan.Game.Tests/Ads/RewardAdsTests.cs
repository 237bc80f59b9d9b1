/*
 * Follows a rewarded video from the offer on the board to the prize, and through the ways it can
 * end without one. Level starts a run, builds the RewardAds widget in a scene and gives it a fake
 * clock; OfferAndAccept then brings the button up and accepts, and Host.RunSeconds moves the video
 * along. Coins and the allowance are checked in the run's data and, after a payment, in the saved
 * record too. isAdsOnProcces marks an attempt in progress and must be false again after each
 * ending tested. A second class checks when the spent allowance comes back.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Ads;

/// <summary>The board's clock as the level scene would keep it.</summary>
public sealed class FakeAdClock : IAdClock
{
    /// <summary>
    /// Nothing in this fake advances the value with time: it keeps what a test sets until it is set
    /// again or ResetAdsPeriodTime zeroes it, so Host.RunSeconds alone does not add idle time.
    /// </summary>
    public float rewardedVideoPeriod { get; set; }
    public int userWrongTry { get; set; }
    public int resets;

    public void ResetAdsPeriodTime()
    {
        rewardedVideoPeriod = 0f;
        resets++;
    }
}

public class RewardAdsTests : PlayerStateTest
{
    private readonly FakeAdClock adClock = new();

    /// <summary>
    /// The allowance is set before the scene is built, so the widget's counter text starts from it.
    /// adClock is a static on RewardAds and is replaced before the first frame, so the widget runs
    /// against the fake from then on. A run starts with 300 coins, the base for the sums below.
    /// </summary>
    private (GameDataController g, RewardAds ads, Scene scene) Level(int allowance = 3)
    {
        var g = StartRun();
        g.allowedVideoRewardNum = allowance;
        RewardAds? ads = null;
        var scene = LoadScene((s, canvas) => ads = RewardAds.Create(canvas, new Vector2(-400, -700)));
        RewardAds.adClock = adClock;
        Host.Frame();
        return (g, ads!, scene);
    }

    private void Tap(Scene scene, string name) => Host.Tap(scene.Find(name)!.ScreenRect.Center);

    /// <summary>
    /// Both limits are probed at their edges: idle time must exceed 45 s (45 is not enough, 46 is),
    /// while wrong tries count from 3 upwards. Either one is enough by itself, but an allowance of
    /// 0 or an open accept panel overrides both.
    /// </summary>
    [Theory]
    // seconds without progress, wrong tries, videos left, accept panel open -> button shown
    [InlineData(46f, 0, 3, false, true)]
    [InlineData(45f, 0, 3, false, false)]
    [InlineData(10f, 3, 3, false, true)]
    [InlineData(10f, 2, 3, false, false)]
    [InlineData(500f, 5, 0, false, false)]
    [InlineData(46f, 0, 1, true, false)]
    public void The_video_is_offered_after_a_long_pause_or_three_wrong_tries_within_the_allowance(
        float idle, int wrongTries, int allowance, bool panelOpen, bool shown)
    {
        var (_, ads, _) = Level(allowance);
        adClock.rewardedVideoPeriod = idle;
        adClock.userWrongTry = wrongTries;
        if (panelOpen) ads.videoAcceptPanel!.SetActive(true);
        ads.CheckAdsVisibilty();
        Assert.Equal(shown, ads.videoBtn!.ActiveSelf);
    }

    [Fact]
    public void The_button_appears_at_the_first_check_after_45_seconds_and_goes_when_videos_run_out()
    {
        var (g, ads, _) = Level();
        Assert.False(ads.videoBtn!.ActiveSelf);
        Assert.Equal("3", ads.allowedVideoRewardNumText!.Text);
        // The idle time is already past its limit, so only the schedule of checks holds the button
        // back: still hidden after 44 s, shown by 45.2 s.
        adClock.rewardedVideoPeriod = 100f;
        Host.RunSeconds(44f);
        Assert.False(ads.videoBtn.ActiveSelf);
        Host.RunSeconds(1.2f);
        Assert.True(ads.videoBtn.ActiveSelf);

        // Spending the allowance does not hide the button at once; the next check does. A quarter
        // of 45 s is 11.25 s, so that check falls near 56.25 s, and the run reaches about 56.7 s.
        g.allowedVideoRewardNum = 0;
        Host.RunSeconds(11.5f);   // the next check, a quarter period later
        Assert.False(ads.videoBtn.ActiveSelf);
    }

    [Fact]
    public void With_no_videos_left_the_button_never_shows_however_long_the_wait()
    {
        var (_, ads, _) = Level(allowance: 0);
        adClock.rewardedVideoPeriod = 1000f;
        adClock.userWrongTry = 3;
        // Idle time and wrong tries both qualify, and 200 s goes far past the first check at 45 s,
        // so the allowance of 0 is the one thing keeping the button hidden.
        Host.RunSeconds(200f);
        Assert.False(ads.videoBtn!.ActiveSelf);
    }

    /// <summary>
    /// Three wrong tries and a direct check bring the button up without waiting 45 s. Opening the
    /// question must hide the button. On return the watch tap is done, but the network has not
    /// answered yet, so callers still have to run frames.
    /// </summary>
    private void OfferAndAccept(RewardAds ads, Scene scene)
    {
        adClock.userWrongTry = 3;
        ads.CheckAdsVisibilty();
        Tap(scene, "VideoButton");
        Assert.True(ads.videoAcceptPanel!.ActiveSelf);
        Assert.False(ads.videoBtn!.ActiveSelf);
        Tap(scene, "WatchButton");
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_the_video_prize_and_spends_one_of_the_day()
    {
        var (g, ads, scene) = Level();
        OfferAndAccept(ads, scene);

        Assert.False(ads.videoAcceptPanel!.ActiveSelf);
        Assert.True(ads.isAdsOnProcces);
        Assert.Null(AdNetworks.Local.currentVideo);   // the network answers on the next frame
        Host.Frame();
        var video = AdNetworks.Local.currentVideo;
        Assert.NotNull(video);
        Assert.True(ads.LoadingAdsPanel!.ActiveSelf);
        // Drawn text is compared in its shaped form, so the expected string goes through
        // TextShaping.Fix as well. The countdown starts at 5 and reads 2 after 3 s.
        Assert.True(Host.drawer.HasText(Zuldan.Engine.Widgets.TextShaping.Fix("5", true)));

        Host.RunSeconds(3f);
        Assert.Equal(300, g.coins);
        Assert.True(Host.drawer.HasText(Zuldan.Engine.Widgets.TextShaping.Fix("2", true)));   // the countdown
        // This brings the run to about 5.4 s, past the 5 s video but before the prize, so
        // completed is true while the coins are still 300.
        Host.RunSeconds(2.4f);   // complete; the prize waits until the video has gone
        Assert.True(video!.completed);
        Assert.Equal(300, g.coins);
        Assert.Contains(Host.drawer.Texts(), t => t == Zuldan.Engine.Widgets.TextShaping.Fix(RewardedVideoOverlay.CompleteText, true));

        Host.RunSeconds(1f);   // the finished video closes by itself, the prize follows 0.3 s later
        Assert.Null(AdNetworks.Local.currentVideo);
        // The prize is 30 coins, 300 + 30 = 330, and the allowance falls from 3 to 2. Both are
        // read back from the saved record as well, since a payment kept only in memory would be
        // lost on restart.
        Assert.Equal(330, g.coins);
        Assert.Equal(2, g.allowedVideoRewardNum);
        Assert.Equal(2, GameDataFile.Read(RecordPath)!.allowedVideoRewardNum);
        Assert.Equal(330, GameDataFile.Read(RecordPath)!.coins);
        Assert.Equal("2", ads.allowedVideoRewardNumText!.Text);
        // The time of the payment is stored too, and must match the current time to three decimal
        // places.
        Assert.Equal(CUtils.GetCurrentTime(), PrefStore.GetDouble("out_game_time"), 3);
        Assert.False(ads.isAdsOnProcces);
        Assert.False(ads.LoadingAdsPanel.ActiveSelf);
        Assert.Contains(Sound.Others.prizeCoin, Host.audio.effects);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.RewardedVideoPrize30));
        var dialog = (RewardedVideoDialog)DialogController.instance.current!;
        Assert.Equal(AdDialogs.PrizeText(30), dialog.prizeText!.Text);

        Host.RunSeconds(0.5f);
        Tap(scene, "ClaimButton");
        Host.RunSeconds(0.5f);
        Assert.False(DialogController.instance.IsDialogShowing());
    }

    [Fact]
    public void Closing_the_video_early_pays_nothing_and_spends_nothing()
    {
        var (g, ads, scene) = Level();
        OfferAndAccept(ads, scene);
        // Two of the five seconds have played, so the close tap comes before completion. The 4 s
        // after it leave ample room for a prize delayed by 0.3 s to show up if one were wrongly
        // queued.
        Host.RunSeconds(2f);
        Assert.True(ads.isAdsOnProcces);
        Tap(scene, "CloseVideo");
        Host.RunSeconds(4f);

        Assert.Equal(300, g.coins);
        Assert.Equal(3, g.allowedVideoRewardNum);
        Assert.False(ads.isAdsOnProcces);
        Assert.False(ads.LoadingAdsPanel!.ActiveSelf);
        // An unpaid video must not record a payment time either.
        Assert.False(PrefStore.HasKey("out_game_time"));
        Assert.False(DialogController.instance!.IsDialogShowing());
    }

    public enum Failure { OfflineSwitch, NoFill, MachineOffline }

    [Theory]
    [InlineData(Failure.OfflineSwitch)]
    [InlineData(Failure.NoFill)]
    [InlineData(Failure.MachineOffline)]
    public void A_network_that_fails_shows_the_error_dialog_and_costs_nothing(Failure failure)
    {
        var (g, ads, scene) = Level();
        // The failure is set after the scene is ready but before the offer is accepted, so it
        // strikes the request itself. All three causes must end in the same adsProcessError
        // dialog, even those where the network is offline.
        switch (failure)
        {
            case Failure.OfflineSwitch: AdNetworks.Local.failMode = LocalAdFailMode.Offline; break;
            case Failure.NoFill: AdNetworks.Local.failMode = LocalAdFailMode.NoFill; break;
            case Failure.MachineOffline: Network.IsReachable = false; break;
        }
        OfferAndAccept(ads, scene);
        Host.RunSeconds(1f);

        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.adsProcessError));
        Assert.Contains(Sound.Others.alert, Host.audio.effects);
        Assert.False(ads.LoadingAdsPanel!.ActiveSelf);
        Assert.False(ads.isAdsOnProcces);
        Assert.Null(AdNetworks.Local.currentVideo);
        Assert.Equal(300, g.coins);
        Assert.Equal(3, g.allowedVideoRewardNum);

        Tap(scene, "OkButton");
        Host.RunSeconds(0.5f);
        Assert.False(DialogController.instance.IsDialogShowing());
    }

    [Fact]
    public void The_fail_switch_is_kept_across_runs()
    {
        AdNetworks.Local.failMode = LocalAdFailMode.NoFill;
        // Reset comes between writing and reading, so the mode must come back from the preference
        // store rather than from the old network object.
        AdNetworks.Reset();
        Assert.Equal(LocalAdFailMode.NoFill, AdNetworks.Local.failMode);
        // 77 is no known mode and must read as None. There is no second Reset, so the getter has
        // to notice a stored value that changed after the network was first used.
        PrefStore.SetInt(LocalAdNetwork.FailModeKey, 77);
        Assert.Equal(LocalAdFailMode.None, AdNetworks.Local.failMode);
    }

    [Fact]
    public void Declining_closes_the_question_and_the_clock_restarts()
    {
        var (g, ads, scene) = Level();
        adClock.rewardedVideoPeriod = 60f;
        ads.CheckAdsVisibilty();
        Tap(scene, "VideoButton");
        // The clock goes back from 60 to 0 when the question opens, before any answer, so
        // declining can't bring the offer straight back on idle time.
        Assert.Equal(0f, adClock.rewardedVideoPeriod);
        Tap(scene, "DeclineButton");
        Assert.False(ads.videoAcceptPanel!.ActiveSelf);
        Assert.False(ads.isAdsOnProcces);
        Assert.Contains(Sound.Others.close, Host.audio.effects);
        Assert.Equal(3, g.allowedVideoRewardNum);
    }

    [Fact]
    public void Leaving_the_scene_before_the_prize_is_paid_drops_it()
    {
        var (g, ads, scene) = Level();
        OfferAndAccept(ads, scene);
        // At 6.1 s the video has gone but the payment is still waiting, which is the gap this test
        // needs; a longer run would pay the prize and a shorter one would leave the video open.
        Host.RunSeconds(6.1f);   // watched and closed; the prize is due 0.3 s after the close
        Assert.Null(AdNetworks.Local.currentVideo);
        Assert.Equal(300, g.coins);
        // Loading another scene must cancel the waiting prize. The second that follows is longer
        // than the 0.3 s delay, so a payment that survived the change would show in the coins or
        // the allowance.
        LoadScene();
        Host.RunSeconds(1f);
        Assert.Equal(300, g.coins);
        Assert.Equal(3, g.allowedVideoRewardNum);
    }

    [Fact]
    public void The_hint_form_spends_a_video_and_asks_the_board_for_a_free_hint()
    {
        var (g, ads, _) = Level();
        var hints = 0;
        ads.onFreeHint = () => hints++;
        // The hint prize is called directly, without a video. It uses one of the allowance and
        // records the time like the coin prize, but pays through the callback, so the coins stay
        // at 300.
        ads.VideoAdsPrizeHint();
        Assert.Equal(1, hints);
        Assert.Equal(2, g.allowedVideoRewardNum);
        Assert.Equal(300, g.coins);
        Assert.True(PrefStore.HasKey("out_game_time"));
    }

    [Theory]
    [InlineData(DialogType.noAdsReady)]
    [InlineData(DialogType.NoInternet)]
    public void The_no_ads_and_network_dialogs_end_the_video_attempt_when_closed(DialogType type)
    {
        var (_, ads, scene) = Level();
        // Set by hand because no video is started here; closing the dialog has to clear it, or the
        // attempt would stay marked as running. Only the NoInternet dialog plays the alert sound.
        ads.isAdsOnProcces = true;
        DialogController.instance!.ShowDialog(type);
        Host.RunSeconds(0.5f);
        Assert.Equal(type == DialogType.NoInternet, Host.audio.effects.Contains(Sound.Others.alert));
        Tap(scene, "OkButton");
        Host.RunSeconds(0.5f);
        Assert.False(ads.isAdsOnProcces);
        Assert.False(DialogController.instance.IsDialogShowing());
    }
}

public class VideoAllowanceTests : PlayerStateTest
{
    /// <summary>
    /// The wait must exceed 12 hours: exactly 12.0 restores nothing, 12.1 does. With no recorded
    /// payment there is nothing to wait for, so the allowance is restored at once.
    /// </summary>
    [Theory]
    // hours since the last paid video (null: none recorded) -> allowance restored
    [InlineData(null, true)]
    [InlineData(1.0, false)]
    [InlineData(12.0, false)]
    [InlineData(12.1, true)]
    [InlineData(30.0, true)]
    public void The_day_s_videos_come_back_after_half_a_day(double? hoursSince, bool restored)
    {
        var g = StartRun();
        if (hoursSince is { } h)
        {
            // The action is stamped at the current test time and the clock is then moved on, so
            // exactly h hours lie between the payment and the check.
            CUtils.SetActionTime(VideoAllowance.LastVideoAction);
            Clock.Advance(TimeSpan.FromHours(h));
        }
        // The allowance is held in the run's data and in the stored currency, so both are emptied
        // first and both must agree afterwards: 3 when restored, 0 when not.
        g.allowedVideoRewardNum = 0;
        CurrencyHandler.SetAllowedVideoRewardNum(0);

        Assert.Equal(restored, VideoAllowance.RestoreIfDue());
        Assert.Equal(restored ? 3 : 0, g.allowedVideoRewardNum);
        Assert.Equal(restored ? 3 : 0, CurrencyHandler.GetAllowedVideoRewardNum());
    }
}
