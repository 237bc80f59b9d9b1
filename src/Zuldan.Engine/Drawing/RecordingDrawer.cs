/*
 * Stands in for a real drawer by writing each call as one DrawCommand into an array that doubles
 * when full. Each drawing method takes a slot from Next and fills the fields its kind uses.
 * Readers go through Commands, Texts or HasText, and Clear starts the next frame by resetting the
 * count.
 */
using System.Numerics;
using Zuldan.Engine.Core;

namespace Zuldan.Engine.Drawing;

public enum DrawKind { FillRect, FillRoundedRect, StrokeRoundedRect, FillCircle, StrokeCircle, Line, Polygon, Image, Text, PushClip, PopClip }

/// <summary>One recorded draw command.</summary>
public struct DrawCommand
{
    /// <summary>
    /// Tells how to read the other fields, whose meaning depends on it; those a kind does not use
    /// stay at their defaults.
    /// </summary>
    public DrawKind kind;
    public RectF rect;
    public Vector2 a, b;
    /// <summary>
    /// The radius, line width, font size, rotation in degrees or number of polygon points,
    /// depending on kind.
    /// </summary>
    public float size;
    public Color color;
    public string? text;
    public TextAlign align;
}

/// <summary>
/// A drawer that records the frame's commands for tests and benchmarks. Commands live in a reused array,
/// so a steady frame allocates nothing. Text is measured with a fixed advance of half the font size.
/// </summary>
public sealed class RecordingDrawer : IDrawer
{
    private DrawCommand[] commands = new DrawCommand[1024];
    public int Count { get; private set; }

    /// <summary>
    /// A view of the reused array, in draw order: read it before the next Clear or draw call, which
    /// may overwrite the slots or move to a bigger array.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>
    /// Returns the slot by reference so callers fill it in place without a copy. Finish with it
    /// before calling Next again, since a resize would leave the reference on the old array.
    /// </summary>
    private ref DrawCommand Next(DrawKind kind)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[Count++];
        // Slots are reused after Clear, so values from an earlier frame must be wiped first.
        c = default;
        c.kind = kind;
        return ref c;
    }

    public void FillRect(RectF rect, Color color) { ref var c = ref Next(DrawKind.FillRect); c.rect = rect; c.color = color; }
    public void FillRoundedRect(RectF rect, float radius, Color color) { ref var c = ref Next(DrawKind.FillRoundedRect); c.rect = rect; c.size = radius; c.color = color; }
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { ref var c = ref Next(DrawKind.StrokeRoundedRect); c.rect = rect; c.size = radius; c.color = color; }
    public void FillCircle(Vector2 center, float radius, Color color) { ref var c = ref Next(DrawKind.FillCircle); c.a = center; c.size = radius; c.color = color; }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { ref var c = ref Next(DrawKind.StrokeCircle); c.a = center; c.size = radius; c.color = color; }
    public void Line(Vector2 from, Vector2 to, float width, Color color) { ref var c = ref Next(DrawKind.Line); c.a = from; c.b = to; c.size = width; c.color = color; }
    /// <summary>
    /// Keeps only the first point and the number of points, not the whole outline.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { ref var c = ref Next(DrawKind.Polygon); c.a = points.Length > 0 ? points[0] : default; c.size = points.Length; c.color = color; }
    public void Image(string imageId, RectF rect, Color tint, float rotationDegrees = 0f) { ref var c = ref Next(DrawKind.Image); c.text = imageId; c.rect = rect; c.color = tint; c.size = rotationDegrees; }
    /// <summary>
    /// RotatedText falls back to the interface's default, so turned text is recorded here too,
    /// without its angle.
    /// </summary>
    public void Text(string visualText, Vector2 position, float size, Color color, TextAlign align = TextAlign.Center) { ref var c = ref Next(DrawKind.Text); c.text = visualText; c.a = position; c.size = size; c.color = color; c.align = align; }
    /// <summary>
    /// Four characters at size 40 measure 80, whatever the characters are.
    /// </summary>
    public float MeasureText(string visualText, float size) => visualText.Length * size * 0.5f;
    public void PushClip(RectF rect) { ref var c = ref Next(DrawKind.PushClip); c.rect = rect; }
    public void PopClip() => Next(DrawKind.PopClip);

    /// <summary>All visual text drawn this frame, for assertions.</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (var c in Commands) if (c.kind == DrawKind.Text && c.text != null) list.Add(c.text);
        return list;
    }

    /// <summary>
    /// Matches one whole Text command exactly, case included; part of a row does not count.
    /// </summary>
    public bool HasText(string visualText)
    {
        foreach (var c in Commands) if (c.kind == DrawKind.Text && c.text == visualText) return true;
        return false;
    }
}
