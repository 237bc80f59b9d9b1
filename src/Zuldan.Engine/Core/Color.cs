/*
 * Holds a colour as four bytes and derives others from it by packing, fading and blending;
 * fractions are cut, not rounded, on the way back to a byte.
 */
namespace Zuldan.Engine.Core;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Takes 0xRRGGBB: 0xFF8000 gives 255, 128, 0. Bits above the lowest 24 are dropped.
    /// </summary>
    public static Color Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Replaces the alpha, where Faded scales it: 0.5 gives 127.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { a = (byte)Math.Clamp(alpha * 255f, 0f, 255f) };

    /// <summary>Multiplies the alpha by a factor in 0..1 (used for fading whole objects).</summary>
    public Color Faded(float factor) => factor >= 1f ? this : this with { a = (byte)Math.Clamp(a * factor, 0f, 255f) };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }
}
