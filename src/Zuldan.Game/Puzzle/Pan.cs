using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// The letter wheel: lays the level's letters on a circle and keeps their order, which the player can
/// shuffle and which is remembered per level. Slot j sits at 90° + j × 360° / n, slot 0 at the top.
/// </summary>
public sealed class Pan : Component
{
    public static Pan? instance;

    public int numLetters;
    public string panWord = "";
    public GameLevel? gameLevel;
    public float RADIUS;
    public int minNumLetter = 3, maxNumLetter = 7;
    /// <summary>World position of each slot (world units), shared with the line drawer.</summary>
    public readonly List<Vector2> letterPositions = [];
    /// <summary>Position of each slot relative to the wheel's centre, in the wheel's local units.</summary>
    public readonly List<Vector2> letterLocalPositions = [];
    /// <summary>The letter objects, in the word's order.</summary>
    public readonly List<SceneObject> ImageLetters = [];
    public List<int> indexes = [];
    public int world, subWorld, level;
    public SceneObject? centerPoint;
    public TextPreview? textPreview;
    public int thisLevelNumLeters;
    public Burst? vortexFx;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        world = GameState.currentWorld;
        subWorld = GameState.currentSubWorld;
        level = GameState.currentLevel;
    }

    /// <summary>Wheel radius for a letter count: 110 up to 3 letters, 120 from 7, in between on a line.</summary>
    public static float RadiusFor(int n, int minLetters = 3, int maxLetters = 7) =>
        110f + 10f * Math.Clamp((n - minLetters) / (float)(maxLetters - minLetters), 0f, 1f);

    /// <summary>Local position of slot j of n on a circle of a radius.</summary>
    public static Vector2 SlotPosition(int j, int n, float radius)
    {
        var a = (90f + j * 360f / n) * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }

    public void Load(GameLevel levelRecord)
    {
        gameLevel = levelRecord;
        var word = levelRecord.word;
        numLetters = thisLevelNumLeters = word.Trim().Length;
        var n = numLetters;
        RADIUS = RadiusFor(n, minNumLetter, maxNumLetter);
        if (centerPoint != null) centerPoint.localScale = new Vector2(PuzzleLook.WheelScaleFor(RADIUS));

        letterLocalPositions.Clear();
        letterPositions.Clear();
        for (var j = 0; j < n; j++)
        {
            var local = SlotPosition(j, n, RADIUS);
            letterLocalPositions.Add(local);
            letterPositions.Add(centerPoint != null ? PuzzleSpace.ToWorld(centerPoint, local) : local);
        }
        if (LineDrawer.instance != null) LineDrawer.instance.letterPositions = letterPositions;

        for (var i = 0; i < n; i++)
        {
            var o = SceneTemplates.instance!.imageLetter.Instantiate(centerPoint);
            o.localScale = Vector2.One;
            o.localRotation = 0f;
            var label = o.GetComponentInChildren<Label>();
            if (label != null) label.Text = word[i].ToString().ToUpperInvariant();
            if (o.GetComponent<WheelLetter>() is { } wl) wl.wordIndex = i;
            ImageLetters.Add(o);
        }

        indexes = Prefs.GetPanWordIndexes(world, subWorld, level);
        // A stored order that repeats or skips a letter (a damaged file) would stack letters on one slot.
        if (!IsOrderOf(indexes, n))
        {
            indexes = CUtils.SeededPanOrder(n, level);
            Prefs.SetPanWordIndexes(world, subWorld, level, indexes);
        }
        GetPanWord();
        if (GameState.currentLevel != 0) GetShuffeWord();
        textPreview?.Warm([.. levelRecord.GetAnswerList(), .. levelRecord.GetValidWordList()]);

        for (var i = 0; i < ImageLetters.Count; i++) ImageLetters[i].localPosition = letterLocalPositions[SlotOf(i)];
    }

    /// <summary>Whether a wheel order holds each of 0 … n − 1 exactly once.</summary>
    public static bool IsOrderOf(IReadOnlyList<int> order, int n)
    {
        if (order.Count != n) return false;
        Span<bool> seen = n <= 256 ? stackalloc bool[n] : new bool[n];
        foreach (var i in order)
        {
            if (i < 0 || i >= n || seen[i]) return false;
            seen[i] = true;
        }
        return true;
    }

    /// <summary>The slot that shows letter i of the word.</summary>
    public int SlotOf(int letterIndex)
    {
        for (var k = 0; k < indexes.Count; k++)
            if (indexes[k] == letterIndex) return k;
        return 0;
    }

    public void GetPanWord()
    {
        var w = gameLevel?.word ?? "";
        Span<char> chars = stackalloc char[indexes.Count];
        for (var k = 0; k < indexes.Count; k++) chars[k] = indexes[k] < w.Length ? w[indexes[k]] : ' ';
        panWord = new string(chars);
        if (textPreview != null) textPreview.word = panWord.ToUpperInvariant();
    }

    public void GetShuffeWord()
    {
        // A single letter has no second order to move to.
        if (indexes.Count >= 2)
        {
            var before = indexes.ToArray();
            do CUtils.Shuffle(indexes);
            while (indexes.SequenceEqual(before));
        }
        GetPanWord();
    }

    /// <summary>The shuffle button: a fresh order, stored, with the letters gliding to their new slots.</summary>
    public void Shuffle()
    {
        if (gameLevel == null) return;
        GetShuffeWord();
        vortexFx?.Play();
        Prefs.SetPanWordIndexes(world, subWorld, level, indexes);
        for (var i = 0; i < ImageLetters.Count; i++)
        {
            var o = ImageLetters[i];
            Tween.MoveLocal(o, letterLocalPositions[SlotOf(i)], 0.3f).SetEase(Ease.InOutQuad);
            o.localRotation = 0f;
        }
        Sound.Play(Sound.Others.vortex);
    }
}

/// <summary>Conversions between the interface's reference pixels and world units.</summary>
public static class PuzzleSpace
{
    /// <summary>World position (units, y up) of a local point of an object, wherever its root lives.</summary>
    public static Vector2 ToWorld(SceneObject o, Vector2 local)
    {
        var rootPoint = o.TransformPoint(local);
        return o.Root.screenSpace ? Camera.ScreenToWorld(Camera.CanvasToScreen(rootPoint)) : rootPoint;
    }

    /// <summary>World position of an object's origin.</summary>
    public static Vector2 WorldOf(SceneObject o) => ToWorld(o, Vector2.Zero);
}
