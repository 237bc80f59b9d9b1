/*
 * Decodes a PNG file into a flat byte array so that tests can look at single pixels or tell a
 * drawn picture from a blank one. Read walks the chunks, joins the compressed data, inflates it
 * and passes it to Unfilter, which rebuilds each row from its already decoded neighbours. The
 * sampling methods then work on the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zuldan.Desktop.Tests;

/// <summary>Just enough of a PNG reader for tests: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    public int width, height, channels;
    /// <summary>
    /// Rows run from the top with no padding, so the length is width * height * channels.
    /// </summary>
    public byte[] pixels = [];

    public static Png Read(string path)
    {
        var d = File.ReadAllBytes(path);
        Assert.True(d.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
        var png = new Png();
        // One zlib stream may be split over several IDAT chunks, so the pieces are joined before
        // inflating.
        var idat = new MemoryStream();
        for (var at = 8; at + 8 <= d.Length;)
        {
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(d, at + 4, 4);
            var body = d.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                png.width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                png.height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                png.channels = body[9] switch { 2 => 3, 6 => 4, var c => throw new NotSupportedException($"colour type {c}") };
                Assert.Equal(0, body[12]);
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes around the body are the length, the type and the trailing checksum,
            // four each.
            at += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        png.pixels = Unfilter(raw.ToArray(), png.width, png.height, png.channels);
        return png;
    }

    private static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        var stride = w * bpp;
        var outp = new byte[stride * h];
        for (var y = 0; y < h; y++)
        {
            // A filter byte precedes every row, so rows lie stride + 1 apart: with a stride of 6,
            // row 1 has its filter at 7 and its data from 8.
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours come from the decoded output, not from raw, and those beyond the
                // left or top edge count as 0.
                int a = x >= bpp ? outp[y * stride + x - bpp] : 0;
                int b = y > 0 ? outp[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[(y - 1) * stride + x - bpp] : 0;
                int v = raw[src + x];
                // The cast keeps the low eight bits, as the filters work modulo 256: 200 + 100
                // gives 44.
                outp[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new NotSupportedException($"filter {filter}"),
                });
            }
        }
        return outp;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        var i = (y * width + x) * channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>How many distinct colours a coarse grid of samples shows: 1 for a blank picture.</summary>
    public int DistinctColours(int step = 8)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < height; y += step)
        for (var x = 0; x < width; x += step)
        {
            var (r, g, b) = At(x, y);
            seen.Add(r << 16 | g << 8 | b);
        }
        return seen.Count;
    }
}
