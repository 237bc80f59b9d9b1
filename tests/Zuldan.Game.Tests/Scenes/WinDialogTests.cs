/*
 * Wins levels in the real puzzle scene and checks what the win dialog stores, pays, shows and
 * plays. Most tests set the player's progress with Frontier, solve the level through Win, then let
 * simulated time pass while coins fly and counters run. Progress is settled before the dialog's
 * animations, while prize coins are credited as they arrive, so the tests check the two at
 * different moments. The same static state carries a win on to the map, which the last steps of
 * some tests follow.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Puzzle;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Scenes;

public class WinDialogTests : PuzzleSceneTest
{
    public WinDialogTests()
    {
        GameHost.ResetShell();
        // Levels are counted from 0, so 519 is the last of 520. It and level 12 get boards of
        // their own, with the answers in the second argument and the extra words in the third.
        Levels[519] = Level("گرم", "گرم|مرگ", "رگ", 2);
        Levels[12] = Level("کتاب", "تاب|کتاب", "تک|باک", 2);
        WinDialogTemplates.Register();
        SceneManager.Register(SceneList.LevelMap, "LevelMap", MapScene.Build);
        // A short video lets a test run past its end within the two seconds it waits after the
        // tap.
        AdNetworks.Local.videoLength = 0.5f;
    }

    /// <summary>Puts the frontier at <paramref name="frontier"/> with every level up to it open.</summary>
    private static void Frontier(int frontier, bool nextOpen = false)
    {
        var g = GameDataController.instance!;
        // True means locked. A frontier of 12 leaves indexes 0 to 12 open and locks 13 and up.
        for (var i = 0; i < g.levelLock.Length; i++) g.levelLock[i] = i > frontier;
        // Opens one more level without moving the frontier, the state in which a win finds nothing
        // left to unlock. The bound matters for 519, which has no next level.
        if (nextOpen && frontier + 1 < g.levelLock.Length) g.levelLock[frontier + 1] = false;
        g.lastLevelCompletedNumber = frontier;
        // The unlocked level is kept in the preferences besides the record, and both must name the
        // same frontier, or a restart would find them in conflict.
        Prefs.unlockedLevel = frontier;
        g.Save();
    }

    /// <summary>Solves the open level and waits for the win dialog to come up.</summary>
    private WinDialog Win(int level)
    {
        Open(level);
        // Loops over a copy, because spelling an answer changes the board while the loop runs.
        foreach (var line in Board.lines.ToArray()) Spell(line.answer);
        host.RunSeconds(2.2f);
        return Assert.IsType<WinDialog>(DialogController.instance!.current);
    }

    /// <summary>
    /// A win at the frontier with the next level locked moves all three numbers, here from 12 to
    /// 13, and pays. A replay, or a next level that is already open, moves the current level alone,
    /// from 3 to 4, and pays nothing. Level 519 has no successor, so current and unlocked stay at
    /// 519 while the last completed number rises to 520, and the prize is paid.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, int, int, int, bool> Settling => new()
    {
        // case, level, frontier, next already open | current level, unlocked, last completed, coins flown, prize
        { "at the frontier", 12, 12, false, 13, 13, 13, 4, true },
        { "replaying behind it", 3, 10, false, 4, 10, 10, 0, false },
        { "the next lock already cleared", 3, 3, true, 4, 3, 3, 0, false },
        { "the last level, first time", 519, 519, false, 519, 519, 520, 3, true },
    };

    [Theory]
    [MemberData(nameof(Settling))]
    public void Winning_settles_the_level_before_any_animation(string name, int level, int frontier, bool nextOpen,
        int current, int unlocked, int completed, int coins, bool paid)
    {
        Frontier(frontier, nextOpen);
        var before = Coins;
        var win = Win(level);
        Assert.Equal(paid ? UnlockFollowUp.LevelPrize : UnlockFollowUp.ActivePrizePanel, win.followUp);

        // Saved at once: a new run reading the record sees the outcome before a single coin has flown.
        // The card shows its rows from the first frame, counting from zero.
        Assert.True(win.prize!.ActiveSelf && win.extraWords!.ActiveSelf && win.totalScore!.ActiveSelf, name);
        Assert.Equal("0", win.prizeText!.Text);
        // Starts a new run on the stored data while the dialog is still counting, so whatever this
        // run sees was saved before the animations.
        var saved = StartRun();
        Assert.Equal(completed, saved.lastLevelCompletedNumber);
        Assert.False(saved.levelLock[current]);
        Assert.Equal(unlocked, PrefStore.GetInt("unlocked_level"));
        Assert.Equal(current, GameState.currentLevel);
        Assert.Equal(level == 519, SceneStatus.isGameLoadFromLastLevel);

        host.RunSeconds(6f);
        Assert.True(win.rewardsDone);
        // The new run has replaced the controller, so the balance is read through the current
        // instance. The coins are credited there as they land, one coin sound for each.
        Assert.Equal(before + coins, GameDataController.instance!.coins);
        Assert.Equal(coins, Count(Sound.Others.coin));
    }

    [Fact]
    public void The_last_level_pays_once()
    {
        Frontier(519);
        Win(519);
        host.RunSeconds(6f);
        var after = Coins;
        var again = Win(519);
        // The first win left the last completed number at 520, so the second one finds the level
        // already settled and pays nothing, though the current level stays at 519 both times.
        Assert.Equal(UnlockFollowUp.ActivePrizePanel, again.followUp);
        Assert.Equal(519, GameState.currentLevel);
        host.RunSeconds(6f);
        Assert.Equal(after, Coins);
        Assert.Equal(520, GameDataController.instance!.lastLevelCompletedNumber);
    }

    [Fact]
    public void Prize_coins_fly_one_by_one_and_each_arrival_credits_one()
    {
        Frontier(12);
        var before = Coins;
        var win = Win(12);
        var shown = new List<string>();
        var balances = new List<int>();
        for (var i = 0; i < 150; i++)
        {
            host.Frame();
            // Notes the text when it changes, which gives the steps of the counter in order, while
            // the balance is taken in every frame.
            if (shown.Count == 0 || shown[^1] != win.prizeText!.Text) shown.Add(win.prizeText!.Text);
            balances.Add(Coins);
        }
        Assert.Equal(["0", "1", "2", "3", "4"], shown);
        // Coins arrive over several frames, never all at once, and end four up.
        Assert.Equal(before + 4, balances[^1]);
        // Five different balances, from the old one to four more, mean that no two coins were
        // credited in the same frame.
        Assert.Equal(5, balances.Distinct().Count());
        var mask = SceneManager.activeScene!.Find("MaskCoin")!;
        Assert.NotNull(mask);
    }

    [Fact]
    public void Extra_words_and_score_count_up_and_fill_the_stars()
    {
        Frontier(1);
        Open(1);
        // The extra word has to come first, since the level ends with its last line.
        Spell("تک");   // one extra word of two
        foreach (var line in Board.lines.ToArray()) Spell(line.answer);
        host.RunSeconds(2.2f);
        var win = Assert.IsType<WinDialog>(DialogController.instance!.current);
        var extra = new List<string>();
        // Stops as soon as the rewards are done; the limit of 300 frames keeps a stuck dialog from
        // hanging the test and lets the check below fail instead.
        for (var i = 0; i < 300 && !win.rewardsDone; i++)
        {
            host.Frame();
            var t = win.levelFindedExtraWordNumber!.Text;
            if (extra.Count == 0 || extra[^1] != t) extra.Add(t);
        }
        Assert.Equal(["0 / 2", "1 / 2"], extra);
        Assert.True(win.rewardsDone);
        Assert.Equal(((int)win.levelReachedScore).ToString(), win.totalScoreText!.Text);
        // The first star fills while the score climbs from 0 to 0.33 of the level's total.
        Assert.Equal(WinDialog.Ramp(0, 0.33f * win.levelTotalScore, win.levelReachedScore), win.star1!.fillAmount);
        Assert.True(win.playButton!.ActiveSelf);
    }

    /// <summary>
    /// With a total of 30 the first star is full at 9.9. A score of 10 is 0.1 into the second star,
    /// and 0.1 / 9.9 gives about 0.0101. A total of 0 must leave the stars empty and not divide by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 1f, 0.0101f, 0f)]
    [InlineData(0f, 30f, 0f, 0f, 0f)]
    [InlineData(30f, 30f, 1f, 1f, 1f)]
    [InlineData(5f, 0f, 0f, 0f, 0f)]   // a level that cannot score
    public void Stars_fill_in_thirds_of_the_level_total(float score, float total, float s1, float s2, float s3)
    {
        // SetStars needs no scene or host, just the three stars it fills.
        var d = new WinDialog { star1 = new StarFill(), star2 = new StarFill(), star3 = new StarFill() };
        d.SetStars(score, total);
        Assert.Equal(s1, d.star1.fillAmount, 3);
        Assert.Equal(s2, d.star2.fillAmount, 3);
        Assert.Equal(s3, d.star3.fillAmount, 3);
    }

    [Fact]
    public void The_music_ducks_while_the_win_plays_out_and_ramps_back_after_the_counts()
    {
        Frontier(3);
        Music.volume = 1f;
        var win = Win(3);
        Assert.Equal(0.1f, host.audio.musicVolume, 3);
        while (!win.rewardsDone) host.Frame();
        // The ramp begins when the counts end, so at this moment the volume has hardly left its
        // ducked value of 0.1.
        Assert.InRange(host.audio.musicVolume, 0.1f, 0.2f);
        host.RunSeconds(1f);
        Assert.InRange(host.audio.musicVolume, 0.2f, 0.99f);   // rising, not jumping
        host.RunSeconds(4f);
        Assert.Equal(1f, host.audio.musicVolume, 3);
    }

    [Fact]
    public void Leaving_the_win_dialog_before_the_ramp_ends_brings_the_music_back()
    {
        Frontier(3);
        Music.volume = 1f;
        Win(3);
        // Loads the map directly, without a click on the dialog, so the volume has to come back
        // when the dialog is torn down with its scene.
        host.Load(SceneList.LevelMap);
        Assert.Equal(1f, host.audio.musicVolume, 3);
    }

    [Fact]
    public void Play_goes_back_to_the_map_with_the_level_just_won()
    {
        Frontier(3);
        var win = Win(3);
        host.RunSeconds(6f);
        host.TapObject("PlayButton");
        Assert.True(SceneStatus.isGameLoadAfterWinLevel);
        // The map is told level numbers counted from 1: index 3 is reported as 4, and the
        // character ends on 5, the level just opened.
        Assert.Equal(4, SceneStatus.winLevelNum);
        host.RunSeconds(0.6f);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
        host.RunSeconds(3f);
        Assert.Equal(5, LevelsMap.instance!.characterLevel);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.levelInfo));
        _ = win;
    }

    [Fact]
    public void A_win_reported_to_the_map_is_not_overwritten_until_the_level_scene_clears_it()
    {
        Frontier(5);
        var win = Win(5);
        SceneStatus.isGameLoadAfterWinLevel = true;   // as if the level scene had not cleared the last one
        SceneStatus.winLevelNum = 2;
        // Called directly, so the check sees what the click does to a report that is still
        // pending: it leaves the 2 alone.
        win.NextClick();
        Assert.Equal(2, SceneStatus.winLevelNum);

        Open(3);   // the level scene clears the flags as it starts
        Assert.False(SceneStatus.isGameLoadAfterWinLevel);
    }

    [Fact]
    public void Without_video_allowance_the_video_button_stays_hidden_and_play_pulses()
    {
        CurrencyHandler.SetAllowedVideoRewardNum(0);
        Frontier(3);
        var win = Win(3);
        host.RunSeconds(6f);
        Assert.False(win.videoBtn!.ActiveSelf);
        // The pulse draws the eye to play when there is no video to offer. While the video button
        // shows, the animation is off.
        Assert.True(win.playButtnAnim!.enabled);
    }

    [Fact]
    public void The_video_pays_fifteen_from_its_own_allowance_and_the_banner_shows_while_open()
    {
        CurrencyHandler.SetAllowedVideoRewardNum(2);
        Frontier(3);
        var win = Win(3);
        host.RunSeconds(0.2f);
        Assert.True(AdNetworks.Local.isBannerShown);
        host.RunSeconds(6f);
        Assert.True(win.videoBtn!.ActiveSelf);
        Assert.False(win.playButtnAnim!.enabled);
        var coins = Coins;
        // The win video has its own allowance, apart from the counter in the player record. The
        // former must drop from 2 to 1 and the latter stay as it was.
        var levelVideos = GameDataController.instance!.allowedVideoRewardNum;
        host.TapObject("WinVideoButton");
        host.RunSeconds(2f);
        Assert.Equal(coins + RewardAdsWin.Prize, Coins);
        Assert.Equal(1, CurrencyHandler.GetAllowedVideoRewardNum());
        Assert.Equal(levelVideos, GameDataController.instance.allowedVideoRewardNum);
        Assert.False(win.videoBtn.ActiveSelf);
        Assert.True(win.playButtnAnim.enabled);

        DialogController.instance!.CloseCurrentDialog();   // the prize notice
        host.RunSeconds(0.5f);
        // The notice was stacked on top of the win dialog, so closing it brings back the same
        // object and not a new one.
        Assert.Same(win, DialogController.instance.current);
        Assert.True(AdNetworks.Local.isBannerShown);   // back with the win dialog
        win.NextClick();
        host.RunSeconds(0.5f);
        Assert.False(AdNetworks.Local.isBannerShown);
    }
}
