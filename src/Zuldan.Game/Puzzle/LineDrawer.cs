using System.Numerics;
using System.Runtime.InteropServices;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ui;
using InputState = Zuldan.Engine.Input.Input;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// Turns the pointer over the wheel into a sequence of selected slots and draws the line through them.
/// Letters are picked within 0.37 world units of their slot; moving back onto the second-to-last letter
/// takes the last one off. Releasing submits the word to the board.
/// </summary>
public sealed class LineDrawer : Component
{
    public static LineDrawer? instance;

    public List<Vector2> letterPositions = [];
    // Sized for the longest word a wheel holds from the start: a longer word than any before would
    // otherwise grow them in the middle of a level.
    private const int MaxCorners = 24;
    public readonly List<int> currentIndexes = new(MaxCorners);
    /// <summary>Corners of the drawn line, world units.</summary>
    public readonly List<Vector2> points = new(MaxCorners);
    /// <summary>The smoothed line, world units.</summary>
    public readonly List<Vector2> positions = new(MaxCorners * SamplesPerCorner);
    public TextPreview? textPreview;
    public Vector2 mousePoint;
    public bool isDragging;
    public float RADIUS = 0.37f;
    public bool onPointerUp;
    public float pointerUp;
    /// <summary>Line width in reference pixels.</summary>
    public float lineWidth = 24f;

    /// <summary>A press that landed on a button (or the board's lines) is not a drag of the wheel.</summary>
    private bool pressIgnored;
    /// <summary>The selection being built from the keyboard rather than the pointer.</summary>
    private bool typing;

    private const int SamplesPerCorner = 8;

    protected override void Start()
    {
        instance = this;
        onPointerUp = false;
        if (textPreview != null) textPreview.prewTxt = "";
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsSelecting => isDragging || typing;

    protected override void Update()
    {
        if (onPointerUp)
        {
            pointerUp = MathF.Max(0f, pointerUp - 0.05f);
            if (pointerUp <= 0f)
            {
                onPointerUp = false;
                positions.Clear();
            }
        }

        if (DialogController.instance?.IsDialogShowing() == true) return;

        if (InputState.pointerDown)
        {
            pressIgnored = Runtime.pointerOverTarget;
            if (!pressIgnored)
            {
                if (typing) EndTyping();
                BeginSelection();
            }
        }

        if (pressIgnored)
        {
            if (InputState.pointerUp) pressIgnored = false;
            return;
        }

        if (InputState.pointerHeld)
        {
            onPointerUp = false;
            isDragging = true;
            textPreview?.SetActive(true);
            mousePoint = Camera.ScreenToWorld(InputState.pointerPosition);
            var c = NearestSlot(letterPositions, mousePoint);
            if (c >= 0 && Vector2.Distance(letterPositions[c], mousePoint) < RADIUS) Pick(c);
            RebuildCorners(withPointer: true);
            Smooth();
        }
        else if (InputState.pointerUp && isDragging)
        {
            Submit();
        }
    }

    /// <summary>Nearest slot to a point; ties go to the lower slot number. −1 when there are no slots.</summary>
    public static int NearestSlot(IReadOnlyList<Vector2> slots, Vector2 point)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < slots.Count; i++)
        {
            var d = Vector2.Distance(slots[i], point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The selection rule shared by the pointer and the keyboard.</summary>
    public void Pick(int slot)
    {
        if (currentIndexes.Count > 1 && currentIndexes[^2] == slot)
        {
            currentIndexes.RemoveAt(currentIndexes.Count - 1);
            textPreview?.SetIndexes(currentIndexes);
        }
        else if (!currentIndexes.Contains(slot))
        {
            currentIndexes.Add(slot);
            textPreview?.SetIndexes(currentIndexes);
        }
    }

    private void BeginSelection()
    {
        if (textPreview != null)
        {
            textPreview.prewTxt = "";
            textPreview.FadeIn();
        }
        onPointerUp = false;
        positions.Clear();
    }

    private void Submit()
    {
        onPointerUp = true;
        isDragging = false;
        typing = false;
        pointerUp = 1f;
        currentIndexes.Clear();
        WordRegion.instance?.CheckAnswer(textPreview?.prewTxt ?? "");
    }

    private void RebuildCorners(bool withPointer)
    {
        points.Clear();
        for (var i = 0; i < currentIndexes.Count; i++) points.Add(letterPositions[currentIndexes[i]]);
        if (!withPointer) return;
        if (currentIndexes.Count == 1 || (points.Count >= 1 && Vector2.Distance(points[^1], mousePoint) >= RADIUS)) points.Add(mousePoint);
    }

    private void Smooth()
    {
        positions.Clear();
        if (points.Count < 2) return;
        var span = CollectionsMarshal.AsSpan(points);
        var samples = points.Count * SamplesPerCorner;
        for (var s = 0; s < samples; s++) positions.Add(Mathf.CatmullRomPath(span, s / (float)(samples - 1)));
    }

    // ---- the keyboard: typed letters pick slots the same way the pointer does ----

    /// <summary>Selects the first free slot showing the letter; false when no slot matches.</summary>
    public bool TypeLetter(char letter)
    {
        if (DialogController.instance?.IsDialogShowing() == true || isDragging) return false;
        var word = Pan.instance?.panWord ?? "";
        var wanted = KeyboardLetters.Normalize(letter);
        var slot = -1;
        for (var k = 0; k < word.Length && k < letterPositions.Count; k++)
        {
            if (KeyboardLetters.Normalize(word[k]) != wanted) continue;
            if (currentIndexes.Contains(k)) continue;
            slot = k;
            break;
        }
        if (slot < 0) return false;
        if (!typing)
        {
            typing = true;
            BeginSelection();
            currentIndexes.Clear();
        }
        currentIndexes.Add(slot);
        textPreview?.SetIndexes(currentIndexes);
        textPreview?.SetActive(true);
        RebuildCorners(withPointer: false);
        Smooth();
        return true;
    }

    /// <summary>Takes the last typed letter off.</summary>
    public void RemoveLast()
    {
        if (!typing || currentIndexes.Count == 0) return;
        currentIndexes.RemoveAt(currentIndexes.Count - 1);
        textPreview?.SetIndexes(currentIndexes);
        textPreview?.SetActive(true);
        RebuildCorners(withPointer: false);
        Smooth();
        if (currentIndexes.Count == 0) EndTyping();
    }

    /// <summary>Submits the typed word, as a release does.</summary>
    public void SubmitTyped()
    {
        if (!typing || DialogController.instance?.IsDialogShowing() == true) return;
        Submit();
    }

    private void EndTyping()
    {
        typing = false;
        currentIndexes.Clear();
        positions.Clear();
        textPreview?.SetActive(false);
    }

    public override void Draw(IDrawer drawer)
    {
        if (positions.Count < 2) return;
        var color = (textPreview?.lineMaterial ?? PuzzleLook.LineDefault).Faded(Owner.WorldAlpha);
        var w = lineWidth;
        var prev = Camera.WorldToScreen(positions[0]);
        drawer.FillCircle(prev, w / 2f, color);
        for (var i = 1; i < positions.Count; i++)
        {
            var p = Camera.WorldToScreen(positions[i]);
            drawer.Line(prev, p, w, color);
            drawer.FillCircle(p, w / 2f, color);
            prev = p;
        }
    }
}
