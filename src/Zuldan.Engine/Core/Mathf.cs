/*
 * Offers interpolation, rotation and curve helpers that keep no state. CatmullRomPath picks the
 * segment and its four control points, then CatmullRom evaluates the curve there.
 */
using System.Numerics;

namespace Zuldan.Engine.Core;

/// <summary>Small float helpers the game's arithmetic uses.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// With y growing downward a positive angle turns clockwise on screen: (1, 0) by 90 degrees
    /// lands on about (0, 1).
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Catmull–Rom point between p1 and p2 at t in 0..1.</summary>
    public static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>Point at t in 0..1 along a Catmull–Rom spline through every given point (end points doubled).</summary>
    public static Vector2 CatmullRomPath(ReadOnlySpan<Vector2> points, float t)
    {
        if (points.Length == 0) return Vector2.Zero;
        if (points.Length == 1) return points[0];
        t = Math.Clamp(t, 0f, 1f);
        // With 4 points and t = 0.5 there are 3 segments, scaled is 1.5, i is 1 and local 0.5:
        // halfway between points 1 and 2.
        var segments = points.Length - 1;
        var scaled = t * segments;
        // At t = 1 scaled equals segments; the cap stays on the last segment with local 1, so
        // points[i + 1] exists.
        var i = Math.Min((int)scaled, segments - 1);
        var local = scaled - i;
        var p0 = points[Math.Max(i - 1, 0)];
        var p1 = points[i];
        var p2 = points[i + 1];
        var p3 = points[Math.Min(i + 2, points.Length - 1)];
        return CatmullRom(p0, p1, p2, p3, local);
    }
}
