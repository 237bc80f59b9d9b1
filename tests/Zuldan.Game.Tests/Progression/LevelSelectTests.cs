/*
 * Checks the level grid opened from the map: the state, stars and letter wheel of each button, how
 * taps and drags are told apart, the scroll limits, and that drawing a frame allocates nothing.
 * OpenGrid starts a game, sets the progress, stores any extra values and only then loads the map
 * and taps the button that opens the grid. Button fetches one entry and fails at once when it is
 * out of view. Levels are counted from zero in the code and from one on screen, so with five
 * levels completed, indexes 0 to 4 are solved and 5 is current. Progress, preferences and the
 * current level are static and shared with the puzzle scene.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Progression;

public class LevelSelectTests
{
    /// <summary>The map of a player who completed <paramref name="completed"/> levels, with the level grid open.</summary>
    private static (HeadlessHost host, LevelSelectDialog grid) OpenGrid(int completed, Action? beforeEntry = null)
    {
        var host = GameHost.New();
        GameHost.Start(host);
        GameHost.Progress(completed);
        // Runs after the progress is set but before the map loads, so saved orders and stars are
        // in place when the buttons read them.
        beforeEntry?.Invoke();
        host.Load(SceneList.LevelMap);
        host.Frames(2);
        host.TapObject("LevelSelectButton");
        host.RunSeconds(0.4f);
        var grid = Assert.IsType<LevelSelectDialog>(DialogController.instance!.current);
        return (host, grid);
    }

    private static LevelButton Button(LevelSelectDialog grid, int level)
    {
        var b = grid.buttons[level];
        // Buttons away from the visible rows are not filled in. Failing here names the level,
        // where a later check would only show empty values.
        Assert.True(b.IsReady, $"level {level} is not in view");
        return b;
    }

    private static string PanKey(int level) => Prefs.LevelKey(Prefs.PAN_WORD_INDEXES, 0, 0, level);

    /// <summary>
    /// A usable order lists each index from 0 to the word length minus one exactly once. Each row
    /// breaks that in a different way.
    /// </summary>
    [Theory]
    [InlineData("1|0")]          // too short
    [InlineData("0|1|2|3|4|5|6|7|8|9")]   // too long
    [InlineData("0|0|0|0")]      // one entry per letter, but one letter four times
    [InlineData("4|3|2|9")]      // a slot past the last letter
    [InlineData("a|b")]          // not numbers at all
    public void A_saved_order_that_is_not_one_entry_per_letter_is_replaced_by_the_wheel_s_seeded_order_and_saved(string saved)
    {
        const int level = 4;
        var word = Tamsora.Utils.Load(0, 0, level)!.word.Trim();
        Assert.Equal(4, word.Length);   // the rows above are written for a four-letter word
        // With three levels completed, level 4 is still locked, and its order is repaired all the
        // same.
        var (_, grid) = OpenGrid(completed: 3, () => PrefStore.SetString(PanKey(level), saved));
        var button = Button(grid, level);

        // The level number is the seed, so the same word length and level give the same order each
        // time. That lets the grid and the puzzle wheel agree without passing anything between
        // them.
        var seeded = CUtils.SeededPanOrder(word.Length, level);
        Assert.Equal(seeded, button.indexes);
        Assert.Equal(seeded, Prefs.GetPanWordIndexes(0, 0, level));
        // Letter i stands in the slot that lists it.
        for (var i = 0; i < word.Length; i++)
        {
            // The order lists letters by slot, so IndexOf turns it round: in 2, 0, 3, 1 the letter
            // 0 stands in slot 1.
            var slot = Pan.SlotPosition(seeded.IndexOf(i), word.Length, LevelButton.WheelRadius);
            Assert.True(Vector2.Distance(slot, button.letterPositions[i]) < 1e-3f, $"letter {i}");
        }

        // The puzzle wheel, meeting the same damaged order, settles on the very same one.
        var host = GameHost.New();
        GameHost.Start(host);
        GameHost.Progress(10);
        // The grid has already saved a repaired order, so the damaged one is written again for the
        // wheel to meet it too.
        PrefStore.SetString(PanKey(level), saved);
        GameState.currentLevel = level;
        host.Load(SceneList.Main);
        host.Frames(3);
        Assert.Equal(seeded, Prefs.GetPanWordIndexes(0, 0, level));
    }

    [Fact]
    public void A_valid_saved_order_is_kept_and_places_each_letter_in_its_slot()
    {
        const int level = 2;
        var word = Tamsora.Utils.Load(0, 0, level)!.word.Trim();
        // The reversed order is valid but unlikely to be mistaken for a default: a four-letter
        // word would give 3, 2, 1, 0.
        var order = Enumerable.Range(0, word.Length).Reverse().ToList();
        var (_, grid) = OpenGrid(completed: 5, () => Prefs.SetPanWordIndexes(0, 0, level, order));
        var button = Button(grid, level);

        Assert.Equal(order, button.indexes);
        Assert.Equal(word.Length, button.letterTexts.Count);
        // The last letter is listed first, so it takes slot 0 at the top of the wheel.
        Assert.Equal(new Vector2(0, LevelButton.WheelRadius).Y, button.letterPositions[word.Length - 1].Y, 3);
        Assert.Equal(TextShaping.Fix(word[^1].ToString(), true), button.letterTexts[word.Length - 1]);
        Assert.All(button.letterRotations, r => Assert.InRange(r, -15, 14));
        Assert.Equal(ConfigController.Config.fontSizeInDiskSelectLevel, button.fontSize);
    }

    public static TheoryData<int, int, int, int, int, int, LevelButtonBackground> Backgrounds => new()
    {
        // button world, subworld, level; unlocked world, subworld, level
        { 0, 0, 3, 0, 0, 5, LevelButtonBackground.Solved },
        { 0, 0, 5, 0, 0, 5, LevelButtonBackground.Current },
        { 0, 0, 6, 0, 0, 5, LevelButtonBackground.Locked },
        { 0, 0, 0, 0, 0, 0, LevelButtonBackground.Current },
        { 0, 0, 519, 0, 0, 519, LevelButtonBackground.Current },
        { 0, 0, 400, 0, 1, 0, LevelButtonBackground.Solved },   // an earlier subworld is solved whatever the level
        { 0, 0, 400, 1, 0, 0, LevelButtonBackground.Solved },
        { 0, 1, 0, 0, 0, 400, LevelButtonBackground.Locked },   // a later subworld is locked whatever the level
        { 1, 0, 0, 0, 0, 400, LevelButtonBackground.Locked },
    };

    /// <summary>
    /// World is compared first, then subworld, then level, and the first difference decides. Button
    /// 0, 0, 400 against 0, 1, 0 is solved because subworld 0 comes before 1, although 400 is above
    /// 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void The_background_follows_the_position_against_the_unlocked_address(int w, int s, int l, int uw, int us, int ul, LevelButtonBackground expected) =>
        Assert.Equal(expected, LevelButton.BackgroundFor(w, s, l, uw, us, ul));

    [Fact]
    public void Buttons_in_the_grid_are_solved_then_current_then_locked_and_solved_ones_show_their_stars()
    {
        var (_, grid) = OpenGrid(completed: 5, () =>
        {
            // SetStars takes the number shown on the button, so 4 here is the button with index 3.
            GameHost.SetStars(4, 2);
            GameHost.SetStars(5, 3);
            GameHost.SetStars(8, 1);   // a stray value for a locked level
        });
        var shown = Enumerable.Range(3, 5).Select(i => Button(grid, i)).ToArray();
        Assert.Equal(
            [LevelButtonBackground.Solved, LevelButtonBackground.Solved, LevelButtonBackground.Current, LevelButtonBackground.Locked, LevelButtonBackground.Locked],
            shown.Select(b => b.background));
        // The star stored for number 8 must not show, because that level is locked.
        Assert.Equal([2, 3, 0, 0, 0], shown.Select(b => b.stars));
        Assert.Equal([4, 5, 6, 7, 8], shown.Select(b => int.Parse(b.levelText)));
        Assert.Equal([3, 4, 5, 6, 7], shown.Select(b => b.level));
    }

    [Fact]
    public void A_click_sets_the_level_asks_for_the_puzzle_and_plays_the_button_sound_and_a_puzzle_track()
    {
        var (host, grid) = OpenGrid(completed: 5);
        var button = Button(grid, 2);
        // Opening the grid made sounds of its own, which would spoil the exact list checked below.
        host.audio.effects.Clear();
        button.OnButtonClick();
        Assert.Equal(2, GameState.currentLevel);
        Assert.Equal([Sound.Others.Button], host.audio.effects);
        Assert.Contains(host.audio.music, new[] { Music.Type.Main_0, Music.Type.Main_1, Music.Type.Main_2 });
        // The level and the sounds are set during the click itself, but the new scene is only
        // there after a frame.
        host.Frame();
        Assert.Equal("Main", SceneManager.activeScene!.name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(200)]
    [InlineData(519)]
    public void The_grid_opens_with_the_frontier_in_view_and_a_tap_on_an_open_button_plays_it(int completed)
    {
        var (host, grid) = OpenGrid(completed);
        // The number of completed levels is also the index of the first unsolved one, so 0 and 519
        // test both ends of the list.
        var frontier = Button(grid, completed);
        Assert.Equal(LevelButtonBackground.Current, frontier.background);
        var view = grid.ViewRect;
        var rect = frontier.Owner.ScreenRect;
        // The button must lie fully inside the view from top to bottom, with one unit allowed for
        // rounding.
        Assert.True(view.Contains(rect.Center) && rect.y >= view.y - 1f && rect.y + rect.height <= view.y + view.height + 1f, $"{rect} outside {view}");
        // Only the rows around it are alive.
        var (first, last) = grid.ActiveRange;
        // The list has 520 levels, so a range of at most 40 shows that the rest are not kept
        // active.
        Assert.InRange(last - first + 1, 4, 40);

        var target = completed > 0 ? completed - 1 : 0;   // a solved one when there is one
        host.Tap(grid.buttons[target].Owner.ScreenRect.Center);
        host.Frames(2);
        Assert.Equal("Main", SceneManager.activeScene!.name);
        Assert.Equal(target, GameState.currentLevel);
    }

    [Fact]
    public void A_tap_on_a_locked_button_shakes_it_and_a_drag_that_starts_on_an_open_one_opens_nothing()
    {
        var (host, grid) = OpenGrid(completed: 2);
        host.audio.effects.Clear();
        host.Tap(grid.buttons[6].Owner.ScreenRect.Center);
        // A start time of zero or more marks a shake that has begun.
        Assert.True(grid.buttons[6].shakeStart >= 0f);
        Assert.Equal([Sound.Others.unComplete], host.audio.effects);
        host.Frames(2);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);

        var start = grid.buttons[1].Owner.ScreenRect.Center;
        // The pointer moves 120 up and returns, so it is released over the button it started on.
        // Comparing only the two ends would take this for a tap.
        host.Drag(0.3f, start, start + new Vector2(0, -120), start);
        host.Frames(2);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
        // A click on that button would have set the level to 1.
        Assert.Equal(0, GameState.currentLevel);
    }

    [Fact]
    public void Dragging_scrolls_within_the_ends_and_a_tap_on_a_row_under_the_header_does_nothing()
    {
        var (host, grid) = OpenGrid(completed: 0);
        Assert.Equal(0f, grid.scroll);
        host.Drag(0.2f, new Vector2(540, 800), new Vector2(540, 1600));   // pull down at the top
        host.RunSeconds(1f);
        Assert.Equal(0f, grid.scroll);

        // Asks for far more than the end allows; the value must stop at MaxScroll, where the last
        // level, 519, is active.
        grid.SetScroll(grid.MaxScroll + 5000f);
        Assert.Equal(grid.MaxScroll, grid.scroll);
        Assert.Equal(519, grid.ActiveRange.last);
        host.Drag(0.3f, new Vector2(540, 700), new Vector2(540, 1700));
        host.RunSeconds(1f);
        // The drag covers 1000, and the check asks for a little over 900 so that a small loss at
        // its start does not matter.
        Assert.True(grid.scroll < grid.MaxScroll - 900f);

        // Scroll a row half under the header and tap its hidden half.
        GameHost.Progress(40);
        // Level 40 sits in row 10, and scrolling by ten and a half rows puts that row's upper half
        // under the header. The progress of 40 makes the level open, so a tap that does nothing is
        // due to the header and not to a lock.
        grid.SetScroll(LevelSelectDialog.Padding + 10 * LevelSelectDialog.CellHeight + LevelSelectDialog.CellHeight / 2f);
        host.Frame();
        var hidden = grid.buttons[40].Owner.ScreenRect;
        Assert.True(hidden.y < grid.ViewRect.y);
        // Aims 20 below the button's top edge, which is inside the hidden half.
        host.Tap(new Vector2(hidden.Center.X, hidden.y + 20f));
        host.Frames(2);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
    }

    [Fact]
    public void Back_closes_the_grid_and_leaves_the_player_on_the_map()
    {
        var (host, _) = OpenGrid(completed: 3);
        host.Key(Key.Back);
        host.RunSeconds(0.5f);
        Assert.False(DialogController.instance!.IsDialogShowing());
        // The static instance must be cleared on closing; the second opening below checks that it
        // is set again.
        Assert.Null(LevelSelectDialog.instance);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);

        host.TapObject("LevelSelectButton");   // and it opens again
        host.RunSeconds(0.4f);
        Assert.NotNull(LevelSelectDialog.instance);
    }

    [Fact]
    public void A_level_without_a_record_shows_its_number_and_no_wheel()
    {
        var previous = GameContent.Source;
        try
        {
            // Must be replaced before the grid opens. This folder has a record for level 1 but
            // none for level 10, so the two buttons can be compared.
            GameContent.Source = new FolderContentSource(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
            var (host, grid) = OpenGrid(completed: 0);
            host.Frame();
            var missing = Button(grid, 10);
            Assert.Null(missing.gameLevel);
            Assert.Empty(missing.letterTexts);
            // Index 10 is shown as 11, so the button still draws its number although it has no
            // word.
            Assert.True(host.drawer.HasText(TextShaping.Fix("11", true)));
            Assert.NotEmpty(Button(grid, 1).letterTexts);
        }
        finally
        {
            GameContent.Source = previous;
        }
    }

    [Fact]
    public void A_grid_frame_allocates_nothing_and_draws_only_the_buttons_in_view_even_while_scrolling()
    {
        var (host, grid) = OpenGrid(completed: 100);
        // Lets the opening finish, so that the counted frame shows the grid at rest.
        host.RunSeconds(1.5f);
        // Each button draws three card-sized rectangles (shadow, edge, face).
        var cards = 0;
        foreach (var c in host.drawer.Commands)
            if (c.kind == DrawKind.FillRoundedRect && MathF.Abs(c.rect.width - LevelButton.Width) < 0.5f && MathF.Abs(c.rect.height - LevelButton.Height) < 0.5f) cards++;
        // Dividing by three turns rectangles into buttons. The upper limit of 32 is far below the
        // 520 levels, so buttons out of view are not being drawn.
        Assert.InRange(cards / 3, 12, 32);

        // The first pass warms up caches and compiled code and may allocate; only the second has
        // to stay at zero.
        for (var pass = 0; pass < 2; pass++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Input.FeedPointer(new Vector2(540, 1700), true);
            host.Frame();
            for (var i = 0; i < 80; i++)
            {
                // Moves up 15 at a time, from 1700 to 515 over 80 frames, so new rows keep coming
                // into view while memory is measured.
                Input.FeedPointer(new Vector2(540, 1700 - i * 15), true);
                host.Frame();
            }
            Input.FeedPointer(new Vector2(540, 500), false);
            host.Frames(60);
            // Returns to the starting level, so the second pass scrolls over the same rows as the
            // first.
            grid.ScrollToLevel(100);
            host.Frames(5);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (pass == 1) Assert.Equal(0, allocated);
        }
    }
}
