/*
 * Plays the word-stack mode on a headless host with small in-memory content, from the home button
 * to saving, restoring and hint payments. Most tests build a WordStackFixture, which loads the
 * mode's scene directly; two begin at the home screen and use Probe for the same helpers. Words
 * are selected either by a simulated drag or by calling the grid handler with a run of cells, and
 * the tests then read sounds, save data, coins and the board. Managers, content source and stored
 * values are static, so the content source is put back after use. Game time must pass between
 * words, since moving tiles ignore input.
 */
using System.Text.Json.Nodes;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;
using Zuldan.Game.WordStack;

namespace Zuldan.Game.Tests.WordStack;

public class WordStackModeTests
{
    /// <summary>
    /// Returns the sounds played after a mark, where the mark is the effect count taken just before
    /// the action. ToList makes a copy, so sounds played later do not change it.
    /// </summary>
    private static List<Sound.Others> Since(WordStackFixture f, int mark) => f.host.audio.effects.Skip(mark).ToList();

    [Fact]
    public void The_home_button_opens_the_packs_and_a_played_level_completes_into_the_next()
    {
        var host = GameHost.New();
        var previous = GameContent.Source;
        // The source is swapped before the game starts and Reset follows each swap, here and in
        // the finally block, so that content from one source is not used with the other.
        GameContent.Source = new MemoryContent(WordStackFixture.Files());
        WordStackContent.Reset();
        try
        {
            GameHost.Start(host);
            host.TapObject("WordStackButton");
            host.RunSeconds(1f);
            Assert.Equal(SceneList.TileStack, SceneManager.activeScene!.buildIndex);
            Assert.True(host.Shows("بسته‌ی یک"));
            // The first pack lists two levels, so its range runs from 1 to 2.
            Assert.Equal("1 تا 2", SceneManager.activeScene.Find("Pack1")!.Find("Range")!.GetComponent<Engine.Widgets.Label>()!.Text);
            host.TapObject("Pack1");
            host.RunSeconds(0.3f);
            Assert.Null(SceneManager.activeScene.Find("Level2")!.GetComponent<Engine.Widgets.Button>()!.onClick);   // locked
            host.TapObject("Level1");
            var f = new Probe(host);
            f.WaitForBoard();
            Assert.Equal("مرحله 1", GameController_.instance!.levelTitle!.Text);
            Assert.True(host.Shows("واژه‌های آزمون"));

            var score = CurrencyHandler.GetUserWordStackScore();
            // The array merely limits the loop to three rounds. The board is generated, so the
            // order in which words can be removed is not known here, and the word to drag is
            // looked up in each round.
            foreach (var word in new[] { "سبد", "نان", "ماه" })
            {
                if (GameController_.instance!.IsLevelComplete()) break;
                var board = GameController_.instance.grid!.board!;
                // Remove whichever level word lies on the grid now.
                var next = StackRules.FindSelectable(board, GameController_.instance.Unfound()).First().word;
                f.DragWord(next);
            }
            Assert.True(GameController_.instance!.IsLevelComplete());
            // One point per letter: three words of three letters give 9.
            Assert.Equal(score + 9, CurrencyHandler.GetUserWordStackScore());
            // The complete screen opens some time after the last word, so game time must pass
            // before it is checked.
            host.RunSeconds(1.5f);
            Assert.True(SceneManager.activeScene.Find("CompleteScreen")!.ActiveSelf);
            Assert.Equal(1, CurrencyHandler.GetLastLevelCompletedWordStack());
            // A completed level drops its saved progress; completion itself is recorded in the
            // separate last-completed value.
            Assert.False(GameManager_.instance!.levelSaveDatas.ContainsKey(1));

            host.TapObject("NextLevelButton");
            f.WaitForBoard();
            Assert.Equal(2, GameController_.instance.level!.levelNumber);
            Assert.False(SceneManager.activeScene.Find("CompleteScreen")!.ActiveSelf);
        }
        finally
        {
            GameContent.Source = previous;
            WordStackContent.Reset();
        }
    }

    /// <summary>
    /// The parameter is the wait after DragWord returns. DragWord already runs 1.2 seconds after
    /// its drag, so Back arrives roughly 1.3 or 2.7 seconds after the finger lifts.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]   // back while the last word still flies: the screen must not come later
    [InlineData(1.5f)]   // back with the complete screen open
    public void Back_after_the_last_word_leaves_the_level_without_its_complete_screen(float before)
    {
        var host = GameHost.New();
        var previous = GameContent.Source;
        GameContent.Source = new MemoryContent(WordStackFixture.Files());
        WordStackContent.Reset();
        try
        {
            GameHost.Start(host);
            host.TapObject("WordStackButton");
            host.RunSeconds(1f);
            host.TapObject("Pack1");
            host.RunSeconds(0.3f);
            host.TapObject("Level1");
            var f = new Probe(host);
            f.WaitForBoard();
            // Ends once the level is complete. If no word could be selected, First would throw
            // instead of leaving the loop spinning.
            while (!GameController_.instance!.IsLevelComplete())
                f.DragWord(StackRules.FindSelectable(GameController_.instance.grid!.board!, GameController_.instance.Unfound()).First().word);
            host.RunSeconds(before);

            host.Key(Engine.Input.Key.Back);
            // Two more seconds give a delayed complete screen the chance to appear, so its absence
            // means something.
            host.RunSeconds(2f);
            Assert.Equal("levels", GameManager_.instance!.currentScreen);
            Assert.False(SceneManager.activeScene!.Find("CompleteScreen")!.ActiveSelf);
        }
        finally
        {
            GameContent.Source = previous;
            WordStackContent.Reset();
        }
    }

    /// <summary>The fixture's helpers for a host that is already running.</summary>
    private sealed class Probe(Engine.Hosting.HeadlessHost host)
    {
        /// <summary>
        /// Also waits for the controller to exist, because the scene may not have created it when
        /// the probe starts. Each round passes a millisecond of real time and one frame. After 2000
        /// rounds it returns without failing, so a board that never arrives shows up in the
        /// caller's next step.
        /// </summary>
        public void WaitForBoard()
        {
            for (var i = 0; i < 2000 && (GameController_.instance == null || GameController_.instance.IsCreatingBoard || GameController_.instance.grid!.board == null); i++)
            {
                Thread.Sleep(1);
                host.Frame();
            }
            host.RunSeconds(0.1f);
        }

        /// <summary>
        /// The word must lie on the current grid; otherwise Find gives null and the next use
        /// throws.
        /// </summary>
        public void DragWord(string word)
        {
            var grid = GameController_.instance!.grid!;
            var place = StackRules.Find(grid.board!, word)!;
            var a = place.CellOf(0);
            var b = place.CellOf(word.Length - 1);
            // Turns a cell into a screen point. Local y runs opposite to screen y, hence the
            // subtraction.
            System.Numerics.Vector2 S((int row, int col) c)
            {
                var local = grid.LocalPositionOf(c.row, c.col);
                var o = grid.Owner.ScreenPosition;
                return new System.Numerics.Vector2(o.X + local.X, o.Y - local.Y);
            }
            host.Drag(0.3f, S(a), S(b));
            // Lets the tiles settle, since a drag during their movement would be ignored.
            host.RunSeconds(1.2f);
        }
    }

    /// <summary>
    /// The cases share one fixture and run in order, so the two numbers in each are running totals.
    /// نان is in the dictionary as well, yet it raises the level count to 1 and leaves the extra
    /// count at 1, which shows that level words are judged first.
    /// </summary>
    [Fact]
    public void Selected_runs_are_judged_level_word_first_then_extra_word_then_invalid()
    {
        using var f = new WordStackFixture();
        f.Start(1, WordStackFixture.Level1Board());
        var c = f.Controller;
        var m = f.Manager;
        var score = CurrencyHandler.GetUserWordStackScore();

        // run on the grid, expected sound, level words found, extra words found
        var cases = new (string word, (int, int) from, (int, int) to, Sound.Others sound, int level, int extra)[]
        {
            ("ما", (2, 5), (2, 4), Sound.Others.word_invalid, 0, 0),          // in the dictionary, but two letters
            ("هسب", (2, 3), (2, 1), Sound.Others.word_invalid, 0, 0),         // no word
            ("دبس", (2, 0), (2, 2), Sound.Others.word_extra, 0, 1),           // an extra word, read left to right
            ("دبس", (2, 0), (2, 2), Sound.Others.word_already_found, 0, 1),   // found before
            ("نان", (1, 2), (1, 0), Sound.Others.word_correct, 1, 1),         // a level word that is also in the dictionary
        };
        foreach (var (word, from, to, sound, level, extra) in cases)
        {
            var cells = f.Cells(from, to);
            Assert.Equal(word, StackRules.Spell(c.grid!.board!, cells));
            var mark = f.host.audio.effects.Count;
            c.OnGridHandlerWordSelected(word, cells);
            Assert.Contains(sound, Since(f, mark));
            Assert.Equal(level, c.save!.foundLevelWords.Count);
            Assert.Equal(extra, c.save.foundExtraWords.Count);
            // Tiles must come to rest before the next run of cells is taken from the board.
            f.host.RunSeconds(1f);
        }
        // The bonus counter rises by one for an extra word, not by its length: دبس has three
        // letters and adds 1.
        Assert.Equal(1, m.NumExtraWordLettersFound);
        Assert.Equal(score + 3 + 3, CurrencyHandler.GetUserWordStackScore());   // the extra word and نان
        // نان is gone and nothing was above it.
        Assert.Equal("......\n......\nدبسهام", c.grid!.board!.ToString());

        var again = f.host.audio.effects.Count;
        // The cells given here spell دبس, but the handler goes by the word passed in, so نان is
        // reported as found before although its tiles are gone.
        c.OnGridHandlerWordSelected("نان", f.Cells((2, 0), (2, 2)));
        Assert.Equal([Sound.Others.word_already_found], Since(f, again));
    }

    [Fact]
    public void Finding_a_word_of_an_older_completed_level_adds_no_score()
    {
        // The completed level is stored before the scene loads, so the mode starts with level 1
        // already behind the player.
        using var f = new WordStackFixture(beforeScene: () => CurrencyHandler.SetLastLevelCompletedWordStack(1));
        f.Start(1, WordStackFixture.Level1Board());
        var score = CurrencyHandler.GetUserWordStackScore();
        f.Controller.OnGridHandlerWordSelected("نان", f.Cells((1, 2), (1, 0)));
        Assert.Equal(score, CurrencyHandler.GetUserWordStackScore());
        f.host.RunSeconds(1f);
        f.Controller.OnGridHandlerWordSelected("سبد", f.Cells((2, 2), (2, 0)));
        f.host.RunSeconds(1f);
        // Columns 0 to 2 are now empty, but the letters to their right do not slide over; they
        // stay in columns 3 to 5.
        Assert.Equal("......\n......\n...هام", f.Controller.grid!.board!.ToString());
        f.Controller.OnGridHandlerWordSelected("ماه", f.Cells((2, 5), (2, 3)));
        Assert.True(f.Controller.IsLevelComplete());
        Assert.False(f.Manager.LevelCompleted(1));   // not a first completion
        Assert.Equal(1, f.Manager.LastCompletedLevel);
        Assert.Equal(score, CurrencyHandler.GetUserWordStackScore());
    }

    [Fact]
    public void A_drag_ending_off_the_line_is_projected_and_tiles_ignore_input_while_moving()
    {
        using var f = new WordStackFixture();
        f.Start(1, WordStackFixture.Level1Board());
        var mark = f.host.audio.effects.Count;
        // From ن (1,2) towards (0,0): two columns off and one row off, so the run stays on row 1.
        f.host.Drag(0.3f, f.ScreenOf(1, 2), f.ScreenOf(1, 1), f.ScreenOf(0, 0));
        // Two frames are enough for the word to be judged but too few for the movement to end,
        // which the next drag depends on.
        f.host.Frames(2);
        Assert.Contains(Sound.Others.word_correct, Since(f, mark));
        Assert.True(f.Controller.grid!.IsMoving);
        var during = f.host.audio.effects.Count;
        // This run spells سبد, a level word that would count if the grid were at rest.
        f.host.Drag(0.1f, f.ScreenOf(2, 2), f.ScreenOf(2, 0));
        Assert.DoesNotContain(Sound.Others.word_correct, Since(f, during));
        Assert.Single(f.Controller.save!.foundLevelWords);
    }

    /// <summary>
    /// Shuffle costs the hint coin itself, a letter one and a half times that, rounded down, and a
    /// tile twice that. With 7 the letter price is 10.5 and becomes 10; with 1 it is 1.5 and
    /// becomes 1.
    /// </summary>
    public static TheoryData<int, int, int, int> Prices => new()
    {
        // HintCoin, shuffle, letter, tile
        { 50, 50, 75, 100 },
        { 7, 7, 10, 14 },
        { 1, 1, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Hint_prices_follow_the_hint_coin(int coin, int shuffle, int letter, int tile)
    {
        // The value is stored globally; WordStackFixture sets 50 for itself, so its tests do not
        // depend on what is left here.
        CurrencyHandler.SetHintCoin(coin);
        Assert.Equal(shuffle, GameManager_.HintCost(GameManager_.ShuffleHint));
        Assert.Equal(letter, GameManager_.HintCost(GameManager_.LetterHint));
        Assert.Equal(tile, GameManager_.HintCost(GameManager_.TileHint));
    }

    /// <summary>
    /// Follows the coins through one session with a hint coin of 50: 200 stays 200 for the free
    /// letter, drops to 125 after a paid letter (75) and to 25 after a paid tile (100). The next
    /// tile cannot be paid, so the shop opens and the balance stays at 25.
    /// </summary>
    [Fact]
    public void Hints_use_the_free_count_then_coins_open_the_shop_when_short_and_cost_nothing_without_a_word()
    {
        using var f = new WordStackFixture();
        f.Start(1, WordStackFixture.Level1Board());
        var m = f.Manager;
        var data = GameDataController.instance!;
        data.coins = 200;

        m.UseHint(GameManager_.LetterHint);   // the free one
        Assert.Equal(200, data.coins);
        Assert.Equal(0, m.HintAmount(GameManager_.LetterHint));
        m.UseHint(GameManager_.LetterHint);
        Assert.Equal(125, data.coins);
        // Fewest hints first, level order on ties: سبد got the first, نان the second.
        Assert.Equal(1, f.Controller.save!.letterHints["سبد"]);
        Assert.Equal(1, f.Controller.save.letterHints["نان"]);

        // Removes the free tile hint so that the next one has to be paid with coins.
        m.HintAmounts[GameManager_.TileHint] = 0;
        m.UseHint(GameManager_.TileHint);
        Assert.Equal(25, data.coins);
        // Tile hints are counted apart from letter hints. With a shared count ماه, which has none
        // yet, would have been chosen; instead سبد comes first again.
        Assert.True(f.Controller.grid!.IsHinted(2, 2));   // the س of سبد

        var mark = f.host.audio.effects.Count;
        m.UseHint(GameManager_.TileHint);   // 100 needed, 25 left
        Assert.Equal(25, data.coins);
        Assert.Equal(DialogType.Shop, DialogController.instance!.current!.dialogType);
        Assert.DoesNotContain(Sound.Others.hint_used, Since(f, mark));
        // Closes the shop so the remaining hints run without a dialog open.
        DialogController.instance.current.Close();
        f.host.RunSeconds(0.5f);

        // Every word fully shown: a letter hint has nothing to act on and costs nothing.
        foreach (var w in f.Controller.level!.words) f.Controller.save.letterHints[w] = w.Length;
        data.coins = 500;
        m.UseHint(GameManager_.LetterHint);
        Assert.Equal(500, data.coins);

        var lines = new List<string>();
        Log.Sink = (_, t) => lines.Add(t);
        // An unknown id is reported in the log and does not throw.
        m.UseHint("magic");
        Assert.Equal(["[GameManager] UseHint: Unknown hint id: magic"], lines);
    }

    /// <summary>
    /// A word whose count has reached its length is out, the lowest count among the rest wins, and
    /// level order breaks ties. With 3, 2, 2 the full سبد is skipped and نان beats ماه by coming
    /// first; with 3, 3, 3 nothing is left and the result is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "سبد", "نان", "ماه" }, new[] { 0, 0, 0 }, "سبد")]
    [InlineData(new[] { "سبد", "نان", "ماه" }, new[] { 1, 0, 0 }, "نان")]
    [InlineData(new[] { "سبد", "نان", "ماه" }, new[] { 1, 1, 0 }, "ماه")]
    [InlineData(new[] { "سبد", "نان", "ماه" }, new[] { 3, 2, 2 }, "نان")]
    [InlineData(new[] { "سبد", "نان", "ماه" }, new[] { 3, 3, 3 }, null)]
    public void Hints_go_to_the_word_with_fewest_so_far_below_its_length(string[] words, int[] counts, string? expected)
    {
        var d = words.Zip(counts).ToDictionary(p => p.First, p => p.Second);
        Assert.Equal(expected, GameController_.PickHintWord(d, words));
    }

    [Fact]
    public void Hints_are_refused_while_the_level_completes()
    {
        using var f = new WordStackFixture();
        f.Start(1, WordStackFixture.Level1Board());
        f.Controller.OnGridHandlerWordSelected("نان", f.Cells((1, 2), (1, 0)));
        f.host.RunSeconds(1f);
        f.Controller.OnGridHandlerWordSelected("سبد", f.Cells((2, 2), (2, 0)));
        f.host.RunSeconds(1f);
        f.Controller.OnGridHandlerWordSelected("ماه", f.Cells((2, 5), (2, 3)));
        // No frame has run since the last word, so the level is still in its completing phase when
        // the hint is tried.
        Assert.True(f.Controller.IsCompleting);
        GameDataController.instance!.coins = 500;
        // With no free shuffle left, an accepted hint would cost 50 coins, so an unchanged 500
        // shows it was refused.
        f.Manager.HintAmounts[GameManager_.ShuffleHint] = 0;
        f.Manager.UseHint(GameManager_.ShuffleHint);
        Assert.Equal(500, GameDataController.instance.coins);
    }

    [Fact]
    public void The_saved_text_has_the_keys_and_a_restart_brings_back_the_same_board_words_and_hints()
    {
        string json;
        string boardBefore;
        // The first run.
        {
            // The block ends this fixture before the second one is built, so the old scene is gone
            // and the second run starts from the stored text.
            using var f = new WordStackFixture();
            // No board is passed, so the level generates its own and the word to drag must be
            // searched for.
            f.Start(1);
            var c = f.Controller;
            var word = StackRules.FindSelectable(c.grid!.board!, c.Unfound()).First().word;
            f.DragWord(word);
            f.Manager.UseHint(GameManager_.LetterHint);
            f.Manager.UseHint(GameManager_.TileHint);
            boardBefore = c.grid.board!.ToString();
            // Nothing here asks for a save: the stored text is already up to date after the last
            // hint.
            json = CurrencyHandler.GetWordStackLevels();
        }
        var root = JsonNode.Parse(json)!.AsObject();
        // These comparisons check the order of the keys as well as their names.
        Assert.Equal(["game_manager"], root.Select(p => p.Key));
        var gm = root["game_manager"]!.AsObject();
        Assert.Equal(["num_coins", "last_level_completed", "hint_amounts", "extra_letters", "level_save_data"], gm.Select(p => p.Key));
        Assert.Equal(["key", "value"], gm["hint_amounts"]![0]!.AsObject().Select(p => p.Key));
        var level = gm["level_save_data"]![0]!.AsObject();
        Assert.Equal(["level_number", "found_words", "found_extra_words", "letter_hints", "tile_hints", "board_data"], level.Select(p => p.Key));
        Assert.Equal(["rows", "cols", "board"], level["board_data"]!.AsObject().Select(p => p.Key));

        // A new run that finds the same stored values: straight back into the level, as it was.
        using var g = new WordStackFixture(beforeScene: () =>
        {
            // Both values go in before the scene loads, because the mode reads them while it
            // starts.
            CurrencyHandler.SetWordStackLevels(json);
            CurrencyHandler.SetLastLevelCompletedWordStack(0);
        });
        // No level is started by hand; the mode returns to the saved one by itself within these
        // frames.
        g.host.Frames(3);
        var again = g.Controller;
        Assert.Equal(1, again.level!.levelNumber);
        Assert.Equal(boardBefore, again.grid!.board!.ToString());
        Assert.Single(again.save!.foundLevelWords);
        Assert.Equal(1, again.save.letterHints.Values.Sum());
        Assert.Equal(1, again.save.tileHints.Values.Sum());
        Assert.Equal(0, g.Manager.HintAmount(GameManager_.LetterHint));
        // Writing the restored state gives the identical text, so a saved field lost or altered on
        // reading would show here.
        Assert.Equal(json, WordStackSave.Write(g.Manager));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON whose root is an array, and the expected
    /// structure with a word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"game_manager\":{\"level_save_data\":[{\"level_number\":\"one\"}]}}")]
    public void A_damaged_saved_text_starts_the_mode_fresh_and_is_kept_aside(string damaged)
    {
        var lines = new List<string>();
        using var f = new WordStackFixture(beforeScene: () =>
        {
            CurrencyHandler.SetWordStackLevels(damaged);
            CurrencyHandler.SetLastLevelCompletedWordStack(1);
            // The key for damaged text is already taken, so the new text must go under the same
            // key with _2 added and leave the older one untouched.
            PrefStore.SetString(WordStackSave.DamagedKey, "older");
            // The log is captured before the scene loads, since that is when the saved text is
            // read and the warning written.
            Log.Sink = (_, t) => lines.Add(t);
        });
        Assert.Single(lines, l => l.StartsWith("[GameManager] The saved word-stack state does not read", StringComparison.Ordinal));
        Assert.Equal("older", PrefStore.GetString(WordStackSave.DamagedKey));
        Assert.Equal(damaged, PrefStore.GetString(WordStackSave.DamagedKey + "_2"));
        Assert.Empty(f.Manager.levelSaveDatas);
        // The newest completed level has its own key and survives.
        Assert.Equal(1, f.Manager.LastCompletedLevel);
    }

    [Fact]
    public void Extra_words_fill_the_bonus_and_pay_its_reward()
    {
        using var f = new WordStackFixture();
        f.Start(1, WordStackFixture.Level1Board());
        var m = f.Manager;
        var coins = GameDataController.instance!.coins;
        // One short of the goal: the next extra word fills the bonus, which pays the reward once
        // and starts again from 0.
        m.NumExtraWordLettersFound = m.extraWordsAmount - 1;
        f.Controller.OnGridHandlerWordSelected("دبس", f.Cells((2, 0), (2, 2)));
        Assert.Equal(0, m.NumExtraWordLettersFound);
        Assert.Equal(coins + m.extraWordsReward, GameDataController.instance.coins);
    }

    /// <summary>
    /// The button does not react to the allowance at once but at a check every 30 seconds. Raised
    /// to 2, it is still hidden after 29 seconds and visible after 30.5; set back to 0, it
    /// disappears within the following 30 seconds.
    /// </summary>
    [Fact]
    public void The_video_button_follows_the_allowance_every_30_seconds()
    {
        using var f = new WordStackFixture();
        var data = GameDataController.instance!;
        // Set before the level starts, so that the button begins hidden.
        data.allowedVideoRewardNum = 0;
        f.Start(1, WordStackFixture.Level1Board());
        var button = f.Controller.ads!.videoHintButton!;
        Assert.False(button.ActiveSelf);
        data.allowedVideoRewardNum = 2;
        f.host.RunSeconds(29f);
        Assert.False(button.ActiveSelf);
        f.host.RunSeconds(1.5f);
        Assert.True(button.ActiveSelf);
        data.allowedVideoRewardNum = 0;
        f.host.RunSeconds(30f);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_saved_board_that_no_longer_fits_the_level_is_made_anew()
    {
        using var f = new WordStackFixture();
        // This board holds six letters while the level's words need nine, so it cannot belong to
        // the level and is replaced. The new layout is generated, so the test compares the letter
        // count and whether the board can be cleared, not exact cells.
        f.Start(1, WordStackFixture.Board("سیب", "انا"));
        Assert.Equal(WordStackFixture.Level1Board().LetterCount, f.Controller.grid!.board!.LetterCount);
        Assert.True(StackRules.CanClear(f.Controller.grid.board!, ["سبد", "نان", "ماه"], out _));
    }

    /// <summary>
    /// Losing the last selectable word would leave the player stuck, so a new board is made from
    /// the words still unfound, without a charge.
    /// </summary>
    [Fact]
    public void When_no_word_is_left_on_the_grid_a_new_board_comes_free()
    {
        using var f = new WordStackFixture();
        // Under نان the letters of سبد and ماه lie mixed, so neither is a run once نان is gone.
        f.Start(1, WordStackFixture.Board(
            "......",
            "نان...",
            "دبهسام"));
        var coins = GameDataController.instance!.coins;
        f.Controller.OnGridHandlerWordSelected("نان", f.Cells((1, 2), (1, 0)));
        // Creation begins within the same call that removed the word, before another frame runs.
        Assert.True(f.Controller.IsCreatingBoard);
        f.WaitForBoard();
        var board = f.Controller.grid!.board!;
        // Nine letters minus the three of نان.
        Assert.Equal(6, board.LetterCount);
        Assert.NotEmpty(StackRules.FindSelectable(board, f.Controller.Unfound()));
        Assert.True(StackRules.CanClear(board, ["سبد", "ماه"], out _));
        Assert.Equal(coins, GameDataController.instance.coins);
        // The save holds the very object on the grid, so what is stored next is the new board and
        // not the stuck one.
        Assert.Same(board, f.Controller.save!.boardData);
    }
}
