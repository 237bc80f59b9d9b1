/*
 * Checks how the board of the furthest level is saved, restored and cleared. Prefs.levelProgress
 * holds one string per line with one digit per cell, 1 meaning shown. The board writes it after
 * answers and hints and applies it on opening if it fits the level; the unlock clears it, and
 * replays of earlier levels leave it alone. A second class checks that the letters in the cells
 * take their font size from the configuration.
 */
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class ProgressTests : PuzzleSceneTest
{
    [Fact]
    public void The_furthest_level_saves_its_board_after_each_answer()
    {
        // Level 2 has to be the furthest level before it opens; otherwise it would count as a
        // replay and its board would not be saved.
        MakeFrontier(2);
        Open(2);
        Spell("بزه");
        Assert.Equal(["000", "111", "0000"], Prefs.levelProgress);
        Board.HintClick();
        Assert.Equal(["001", "111", "0000"], Prefs.levelProgress);
    }

    [Fact]
    public void After_a_restart_the_found_cells_are_back()
    {
        MakeFrontier(2);
        Open(2);
        Spell("بزه");
        Board.HintClick();
        Reopen();
        Assert.True(Line("بزه").isShown);
        // A restored line must match a freshly solved one in flag, letter and sprite, not just be
        // marked as shown.
        Assert.All(Line("بزه").cells, c => Assert.Equal((true, c.letter, c.visibleSprite), (c.isShown, c.letterText!.Text, c.Sprite)));
        var partly = Line("سبز");
        Assert.False(partly.isShown);
        Assert.Equal([false, false, true], partly.cells.Select(c => c.isShown));
        Assert.Equal("", partly.cells[0].letterText!.Text);
        Assert.Equal(partly.cells[0].invisibleSprite, partly.cells[0].Sprite);
    }

    /// <summary>
    /// The level's lines have 3, 3 and 4 cells. The last row is off by a single digit, and that is
    /// enough to discard everything. The cast to object passes each array as one argument instead
    /// of spreading it over the parameters.
    /// </summary>
    [Theory]
    [InlineData((object)new[] { "000", "1111", "00000" })]
    [InlineData((object)new[] { "000", "111" })]
    [InlineData((object)new[] { "000", "111", "00000" })]
    public void Progress_that_no_longer_fits_the_level_is_deleted(string[] stored)
    {
        MakeFrontier(2);
        Prefs.levelProgress = stored;
        Open(2);
        Assert.False(PrefStore.HasKey("level_progress"));
        Assert.All(Board.lines, l => Assert.False(l.isShown));
    }

    [Fact]
    public void Replaying_an_earlier_level_leaves_the_frontier_progress_alone()
    {
        MakeFrontier(3);
        // The last string has five digits and would not fit level 2. If the replay checked it
        // against its own lines, it would be deleted like the misfits above.
        Prefs.levelProgress = ["111", "000", "00000"];
        Open(2);
        Assert.All(Board.lines, l => Assert.False(l.isShown));
        Spell("سبز");
        Assert.Equal(["111", "000", "00000"], Prefs.levelProgress);
    }

    [Fact]
    public void A_solved_board_stays_saved_until_the_unlock_clears_it_and_a_restart_before_that_completes_it()
    {
        Open(0);
        Spell("بر");
        Assert.True(PrefStore.HasKey("level_progress"));
        Spell("ابر");
        // Killed before the win dialog: the words stay found (their points are saved) and the level completes.
        Assert.True(PrefStore.HasKey("level_progress"));
        var points = GameDataController.instance!.findedNormalWordsNum;
        Reopen();
        Assert.True(MainController.instance!.isGameComplete);
        // The restored words complete the level again but must not be counted a second time.
        Assert.Equal(points, GameDataController.instance!.findedNormalWordsNum);

        Zuldan.Game.Progression.LevelProgression.CheckUnlock();
        Assert.False(PrefStore.HasKey("level_progress"));
    }

    [Fact]
    public void Returning_from_the_background_reapplies_the_saved_board()
    {
        MakeFrontier(2);
        Open(2);
        // Written behind the open board's back, so a line can only appear through the reload after
        // the return.
        Prefs.levelProgress = ["111", "000", "0000"];
        Zuldan.Engine.Scenes.Runtime.SetApplicationPaused(true);
        Zuldan.Engine.Scenes.Runtime.SetApplicationPaused(false);
        // The saved board is applied with a delay: not yet after 0.4 seconds, but done by 0.6.
        host.RunSeconds(0.4f);
        Assert.False(Line("سبز").isShown);
        host.RunSeconds(0.2f);
        Assert.True(Line("سبز").isShown);
    }

    /// <summary>
    /// Only the number of strings and their lengths are compared. The second row has one digit too
    /// few, the third lacks a line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "000", "111" }, new[] { "ABC", "DEF" }, true)]
    [InlineData(new[] { "000", "11" }, new[] { "ABC", "DEF" }, false)]
    [InlineData(new[] { "000" }, new[] { "ABC", "DEF" }, false)]
    public void Progress_fits_when_counts_and_lengths_match(string[] progress, string[] words, bool fits) =>
        Assert.Equal(fits, WordRegion.CheckLevelProgress(progress, words));
}

/// <summary>The level scene's display values come from its configuration holder and the stored "game_config".</summary>
public sealed class SceneConfigTests : PuzzleSceneTest
{
    [Theory]
    [InlineData(null, 58)]
    [InlineData("{\"fontSizeInCellMainScene\": 40}", 40)]
    [InlineData("{\"fontSizeInCellMainScene\": \"big\"}", 58)]   // not a record: the scene's value stays
    public void The_board_letters_take_the_configured_cell_font_size(string? stored, int expected)
    {
        // Stored before the level opens, so that the scene finds it while loading; the null row
        // leaves the key unset.
        if (stored != null) PrefStore.SetString(ConfigController.KEY, stored);
        Open(0);
        Assert.Equal(expected, ConfigController.Config.fontSizeInCellMainScene);
        Assert.All(Board.lines.SelectMany(l => l.cells), c => Assert.Equal(expected, c.letterText!.fontSize));
    }
}
