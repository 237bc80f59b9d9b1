using System.Runtime.InteropServices;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// Sets a texture's channel swizzle, which raylib does not expose: a one-channel coverage atlas then
/// samples as white with that coverage as alpha. The two GL entry points come from the system's GL
/// library, which dispatches to the context raylib made current on this thread.
/// </summary>
internal static unsafe class GlSwizzle
{
    private const uint Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static readonly delegate* unmanaged<uint, uint, void> bindTexture;
    private static readonly delegate* unmanaged<uint, int, int, void> texParameteri;

    static GlSwizzle()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var gl)) continue;
            if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var param))
            {
                bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                texParameteri = (delegate* unmanaged<uint, int, int, void>)param;
                return;
            }
        }
    }

    /// <summary>Whether the entry points were found; without them atlases go up as grey+alpha.</summary>
    public static bool Available => texParameteri != null;

    /// <summary>Makes texture <paramref name="id"/> sample as (1, 1, 1, red).</summary>
    public static void WhiteWithAlphaFromRed(uint id)
    {
        bindTexture(Texture2D, id);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, Red);
        bindTexture(Texture2D, 0);
    }
}
