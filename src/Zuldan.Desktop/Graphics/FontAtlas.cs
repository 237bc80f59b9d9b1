using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuldan.Engine.Diagnostics;
using RlColor = Raylib_cs.Color;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// One font baked into a texture atlas at a large size and drawn scaled, glyph by glyph, straight from a
/// code point table: no strings cross into native code, so drawing and measuring allocate nothing.
/// </summary>
public sealed unsafe partial class FontAtlas : IDisposable
{
    private Font font;

    /// <summary>The atlas's texture, as raylib's batch tells draws apart.</summary>
    public uint TextureId => font.Texture.Id;
    private readonly short[] glyphOfChar = new short[0x10000];
    private readonly float lineScale;
    private readonly bool owned;

    public int BaseSize { get; }
    public int GlyphCount => font.GlyphCount;
    public bool Has(char c) => glyphOfChar[c] >= 0;

    /// <summary>Every code point the game can show: Basic Latin, the Arabic block, both presentation-form blocks and punctuation.</summary>
    public static IEnumerable<int> WantedCodepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++) yield return c;
        for (var c = 0xA0; c <= 0xFF; c++) yield return c; // « » × and friends
        for (var c = 0x0600; c <= 0x06FF; c++) yield return c;
        for (var c = 0xFB50; c <= 0xFDFF; c++) yield return c;
        for (var c = 0xFE70; c <= 0xFEFF; c++) yield return c;
        for (var c = 0x2010; c <= 0x2027; c++) yield return c; // dashes, quotes, bullet, ellipsis
        foreach (var c in "\u2030\u2039\u203A\u2212\u2605\u2606\u2713\u2714\u2715\u2716\u266A\u266B\u2665") yield return c;
        // Whatever the text module can write (duplicates of the ranges above are dropped by the caller).
        foreach (var c in Zuldan.Engine.Text.PersianText.ArabicScriptCodepoints()) yield return c;
    }

    /// <summary>Combining marks (harakat and the like): no advance of their own, drawn over the glyph before them.</summary>
    public static bool IsMark(char c) => c >= 0x0300 && char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark;

    /// <summary>Characters that take no room: joiners, direction marks, the byte-order mark.</summary>
    public static bool IsZeroWidth(char c) => c is '\u200B' or '\u200C' or '\u200D' or '\u200E' or '\u200F' or '\uFEFF' or '\u2066' or '\u2067' or '\u2068' or '\u2069';

    private FontAtlas(Font font, int baseSize, bool owned = true)
    {
        this.font = font;
        this.owned = owned;
        BaseSize = baseSize;
        lineScale = 1f / baseSize;
        var codepoints = new int[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++) codepoints[i] = font.Glyphs[i].Value;
        replacementGlyph = BuildGlyphTable(codepoints, glyphOfChar);
    }

    private readonly short replacementGlyph;

    /// <summary>
    /// Fills <paramref name="table"/> (one entry per UTF-16 unit) with the glyph index of each code point:
    /// the font's own glyph, else for a presentation form the font lacks the glyph of its letter, else -1.
    /// Returns the glyph drawn for anything else the font lacks: U+FFFD, or "?" (-1 when neither exists).
    /// </summary>
    public static short BuildGlyphTable(IReadOnlyList<int> codepoints, short[] table)
    {
        Array.Fill(table, (short)-1);
        for (var i = 0; i < codepoints.Count; i++)
            if (codepoints[i] is >= 0 and < 0x10000) table[codepoints[i]] = (short)i;
        for (var c = 0xFB50; c <= 0xFEFF; c++)
        {
            if (table[c] >= 0) continue;
            var letter = Zuldan.Engine.Text.PersianText.LetterOfForm((char)c);
            if (letter != '\0') table[c] = table[letter];
        }
        return table[0xFFFD] >= 0 ? table[0xFFFD] : table['?'];
    }

    /// <summary>The glyph drawn for a character: its own, its letter's, or the visible replacement; -1 for none.</summary>
    private short GlyphFor(char c)
    {
        var g = glyphOfChar[c];
        if (g >= 0 || IsZeroWidth(c) || c < 0x20) return g;
        return replacementGlyph;
    }

    /// <summary>Loads a TTF at a base size; null (with a log line) when the file is missing or unreadable. Needs the window.</summary>
    public static FontAtlas? Load(string path, int baseSize) => Bake(path, baseSize)?.Upload();

    /// <summary>
    /// The CPU half of loading: rasterises the glyphs, packs the atlas and builds its mipmaps. Touches no
    /// GPU state, so it runs on a worker while the window opens. With a cache folder the result of an
    /// earlier bake of the same font file, size and glyph set is read from there instead, and a fresh
    /// bake is stored there (in the background) for the next start.
    /// </summary>
    public static Baked? Bake(string path, int baseSize, string? cacheFolder = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font {path} could not be read ({e.Message})");
            return null;
        }
        var mapped = TrueTypeCmap.MappedCodepoints(data);
        var codepoints = new List<int>();
        var seen = new HashSet<int>();
        foreach (var c in WantedCodepoints())
            if (mapped.Contains(c) && !IsZeroWidth((char)c) && seen.Add(c)) codepoints.Add(c);
        if (codepoints.Count == 0)
        {
            Log.Warning($"font {path} is not a TrueType font with the needed letters");
            return null;
        }
        var cps = codepoints.ToArray();
        CacheKey? key = cacheFolder == null ? null : new CacheKey(cacheFolder, path, data, baseSize, cps);
        if (key?.Read() is { } cached) return cached;
        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(p, data.Length, baseSize, cp, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"font {path} could not be rasterised");
            return null;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, baseSize, Padding, 1);
        // Only the coverage is kept (one byte a pixel): the glyphs are white, tinted when drawn.
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(&atlas, PixelFormat.UncompressedGrayAlpha);
        // The packer rounds the atlas up to a power-of-two square; the rows below the last glyph are empty.
        var used = 0f;
        for (var i = 0; i < cps.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        var height = Math.Min(atlas.Height, ((int)MathF.Ceiling(used) + Padding + 15) / 16 * 16);
        var baked = new Baked(path, baseSize, cps.Length, glyphs, recs, atlas.Width, height);
        baked.BuildMipmaps((byte*)atlas.Data);
        Raylib.UnloadImage(atlas);
        key?.WriteInBackground(baked);
        return baked;
    }

    /// <summary>Room around each glyph in the atlas, so the smaller mipmap levels do not bleed into neighbours.</summary>
    private const int Padding = 6;

    /// <summary>A font rasterised and packed in memory, waiting for <see cref="Upload"/> on the window's thread.</summary>
    public sealed partial class Baked
    {
        private readonly string path;
        private readonly int baseSize, count, width, height;
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private byte* mips;
        private int mipCount;

        internal Baked(string path, int baseSize, int count, GlyphInfo* glyphs, Rectangle* recs, int width, int height)
        {
            this.path = path;
            this.baseSize = baseSize;
            this.count = count;
            this.glyphs = glyphs;
            this.recs = recs;
            this.width = width;
            this.height = height;
        }

        // Box-filtered levels of the coverage atlas, laid one after another as the GPU upload wants them.
        // Made here because drivers without a GPU take a long time over glGenerateMipmap.
        internal void BuildMipmaps(byte* grayAlpha)
        {
            mipCount = MipCount(width, height);
            var total = MipBytes(width, height);
            mips = (byte*)NativeMemory.Alloc((nuint)total);
            long level0 = (long)width * height;
            for (long i = 0; i < level0; i++) mips[i] = grayAlpha[i * 2 + 1];
            var src = mips;
            int sw = width, sh = height;
            for (var level = 1; level < mipCount; level++)
            {
                var dst = src + (long)sw * sh;
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                for (var y = 0; y < dh; y++)
                {
                    int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                    for (var x = 0; x < dw; x++)
                    {
                        int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                        var sum = src[y0 * sw + x0] + src[y0 * sw + x1] + src[y1 * sw + x0] + src[y1 * sw + x1];
                        dst[y * dw + x] = (byte)((sum + 2) >> 2);
                    }
                }
                src = dst;
                sw = dw;
                sh = dh;
            }
        }

        /// <summary>
        /// The atlas without its texture: it measures text at once (any thread) and draws once
        /// <see cref="FontAtlas.Upload"/> has sent its pixels on the window's thread. The bake is handed over.
        /// </summary>
        public FontAtlas ToAtlas()
        {
            var font = new Font { BaseSize = baseSize, GlyphCount = count, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
            var atlas = new FontAtlas(font, baseSize) { pending = ((nint)mips, width, height, mipCount), path = path };
            glyphs = null;
            recs = null;
            mips = null;
            return atlas;
        }

        /// <summary>Sends the atlas to the GPU; null (and the bake freed) when it cannot go there.</summary>
        public FontAtlas? Upload()
        {
            var atlas = ToAtlas();
            if (atlas.Upload()) return atlas;
            atlas.Dispose();
            return null;
        }
    }

    private (nint mips, int width, int height, int mipCount) pending;
    private string? path;

    /// <summary>Sends a prepared atlas's pixels to the GPU (the window's thread); false, with a log line, when that fails.</summary>
    public bool Upload()
    {
        var (mips, width, height, mipCount) = pending;
        if (mips == 0) return font.Texture.Id != 0;
        pending = default;
        var format = PixelFormat.UncompressedGrayscale;
        uint id;
        if (GlSwizzle.Available)
        {
            id = Rlgl.LoadTexture((void*)mips, width, height, format, mipCount);
            // Coverage is the alpha of white: (1, 1, 1, r) as raylib's grey+alpha atlases were, at half the bytes.
            if (id != 0) GlSwizzle.WhiteWithAlphaFromRed(id);
        }
        else
        {
            // Without the swizzle the driver gets grey+alpha pixels, as raylib's own atlases have.
            format = PixelFormat.UncompressedGrayAlpha;
            var total = MipBytes(width, height);
            var expanded = (byte*)NativeMemory.Alloc((nuint)(total * 2));
            for (long i = 0; i < total; i++)
            {
                expanded[i * 2] = 255;
                expanded[i * 2 + 1] = ((byte*)mips)[i];
            }
            id = Rlgl.LoadTexture(expanded, width, height, format, mipCount);
            NativeMemory.Free(expanded);
        }
        NativeMemory.Free((void*)mips);
        if (id == 0)
        {
            Log.Warning($"font {path} could not be sent to the GPU");
            return false;
        }
        font.Texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = mipCount, Format = format };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        TextureLedger.Loaded(font.Texture);
        return true;
    }

    /// <summary>raylib's built-in Latin font: the last resort when the shipped fonts cannot be read.</summary>
    public static FontAtlas BuiltIn()
    {
        var f = Raylib.GetFontDefault();
        return new FontAtlas(f, Math.Max(f.BaseSize, 1), owned: false);
    }

    /// <summary>Width of one row at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var c in text) w += Advance(c);
        return w * size * lineScale;
    }

    public float AdvanceOf(char c, float size) => Advance(c) * size * lineScale;

    private float Advance(char c)
    {
        if (IsMark(c)) return 0f;
        var g = GlyphFor(c);
        if (g < 0) return IsZeroWidth(c) ? 0f : BaseSize * 0.5f;
        var adv = font.Glyphs[g].AdvanceX;
        return adv != 0 ? adv : font.Recs[g].Width;
    }

    /// <summary>Draws one glyph with its top-left line corner at <paramref name="origin"/>; returns the advance.</summary>
    public float DrawGlyph(char c, Vector2 origin, float size, RlColor color) => DrawGlyph(c, origin, size, color, origin, 0f);

    /// <summary>Draws one glyph as <see cref="DrawGlyph(char, Vector2, float, RlColor)"/> does, turned about a pivot (degrees, counter-clockwise).</summary>
    public float DrawGlyph(char c, Vector2 origin, float size, RlColor color, Vector2 pivot, float rotationDegrees)
    {
        var g = GlyphFor(c);
        var scale = size * lineScale;
        if (g < 0) return (IsZeroWidth(c) ? 0f : BaseSize * 0.5f) * scale;
        var rec = font.Recs[g];
        var info = font.Glyphs[g];
        if (rec.Width > 0 && rec.Height > 0)
        {
            float pad = font.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var topLeft = new Vector2(origin.X + (info.OffsetX - pad) * scale, origin.Y + (info.OffsetY - pad) * scale);
            // Raylib places the rectangle's origin point at its position and turns clockwise on a y-down screen.
            var dst = new Rectangle(pivot.X, pivot.Y, src.Width * scale, src.Height * scale);
            Raylib.DrawTexturePro(font.Texture, src, dst, pivot - topLeft, -rotationDegrees, color);
        }
        return (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * scale;
    }

    /// <summary>
    /// Draws a combining mark centred on <paramref name="centreX"/> at the height the font gives it, or
    /// stacked beyond the earlier marks of the same letter: <paramref name="aboveTop"/> and
    /// <paramref name="belowBottom"/> hold how far those reach (NaN for none) and are updated.
    /// </summary>
    public void DrawMark(char c, float centreX, float top, float size, RlColor color, ref float aboveTop, ref float belowBottom)
    {
        var g = glyphOfChar[c];
        if (g < 0) return;
        var rec = font.Recs[g];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var info = font.Glyphs[g];
        var scale = size * lineScale;
        var inkTop = top + info.OffsetY * scale;
        var inkHeight = rec.Height * scale;
        var gap = size * 0.04f;
        if (inkTop + inkHeight / 2f < top + size * 0.5f)
        {
            if (!float.IsNaN(aboveTop)) inkTop = MathF.Min(inkTop, aboveTop - gap - inkHeight);
            aboveTop = inkTop;
        }
        else
        {
            if (!float.IsNaN(belowBottom)) inkTop = MathF.Max(inkTop, belowBottom + gap);
            belowBottom = inkTop + inkHeight;
        }
        float pad = font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(centreX - src.Width * scale / 2f, inkTop - pad * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        if (pending.mips != 0) NativeMemory.Free((void*)pending.mips);
        pending = default;
        if (owned && font.Texture.Id != 0)
        {
            TextureLedger.Unloaded(font.Texture);
            Raylib.UnloadFont(font);
        }
        else if (owned && font.Glyphs != null)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
        font = default;
    }
}
