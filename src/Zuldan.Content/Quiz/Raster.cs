/*
 * Paints shapes into four float arrays, one for each colour channel, and encodes them as a PNG.
 * The shape methods each describe themselves as a point test with a bounding box and hand both to
 * Fill, the one place that changes pixels after the constructor. Later shapes blend over earlier
 * ones, so the order of calls is the order of painting. Star and Regular draw nothing: they return
 * corners to pass to Polygon. ToPng only reads the arrays, so drawing can go on after it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Zuldan.Content.Quiz;

/// <summary>An RGBA colour of a picture.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Takes 0xRRGGBB: each cast keeps the low 8 bits, so 0xFF8000 gives 255, 128, 0. Bits above
    /// the lower 24 are dropped and the colour is opaque.
    /// </summary>
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    public static readonly Rgba White = new(255, 255, 255), Black = new(0, 0, 0);
}

/// <summary>
/// A small canvas for drawing the quiz's pictures from geometry: filled polygons, circles and rings in
/// picture units (0..width, 0..height, y down), anti-aliased by sampling each pixel 4 × 4 times, then
/// written as a PNG. Deterministic: the same drawing gives the same bytes.
/// </summary>
public sealed class Raster
{
    private const int Samples = 4;
    /// <summary>
    /// Values from 0 to 1, stored row by row at y * Width + x. Floats keep repeated blending from
    /// rounding to a byte at each step.
    /// </summary>
    private readonly float[] r, g, b, a;

    public int Width { get; }
    public int Height { get; }

    public Raster(int width, int height, Rgba background)
    {
        Width = width;
        Height = height;
        var n = width * height;
        (r, g, b, a) = (new float[n], new float[n], new float[n], new float[n]);
        Array.Fill(r, background.R / 255f);
        Array.Fill(g, background.G / 255f);
        Array.Fill(b, background.B / 255f);
        Array.Fill(a, background.A / 255f);
    }

    /// <summary>Fills the points where <paramref name="inside"/> holds, within a bounding box.</summary>
    public void Fill(Func<float, float, bool> inside, Rgba color, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        // The box only limits which pixels are visited, and it must enclose the shape or whole
        // pixels of it are missed. A box outside the canvas leaves the loops empty.
        var px0 = Math.Max(0, (int)MathF.Floor(x0));
        var py0 = Math.Max(0, (int)MathF.Floor(y0));
        // The limit is applied before the cast because the default float.MaxValue does not fit an
        // int. For a width of 100 it becomes 100, then 99, the last column.
        var px1 = Math.Min(Width - 1, (int)MathF.Ceiling(Math.Min(x1, Width)));
        var py1 = Math.Min(Height - 1, (int)MathF.Ceiling(Math.Min(y1, Height)));
        var alpha = color.A / 255f;
        for (var y = py0; y <= py1; y++)
        for (var x = px0; x <= px1; x++)
        {
            var hits = 0;
            // Samples lie at 0.125, 0.375, 0.625 and 0.875 of the pixel, so a rectangle with
            // whole-number edges hits all 16 or none and stays sharp.
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
            if (hits == 0) continue;
            // Opacity times coverage: an opaque colour hitting 8 of 16 samples gives 0.5. Each
            // channel then moves that share of the way to the new colour.
            var k = alpha * hits / (Samples * Samples);
            var i = y * Width + x;
            r[i] += (color.R / 255f - r[i]) * k;
            g[i] += (color.G / 255f - g[i]) * k;
            b[i] += (color.B / 255f - b[i]) * k;
            // Alpha moves towards 1 and never falls: 0.5 with k = 0.5 becomes 0.75. Drawing with a
            // transparent colour therefore cannot erase anything.
            a[i] += (1f - a[i]) * k;
        }
    }

    /// <summary>
    /// The right and bottom edges are excluded, so two rectangles sharing an edge do not both claim
    /// a sample on it.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Rgba color) =>
        Fill((px, py) => px >= x && px < x + w && py >= y && py < y + h, color, x, y, x + w, y + h);

    public void Circle(float cx, float cy, float radius, Rgba color) =>
        Fill((px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius, color, cx - radius, cy - radius, cx + radius, cy + radius);

    public void Ring(float cx, float cy, float outer, float inner, Rgba color) =>
        Fill((px, py) =>
        {
            // Squared distances are compared with squared radii, which saves a square root for
            // each sample.
            var d = (px - cx) * (px - cx) + (py - cy) * (py - cy);
            return d <= outer * outer && d >= inner * inner;
        }, color, cx - outer, cy - outer, cx + outer, cy + outer);

    /// <summary>A filled polygon, convex or not (even-odd rule).</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Rgba color)
    {
        // Needs at least one point, as Min and Max throw on an empty list.
        var (minX, minY, maxX, maxY) = (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
        Fill((px, py) => Inside(points, px, py), color, minX, minY, maxX, maxY);
    }

    /// <summary>A straight stroke of a width between two points (round ends).</summary>
    public void Line(Vector2 from, Vector2 to, float width, Rgba color)
    {
        var d = to - from;
        var len2 = d.LengthSquared();
        var half = width / 2f;
        Fill((px, py) =>
        {
            var p = new Vector2(px, py);
            // The position along the stroke of the point nearest to p; clamping it to the ends
            // makes them round. From (0,0) to (10,0), p = (12,1) gives 1.2, clamped to 1, and a
            // squared distance of 5, inside a stroke of width 6 (limit 9). Equal ends would divide
            // by zero, so t is 0 and a dot is drawn.
            var t = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - from, d) / len2, 0f, 1f);
            return Vector2.DistanceSquared(p, from + d * t) <= half * half;
        }, color, Math.Min(from.X, to.X) - half, Math.Min(from.Y, to.Y) - half, Math.Max(from.X, to.X) + half, Math.Max(from.Y, to.Y) + half);
    }

    /// <summary>The points of a regular star of <paramref name="points"/> tips, the first tip straight up (turned by <paramref name="rotation"/> radians).</summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0f)
    {
        var list = new Vector2[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            // With y pointing down, -π/2 is straight up and growing angles run clockwise. Five
            // tips make ten corners 36 degrees apart, even ones on the outer radius and odd ones
            // on the inner.
            var angle = -MathF.PI / 2 + rotation + i * MathF.PI / points;
            var radius = i % 2 == 0 ? outer : inner;
            list[i] = new Vector2(cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle));
        }
        return list;
    }

    /// <summary>The corners of a regular polygon, the first one straight up.</summary>
    public static Vector2[] Regular(float cx, float cy, float radius, int sides, float rotation = 0f)
    {
        var list = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var angle = -MathF.PI / 2 + rotation + i * 2 * MathF.PI / sides;
            list[i] = new Vector2(cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle));
        }
        return list;
    }

    /// <summary>Inner radius of a regular five-pointed star whose tips lie on <paramref name="outer"/>.</summary>
    public static float FivePointInner(float outer) => outer * 0.381966f;

    /// <summary>
    /// Counts the edges crossed by a ray going right from the point; an odd count means inside. j
    /// trails i and starts at the last corner, which closes the polygon without repeating its first
    /// point.
    /// </summary>
    private static bool Inside(IReadOnlyList<Vector2> poly, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var (pi, pj) = (poly[i], poly[j]);
            // The first test passes only when the edge's ends lie on different sides of y, so a
            // level edge is skipped and the division is never by zero. It also keeps a corner
            // shared by two edges from being counted twice as the ray passes through.
            if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
        }
        return inside;
    }

    public byte[] ToPng()
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < Height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                raw.WriteByte(ToByte(r[i]));
                raw.WriteByte(ToByte(g[i]));
                raw.WriteByte(ToByte(b[i]));
                raw.WriteByte(ToByte(a[i]));
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the compressor writes its last data and checksum, so it must close before
        // compressed is read below; leaveOpen keeps that from closing the memory stream.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        // PNG requires IHDR first and IEND last.
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// One entry for each byte value, worked out bit by bit once, so that Crc needs a single lookup
    /// for each byte.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// The CRC-32 that PNG uses: it starts with all bits set and inverts the result at the end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in bytes) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Rounds instead of cutting off, so a byte divided by 255 in the constructor comes back
    /// unchanged.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. An empty IEND is
    /// thus 12 bytes: length, type and checksum. The type must be four ASCII letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc([.. typeBytes, .. data]);
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        s.Write(crcBytes);
    }
}
