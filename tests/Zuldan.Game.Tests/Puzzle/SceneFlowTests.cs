/*
 * Runs the puzzle scene headless and checks what surrounds the spelling: the pre-play panel,
 * tutorials, pause and win dialogs, the reward video offer and the way out of an unplayable level.
 * Tests open a fixture level through the base class, let frames or seconds pass, then read the
 * controllers' static instances, which belong to the scene loaded last. Timing checks usually step
 * to just before a limit and then just past it. Tests of the opening seconds pass skipIntro:
 * false, because the default runs four seconds and destroys the tutorial overlay.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class SceneFlowTests : PuzzleSceneTest
{
    [Fact]
    public void The_pre_play_panel_shows_after_three_quarters_of_a_second_with_the_level()
    {
        Open(0, skipIntro: false);
        var panel = MainController.instance!.prePlayPanel!;
        Assert.Equal("مرحله 1", MainController.instance.levelNumText!.Text);
        Assert.False(panel.Owner.ActiveSelf);
        // Open has already run one frame, so that frame plus 0.7 s must stay under 0.75 s, and the
        // next 0.1 s must pass it.
        host.RunSeconds(0.7f);
        Assert.False(panel.Owner.ActiveSelf);
        host.RunSeconds(0.1f);
        Assert.True(panel.Owner.ActiveSelf);
        host.Frame();
        Assert.Equal("2 کلمه", panel.wordsNum!.Text);
        // Level 0 stores two valid words, رب and بر, but بر is already an answer, so one extra
        // word is left.
        Assert.Equal("1 کلمه‌ی اضافه", panel.extraWordsNum!.Text);
    }

    /// <summary>
    /// -1 is the result for a level without a tutorial. Rows 4 and 11 pin the neighbours of 5 and
    /// 10, and 5000 shows that a far level can still have one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(4, -1)]
    [InlineData(5, 2)]
    [InlineData(10, 3)]
    [InlineData(11, -1)]
    [InlineData(5000, 4)]
    public void Tutorials_belong_to_the_first_levels(int level, int overlay) =>
        Assert.Equal(overlay, TutorialController.OverlayFor(level));

    [Theory]
    [InlineData(5, "ShuffleTutorial")]
    [InlineData(4, null)]
    public void The_pre_play_panel_starts_the_level_s_tutorial(int level, string? overlay)
    {
        Open(level, skipIntro: false);
        host.RunSeconds(1.5f);
        Assert.Equal(overlay, TutorialController.instance!.shown?.name);
        // A tip card does not come up over the panel: the panel leaves as the card arrives.
        host.RunSeconds(0.5f);
        // Two seconds in, level 4 has no overlay and must still show the panel, while level 5 must
        // have lost it.
        Assert.Equal(overlay == null, MainController.instance!.prePlayPanel!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_first_level_s_instruction_bar_steps_aside_while_a_word_is_spelt()
    {
        Open(0, skipIntro: false);
        host.RunSeconds(1.5f);
        var bar = TutorialController.instance!.shown!.Find("Bubble")!;
        Assert.Equal(1f, bar.alpha);
        Assert.True(MainController.instance!.prePlayPanel!.Owner.ActiveSelf);   // the hand leaves the board free
        var slots = SlotsOf(Board.lines[0].answer);
        Hold(SlotScreen(slots[0]));
        Hold(SlotScreen(slots[1]));
        host.RunSeconds(0.3f);
        Assert.True(Preview.IsVisible);
        Assert.Equal(0f, bar.alpha);
        Release();
    }

    [Fact]
    public void The_first_level_s_hand_drags_through_its_first_answer_then_goes()
    {
        Open(0, skipIntro: false);
        host.RunSeconds(1.5f);
        var overlay = TutorialController.instance!.shown!;
        var hand = overlay.GetComponentInChildren<HandDrag>()!;
        var slots = SlotsOf(Board.lines[0].answer);
        // The path is compared in world space: the slots' local positions go through the wheel's
        // centre, so the hand follows the wheel if it is moved or scaled.
        Assert.Equal(slots.Select(k => Wheel.centerPoint!.TransformPoint(Wheel.letterLocalPositions[k])), hand.path);
        // The overlay has to end by itself, as no letter is touched here; the 0.2 s is slack.
        host.RunSeconds(2.37f * TutorialTemplates.HandClipLength + 0.2f);
        Assert.True(overlay.IsDestroyed);
    }

    [Fact]
    public void The_back_key_opens_the_pause_menu_unless_a_dialog_is_open()
    {
        Open(1);
        var dialogs = DialogController.instance!;
        dialogs.ShowDialog(DialogType.Shop);
        host.Frame();
        // The first press is spent on the open shop. The half second lets the shop go, so the
        // second press finds no dialog in the way.
        host.Key(Key.Back);
        Assert.False(dialogs.IsDialogShowing(DialogType.Pause));
        host.RunSeconds(0.5f);
        host.Key(Key.Back);
        Assert.True(dialogs.IsDialogShowing(DialogType.Pause));
    }

    [Fact]
    public void The_pause_menu_leads_back_to_the_map_and_switches_sound()
    {
        Open(1);
        var pause = (PauseDialog)DialogController.instance!.ShowDialog(DialogType.Pause)!;
        host.Frame();
        pause.ToggleSound();
        // The default passed is true, so only a stored false can satisfy this check.
        Assert.False(Zuldan.Game.State.PrefStore.GetBool("sound_enabled", true));
        Assert.Equal("صدا: خاموش", pause.soundLabel!.Text);
        pause.ToggleMusic();
        Assert.False(Music.IsEnabled());
        pause.BackToMap();
        host.Frames(2);
        Assert.True(SceneStatus.isGameLoadAfterPause);
        // Levels are opened by a number from zero, while curLevelNum is one higher: level 1 gives
        // 2.
        Assert.Equal(2, SceneStatus.curLevelNum);
        Assert.Equal(0, SceneManager.activeScene!.buildIndex);
    }

    [Fact]
    public void The_win_dialog_opens_once_two_seconds_after_the_last_answer()
    {
        Open(0);
        Spell("بر");
        Board.CheckAnswer("ابر");
        // The board is already complete here, so this call and the next could start a second win.
        // The single win sound counted below shows that they do not.
        Board.HintClick();
        Board.CheckGameComplete();
        var dialogs = DialogController.instance!;
        host.RunSeconds(1.9f);
        Assert.False(dialogs.IsDialogShowing(DialogType.Win));
        host.RunSeconds(0.2f);
        Assert.True(dialogs.IsDialogShowing(DialogType.Win));
        Assert.Equal("winMenu", dialogs.current!.Owner.tag);
        Assert.Equal(1, Count(Sound.Others.Win));
        host.RunSeconds(3f);
        Assert.Equal(1, Count(Sound.Others.Win));
        // Winning level 0 has already moved the current level on, before any button is pressed.
        Assert.Equal(1, GameState.currentLevel);
    }

    [Fact]
    public void The_plain_win_dialog_opens_the_next_level()
    {
        // The factory is static and outlives the test, so the finally block must restore it or
        // later tests would get the plain dialog.
        var full = Zuldan.Game.Scenes.MainScene.WinDialogFactory;
        Zuldan.Game.Scenes.MainScene.WinDialogFactory = Zuldan.Game.Scenes.MainScene.PlainWinTemplate;
        try { PlayPlainWin(); }
        finally { Zuldan.Game.Scenes.MainScene.WinDialogFactory = full; }
    }

    private void PlayPlainWin()
    {
        Open(0);
        Spell("بر");
        Spell("ابر");
        host.RunSeconds(2.5f);
        var win = (LevelDoneDialog)DialogController.instance!.current!;
        // The unlock is stored by the win itself; Next only opens the level.
        Assert.Equal(1, Zuldan.Game.State.Prefs.unlockedLevel);
        win.Next();
        host.Frames(3);
        Assert.Equal(1, MainController.instance!.level);
        // Guards against a controller left over from the finished scene: the instance must belong
        // to the scene now active.
        Assert.Equal(SceneManager.activeScene, MainController.instance.Owner.Scene);
        Assert.Equal("کتاب".Length, Wheel.numLetters);
    }

    [Fact]
    public void Three_wrong_words_offer_the_video_and_answers_reset_only_the_clock()
    {
        Open(1);
        host.RunSeconds(2f);
        Assert.InRange(Board.rewardedVideoPeriod, 1.9f, 10f);
        // The wrong-word count goes 1 here, stays 1 through the right answer, then 2 and 3. The
        // third makes the offer and sets the count back to 0, whereas the answer only restarts the
        // clock.
        Spell("بتا");
        Spell("تاب");
        Assert.Equal(1, Board.userWrongTry);
        Assert.InRange(Board.rewardedVideoPeriod, 0f, 0.1f);
        Spell("بتا");
        Spell("بتا");
        Assert.Equal(0, Board.userWrongTry);
        Assert.True(RewardAds.instance!.videoBtn!.ActiveSelf);
    }

    [Fact]
    public void The_ad_clock_stops_while_a_video_plays()
    {
        Open(1);
        RewardAds.instance!.isAdsOnProcces = true;
        // Sampled after the flag is set, so the value must stay exactly equal for the whole
        // second.
        var before = Board.rewardedVideoPeriod;
        host.RunSeconds(1f);
        Assert.Equal(before, Board.rewardedVideoPeriod);
    }

    /// <summary>
    /// In order: no record, one meaning for two answers, a one-letter word, no answers, and an
    /// answer with a letter the word lacks.
    /// </summary>
    public static TheoryData<GameLevel?> BrokenLevels => new()
    {
        null,
        PuzzleSceneTest.Level("کتاب", "تاب|کتاب", "", 1),
        PuzzleSceneTest.Level("ک", "ک", "", 1),
        PuzzleSceneTest.Level("کتاب", "", "", 0),
        PuzzleSceneTest.Level("کتاب", "تاب|کتابی", "", 2),
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_record_explains_itself_and_returns_to_the_map(GameLevel? broken)
    {
        // Replaces the fixture levels set by the base constructor; Dispose resets the source
        // afterwards.
        MainController.levelSource = (_, _, _) => broken;
        Open(0, skipIntro: false);
        var dialogs = DialogController.instance!;
        var ok = Assert.IsType<OkDialog>(dialogs.current);
        Assert.Contains("به نقشه برمی‌گردیم", ok.message!.Text);
        Assert.Empty(Board.lines);
        host.RunSeconds(0.5f);
        ok.OnOkClick();
        host.Frames(2);
        Assert.Equal(0, SceneManager.activeScene!.buildIndex);
    }
}
