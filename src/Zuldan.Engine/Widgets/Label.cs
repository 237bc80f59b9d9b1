using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;

namespace Zuldan.Engine.Widgets;

/// <summary>
/// A text element. It keeps the logical text, shapes it once when it changes, and draws the cached rows,
/// so an idle frame allocates nothing. With a <see cref="maxWidth"/> it wraps into rows in reading order.
/// </summary>
public sealed class Label : Component
{
    private string text = "";
    // Room for one row from the start: a label that gets its first text mid-level allocates nothing then.
    private readonly List<string> rows = new(1);
    private bool dirty = true;
    private float laidOutWidth = -1f, laidOutSize = -1f;
    private float widestRow;

    public float fontSize = 48f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>Wrap width in local units; 0 keeps one row.</summary>
    public float maxWidth;
    public float lineSpacing = 1.35f;
    /// <summary>Keep Latin digits (ids, codes) instead of Persian ones.</summary>
    public bool latinDigits;
    /// <summary>
    /// A paragraph: once it wraps, its rows line up on the reading edge (the right) of the block, which
    /// stays centred on the label; a single row is centred as usual.
    /// </summary>
    public bool paragraph;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            dirty = true;
        }
    }

    /// <summary>Rows as drawn last (visual order), for tests and layout code.</summary>
    public IReadOnlyList<string> Rows => rows;

    public float LineHeightPx => fontSize * Owner.ScreenScale.Y * lineSpacing;

    /// <summary>
    /// Shapes and wraps the text when it, the width or the size changed. Wrapping is done in local units,
    /// so a label that scales (a dialog popping in) keeps its rows and is not laid out every frame.
    /// </summary>
    public void Relayout(IDrawer drawer)
    {
        if (!dirty && laidOutWidth == maxWidth && laidOutSize == fontSize) return;
        dirty = false;
        laidOutWidth = maxWidth;
        laidOutSize = fontSize;
        rows.Clear();
        if (text.Length == 0) return;
        if (maxWidth <= 0f)
        {
            rows.Add(TextShaping.Fix(text, !latinDigits));
            return;
        }
        WrapRows(drawer, maxWidth, fontSize);
        widestRow = 0f;
        if (paragraph && rows.Count > 1)
            foreach (var row in rows) widestRow = MathF.Max(widestRow, drawer.MeasureText(row, fontSize));
    }

    // Kept apart so the measuring closure is only created when the text is laid out again.
    private void WrapRows(IDrawer drawer, float width, float size)
    {
        foreach (var row in TextShaping.Layout(text, width, s => drawer.MeasureText(s, size))) rows.Add(row);
    }

    public override void Prepare(IDrawer drawer) => Relayout(drawer);

    /// <summary>
    /// Shapes a text this label will show later (a count to come, a selection), so the frame it is set in
    /// finds it in the shaping cache; a label that wraps lays its text out when it changes, as before.
    /// </summary>
    public void PrepareText(string upcoming)
    {
        if (maxWidth <= 0f && upcoming.Length > 0) TextShaping.Fix(upcoming, !latinDigits);
    }

    public override void Draw(IDrawer drawer)
    {
        Relayout(drawer);
        if (rows.Count == 0) return;
        var o = Owner;
        var scale = o.ScreenScale.Y;
        var sizePx = fontSize * scale;
        var lineH = sizePx * lineSpacing;
        var pos = o.ScreenPosition;
        var c = color.Faded(o.WorldAlpha);
        var anchorX = align switch
        {
            TextAlign.Left => pos.X - maxWidth * o.ScreenScale.X / 2f,
            TextAlign.Right => pos.X + maxWidth * o.ScreenScale.X / 2f,
            _ => pos.X,
        };
        if (maxWidth <= 0f) anchorX = pos.X;
        var rowAlign = align;
        if (paragraph && rows.Count > 1)
        {
            rowAlign = TextAlign.Right;
            anchorX = pos.X + MathF.Min(widestRow, maxWidth) * o.ScreenScale.X / 2f;
        }
        var top = pos.Y - lineH * (rows.Count - 1) / 2f;
        for (var i = 0; i < rows.Count; i++) drawer.Text(rows[i], new Vector2(anchorX, top + i * lineH), sizePx, c, rowAlign);
    }
}
