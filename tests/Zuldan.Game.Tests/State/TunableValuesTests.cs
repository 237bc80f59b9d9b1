/*
 * Checks the tuning values read through CurrencyHandler and ConfigController: what is read when
 * nothing or something malformed is stored, and what start-up changes. CurrencyHandler's getters
 * and setters are static, but its repair runs only when the component is attached to an object and
 * a frame passes. ConfigController chooses between the stored configuration and the scene's own
 * when a scene loads, so the tests store the text first and load afterwards.
 */
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.State;

public class TunableValuesTests : PlayerStateTest
{
    /// <summary>
    /// Attaching the component is not enough. The repair comes at the end of its first frame, so
    /// the frame has to be run before any value is checked.
    /// </summary>
    private void StartWithRepair()
    {
        var g = StartRun();
        g.Owner.AddComponent(new CurrencyHandler());
        Host.Frame();
    }

    [Fact]
    public void A_fresh_install_after_its_first_frame_has_the_repaired_values()
    {
        StartWithRepair();
        Assert.Equal(1, CurrencyHandler.GetExtraWordStep());
        Assert.Equal(5, CurrencyHandler.GetExtraWordTarget());
        Assert.Equal(30, CurrencyHandler.GetVideoPrizeMount());
        Assert.Equal(50, CurrencyHandler.GetHintCoin());
    }

    [Theory]
    // steps, target, video prize before the start  ->  after
    [InlineData(0, 9, 50, 1, 5, 30)]
    [InlineData(3, 9, 50, 3, 9, 30)]
    [InlineData(2, 5, 30, 2, 5, 30)]
    [InlineData(0, 0, 0, 1, 5, 30)]
    public void The_start_up_repair_touches_the_goal_only_while_unset_and_always_resets_the_video_prize(
        int steps, int target, int prize, int stepsAfter, int targetAfter, int prizeAfter)
    {
        // StartWithRepair starts a run again, so the values set here must outlive that second
        // start and reach the repair.
        StartRun();
        CurrencyHandler.SetExtraWordStep(steps);
        CurrencyHandler.SetExtraWordTarget(target);
        CurrencyHandler.SetVideoPrizeMount(prize);

        StartWithRepair();

        // The step decides for both goal values: with step 0 a target of 9 is replaced by 5, while
        // with step 3 the same 9 is kept. The prize ends at 30 in all rows, even when it was 50.
        Assert.Equal(stepsAfter, CurrencyHandler.GetExtraWordStep());
        Assert.Equal(targetAfter, CurrencyHandler.GetExtraWordTarget());
        Assert.Equal(prizeAfter, CurrencyHandler.GetVideoPrizeMount());
    }

    [Fact]
    public void The_repair_waits_for_the_end_of_the_first_frame()
    {
        var g = StartRun();
        CurrencyHandler.SetVideoPrizeMount(50);
        g.Owner.AddComponent(new CurrencyHandler());
        Assert.Equal(50, CurrencyHandler.GetVideoPrizeMount());
        Host.Frame();
        Assert.Equal(30, CurrencyHandler.GetVideoPrizeMount());
    }

    [Fact]
    public void Values_never_written_read_as_empty()
    {
        Assert.Equal("", CurrencyHandler.GetPlayerReferral());
        Assert.Equal(0L, CurrencyHandler.GetCurServerTime());
        Assert.False(CurrencyHandler.GetIsStoryInitialize());
        Assert.Equal(0, CurrencyHandler.GetUserLeagueScore());
    }

    [Fact]
    public void A_malformed_stored_value_reads_as_its_default()
    {
        // Two different mismatches: text where a number is expected reads as 0, and an int where
        // text is expected reads as the empty string.
        PrefStore.SetString("HintCoin", "fifty");
        PrefStore.SetInt("PlayerReferralId", 12);
        Assert.Equal(0, CurrencyHandler.GetHintCoin());
        Assert.Equal("", CurrencyHandler.GetPlayerReferral());
    }

    [Fact]
    public void Stored_configuration_replaces_the_scene_values_and_a_broken_one_is_ignored()
    {
        var scene = new GameConfig { fontSizeInCellMainScene = 70, androidPackageID = "scene.id" };
        PrefStore.SetString(ConfigController.KEY, """{"androidPackageID":"stored.id","fontSizeInDiskSelectLevel":28,"admob":{"androidRewarded":"r1"}}""");
        LoadScene((s, canvas) => canvas.AddComponent(new ConfigController { sceneConfig = scene }));
        Assert.Equal("stored.id", ConfigController.Config.androidPackageID);
        Assert.Equal(28, ConfigController.Config.fontSizeInDiskSelectLevel);
        Assert.Equal("r1", ConfigController.Config.admob.androidRewarded);

        PrefStore.SetString(ConfigController.KEY, "{ not json");
        LoadScene((s, canvas) => canvas.AddComponent(new ConfigController { sceneConfig = scene }));
        // Same asks for the scene's own object, so neither a copy nor the configuration left in
        // the static Config by the previous load would pass.
        Assert.Same(scene, ConfigController.Config);
        Assert.Contains(Log.Messages, m => m.Contains("game_config"));

        ConfigController.ApplyConfig("""{"fontSizeInCellMainScene":55}""");
        Assert.Equal(55, ConfigController.Config.fontSizeInCellMainScene);
        // Applying also stores the text unchanged, which replaces the broken value and lets the
        // next scene load find it.
        Assert.Equal("""{"fontSizeInCellMainScene":55}""", PrefStore.GetString(ConfigController.KEY));
    }
}
