using Raylib_cs;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// Counts the textures the window holds (pictures, font atlases, the frame's render target) and their
/// memory, so a long play can show that what a scene loads is given back.
/// </summary>
public static class TextureLedger
{
    private static int count;
    private static long bytes;

    public static int Count => Volatile.Read(ref count);
    public static long Bytes => Interlocked.Read(ref bytes);

    public static void Loaded(Texture2D t)
    {
        if (t.Id == 0) return;
        Interlocked.Increment(ref count);
        Interlocked.Add(ref bytes, SizeOf(t));
    }

    public static void Unloaded(Texture2D t)
    {
        if (t.Id == 0) return;
        Interlocked.Decrement(ref count);
        Interlocked.Add(ref bytes, -SizeOf(t));
    }

    /// <summary>Bytes of a texture with its mipmap chain (a third more than the base level when it has one).</summary>
    public static long SizeOf(Texture2D t)
    {
        var perPixel = t.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            _ => 4,
        };
        var level0 = (long)t.Width * t.Height * perPixel;
        return t.Mipmaps > 1 ? level0 * 4 / 3 : level0;
    }
}
