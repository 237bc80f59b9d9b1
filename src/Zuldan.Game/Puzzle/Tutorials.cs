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
    public Color trail = new(46, 196, 182, 200);
    public Color hand = Color.Hex(0xFFD3AE);
    public Color handOutline = Color.Hex(0x6B3F24);
    /// <summary>The fingertip rests below and right of the letter's centre so the letter itself stays in sight.</summary>
    public Vector2 fingertipOffset = new(22f, 50f);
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
        var screen = Camera.CanvasToScreen(here) + fingertipOffset;
        // The hand: a palm below the fingertip and the pointing finger, outlined so it reads on the light wheel.
        var outline = handOutline.Faded(a);
        var skin = hand.Faded(a);
        drawer.FillCircle(screen + new Vector2(30, 70), 46f, outline);
        drawer.FillRoundedRect(new RectF(screen.X - 17, screen.Y - 10, 36, 76), 18f, outline);
        drawer.FillCircle(screen + new Vector2(30, 70), 40f, skin);
        drawer.FillRoundedRect(new RectF(screen.X - 11, screen.Y - 4, 24, 70), 12f, skin);
        drawer.StrokeCircle(screen - fingertipOffset, 68f, 6f, trail.Faded(a));
    }
}

/// <summary>The tutorial's instruction bar steps aside while the word preview shows, which sits just below it.</summary>
public sealed class HideWhileWordShows : Component
{
    protected override void LateUpdate()
    {
        var target = TextPreview.instance is { IsVisible: true } ? 0f : 1f;
        var step = Time.unscaledDeltaTime * 6f;
        Owner.alpha = Owner.alpha < target ? MathF.Min(Owner.alpha + step, target) : MathF.Max(Owner.alpha - step, target);
    }
}
