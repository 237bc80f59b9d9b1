/*
 * Follows the player level from the puzzle to the screens that show it. Finding a word in the
 * level scene adds points to the UserLevelProgress badge, which raises the level in the player
 * data and saves it; the home and map scenes then show the stored level in a UserLevel badge.
 */
using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Puzzle;
using Zuldan.Game.Tests.Scenes;

namespace Zuldan.Game.Tests.Progression;

/// <summary>The player level in play: the level scene's badge raises it, the map and home show it.</summary>
public sealed class PlayerLevelTests : PuzzleSceneTest
{
    [Fact]
    public void Words_found_in_the_level_scene_fill_the_badge_and_level_the_player_up_with_a_prize_waiting()
    {
        MakeFrontier(0);
        var g = GameDataController.instance!;
        // Two points short of the requirement, so a single word is enough to fill the bar, and its
        // surplus is dropped.
        g.playerIncurrentLevelScore = LevelProgression.LevelRequirement(1) - 2;
        g.Save();
        Open(0);
        var badge = UserLevelProgress.instance;
        Assert.NotNull(badge);
        Assert.Same(scene.Find("TopBar"), badge.Owner.Parent);

        Spell("ابر");
        host.RunSeconds(12f);   // the bar creeps at 0.1 per second

        Assert.Equal(2, g.currentLevel);
        Assert.True(g.hasLevelUpReward);
        Assert.Equal(0f, g.playerIncurrentLevelScore);
        Assert.Equal("2", badge.levelTxt!.Text);
        // Reads the record from disk, so the waiting prize is known to survive a restart.
        Assert.True(GameDataFile.Read(RecordPath)!.hasLevelUpReward);
    }

    [Theory]
    [InlineData(SceneList.Home)]
    [InlineData(SceneList.LevelMap)]
    public void The_map_and_home_show_the_player_level(int sceneIndex)
    {
        var host = GameHost.New();
        // Must be set before the scene loads, as the badge takes its number when it is shown.
        GameDataController.instance!.currentLevel = 4;
        GameHost.Start(host);
        var shown = host.Load(sceneIndex);
        host.Frame();
        var badge = shown.Find("UserLevel")?.GetComponent<UserLevel>();
        Assert.NotNull(badge);
        Assert.Equal("4", badge.levelTxt!.Text);
    }
}
