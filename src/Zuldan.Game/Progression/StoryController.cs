using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// A story scene: plays its animation with a progress line, shows the back button for a moment when
/// the screen is touched, and the play button (back to the map) once the story has been told.
/// </summary>
public sealed class StoryController : Component
{
    public SceneObject? backBtn, playBtn;
    public StoryView? storyAnim;
    public float time;
    public float hideButtonTime = 2f;
    public StoryTimeLine? timeLineImg;
    public DialogType dialogType = DialogType.quitStory;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;
    /// <summary>The scene's back key; once the story is told it leaves like the play button.</summary>
    public EscapeController? escape;

    public float length => storyAnim?.length ?? 0f;

    protected override void Start()
    {
        playBtn?.SetActive(false);
        backBtn?.SetActive(false);
        if (timeLineImg != null) timeLineImg.fillAmount = 0f;
        time = 0f;
        StartCoroutine(AfterFirstFrame());
    }

    private IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        Invoke(ShowPlayButton, length);
    }

    protected override void Update()
    {
        if (Input.pointerHeld && backBtn is { ActiveSelf: false } && playBtn is { ActiveSelf: false })
        {
            backBtn.SetActive(true);
            Invoke(HideBackButton, hideButtonTime);
        }
        time += Time.deltaTime;
        if (timeLineImg != null) timeLineImg.fillAmount = length <= 0f ? 1f : Math.Clamp(time / length, 0f, 1f);
    }

    private void HideBackButton() => backBtn?.SetActive(false);

    public void ShowPlayButton()
    {
        playBtn?.SetActive(true);
        backBtn?.SetActive(false);
        // The story is over: nothing is left unfinished to ask about.
        if (escape != null) escape.onBack = PlayButton;
    }

    public void PlayButton()
    {
        Sound.Play(Sound.Others.Button);
        CUtils.LoadScene(1, true);
    }

    public void BackButton()
    {
        Sound.Play(Sound.Others.Button);
        DialogController.instance?.ShowDialog(dialogType, dialogShow);
    }
}

/// <summary>The quit-story question: back to the map, or stay with the story.</summary>
public sealed class PromoteQuitStoryDialog : Dialog
{
    public const string Question = "داستان هنوز تمام نشده است. به نقشه برمی‌گردید؟";

    public void ReturnToMap()
    {
        Sound.Play(Sound.Others.Button);
        CUtils.LoadScene(1, true);
        Close();
    }

    public void ClosePanel() => Close();

    public static Template Template() => new("QuitStory", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<PromoteQuitStoryDialog>("QuitStoryDialog", "نیمه‌کاره؟", 620f);
        dialog.message = DialogLayouts.Message(card, Question);
        UiFactory.Button(card, "ReturnButton", "بله، به نقشه", new Vector2(-200, -200), new Vector2(340, 130), Theme.Rose, Theme.RoseDark, dialog.ReturnToMap).clickSound = null;
        UiFactory.Button(card, "StayButton", "ادامه‌ی داستان", new Vector2(200, -200), new Vector2(340, 130), Theme.Leaf, Theme.LeafDark, dialog.ClosePanel);
        return root;
    });
}

/// <summary>A horizontal bar filled from the right (reading direction) up to <see cref="fillAmount"/>.</summary>
public sealed class StoryTimeLine : Component
{
    public float fillAmount;
    public Color back = new(255, 255, 255, 60), fill = Theme.Gold;

    public override void Draw(IDrawer d)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        d.FillRoundedRect(r, r.height / 2f, back.Faded(a));
        var w = r.width * Math.Clamp(fillAmount, 0f, 1f);
        if (w >= 1f) d.FillRoundedRect(new RectF(r.Right - w, r.y, w, r.height), r.height / 2f, fill.Faded(a));
    }
}
