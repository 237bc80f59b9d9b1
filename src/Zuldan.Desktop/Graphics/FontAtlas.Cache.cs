using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Raylib_cs;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;

namespace Zuldan.Desktop.Graphics;

// Baking both fonts costs a few hundred milliseconds of CPU at every start; their atlases (glyph metrics,
// rectangles and every mipmap level) are kept in the data folder and read back in a few milliseconds.
public sealed unsafe partial class FontAtlas
{
    /// <summary>The file's layout; a change makes every older cache file stale (2: one byte of coverage a pixel).</summary>
    private const int CacheVersion = 2;
    private static ReadOnlySpan<byte> CacheMagic => "ZFAC"u8;
    private const int HeaderBytes = 4 + 4 + 32 + 4 * 5 + 8;
    private const int GlyphBytes = 8 * 4;
    private const int MaxSide = 16384;

    /// <summary>Which bake a cache file must hold: a hash of the font file's bytes, the size, the glyph set and the layout.</summary>
    internal sealed class CacheKey
    {
        private readonly byte[] hash;
        private readonly int baseSize;
        private readonly int[] codepoints;
        public string FilePath { get; }

        public CacheKey(string folder, string fontPath, byte[] fontData, int baseSize, int[] codepoints)
        {
            this.baseSize = baseSize;
            this.codepoints = codepoints;
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            sha.AppendData(fontData);
            Span<byte> numbers = stackalloc byte[12];
            BinaryPrimitives.WriteInt32LittleEndian(numbers, CacheVersion);
            BinaryPrimitives.WriteInt32LittleEndian(numbers[4..], baseSize);
            BinaryPrimitives.WriteInt32LittleEndian(numbers[8..], Padding);
            sha.AppendData(numbers);
            sha.AppendData(MemoryMarshal.AsBytes(codepoints.AsSpan()));
            hash = sha.GetHashAndReset();
            // One file per font and size: a stale one is replaced, not kept beside the new one.
            FilePath = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(fontPath)}-{baseSize}.atlas");
        }

        /// <summary>The cached bake, or null (with a log line when a file was there) when none fits.</summary>
        public Baked? Read()
        {
            // The pixels go straight from the file into the buffer the GPU upload reads: no copy of
            // megabytes through a managed array on the way, while the window opens beside it.
            byte* mips = null;
            try
            {
                if (!File.Exists(FilePath)) return null;
                using var handle = File.OpenHandle(FilePath);
                var length = RandomAccess.GetLength(handle);
                var head = new byte[(int)Math.Min(length, HeaderBytes + (long)codepoints.Length * GlyphBytes)];
                var problem = ReadFully(handle, head, 0) ? CheckHeader(head, length) : "is not a font cache";
                if (problem == null)
                {
                    var mipBytes = BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(60));
                    mips = (byte*)NativeMemory.Alloc((nuint)mipBytes);
                    var pixels = new Span<byte>(mips, (int)mipBytes);
                    Span<byte> sum = stackalloc byte[32];
                    problem = !ReadFully(handle, pixels, head.Length) || !ReadFully(handle, sum, head.Length + mipBytes)
                        ? "is damaged (its sizes do not add up)"
                        : CheckBody(head, pixels, sum);
                }
                if (problem != null)
                {
                    Log.Info($"font cache {FilePath} {problem}; baking again");
                    return null;
                }
                var baked = Load(head, mips);
                mips = null;
                return baked;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"font cache {FilePath} unreadable ({e.Message}); baking again");
                return null;
            }
            finally
            {
                if (mips != null) NativeMemory.Free(mips);
            }
        }

        private static bool ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> into, long offset)
        {
            while (into.Length > 0)
            {
                var n = RandomAccess.Read(handle, into, offset);
                if (n <= 0) return false;
                into = into[n..];
                offset += n;
            }
            return true;
        }

        // Null when the header and glyph table are this key's and the file's length adds up, else why not.
        private string? CheckHeader(byte[] head, long fileLength)
        {
            if (head.Length < HeaderBytes || !head.AsSpan(0, 4).SequenceEqual(CacheMagic)) return "is not a font cache";
            var span = head.AsSpan();
            if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != CacheVersion || !span.Slice(8, 32).SequenceEqual(hash))
                return "is of another font, size or glyph set";
            int size = I(span, 40), count = I(span, 44), width = I(span, 48), height = I(span, 52), mipCount = I(span, 56);
            var mipBytes = BinaryPrimitives.ReadInt64LittleEndian(span[60..]);
            if (size != baseSize || count != codepoints.Length || head.Length != HeaderBytes + (long)count * GlyphBytes
                || width is < 1 or > MaxSide || height is < 1 or > MaxSide
                || mipCount != MipCount(width, height) || mipBytes != MipBytes(width, height)
                || fileLength != HeaderBytes + (long)count * GlyphBytes + mipBytes + 32)
                return "is damaged (its sizes do not add up)";
            return null;
        }

        // Null when the checksum covers what was read and the glyph table is this key's, else why not.
        private string? CheckBody(byte[] head, ReadOnlySpan<byte> pixels, ReadOnlySpan<byte> sum)
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            sha.AppendData(head);
            sha.AppendData(pixels);
            Span<byte> actual = stackalloc byte[32];
            sha.GetHashAndReset(actual);
            if (!actual.SequenceEqual(sum)) return "is damaged (checksum)";
            for (var i = 0; i < codepoints.Length; i++)
                if (I(head, HeaderBytes + i * GlyphBytes) != codepoints[i]) return "is damaged (glyph table)";
            return null;
        }

        private static int I(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
        private static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

        private Baked Load(byte[] head, byte* mips)
        {
            var span = head.AsSpan();
            int count = I(span, 44), width = I(span, 48), height = I(span, 52), mipCount = I(span, 56);
            // raylib frees these when the font is unloaded, so they come from its allocator.
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            for (var i = 0; i < count; i++)
            {
                var at = HeaderBytes + i * GlyphBytes;
                glyphs[i] = new GlyphInfo { Value = I(span, at), OffsetX = I(span, at + 4), OffsetY = I(span, at + 8), AdvanceX = I(span, at + 12) };
                recs[i] = new Rectangle(F(span, at + 16), F(span, at + 20), F(span, at + 24), F(span, at + 28));
            }
            return new Baked(FilePath, baseSize, count, glyphs, recs, width, height, mips, mipCount);
        }

        /// <summary>Stores a fresh bake for the next start: copied now, written atomically on a worker.</summary>
        public void WriteInBackground(Baked baked)
        {
            var file = baked.Serialise(hash);
            var path = FilePath;
            baked.CacheWritten = Task.Run(() =>
            {
                try { AtomicFile.WriteAllBytes(path, file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info($"font cache {path} not written ({e.Message}); the font is baked again next time");
                }
            });
        }
    }

    private static int MipCount(int width, int height)
    {
        var n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    private static long MipBytes(int width, int height)
    {
        long total = 0;
        while (true)
        {
            total += (long)width * height;
            if (width == 1 && height == 1) return total;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
    }

    public sealed partial class Baked
    {
        /// <summary>True when this bake was read from the cache rather than rasterised.</summary>
        public bool FromCache { get; }

        /// <summary>The background write of a fresh bake into the cache; done at once when there is none.</summary>
        public Task CacheWritten { get; internal set; } = Task.CompletedTask;

        /// <summary>Frees a bake that will not be uploaded.</summary>
        public void Discard()
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            if (mips != null) NativeMemory.Free(mips);
            glyphs = null;
            recs = null;
            mips = null;
        }

        internal Baked(string path, int baseSize, int count, GlyphInfo* glyphs, Rectangle* recs, int width, int height, byte* mips, int mipCount)
            : this(path, baseSize, count, glyphs, recs, width, height)
        {
            this.mips = mips;
            this.mipCount = mipCount;
            FromCache = true;
        }

        /// <summary>The glyph metrics and rectangles and the mipmap bytes, for comparing two bakes.</summary>
        public (int[] metrics, float[] rects, byte[] pixels) Contents()
        {
            var metrics = new int[count * 4];
            var rects = new float[count * 4];
            for (var i = 0; i < count; i++)
            {
                (metrics[i * 4], metrics[i * 4 + 1], metrics[i * 4 + 2], metrics[i * 4 + 3]) = (glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX);
                (rects[i * 4], rects[i * 4 + 1], rects[i * 4 + 2], rects[i * 4 + 3]) = (recs[i].X, recs[i].Y, recs[i].Width, recs[i].Height);
            }
            return (metrics, rects, new Span<byte>(mips, (int)MipBytes(width, height)).ToArray());
        }

        internal byte[] Serialise(byte[] hash)
        {
            var mipBytes = MipBytes(width, height);
            var file = new byte[HeaderBytes + (long)count * GlyphBytes + mipBytes + 32];
            var span = file.AsSpan();
            CacheMagic.CopyTo(span);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], CacheVersion);
            hash.CopyTo(span[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[40..], baseSize);
            BinaryPrimitives.WriteInt32LittleEndian(span[44..], count);
            BinaryPrimitives.WriteInt32LittleEndian(span[48..], width);
            BinaryPrimitives.WriteInt32LittleEndian(span[52..], height);
            BinaryPrimitives.WriteInt32LittleEndian(span[56..], mipCount);
            BinaryPrimitives.WriteInt64LittleEndian(span[60..], mipBytes);
            for (var i = 0; i < count; i++)
            {
                var g = span[(HeaderBytes + i * GlyphBytes)..];
                BinaryPrimitives.WriteInt32LittleEndian(g, glyphs[i].Value);
                BinaryPrimitives.WriteInt32LittleEndian(g[4..], glyphs[i].OffsetX);
                BinaryPrimitives.WriteInt32LittleEndian(g[8..], glyphs[i].OffsetY);
                BinaryPrimitives.WriteInt32LittleEndian(g[12..], glyphs[i].AdvanceX);
                BinaryPrimitives.WriteSingleLittleEndian(g[16..], recs[i].X);
                BinaryPrimitives.WriteSingleLittleEndian(g[20..], recs[i].Y);
                BinaryPrimitives.WriteSingleLittleEndian(g[24..], recs[i].Width);
                BinaryPrimitives.WriteSingleLittleEndian(g[28..], recs[i].Height);
            }
            new ReadOnlySpan<byte>(mips, (int)mipBytes).CopyTo(span[(HeaderBytes + count * GlyphBytes)..]);
            SHA256.HashData(span[..^32], span[^32..]);
            return file;
        }
    }
}
