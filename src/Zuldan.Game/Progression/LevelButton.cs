using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>How a level-select button looks: solved behind the frontier, the frontier itself, or still locked.</summary>
public enum LevelButtonBackground { Solved, Current, Locked }

/// <summary>
/// One button of the level-select grid. Its level is its place among its siblings; it shows the level number
/// and a small wheel of the level's letters in the order the puzzle wheel keeps for that level, and opens the
/// level when pressed (locked levels shake instead).
/// </summary>
public sealed class LevelButton : Component
{
    /// <summary>The last button brought to life.</summary>
    public static LevelButton? instance;

    public const float WheelRadius = 40f;
    public const float Width = 226f, Height = 262f;

    public int world, subWorld, level;
    /// <summary>The number the player sees (level + 1), in logical order.</summary>
    public string levelText = "";
    /// <summary>The small wheel's centre, relative to the button.</summary>
    public Vector2 centerPoint = new(0, -34);
    public LevelButtonBackground background = LevelButtonBackground.Locked;
    public readonly LevelButtonBackground solvedSprite = LevelButtonBackground.Solved;
    public readonly LevelButtonBackground currentSprite = LevelButtonBackground.Current;
    public readonly LevelButtonBackground lockedSprite = LevelButtonBackground.Locked;

    /// <summary>Where each letter of the word sits, relative to <see cref="centerPoint"/> (y up).</summary>
    public readonly List<Vector2> letterPositions = [];
    /// <summary>The letters of the word, in the word's order, as drawn.</summary>
    public readonly List<string> letterTexts = [];
    /// <summary>Each letter's tilt in whole degrees (−15 … 14).</summary>
    public readonly List<int> letterRotations = [];
    /// <summary>The wheel order: entry k is the letter shown in slot k.</summary>
    public List<int> indexes = [];
    public float fontSize;
    public GameLevel? gameLevel;

    public int unlockedWorld, unlockedSubWorld, unlockedLevel;
    public Button? button;
    /// <summary>Whether a press may open the level right now (the grid says no while it is being dragged).</summary>
    public Func<bool>? canClick;

    private string numberVisual = "";
    private bool ready;

    public bool IsReady => ready;

    protected override void Awake()
    {
        instance = this;
        button = Owner.GetComponent<Button>();
        if (button == null) button = Owner.AddComponent(new Button());
        button.clickSound = null;   // the click plays it itself
        button.onClick = OnPressed;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        world = GameState.currentWorld;
        subWorld = GameState.currentSubWorld;
        level = Math.Max(0, Owner.SiblingIndex);
        levelText = (level + 1).ToString(CultureInfo.InvariantCulture);
        numberVisual = TextShaping.Fix(levelText, true);

        gameLevel = Tamsora.Utils.Load(world, subWorld, level);
        if (gameLevel != null) BuildWheel(gameLevel.word ?? "");

        unlockedWorld = Prefs.unlockedWorld;
        unlockedSubWorld = Prefs.unlockedSubWorld;
        unlockedLevel = Prefs.unlockedLevel;
        background = BackgroundFor(world, subWorld, level, unlockedWorld, unlockedSubWorld, unlockedLevel);
        // Locked cards still take a tap, to shake and say no rather than ignore the player.
        if (button != null) button.interactable = true;
        stars = background == LevelButtonBackground.Solved
            ? MapLevel.ShownStars(level + 1, MapLevel.LoadLevelStarsCount(level + 1), GameDataController.instance?.lastLevelCompletedNumber ?? 0)
            : 0;
        ready = true;
    }

    /// <summary>Solved behind the unlocked address, current at it, locked beyond it.</summary>
    public static LevelButtonBackground BackgroundFor(int world, int subWorld, int level, int unlockedWorld, int unlockedSubWorld, int unlockedLevel)
    {
        if (world < unlockedWorld || (world == unlockedWorld && (subWorld < unlockedSubWorld || (subWorld == unlockedSubWorld && level < unlockedLevel))))
            return LevelButtonBackground.Solved;
        if (world == unlockedWorld && subWorld == unlockedSubWorld && level == unlockedLevel) return LevelButtonBackground.Current;
        return LevelButtonBackground.Locked;
    }

    private void BuildWheel(string rawWord)
    {
        var word = rawWord.Trim();
        var n = word.Length;
        letterPositions.Clear();
        letterTexts.Clear();
        letterRotations.Clear();
        fontSize = ConfigController.Config.fontSizeInDiskSelectLevel;
        if (n == 0) return;

        indexes = Prefs.GetPanWordIndexes(world, subWorld, level);
        // The same rule and the same seed as the puzzle wheel, so both show the letters in one order.
        if (!Pan.IsOrderOf(indexes, n))
        {
            indexes = CUtils.SeededPanOrder(n, level);
            Prefs.SetPanWordIndexes(world, subWorld, level, indexes);
        }
        for (var i = 0; i < n; i++)
        {
            letterTexts.Add(TextShaping.Fix(word[i].ToString().ToUpperInvariant(), true));
            letterPositions.Add(Pan.SlotPosition(indexes.IndexOf(i), n, WheelRadius));
            letterRotations.Add(Random.Shared.Next(-15, 15));
        }
    }

    /// <summary>Stars earned on this level, shown under a solved card.</summary>
    public int stars;
    /// <summary>When a tap on the locked card started its shake (real time), or below zero.</summary>
    public float shakeStart = -1f;
    public const float ShakeSeconds = 0.4f;

    private void OnPressed()
    {
        if (canClick != null && !canClick()) return;
        if (background == LevelButtonBackground.Locked)
        {
            shakeStart = Engine.Timing.Time.realtimeSinceStartup;
            Sound.Play(Sound.Others.unComplete);
            return;
        }
        OnButtonClick();
    }

    private float ShakeOffset()
    {
        if (shakeStart < 0f) return 0f;
        var t = Engine.Timing.Time.realtimeSinceStartup - shakeStart;
        if (t >= ShakeSeconds) { shakeStart = -1f; return 0f; }
        return MathF.Sin(t * 50f) * 12f * (1f - t / ShakeSeconds);
    }

    /// <summary>Opens the level at once.</summary>
    public void OnButtonClick()
    {
        GameState.currentLevel = level;
        CUtils.LoadScene(Scenes.SceneList.Main, false);
        Sound.Play(Sound.Others.Button);
        Music.Play(Random.Shared.Next(3) switch { 0 => Music.Type.Main_0, 1 => Music.Type.Main_1, _ => Music.Type.Main_2 });
    }

    // ---- drawing ----

    private static readonly Color SolvedFace = Theme.Gold, SolvedEdge = Theme.GoldDark;
    private static readonly Color CurrentFace = Theme.Turquoise, CurrentEdge = Theme.TurquoiseDark;
    private static readonly Color LockedFace = Color.Hex(0xB9B2C4), LockedEdge = Color.Hex(0x77708A);
    private static readonly Color LockedInk = Color.Hex(0x5E5770);

    public override void Draw(IDrawer d)
    {
        if (!ready) return;
        var o = Owner;
        var s = o.ScreenScale.Y;
        var a = o.WorldAlpha;
        var c = o.ScreenPosition + new Vector2(ShakeOffset() * s, 0f);
        var (face, edge) = background switch
        {
            LevelButtonBackground.Solved => (SolvedFace, SolvedEdge),
            LevelButtonBackground.Current => (CurrentFace, CurrentEdge),
            _ => (LockedFace, LockedEdge),
        };
        var ink = background == LevelButtonBackground.Locked ? LockedInk : Color.White;
        var w = Width * s;
        var h = Height * s;
        var r = 44f * s;

        d.FillRoundedRect(RectF.FromCenter(c + new Vector2(0, 12f * s), w, h), r, Theme.Shadow.Faded(a));
        d.FillRoundedRect(RectF.FromCenter(c + new Vector2(0, 6f * s), w, h), r, edge.Faded(a));
        d.FillRoundedRect(RectF.FromCenter(c, w, h), r, face.Faded(a));
        d.FillRoundedRect(RectF.FromCenter(c - new Vector2(0, h * 0.5f - 16f * s), w - 60f * s, 10f * s), 5f * s, Color.White.WithAlpha(0.3f).Faded(a));
        if (background == LevelButtonBackground.Current)
            d.StrokeRoundedRect(RectF.FromCenter(c, w + 10f * s, h + 10f * s), r + 5f * s, 6f * s, Color.White.WithAlpha(0.85f).Faded(a));

        // The number on the top of the card.
        d.Text(numberVisual, c + new Vector2(0, -h * 0.5f + 50f * s), (levelText.Length >= 3 ? 50f : 56f) * s, ink.Faded(a));

        // The small wheel: a disk with the letters around its rim.
        var wheel = c + new Vector2(centerPoint.X * s, -centerPoint.Y * s);
        d.FillCircle(wheel, (WheelRadius + 30f) * s, Color.Hex(0x000000, background == LevelButtonBackground.Locked ? (byte)25 : (byte)40).Faded(a));
        var letterInk = background == LevelButtonBackground.Locked ? LockedInk : Color.White;
        for (var i = 0; i < letterTexts.Count; i++)
        {
            var p = letterPositions[i];
            d.RotatedText(letterTexts[i], wheel + new Vector2(p.X * s, -p.Y * s), fontSize * s, letterInk.Faded(a), letterRotations[i]);
        }

        if (background == LevelButtonBackground.Solved)
        {
            // The stars earned, on a dark strip across the card's lower edge.
            var sy = c.Y + h * 0.5f - 4f * s;
            d.FillRoundedRect(RectF.FromCenter(new Vector2(c.X, sy), 150f * s, 46f * s), 23f * s, Color.Hex(0x000000, 110).Faded(a));
            for (var k = 0; k < 3; k++)
            {
                // Right to left, as the player reads: the first star is the rightmost.
                var sx = c.X + (1 - k) * 44f * s;
                LandArt.StarShape(d, new Vector2(sx, sy - (k == 1 ? 3f * s : 0f)), 19f * s, 0.45f,
                    (k < stars ? Theme.Gold : Color.Hex(0x4A3F66, 200)).Faded(a));
            }
        }
        if (background == LevelButtonBackground.Locked)
        {
            // A padlock on the lower corner.
            var lc = c + new Vector2(w * 0.5f - 34f * s, h * 0.5f - 34f * s);
            d.FillCircle(lc, 26f * s, LockedEdge.Faded(a));
            d.StrokeCircle(lc - new Vector2(0, 7f * s), 8f * s, 4f * s, Color.Hex(0xEDEAF2).Faded(a));
            d.FillRoundedRect(RectF.FromCenter(lc + new Vector2(0, 4f * s), 22f * s, 16f * s), 4f * s, Color.Hex(0xEDEAF2).Faded(a));
        }
    }
}
