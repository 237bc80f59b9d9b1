using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// The panel that greets a level a moment after it opens: the level number, its words and its extra
/// words. It then starts the level's tutorial and slips away.
/// </summary>
public sealed class PreLevelInfo : Component
{
    public const string HelpTitle = "راهنمای بازی";
    public const string HelpText = "انگشت را روی حرف‌های چرخ بکشید تا کلمه بسازید. هر کلمه‌ی درست یک ردیف جدول را پر می‌کند و کلمه‌های درست دیگر به چراغ جادو می‌روند. گیر کردید؟ دکمه‌ی لامپ یک حرف را نشان می‌دهد.";

    public Label? wordsNum, extraWordsNum, levelNumber;
    public StarShape? iconImage;
    public Color[] icons = [Color.Hex(0xFFC940), Color.Hex(0x2EC4B6), Color.Hex(0xE85D75)];
    public AnimationClip preload = new("Preload", 0.6f);
    public float stay = 2.2f;
    public DialogType helpDialog = DialogType.HowtoPlay;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;

    public void Show()
    {
        Owner.SetActive(true);
        if (iconImage != null) iconImage.color = icons[Random.Shared.Next(icons.Length)];
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        Owner.alpha = 0f;
        Owner.localScale = new Vector2(0.85f);
        Tween.Fade(Owner, 1f, preload.length * 0.6f);
        Tween.Scale(Owner, 1f, preload.length).SetEase(Ease.OutBack);
        yield return Wait.EndOfFrame;
        var extra = ExtraWord.instance;
        if (wordsNum != null) wordsNum.Text = (extra?.LevelWordsNumber() ?? 0) + " کلمه";
        if (extraWordsNum != null) extraWordsNum.Text = (extra?.levelExtraWordsNumber ?? 0) + " کلمه‌ی اضافه";
        if (levelNumber != null) levelNumber.Text = "مرحله " + (GameState.currentLevel + 1);
        yield return Wait.Seconds(0.92f * preload.length);
        var tutorial = TutorialController.instance;
        tutorial?.TutorialsManager(GameState.currentLevel);
        // A tip card that has just come up takes the stage: the panel does not stay under it. The hand on
        // the wheel leaves the board free, so the panel stays beside it.
        var tip = tutorial?.shown is { IsDestroyed: false } s && s.GetComponent<HandTutorialController>() == null;
        if (!tip) yield return Wait.Seconds(stay);
        Tween.Fade(Owner, 0f, 0.4f).OnComplete(() => Owner.SetActive(false));
    }

    /// <summary>The panel's help button: how a level is played.</summary>
    public void ShowHelpDialog()
    {
        Sound.Play(Sound.Others.Button);
        DialogController.instance?.ShowDialog(helpDialog, dialogShow);
    }
}
