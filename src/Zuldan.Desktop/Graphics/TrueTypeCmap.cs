using System.Buffers.Binary;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// Reads which code points a TrueType font maps (its cmap formats 4 and 12), so the atlas asks the
/// rasteriser only for glyphs that exist instead of baking empty boxes.
/// </summary>
public static class TrueTypeCmap
{
    /// <summary>The mapped code points; empty when the data is not a font this reader understands.</summary>
    public static HashSet<int> MappedCodepoints(ReadOnlySpan<byte> font)
    {
        var result = new HashSet<int>();
        try { Read(font, result); }
        catch (ArgumentOutOfRangeException) { result.Clear(); }
        return result;
    }

    private static void Read(ReadOnlySpan<byte> d, HashSet<int> result)
    {
        if (d.Length < 12) return;
        var tableCount = U16(d, 4);
        var cmap = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var rec = 12 + 16 * i;
            if (d.Slice(rec, 4).SequenceEqual("cmap"u8)) { cmap = (int)U32(d, rec + 8); break; }
        }
        if (cmap < 0) return;
        var subtables = U16(d, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var platform = U16(d, cmap + 4 + 8 * i);
            var offset = cmap + (int)U32(d, cmap + 8 + 8 * i);
            if (platform != 0 && platform != 3) continue; // Unicode and Windows tables only
            switch (U16(d, offset))
            {
                case 4:
                {
                    var segCount = U16(d, offset + 6) / 2;
                    var ends = offset + 14;
                    var starts = ends + 2 * segCount + 2;
                    for (var s = 0; s < segCount; s++)
                    {
                        int start = U16(d, starts + 2 * s), end = U16(d, ends + 2 * s);
                        if (start == 0xFFFF) continue;
                        for (var c = start; c <= end; c++) result.Add(c);
                    }
                    break;
                }
                case 12:
                {
                    var groups = (int)U32(d, offset + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var rec = offset + 16 + 12 * g;
                        var start = (int)U32(d, rec);
                        var end = (int)Math.Min(U32(d, rec + 4), 0x10FFFF);
                        for (var c = start; c <= end; c++) result.Add(c);
                    }
                    break;
                }
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
