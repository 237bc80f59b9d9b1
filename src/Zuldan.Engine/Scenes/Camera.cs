using System.Numerics;

namespace Zuldan.Engine.Scenes;

/// <summary>
/// The orthographic camera of the running scene. World units are 100 reference pixels at the default size
/// (half the screen height, 9.6 units); screen-space roots ignore it.
/// </summary>
public static class Camera
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public const float PixelsPerUnit = 100f;
    public const float DefaultSize = ReferenceHeight / PixelsPerUnit / 2f;

    /// <summary>Camera centre in world units.</summary>
    public static Vector2 position;
    /// <summary>Half of the visible height in world units.</summary>
    public static float orthographicSize = DefaultSize;

    public static float WorldToPixels => PixelsPerUnit * DefaultSize / orthographicSize;

    public static Vector2 WorldToScreen(Vector2 world)
    {
        var k = WorldToPixels;
        return new Vector2(ReferenceWidth / 2f + (world.X - position.X) * k, ReferenceHeight / 2f - (world.Y - position.Y) * k);
    }

    public static Vector2 ScreenToWorld(Vector2 screen)
    {
        var k = WorldToPixels;
        return new Vector2((screen.X - ReferenceWidth / 2f) / k + position.X, (ReferenceHeight / 2f - screen.Y) / k + position.Y);
    }

    /// <summary>Screen pixels (y down) to the pixel space of screen-space roots (origin centre, y up).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X - ReferenceWidth / 2f, ReferenceHeight / 2f - screen.Y);

    public static Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X + ReferenceWidth / 2f, ReferenceHeight / 2f - canvas.Y);

    internal static Vector2 RootToScreen(SceneObject root, Vector2 rootPoint) => root.screenSpace ? CanvasToScreen(rootPoint) : WorldToScreen(rootPoint);

    internal static float PixelsPerRootUnit(SceneObject root) => root.screenSpace ? 1f : WorldToPixels;

    /// <summary>The visible world rectangle's half extents.</summary>
    public static Vector2 HalfExtents => new(orthographicSize * ReferenceWidth / ReferenceHeight, orthographicSize);

    public static void Reset()
    {
        position = Vector2.Zero;
        orthographicSize = DefaultSize;
    }
}
