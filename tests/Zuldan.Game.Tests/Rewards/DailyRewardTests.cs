/*
 * Checks the daily reward from three sides: when the level map offers the wheel, what a spin pays
 * and records, and the angle and clock arithmetic beneath both. Map prepares the stored claim time
 * and the server time before it loads the scene, because the offer is decided while the map
 * starts. OpenWheel builds on Map with a reward that is due, and SpinToEnd then runs the host long
 * enough for a spin to finish and pay. The prize table, the angle normalising, the long-run odds
 * and the server clock are tested through static calls without a scene.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ads;
using Zuldan.Game.Online;
using Zuldan.Game.Progression;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Rewards;

public class DailyRewardTests : PlayerStateTest
{
    /// <summary>
    /// Counted in whole seconds like ServerClock.ToServerSeconds, so a day later is Now + 86_400.
    /// </summary>
    private const long Now = 13_442_634_029L;

    /// <summary>
    /// The claim time is saved and the server time set first; if the scene loaded earlier, the map
    /// would decide on stale values. Sounds are cleared so that a later check hears only what this
    /// scene plays.
    /// </summary>
    private (GameDataController g, LevelMapDialogController map) Map(long serverTime, long lastClaim)
    {
        var g = StartRun();
        g.lastClaimDailyRewardServerTime = lastClaim;
        g.Save();
        CurrencyHandler.SetCurServerTime(serverTime);
        LevelMapDialogController? map = null;
        Host.audio.effects.Clear();
        LoadScene((s, canvas) =>
        {
            // The template must be in the dialog table before the map component is added, since
            // the map opens the dialog through that table.
            DialogController.instance!.baseDialogs[(int)DialogType.DailyReward] = DailyRewardDialog.Template();
            map = canvas.AddComponent(new LevelMapDialogController());
        }, "LevelMap");
        Host.Frame();
        return (g, map!);
    }

    /// <summary>
    /// Offering a reward does not move the stored time: the rows that offer one still end with Now,
    /// and only a paid spin advances it. The stored value changes in one row, where 0 becomes the
    /// current server time.
    /// </summary>
    [Theory]
    // server time, last paid spin -> reward offered, last paid spin afterwards
    [InlineData(0L, 0L, false, 0L)]                      // no server time yet: nothing, nothing stored
    [InlineData(-5L, Now, false, Now)]
    [InlineData(Now, 0L, false, Now)]                    // first visit starts the count
    [InlineData(Now + 86_400L, Now, false, Now)]         // exactly a day is not more than a day
    [InlineData(Now + 86_401L, Now, true, Now)]
    [InlineData(Now + 10 * 86_400L, Now, true, Now)]
    public void The_free_spin_is_offered_only_after_more_than_a_day_of_server_time(long server, long last, bool offered, long lastAfter)
    {
        var (g, map) = Map(server, last);
        Assert.Equal(offered, map.hasReward);
        Assert.Equal(offered, DialogController.instance!.IsDialogShowing(DialogType.DailyReward));
        Assert.Equal(lastAfter, g.lastClaimDailyRewardServerTime);
        var reread = StartRun();   // what was decided is on disk
        Assert.Equal(lastAfter, reread.lastClaimDailyRewardServerTime);
    }

    /// <summary>
    /// One second more than a day is the smallest gap that offers the reward, so the wheel is open
    /// with its free spin unused.
    /// </summary>
    private SpinWheel OpenWheel(out GameDataController g)
    {
        (g, _) = Map(Now + 86_401L, Now);
        return SpinWheel.instance!;
    }

    /// <summary>
    /// Has to outlast the whole turn and the payout; with less time the checks would read a wheel
    /// that is still moving.
    /// </summary>
    private void SpinToEnd() => Host.RunSeconds(40f);

    [Fact]
    public void The_free_spin_pays_the_sector_it_stops_on_and_a_video_spin_pays_again_without_touching_the_day()
    {
        var wheel = OpenWheel(out var g);
        // The seed makes the stop repeatable, yet the expected prize is worked out from the final
        // angle, so another seed would serve as well.
        wheel.random = new Random(5);
        var coins = g.coins;
        var allowance = g.allowedVideoRewardNum;
        Assert.True(wheel.collectPrizeBtn!.ActiveSelf);
        Assert.False(wheel.videoPrizeBtn!.ActiveSelf || wheel.continueGameBtn!.ActiveSelf || wheel.prizeWheelCoin!.ActiveSelf);

        wheel.Spin();
        wheel.Spin();   // a second press while it spins starts nothing
        SpinToEnd();
        // The wheel may rest at a negative angle of several turns, which the prize table would
        // answer with null, so it is normalised first.
        var angle = SpinWheel.NormalizeAngle(wheel.wheel!.localRotation);
        Assert.Equal(SpinWheel.PrizeForAngle(angle), wheel.coinMount);
        Assert.Equal(coins + wheel.coinMount, g.coins);
        Assert.Equal(Now + 86_401L, g.lastClaimDailyRewardServerTime);
        Assert.False(LevelMapDialogController.instance!.hasReward);
        Assert.True(wheel.videoPrizeBtn.ActiveSelf);
        Assert.Contains(Sound.Others.prizeCoin, Host.audio.effects);

        // The video spin overwrites coinMount, so the first prize is kept for the sum checked
        // below.
        var first = wheel.coinMount;
        RewardAdsDailyReward.instance!.TryAds();
        Host.RunSeconds(8f);   // the local video plays and rewards
        SpinToEnd();
        angle = SpinWheel.NormalizeAngle(wheel.wheel.localRotation);
        Assert.Equal(SpinWheel.PrizeForAngle(angle), wheel.coinMount);
        Assert.Equal(coins + first + wheel.coinMount, g.coins);
        Assert.Equal(Now + 86_401L, g.lastClaimDailyRewardServerTime);
        Assert.Equal(allowance, g.allowedVideoRewardNum);
        Assert.True(wheel.continueGameBtn!.ActiveSelf);

        // A second free spin is refused.
        var paid = g.coins;
        // The claim time now equals the server time and hasReward is false, so the press must
        // leave the balance alone even after a full spin's time.
        wheel.Spin();
        SpinToEnd();
        Assert.Equal(paid, g.coins);
    }

    [Fact]
    public void Spin_does_nothing_when_no_reward_is_due()
    {
        var (g, map) = Map(Now + 86_401L, Now);
        // The reward is withdrawn after the wheel has opened, which shows that Spin checks
        // hasReward at the press. The collect button still showing means the wheel never left its
        // first state.
        map.hasReward = false;
        var coins = g.coins;
        SpinWheel.instance!.Spin();
        SpinToEnd();
        Assert.Equal(coins, g.coins);
        Assert.True(SpinWheel.instance.collectPrizeBtn!.ActiveSelf);
    }

    /// <summary>
    /// Each sector is 45 degrees wide and owns its lower edge: 44.999 pays 30 and 45 pays 60. The
    /// last sector also owns 360 itself, which pays 15 instead of wrapping round to 30.
    /// </summary>
    [Theory]
    // stopping angle -> coins (null: outside the wheel, the last prize stays)
    [InlineData(0f, 30)]
    [InlineData(44.999f, 30)]
    [InlineData(45f, 60)]
    [InlineData(89.99f, 60)]
    [InlineData(90f, 15)]
    [InlineData(135f, 120)]
    [InlineData(180f, 50)]
    [InlineData(225f, 20)]
    [InlineData(270f, 90)]
    [InlineData(315f, 15)]
    [InlineData(360f, 15)]
    [InlineData(-0.01f, null)]
    [InlineData(360.01f, null)]
    public void The_prize_table_by_angle_with_its_edges(float angle, int? coins) => Assert.Equal(coins, SpinWheel.PrizeForAngle(angle));

    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(-1350f, 90f)]
    [InlineData(405f, 45f)]
    public void Angles_are_normalised_as_the_wheel_reports_them(float raw, float normal)
    {
        Assert.Equal(normal, SpinWheel.NormalizeAngle(raw), 3);
        // Normalising turns 360 into 0, which pays 30, whereas the raw 360 pays 15, so skipping
        // that step changes the prize.
        Assert.Equal(30, SpinWheel.PrizeForAngle(SpinWheel.NormalizeAngle(360f)));
    }

    /// <summary>
    /// The eight sectors add up to 400 coins, an average of 50, and two of them pay 15, hence about
    /// 2,500 in 10,000 spins. Changing a prize means working out both ranges again.
    /// </summary>
    [Fact]
    public void Ten_thousand_spins_pay_fifteen_a_quarter_of_the_time_and_fifty_on_average()
    {
        var random = new Random(20261225);
        const int n = 10_000;
        var fifteens = 0;
        long total = 0;
        for (var i = 0; i < n; i++)
        {
            var target = SpinWheel.TargetAngle(random);
            Assert.InRange(target, -1350f, -90f);
            var prize = SpinWheel.PrizeForAngle(SpinWheel.NormalizeAngle(target))!.Value;
            if (prize == 15) fifteens++;
            total += prize;
        }
        // Binomial spread of the count is about 43 and of the mean about 0.35 coins: these bounds are over 3 sigma.
        Assert.InRange(fifteens, 2_350, 2_650);
        Assert.InRange(total / (double)n, 48.5, 51.5);
    }

    [Theory]
    [InlineData(22.5f)]
    [InlineData(46f)]
    [InlineData(134f)]
    [InlineData(200f)]
    [InlineData(359f)]
    public void The_sector_drawn_under_the_pointer_is_the_one_the_table_pays(float angle)
    {
        OpenWheel(out _);
        var wheel = SpinWheel.instance!;
        wheel.wheel!.localRotation = angle;
        Host.Frame();
        var rect = wheel.wheel.ScreenRect;
        // A point above the hub at 70 percent of the radius, where the label of the winning sector
        // should be closest.
        var top = rect.Center + new System.Numerics.Vector2(0, -rect.width / 2f * 0.7f);
        // Labels are shaped exactly as the drawn ones, otherwise the text comparison below would
        // match nothing.
        var labels = SpinWheel.Prizes.Select(p => TextShaping.Fix(p.ToString(System.Globalization.CultureInfo.InvariantCulture), true)).ToHashSet();
        string? nearest = null;
        var best = float.MaxValue;
        foreach (var c in Host.drawer.Commands)
        {
            if (c.kind != DrawKind.Text || c.text == null || !labels.Contains(c.text)) continue;
            var d = System.Numerics.Vector2.Distance(c.a, top);
            if (d < best) (best, nearest) = (d, c.text);
        }
        Assert.Equal(TextShaping.Fix(SpinWheel.PrizeForAngle(angle)!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), true), nearest);
    }

    /// <summary>
    /// The 1970 value is the number of seconds between the two epochs. The last case is 1.999
    /// seconds later and gives only one more, so fractions are cut off and not rounded.
    /// </summary>
    [Fact]
    public void Server_seconds_count_from_1601_in_whole_seconds()
    {
        Assert.Equal(0L, ServerClock.ToServerSeconds(new DateTime(1601, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(11_644_473_600L, ServerClock.ToServerSeconds(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(11_644_473_601L, ServerClock.ToServerSeconds(new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc)));
    }
}
