using System.Collections;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Puzzle;

/// <summary>Shows the tutorial overlay of the first levels: levels 0, 1, 5 and 10 each have one.</summary>
public sealed class TutorialController : Component
{
    public static TutorialController? instance;
    /// <summary>Five overlays, for levels 0, 1, 5, 10 and 5000.</summary>
    public Template?[] tutorialsObjs = new Template?[5];
    /// <summary>Where overlays are placed (a layer above the board and wheel).</summary>
    public SceneObject? layer;
    public SceneObject? shown;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The overlay index for a 0-based level number, or −1 when the level has none.</summary>
    public static int OverlayFor(int levelNumber) => levelNumber switch
    {
        0 => 0,
        1 => 1,
        5 => 2,
        10 => 3,
        5000 => 4,
        _ => -1,
    };

    public void TutorialsManager(int levelNumber)
    {
        var index = OverlayFor(levelNumber);
        if (index < 0 || index >= tutorialsObjs.Length || tutorialsObjs[index] is not { } template) return;
        shown = template.Instantiate(layer ?? Owner);
    }
}

/// <summary>On the first level's overlay: lets the hand show the drag for a while, then removes the overlay.</summary>
public sealed class HandTutorialController : Component
{
    public SceneObject? mainTutorial;
    public AnimationClip? handAnim;
    public SceneObject? bg, buttonsHolder;

    protected override void Start()
    {
        bg?.SetActive(false);
        buttonsHolder?.SetActive(false);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        var length = handAnim?.length ?? 2f;
        yield return Wait.RealSeconds(2f * length + 0.37f * length);
        yield return null;
        if (mainTutorial != null) SceneManager.Destroy(mainTutorial);
    }
}

/// <summary>
/// A hand that drags across the wheel through the letters of the level's first answer, in the order the
/// wheel shows them, with a trail behind it; the loop lasts one clip length.
/// </summary>
public sealed class HandDrag : Component
{
    public float loopLength = 2.4f;
    public Color trail = new(255, 255, 255, 150);
    public Color hand = Color.Hex(0xFFE2C4);
    public readonly List<Vector2> path = [];
    private float t;

    protected override void Start() => BuildPath();

    /// <summary>The canvas points of the slots that spell the first answer.</summary>
    public void BuildPath()
    {
        path.Clear();
        var pan = Pan.instance;
        var board = WordRegion.instance;
        if (pan?.centerPoint == null || board == null || board.lines.Count == 0) return;
        var answer = board.lines[0].answer;
        Span<bool> used = stackalloc bool[pan.panWord.Length];
        foreach (var ch in answer)
        {
            for (var k = 0; k < pan.panWord.Length; k++)
            {
                if (used[k] || pan.panWord[k] != ch) continue;
                used[k] = true;
                path.Add(pan.centerPoint.TransformPoint(pan.letterLocalPositions[k]));
                break;
            }
        }
    }

    /// <summary>Slot numbers the hand passes, in order (for checks and for the drag a player repeats).</summary>
    public static List<int> SlotsFor(string answer, string panWord)
    {
        var slots = new List<int>();
        var used = new bool[panWord.Length];
        foreach (var ch in answer)
            for (var k = 0; k < panWord.Length; k++)
            {
                if (used[k] || panWord[k] != ch) continue;
                used[k] = true;
                slots.Add(k);
                break;
            }
        return slots;
    }

    protected override void Update() => t = (t + Time.unscaledDeltaTime) % loopLength;

    public override void Draw(IDrawer drawer)
    {
        if (path.Count < 2) return;
        // Rest a moment on the first letter, drag through the rest, rest at the end.
        var k = Math.Clamp((t / loopLength - 0.15f) / 0.7f, 0f, 1f);
        var segments = path.Count - 1;
        var pos = k * segments;
        var i = Math.Min((int)pos, segments - 1);
        var local = pos - i;
        var a = Owner.WorldAlpha;
        for (var s = 0; s < i; s++)
            drawer.Line(Camera.CanvasToScreen(path[s]), Camera.CanvasToScreen(path[s + 1]), 20f, trail.Faded(a));
        var here = Vector2.Lerp(path[i], path[i + 1], local);
        drawer.Line(Camera.CanvasToScreen(path[i]), Camera.CanvasToScreen(here), 20f, trail.Faded(a));
        var screen = Camera.CanvasToScreen(here);
        // The hand: a palm below the fingertip and the pointing finger.
        drawer.FillCircle(screen + new Vector2(26, 58), 40f, hand.Faded(a));
        drawer.FillRoundedRect(new RectF(screen.X - 11, screen.Y - 4, 24, 60), 12f, hand.Faded(a));
        drawer.StrokeCircle(screen, 18f, 5f, Color.White.Faded(a));
    }
}

/// <summary>
/// The panel that greets a level a moment after it opens: the level number, its words and its extra
/// words. It then starts the level's tutorial and slips away.
/// </summary>
public sealed class PrePlayPanel : Component
{
    public Label? wordsNum, extraWordsNum, levelNumber;
    public StarShape? iconImage;
    public Color[] icons = [Color.Hex(0xFFC940), Color.Hex(0x2EC4B6), Color.Hex(0xE85D75)];
    public AnimationClip preload = new("Preload", 0.6f);
    public float stay = 2.2f;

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
        TutorialController.instance?.TutorialsManager(GameState.currentLevel);
        yield return Wait.Seconds(stay);
        Tween.Fade(Owner, 0f, 0.4f).OnComplete(() => Owner.SetActive(false));
    }
}
