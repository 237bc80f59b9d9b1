using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

/// <summary>The claim dialog of the bonus bar: claim when full, each claim raising the next goal (up to four steps).</summary>
public sealed class ExtraWordDialog : Dialog
{
    public SceneObject? claimTr, prizeCoinTr;
    public ExtraProgress? extraProgress;
    public Button? claimButton;
    public Label? progressText;
    public DialogType levelExtraWord = DialogType.levelExtraWord;
    public DialogShow dialogShow = DialogShow.STACK;

    public const int MaxStep = 4;

    protected override void Start()
    {
        base.Start();
        if (extraProgress != null)
        {
            extraProgress.target = PlayerStateAccess.ExtraWordGoal;
            extraProgress.current = PlayerStateAccess.ExtraWordProgress;
            extraProgress.UpdateUI();
        }
        UpdateUI();
    }

    private float Current => extraProgress?.current ?? PlayerStateAccess.ExtraWordProgress;
    private float Target => extraProgress?.target ?? PlayerStateAccess.ExtraWordGoal;

    public void UpdateUI()
    {
        claimButton?.Owner.SetActive(Current >= Target);
        if (progressText != null) progressText.Text = (int)Current + " / " + (int)Target;
    }

    public void Claim()
    {
        if (extraProgress == null || extraProgress.current < extraProgress.target) return;
        using var batch = GameDataController.Batch();
        Sound.Play(Sound.Others.Button);
        var prize = PlayerStateAccess.ExtraWordGoal;
        extraProgress.current -= extraProgress.target;
        extraProgress.UpdateUI();
        PlayerStateAccess.ExtraWordProgress = (int)extraProgress.current;

        if (SceneTemplates.instance?.prizeBag is { } bag && prizeCoinTr != null)
            bag.Instantiate(prizeCoinTr).GetComponent<PrizeBag>()?.Show(prize);
        // The lowered bar, the next goal and the coins reach the disk in one save (the coins' save).
        if (CurrencyHandler.GetExtraWordStep() + 1 <= MaxStep)
        {
            CurrencyHandler.SetExtraWordStep(CurrencyHandler.GetExtraWordStep() + 1);
            extraProgress.target = PlayerStateAccess.ExtraWordGoal;
            extraProgress.current = PlayerStateAccess.ExtraWordProgress;
        }
        PlayerStateAccess.EarnCoins(prize);
        UpdateUI();
        ExtraWord.instance?.UpdateUI();
        PlayerStateAccess.SaveGameData();
        Sound.Play(Sound.Others.prizeCoin);
    }

    public void LevelFindedExtraWord()
    {
        DialogController.instance?.ShowDialog(levelExtraWord, dialogShow);
        Sound.Play(Sound.Others.Button);
    }
}

/// <summary>The extra words found in this level, in finding order.</summary>
public sealed class LevelExtraWordDialog : Dialog
{
    public const string y = "ی", y_temp = "ي";
    public Label? extraWords;
    public int world, subWorld, level;
    public string extraWordsList = "";
    public const string NoneFoundText = "هنوز کلمه‌ی اضافه‌ای در این مرحله پیدا نکرده‌اید.";

    protected override void Start()
    {
        base.Start();
        extraWordsList = " ";
        world = GameState.currentWorld;
        subWorld = GameState.currentSubWorld;
        level = GameState.currentLevel;
        var answers = ExtraWord.instance?.gameLevel is { } gl ? CUtils.BuildListFromString<string>(gl.answers, '|') : [];
        foreach (var w in Prefs.GetLevelFindedExtraWords(world, subWorld, level))
            if (!answers.Contains(w)) extraWordsList += w + "  ";
        if (extraWords != null) extraWords.Text = extraWordsList.Trim().Length == 0 ? NoneFoundText : extraWordsList;
    }

    public void CloseClick()
    {
        Sound.Play(Sound.Others.Button);
        Close();
    }
}

/// <summary>On the meaning dialog: when it goes away, every cell of the board returns to its normal look.</summary>
public sealed class MeaningWord : Component
{
    protected override void OnDisable()
    {
        if (WordRegion.instance == null) return;
        foreach (var line in WordRegion.instance.lines)
            foreach (var cell in line.cells) cell.WordChangeCellToDefult();
    }
}

/// <summary>The pause menu: continue, back to the map, and the sound and music switches.</summary>
public sealed class PauseDialog : Dialog
{
    public Label? soundLabel, musicLabel;

    protected override void Start()
    {
        base.Start();
        Rewards.StarSlideController.instance?.UpdateStars();
        Refresh();
    }

    public void Continue() => Close();

    public void BackToMap()
    {
        SceneStatus.isGameLoadAfterPause = true;
        SceneStatus.curLevelNum = GameState.currentLevel + 1;
        Close();
        PuzzleNavigation.BackToMap();
    }

    public void ToggleSound()
    {
        AudioSettings.soundOn = !AudioSettings.soundOn;
        Refresh();
        Sound.Play(Sound.Others.Button);
    }

    public void ToggleMusic()
    {
        AudioSettings.musicOn = !AudioSettings.musicOn;
        Refresh();
    }

    private void Refresh()
    {
        if (soundLabel != null) soundLabel.Text = AudioSettings.soundOn ? "صدا: روشن" : "صدا: خاموش";
        if (musicLabel != null) musicLabel.Text = AudioSettings.musicOn ? "موسیقی: روشن" : "موسیقی: خاموش";
    }
}

/// <summary>
/// A plain end-of-level dialog used until the full win dialog is registered: moves on to the next level
/// (opening it when this one was the frontier) and reloads the puzzle.
/// </summary>
public sealed class LevelDoneDialog : Dialog
{
    protected override void Start()
    {
        base.Start();
        // The level's outcome is settled as the dialog opens, so leaving now loses nothing.
        if (GameDataController.instance != null && LevelProgression.CheckUnlock().wasLastLevelOfGame) SceneStatus.isGameLoadFromLastLevel = true;
    }

    public void Next()
    {
        Close();
        CUtils.LoadScene(Scenes.MainScene.BuildIndex, true);
    }
}

/// <summary>The bag that pops over the claim dialog with the coins just won.</summary>
public sealed class PrizeBag : Component
{
    public Label? coinMount;
    public float animLength = 0.9f;

    public void Show(int amount)
    {
        if (coinMount != null) coinMount.Text = "+" + amount;
        Owner.localScale = new Vector2(0.3f);
        Tween.Scale(Owner, 1f, animLength * 0.5f).SetEase(Ease.OutBack);
        Tween.MoveLocal(Owner, Owner.localPosition + new Vector2(0, 80), animLength * 2f).SetEase(Ease.OutQuad);
        Tween.Fade(Owner, 0f, animLength).SetDelay(animLength);
        Invoke(() => SceneManager.Destroy(Owner), animLength * 2f);
    }
}

/// <summary>Where the puzzle scene goes when the player leaves it.</summary>
public static class PuzzleNavigation
{
    public const int MapScene = 1;

    /// <summary>Back to the level map, or to the home screen while the map is not part of the game.</summary>
    public static void BackToMap() => CUtils.LoadScene(SceneManager.IsRegistered(MapScene) ? MapScene : 0, true);
}
