/*
 * Guards the frame loop against garbage: the widgets of a running level, a playing video and
 * flying prize coins must allocate zero bytes once warm. Each test first runs what allocates only
 * once, then reads the thread's allocation counter before and after a stretch of frames.
 */
using System.Numerics;
using Zuldan.Game.Ads;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Rewards;

namespace Zuldan.Game.Tests.Rewards;

public class RewardsFrameAllocationTests : PlayerStateTest
{
    /// <summary>
    /// The 30 unmeasured frames absorb first-use costs. The counter covers the calling thread only,
    /// so work on other threads would go unseen.
    /// </summary>
    private long AllocatedOver(int frames)
    {
        Host.Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Filling_stars_a_creeping_level_bar_and_a_playing_video_allocate_nothing_per_frame()
    {
        var g = StartRun();
        g.levelScore[0] = 25f;
        g.playerIncurrentLevelScore = 80f;
        LoadScene((s, canvas) =>
        {
            CurrencyBallance.Create(canvas, new Vector2(330, 860));
            // Starting the bar at 0 with a score of 80 gives it a distance to creep, so the moving
            // case is measured and not an idle bar.
            UserLevelProgress.Create(canvas, new Vector2(-300, 860)).levelValue!.value = 0f;
            var slider = StarSlideController.Create(canvas, new Vector2(0, 700));
            slider.gameLevel = new GameLevel { answers = "abcdefghij|abcdefghij|abcdefghij" };
            slider.lerpSpeed = 0.05f;   // still filling while measured
            RewardAds.Create(canvas, new Vector2(-400, -700));
            RubyFlyPooler.Create(canvas, 5);
        });
        Assert.Equal(0, AllocatedOver(60));

        AdNetworks.Local.Initialize(AdSettings.appKey);
        AdNetworks.Local.RequestRewardedVideo(AdSettings.rewardedZoneId, z => AdNetworks.Local.ShowAd(z, null, null, null, null), _ => { });
        Host.Frame();
        Assert.NotNull(AdNetworks.Local.currentVideo);
        Assert.Equal(0, AllocatedOver(20));
    }

    [Fact]
    public void Prize_coins_flying_and_landing_on_the_balance_allocate_nothing_once_the_win_prepared_them()
    {
        var g = StartRun();
        var coins = g.coins;
        RubyFlyPooler? pool = null;
        LoadScene((s, canvas) =>
        {
            CurrencyBallance.Create(canvas, new Vector2(330, 860));
            pool = RubyFlyPooler.Create(canvas, 5);
        });
        Host.Frames(5);
        // What the win dialog does as it opens: the debt, the balances the coins will show.
        LevelPrizeLedger.Owe(4);
        // Four coins land in all, one to warm up and three measured. With 300 coins the balances
        // needed are 301 to 304, and a text missing from that range would be built during the
        // measurement.
        CurrencyBallance.PrepareTexts(coins + 1, 4);
        Vector2[] path = [new(0, -400), new(200, 300), new(330, 860)];
        // The first coin warms what any first call does (the saves, the pool's random pick).
        pool!.GetPooledObject().GetComponent<RubyFly>()!.Fly(path, 0.3f);
        Host.Frames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            pool!.GetPooledObject().GetComponent<RubyFly>()!.Fly(path, 0.3f);
            Host.Frames(5);
        }
        // Lets the last flight land, so that its payout falls inside the measured stretch.
        Host.Frames(30);
        // Read before the checks, because they build strings that would count as allocations.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(coins + 4, g.coins);
        Assert.Equal(0, LevelPrizeLedger.Owed);
        Assert.True(Host.drawer.HasText(Zuldan.Engine.Text.PersianText.Fix((coins + 4).ToString())), "the balance shows every coin");
        Assert.Equal(0, allocated);
    }
}
