/*
 * Tests the two coin prizes handed out on the map: the chest for a raised player level and the
 * bonus after an app update. The amount, title and version rules are checked as plain functions
 * first. The scene tests then enter the map through EnterMap with a prepared player record, and
 * compare coins and dialogs before and after a claim or a second visit.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Platform;
using Zuldan.Game.Rewards;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Progression;

public class LevelUpAndUpdatePrizeTests
{
    /// <summary>
    /// The prize is half the step prize times the level: 100 at level 3 gives 150, and 75 at level
    /// 3 gives 112.5, paid as 113.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 50)]
    [InlineData(100, 2, 100)]
    [InlineData(100, 3, 150)]
    [InlineData(100, 10, 500)]
    [InlineData(75, 2, 75)]
    [InlineData(75, 3, 113)]   // 112.5 taken up
    public void The_chest_grows_with_the_player_level(int p, int level, int coins) =>
        Assert.Equal(coins, LevelUpPrizeController.PrizeFor(p, level));

    /// <summary>
    /// Levels 1 to 10 pick their own title; a level outside that range, such as 0 or 57, gets the
    /// tenth.
    /// </summary>
    [Theory]
    [InlineData(1, "نوآموز")]
    [InlineData(9, "پهلوان زبان")]
    [InlineData(10, "افسانه‌ی زولدان")]
    [InlineData(57, "افسانه‌ی زولدان")]
    [InlineData(0, "افسانه‌ی زولدان")]
    public void Each_player_level_has_its_title(int level, string title)
    {
        Assert.Equal(title, LevelUpPrizeController.Nickname(LevelUpPrizeController.DefaultNicknames, level));
        Assert.Equal(10, LevelUpPrizeController.DefaultNicknames.Distinct().Count());
    }

    /// <summary>
    /// The dots are dropped and the rest is read as one number: 1.10 becomes 110 and beats 1.9 as
    /// 19. If either side is empty or not made of digits, no prize is paid.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", true)]
    [InlineData("2.0", "1.10", false)]   // 20 against 110: the digits decide, not the parts
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.1", "1.0.0", true)]
    [InlineData("1.0.1", "", false)]
    [InlineData("1.0-beta", "0.9", false)]
    [InlineData("1.0.1", "x.y", false)]
    public void The_update_prize_compares_versions_as_their_digits(string running, string stored, bool pays) =>
        Assert.Equal(pays, UpdatePrizeController.IsNewer(running, stored));

    [Fact]
    public void A_store_that_lost_the_prize_values_still_pays_the_first_start_amounts()
    {
        GameHost.New();
        Assert.Equal(LevelUpPrizeController.DefaultStepPrize, LevelUpPrizeController.StepPrize());
        Assert.Equal(UpdatePrizeController.DefaultPrizeMount, UpdatePrizeController.PrizeMount());
        CurrencyHandler.SetFirstLevelStepPrize(80);
        Assert.Equal(80, LevelUpPrizeController.StepPrize());
    }

    /// <summary>
    /// The before step runs after Start and Repair, so its changes are not overwritten, and ahead
    /// of the load, because the map decides on the prizes as it opens.
    /// </summary>
    private static void EnterMap(Action? before = null)
    {
        var host = GameHost.New();
        GameHost.Start(host);
        CurrencyHandler.Repair();
        before?.Invoke();
        host.Load(SceneList.LevelMap);
        current = host;
    }

    /// <summary>
    /// Set by EnterMap, which a test must call before using it.
    /// </summary>
    private static Engine.Hosting.HeadlessHost current = null!;

    [Fact]
    public void A_waiting_chest_opens_on_the_map_pays_once_and_the_second_tap_finds_it_empty()
    {
        EnterMap(() =>
        {
            var g = GameDataController.instance!;
            g.hasLevelUpReward = true;
            g.currentLevel = 3;
        });
        var host = current;
        var panel = SceneManager.activeScene!.Find("LevelUpPrizePanel")!;
        Assert.True(panel.ActiveSelf);
        var c = panel.GetComponent<LevelUpPrizeController>()!;
        Assert.Equal("رهنورد", c.userNickname!.Text);
        // Level 3 with a step prize of 100 gives 100 × 3 / 2 = 150.
        Assert.Equal("+ 150", c.prizeCoinTxt!.Text);
        var coins = GameDataController.instance!.coins;

        host.TapObject("ClaimPrizeButton");
        // Calls the handler directly, so the second claim arrives whatever state the button is in
        // by now.
        c.ClaimPrize();   // a double tap
        Assert.Equal(coins + 150, GameDataController.instance.coins);
        Assert.False(GameDataController.instance.hasLevelUpReward);
        Assert.Equal(coins + 150, StoredCoins());
        host.RunSeconds(3.5f);
        Assert.True(c.continueBtn!.ActiveSelf);
        Assert.Contains(Sound.Others.tashviq, host.audio.effects);
        host.TapObject("ContinueButton");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(coins + 150, GameDataController.instance.coins);
    }

    /// <summary>
    /// Drops the live controller and builds a new one from storage, so the result shows what was
    /// really saved. Afterwards GameDataController.instance is the new object, and references taken
    /// earlier point to the old one.
    /// </summary>
    private static int StoredCoins()
    {
        GameDataController.instance = null;
        var fresh = GameDataController.Create();
        return fresh.coins;
    }

    [Fact]
    public void The_update_prize_is_paid_once_per_version_rise()
    {
        // The version is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        var version = AppInfo.version;
        try
        {
            AppInfo.version = "1.0.0";
            EnterMap(() => GameDataController.instance!.curAppVersion = "0.9.0");
            current.Frames(2);
            var g = GameDataController.instance!;
            Assert.Equal(GameDataController.FIRST_COINS + 130, g.coins);
            Assert.Equal("1.0.0", g.curAppVersion);
            Assert.True(DialogController.instance!.IsDialogShowing(DialogType.updatePrize));
            var after = g.coins;
            // The stored version now equals the running one, so a second visit finds no rise and
            // leaves the coins alone.
            current.Load(SceneList.LevelMap);
            current.Frames(2);
            Assert.Equal(after, g.coins);
        }
        finally
        {
            AppInfo.version = version;
        }
    }

    [Fact]
    public void A_first_install_pays_no_update_prize()
    {
        EnterMap();
        current.Frames(2);
        Assert.Equal(GameDataController.FIRST_COINS, GameDataController.instance!.coins);
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.updatePrize));
    }
}
