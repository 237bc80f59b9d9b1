using Zuldan.Engine.Core;

namespace Zuldan.Game.Puzzle;

/// <summary>Colours and sizes of the puzzle scene, kept together so the board, wheel and preview match.</summary>
public static class PuzzleLook
{
    public static readonly Color CellHidden = new(255, 246, 227, 70);
    public static readonly Color CellHiddenEdge = new(255, 246, 227, 120);
    public static readonly Color CellShown = Color.Hex(0xFFF3DA);
    public static readonly Color CellShownEdge = Color.Hex(0xE9C98F);
    public static readonly Color CellHighlight = Color.Hex(0xFFC940);
    public static readonly Color CellLetter = Color.Hex(0x9C2F4A);

    public static readonly Color WheelDisk = new(255, 246, 227, 235);
    public static readonly Color WheelRim = Color.Hex(0xE9C98F);
    public static readonly Color LetterFace = Color.Hex(0xFFFDF7);
    public static readonly Color LetterInk = Color.Hex(0x3B2A1A);
    public static readonly Color LetterPicked = Color.Hex(0xF08A3C);

    public static readonly Color PreviewDefault = Color.Hex(0xF08A3C);
    public static readonly Color PreviewAnswer = Color.Hex(0x4DB04A);
    public static readonly Color PreviewWrong = Color.Hex(0xD9434F);
    public static readonly Color PreviewExist = Color.Hex(0xE0A81E);
    /// <summary>Extra words have their own colour, the lamp's violet, so they never read as a board answer.</summary>
    public static readonly Color PreviewExtra = Color.Hex(0x8E5CD9);
    // Opaque: the line is drawn as overlapping segments and caps, which would darken where they overlap.
    public static readonly Color LineDefault = Color.Hex(0xF08A3C);
    public static readonly Color LineValid = Color.Hex(0x4DB04A);
    public static readonly Color LineWrong = Color.Hex(0xD9434F);
    public static readonly Color LineExist = Color.Hex(0xE0A81E);
    public static readonly Color LineExtra = Color.Hex(0x8E5CD9);

    /// <summary>The level scene's font size of a board letter before the cell's own scale (cell edge / 80).</summary>
    public const float fontSizeInCellMainScene = 58f;
    /// <summary>A flying letter starts at the preview's size: its font over the cell font in force.</summary>
    public static float PreviewToCellFont => TextPreview.FontSize / Math.Max(1, State.ConfigController.Config.fontSizeInCellMainScene);
    /// <summary>Flight bends are given in world units; the interface works in reference pixels.</summary>
    public const float FlightBend = 100f;

    public const float WheelScale = 2.3f;
    public const float LetterDiameter = 54f;
    /// <summary>Inside edge of the wheel's rim from its centre, in reference pixels, less a small gap.</summary>
    public const float WheelInnerReach = Scenes.MainScene.WheelDiskDiameter / 2f - 10f - 14f;

    /// <summary>
    /// The wheel's letter scale for a letter-circle radius: the usual scale, drawn in just enough that the
    /// outermost edge of every letter stays inside the rim (the seven-letter circle would touch it).
    /// </summary>
    public static float WheelScaleFor(float radius) => MathF.Min(WheelScale, WheelInnerReach / (radius + LetterDiameter / 2f));
    public const float LetterFont = 36f;
}
