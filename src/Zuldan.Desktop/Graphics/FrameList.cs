using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// Takes down a frame's draw commands instead of drawing them, so the host can compare the frame with
/// the one before and draw again only where they differ: under a software renderer filling the
/// 1080 × 1920 frame is most of a frame's cost, and a screen at rest changes only where something moves
/// (a twinkle, a pulsing button). Each command carries the bounds of every pixel it can touch; the
/// damaged areas are the bounds of the commands that changed (before and after), came or went. Text is measured by the
/// real drawer. Two lists are reused in turn, so a steady frame allocates nothing.
/// </summary>
public sealed class FrameList(IDrawer target) : IDrawer
{
    private enum Kind : byte { FillRect, FillRoundedRect, StrokeRoundedRect, FillCircle, StrokeCircle, Line, Polygon, Image, Text, RotatedText, PushClip, PopClip }

    private struct Command : IEquatable<Command>
    {
        public Kind kind;
        public TextAlign align;
        public RectF rect;
        public Vector2 a, b;
        public float f1, f2;
        public Color color;
        public string? text;
        public int first, count; // a polygon's points in the point list (where they start is not compared: the points are)
        public RectF bounds;     // every pixel the command can touch (not compared: it follows from the rest)

        public readonly bool Equals(Command o) =>
            kind == o.kind && align == o.align && rect.Equals(o.rect) && a.Equals(o.a) && b.Equals(o.b)
            && f1.Equals(o.f1) && f2.Equals(o.f2) && color.Equals(o.color) && count == o.count
            && string.Equals(text, o.text, StringComparison.Ordinal);

        public override readonly bool Equals(object? obj) => obj is Command c && Equals(c);
        public override readonly int GetHashCode() => HashCode.Combine(kind, rect, a, f1, color);
    }

    private sealed class Buffer
    {
        public Command[] commands = new Command[512];
        public int count;
        public Vector2[] points = new Vector2[256];
        public int pointCount;

        public void Clear() { count = 0; pointCount = 0; }

        public ReadOnlySpan<Command> Commands => commands.AsSpan(0, count);
        public ReadOnlySpan<Vector2> Points => points.AsSpan(0, pointCount);
    }

    /// <summary>Damaged areas are kept apart up to this many; more are merged into their neighbours.</summary>
    public const int MaxAreas = 32;

    /// <summary>Beyond this share of the frame, drawing it whole is cheaper than drawing it in pieces.</summary>
    public const float WholeFrameShare = 0.6f;

    /// <summary>Two areas whose union adds less than this many pixels are drawn as one (each area costs a batch of its own).</summary>
    public const float CheapWaste = 64f * 64f;

    /// <summary>More changed rectangles than this and the frame is drawn whole: joining them grows with their square.</summary>
    public const int MaxRawAreas = 200;

    private const float Pad = 2f, Grid = 8f;

    private Buffer current = new(), previous = new();
    private bool hasPrevious;
    private readonly List<RectF> areas = new(64);

    /// <summary>Commands taken down for the frame being built.</summary>
    public int Count => current.count;

    /// <summary>Why the frame is drawn whole, or <see cref="Whole.No"/> when it is drawn in parts (or not at all).</summary>
    public enum Whole : byte { No, First, ClipsUnpaired, ManyAreas, Large, Costly }

    /// <summary>Why the last <see cref="Damage"/> asked for the whole frame.</summary>
    public Whole WhyWhole { get; private set; }

    /// <summary>Commands drawn into the real drawer since the frame began (in every area they reach).</summary>
    public int Replayed { get; private set; }

    /// <summary>Starts taking down a new frame; the one just finished becomes the one to compare with.</summary>
    public void BeginFrame()
    {
        (current, previous) = (previous, current);
        hasPrevious = true;
        current.Clear();
        Replayed = 0;
    }

    /// <summary>
    /// Where the frame taken down differs from the one before, as a few pixel-aligned rectangles inside
    /// <paramref name="frame"/> (none when nothing changed); null when the whole frame must be drawn: the
    /// first frame, a frame whose clips do not line up with the last one's, or damage over most of it.
    /// </summary>
    public IReadOnlyList<RectF>? Damage(RectF frame)
    {
        areas.Clear();
        WhyWhole = Whole.No;
        if (!hasPrevious) return WholeBecause(Whole.First);
        var now = current.Commands;
        var before = previous.Commands;
        // Commands that appear or go (a letter picked, a flight starting, a line growing) shift the ones
        // after them: the lists are walked together, and where they differ a short look ahead finds where
        // they meet again; what lies between came or went and is damaged alone, while a command that only
        // changed (a letter moving) is damaged with its former self. Clips must pair up, or what they hold
        // would be clipped differently.
        // A frame where much moves (the map scrolling) is drawn whole at once, before the joining of its
        // many rectangles costs more than it saves.
        var wholeFrame = WholeFrameShare * frame.width * frame.height;
        var raw = 0f;
        int i = 0, j = 0, tailDepth = 0;
        while (i < now.Length || j < before.Length)
        {
            if (i < now.Length && j < before.Length)
            {
                ref readonly var c = ref now[i];
                ref readonly var p = ref before[j];
                if (Same(c, current, p, previous)) { i++; j++; continue; }
                var (came, went) = Resync(now, before, i, j);
                if (came == 0 && went == 0)
                {
                    if (c.kind != p.kind && (IsClip(c.kind) || IsClip(p.kind))) return WholeBecause(Whole.ClipsUnpaired);
                    raw += Add(c.bounds, frame) + Add(p.bounds, frame);
                    i++; j++;
                }
                else
                {
                    // Balanced blocks: a clip that came or went with its end clips only what came or went with it.
                    for (var k = 0; k < came; k++, i++)
                        if (!IsClip(now[i].kind)) raw += Add(now[i].bounds, frame);
                    for (var k = 0; k < went; k++, j++)
                        if (!IsClip(before[j].kind)) raw += Add(before[j].bounds, frame);
                }
            }
            else if (i < now.Length)
            {
                if ((tailDepth += Depth(now[i].kind)) < 0) return WholeBecause(Whole.ClipsUnpaired);
                if (!IsClip(now[i].kind)) raw += Add(now[i].bounds, frame);
                i++;
            }
            else
            {
                if ((tailDepth += Depth(before[j].kind)) < 0) return WholeBecause(Whole.ClipsUnpaired);
                if (!IsClip(before[j].kind)) raw += Add(before[j].bounds, frame);
                j++;
            }
            if (areas.Count > MaxRawAreas) return WholeBecause(Whole.ManyAreas);
            if (raw > 2f * wholeFrame) return WholeBecause(Whole.Large);
        }
        // What was left over at the end of either list must hold its clips whole too.
        if (tailDepth != 0) return WholeBecause(Whole.ClipsUnpaired);
        Merge();
        // Drawing in parts pays for its pixels and for every command replayed in each area (each is a draw
        // call of its own under a clip); when that comes to more than the whole frame, draw it whole.
        float area = 0f, partCost = 0f;
        foreach (var r in areas)
        {
            area += r.width * r.height;
            var replayed = 0;
            foreach (ref readonly var c in now)
                if (c.kind is not (Kind.PushClip or Kind.PopClip) && Overlap(c.bounds, r)) replayed++;
            partCost += r.width * r.height + replayed * CommandCost;
        }
        if (area > wholeFrame) return WholeBecause(Whole.Large);
        return partCost < frame.width * frame.height + now.Length * CommandCost ? areas : WholeBecause(Whole.Costly);
    }

    /// <summary>How far ahead the lists are searched for the place where they meet again.</summary>
    public const int LookAhead = 64;

    // Where the lists differ at i and j: the fewest commands that came (in this frame) or went (from the
    // last one) before they meet again within the look ahead; none when they do not (the commands changed).
    // What came or went may hold clips only as whole blocks (a clip with its end), which leave the clips
    // after them as they were.
    private (int came, int went) Resync(ReadOnlySpan<Command> now, ReadOnlySpan<Command> before, int i, int j)
    {
        int comeDepth = 0, goDepth = 0;
        bool canCome = true, canGo = true;
        for (var k = 1; k <= LookAhead && (canCome || canGo); k++)
        {
            canCome &= i + k < now.Length && (comeDepth += Depth(now[i + k - 1].kind)) >= 0;
            canGo &= j + k < before.Length && (goDepth += Depth(before[j + k - 1].kind)) >= 0;
            if (canCome && comeDepth == 0 && Same(now[i + k], current, before[j], previous)) return (k, 0);
            if (canGo && goDepth == 0 && Same(now[i], current, before[j + k], previous)) return (0, k);
        }
        return (0, 0);
    }

    private static int Depth(Kind k) => k == Kind.PushClip ? 1 : k == Kind.PopClip ? -1 : 0;

    private static bool IsClip(Kind k) => k is Kind.PushClip or Kind.PopClip;

    // A polygon's points are compared where each list keeps them.
    private static bool Same(in Command a, Buffer ab, in Command b, Buffer bb) =>
        a.Equals(b) && (a.kind != Kind.Polygon || PointsOf(ab, a).SequenceEqual(PointsOf(bb, b)));

    private IReadOnlyList<RectF>? WholeBecause(Whole why)
    {
        WhyWhole = why;
        return null;
    }

    /// <summary>What one replayed command costs, in pixels drawn (measured under the software renderer).</summary>
    public const float CommandCost = 4096f;

    private static ReadOnlySpan<Vector2> PointsOf(Buffer b, in Command c) => b.points.AsSpan(c.first, c.count);

    // Adds a changed command's bounds, snapped outwards to the grid and kept inside the frame; its area.
    private float Add(RectF r, RectF frame)
    {
        var x0 = MathF.Max(MathF.Floor((r.x - Pad) / Grid) * Grid, frame.x);
        var y0 = MathF.Max(MathF.Floor((r.y - Pad) / Grid) * Grid, frame.y);
        var x1 = MathF.Min(MathF.Ceiling((r.Right + Pad) / Grid) * Grid, frame.Right);
        var y1 = MathF.Min(MathF.Ceiling((r.Bottom + Pad) / Grid) * Grid, frame.Bottom);
        if (!(x1 > x0 && y1 > y0)) return 0f;
        areas.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
        return (x1 - x0) * (y1 - y0);
    }

    // Rectangles that overlap become one; then, while there are too many or two are close, the pair whose
    // union wastes the least area is joined.
    private void Merge()
    {
        for (var changed = true; changed;)
        {
            changed = false;
            for (var i = 0; i < areas.Count; i++)
                for (var j = areas.Count - 1; j > i; j--)
                    if (Overlap(areas[i], areas[j]))
                    {
                        areas[i] = Union(areas[i], areas[j]);
                        areas.RemoveAt(j);
                        changed = true;
                    }
        }
        while (areas.Count > 1)
        {
            int bi = 0, bj = 1;
            var best = float.MaxValue;
            for (var i = 0; i < areas.Count; i++)
                for (var j = i + 1; j < areas.Count; j++)
                {
                    var u = Union(areas[i], areas[j]);
                    var waste = u.width * u.height - areas[i].width * areas[i].height - areas[j].width * areas[j].height;
                    if (waste < best) { best = waste; bi = i; bj = j; }
                }
            if (areas.Count <= MaxAreas && best > CheapWaste) break;
            areas[bi] = Union(areas[bi], areas[bj]);
            areas.RemoveAt(bj);
            // The joined rectangle may now overlap others.
            for (var j = areas.Count - 1; j >= 0; j--)
                if (j != bi && Overlap(areas[bi], areas[j]))
                {
                    areas[bi] = Union(areas[bi], areas[j]);
                    areas.RemoveAt(j);
                    if (j < bi) bi--;
                }
        }
    }

    private static bool Overlap(RectF a, RectF b) => a.x < b.Right && b.x < a.Right && a.y < b.Bottom && b.y < a.Bottom;

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    /// <summary>Draws the part of the frame taken down that lies in one area: the commands that reach it, in order, clipped to it.</summary>
    public void Replay(RectF area)
    {
        var points = current.points;
        foreach (ref readonly var c in current.Commands)
            if (c.kind is Kind.PushClip or Kind.PopClip || Overlap(c.bounds, area))
                Draw(c, points);
    }

    /// <summary>Forgets the frame before, so the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => hasPrevious = false;

    /// <summary>Draws the frame taken down into the real drawer.</summary>
    public void Replay()
    {
        var points = current.points;
        foreach (ref readonly var c in current.Commands) Draw(c, points);
    }

    private void Draw(in Command c, Vector2[] points)
    {
        Replayed++;
        switch (c.kind)
        {
            case Kind.FillRect: target.FillRect(c.rect, c.color); break;
            case Kind.FillRoundedRect: target.FillRoundedRect(c.rect, c.f1, c.color); break;
            case Kind.StrokeRoundedRect: target.StrokeRoundedRect(c.rect, c.f1, c.f2, c.color); break;
            case Kind.FillCircle: target.FillCircle(c.a, c.f1, c.color); break;
            case Kind.StrokeCircle: target.StrokeCircle(c.a, c.f1, c.f2, c.color); break;
            case Kind.Line: target.Line(c.a, c.b, c.f1, c.color); break;
            case Kind.Polygon: target.FillPolygon(points.AsSpan(c.first, c.count), c.color); break;
            case Kind.Image: target.Image(c.text!, c.rect, c.color, c.f1); break;
            case Kind.Text: target.Text(c.text!, c.a, c.f1, c.color, c.align); break;
            case Kind.RotatedText: target.RotatedText(c.text!, c.a, c.f1, c.color, c.f2); break;
            case Kind.PushClip: target.PushClip(c.rect); break;
            case Kind.PopClip: target.PopClip(); break;
        }
    }

    private ref Command Next(Kind kind)
    {
        var b = current;
        if (b.count == b.commands.Length) Array.Resize(ref b.commands, b.commands.Length * 2);
        ref var c = ref b.commands[b.count++];
        c = default;
        c.kind = kind;
        return ref c;
    }

    public void FillRect(RectF rect, Color color) { ref var c = ref Next(Kind.FillRect); c.rect = rect; c.color = color; c.bounds = rect; }
    public void FillRoundedRect(RectF rect, float radius, Color color) { ref var c = ref Next(Kind.FillRoundedRect); c.rect = rect; c.f1 = radius; c.color = color; c.bounds = rect; }
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { ref var c = ref Next(Kind.StrokeRoundedRect); c.rect = rect; c.f1 = radius; c.f2 = thickness; c.color = color; c.bounds = rect; }
    public void FillCircle(Vector2 center, float radius, Color color) { ref var c = ref Next(Kind.FillCircle); c.a = center; c.f1 = radius; c.color = color; c.bounds = Around(center, radius); }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { ref var c = ref Next(Kind.StrokeCircle); c.a = center; c.f1 = radius; c.f2 = thickness; c.color = color; c.bounds = Around(center, radius); }
    public void Line(Vector2 from, Vector2 to, float width, Color color)
    {
        ref var c = ref Next(Kind.Line);
        c.a = from; c.b = to; c.f1 = width; c.color = color;
        c.bounds = new RectF(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y)).Inflate(width);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var b = current;
        if (b.pointCount + points.Length > b.points.Length) Array.Resize(ref b.points, Math.Max(b.points.Length * 2, b.pointCount + points.Length));
        points.CopyTo(b.points.AsSpan(b.pointCount));
        ref var c = ref Next(Kind.Polygon);
        c.first = b.pointCount;
        c.count = points.Length;
        c.color = color;
        b.pointCount += points.Length;
        if (points.Length == 0) return;
        float x0 = points[0].X, y0 = points[0].Y, x1 = x0, y1 = y0;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        c.bounds = new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static RectF Around(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius);

    public void Image(string imageId, RectF rect, Color tint, float rotationDegrees = 0f)
    {
        ref var c = ref Next(Kind.Image);
        c.text = imageId; c.rect = rect; c.color = tint; c.f1 = rotationDegrees;
        // A turned picture stays inside the circle through its corners.
        c.bounds = rotationDegrees == 0f ? rect : Around(rect.Center, MathF.Sqrt(rect.width * rect.width + rect.height * rect.height) / 2f);
    }
    public void Text(string visualText, Vector2 position, float size, Color color, TextAlign align = TextAlign.Center)
    {
        ref var c = ref Next(Kind.Text);
        c.text = visualText; c.a = position; c.f1 = size; c.color = color; c.align = align;
        var width = color.a == 0 ? 0f : target.MeasureText(visualText, size);
        var left = align switch { TextAlign.Left => position.X, TextAlign.Right => position.X - width, _ => position.X - width / 2f };
        // Glyphs, marks and tails may reach beyond the line's box: a size's margin all round.
        c.bounds = new RectF(left - size / 2f, position.Y - size, width + size, 2f * size);
    }
    public void RotatedText(string visualText, Vector2 position, float size, Color color, float rotationDegrees)
    {
        ref var c = ref Next(Kind.RotatedText);
        c.text = visualText; c.a = position; c.f1 = size; c.color = color; c.f2 = rotationDegrees;
        var width = color.a == 0 ? 0f : target.MeasureText(visualText, size);
        c.bounds = Around(position, width / 2f + size);
    }
    public float MeasureText(string visualText, float size) => target.MeasureText(visualText, size);
    public void PushClip(RectF rect) { ref var c = ref Next(Kind.PushClip); c.rect = rect; c.bounds = rect; }
    public void PopClip() => Next(Kind.PopClip);
}
