using System.Numerics;
using Zuldan.Engine.Scenes;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// Where the 1080 × 1920 reference screen sits inside a window of any size: scaled to fit, centred, with
/// bars on the two sides that are too long.
/// </summary>
public readonly record struct Letterbox(float offsetX, float offsetY, float scale)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / Camera.ReferenceWidth, windowHeight / Camera.ReferenceHeight);
        if (!(scale > 0f)) scale = 1e-3f; // a minimised window reports 0 × 0
        return new Letterbox(
            (windowWidth - Camera.ReferenceWidth * scale) / 2f,
            (windowHeight - Camera.ReferenceHeight * scale) / 2f,
            scale);
    }

    public float Width => Camera.ReferenceWidth * scale;
    public float Height => Camera.ReferenceHeight * scale;

    public Vector2 WindowToReference(Vector2 window) => new((window.X - offsetX) / scale, (window.Y - offsetY) / scale);

    public Vector2 ReferenceToWindow(Vector2 reference) => new(reference.X * scale + offsetX, reference.Y * scale + offsetY);
}

/// <summary>The default window on a screen too small for it: the same 9:16 shape, as tall as the screen allows.</summary>
public static class WindowFit
{
    /// <summary>Room kept for the title bar and the desktop's panels.</summary>
    public const int ScreenMargin = 80;

    public static (int width, int height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (width, height);
        var maxH = Math.Max(320, screenHeight - ScreenMargin);
        var maxW = Math.Max(180, screenWidth - ScreenMargin);
        var scale = Math.Min(1f, Math.Min((float)maxH / height, (float)maxW / width));
        return scale >= 1f ? (width, height) : ((int)(width * scale), (int)(height * scale));
    }
}
