/*
 * Draws four simple visuals through IDrawer. Burst runs on a clock that Play starts and Update
 * advances and stops, while StarShape, PolygonShape and Backdrop keep no clock and repaint from
 * their fields. The first three take their place, scale and opacity from their owner, so moving or
 * fading the object carries the drawing along. Backdrop ignores its owner and paints at fixed
 * reference coordinates.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;

namespace Zuldan.Game.Puzzle;

/// <summary>A short burst of sparks around its object: the landing of a letter, a found extra word.</summary>
public sealed class Burst : Component
{
    public Color color = Color.Hex(0xFFD45C);
    public int sparks = 10;
    public float radius = 90f;
    public float sparkSize = 9f;
    public float duration = 0.5f;
    /// <summary>
    /// Seconds since Play, or -1 while idle; Update and Draw both return at once below zero.
    /// </summary>
    private float t = -1f;

    public bool IsPlaying => t >= 0f;

    /// <summary>
    /// Also restarts a burst that is still running.
    /// </summary>
    public void Play() => t = 0f;

    protected override void Update()
    {
        if (t < 0f) return;
        t += Time.deltaTime;
        if (t >= duration) t = -1f;
    }

    public override void Draw(IDrawer drawer)
    {
        if (t < 0f) return;
        var k = t / duration;
        var centre = Owner.ScreenPosition;
        var scale = Owner.ScreenScale.Y;
        var fade = color.Faded((1f - k) * Owner.WorldAlpha);
        // The square root throws the sparks out fast and then slows them: they start at 0.3 of the
        // radius, reach 0.65 after a quarter of the time and near the full radius at the end.
        var dist = radius * scale * (0.3f + 0.7f * MathF.Sqrt(k));
        for (var i = 0; i < sparks; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / sparks + 0.3f);
            drawer.FillCircle(centre + new Vector2(c, s) * dist, sparkSize * scale * (1f - 0.6f * k), fade);
        }
    }
}

/// <summary>Draws a five-pointed star the size of its object.</summary>
public sealed class StarShape : Component
{
    public Color color = Color.Hex(0xFFD45C);
    public Color outline = Color.Clear;
    private readonly Vector2[] tri = new Vector2[3];

    public override void Draw(IDrawer drawer)
    {
        var r = Owner.ScreenRect;
        var c = r.Center;
        var outer = r.width / 2f;
        var inner = outer * 0.45f;
        var a = Owner.WorldAlpha;
        if (outline.a > 0) drawer.FillCircle(c, outer * 0.2f, outline.Faded(a));
        var col = color.Faded(a);
        // Angles here are measured with y pointing down, so the world rotation is negated, and
        // -PI/2 below points the first tip up.
        var rot = -Owner.WorldRotation * Mathf.Deg2Rad;
        // Ten triangles from the centre: each point and the two inner corners beside it.
        for (var i = 0; i < 5; i++)
        {
            var ang = -MathF.PI / 2f + i * MathF.Tau / 5f + rot;
            tri[0] = c;
            tri[1] = c + Dir(ang - MathF.PI / 5f) * inner;
            tri[2] = c + Dir(ang) * outer;
            drawer.FillPolygon(tri, col);
            tri[1] = c + Dir(ang) * outer;
            tri[2] = c + Dir(ang + MathF.PI / 5f) * inner;
            drawer.FillPolygon(tri, col);
        }
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
}

/// <summary>Draws a filled convex polygon given in local units around its object.</summary>
public sealed class PolygonShape : Component
{
    public Color color = Color.White;
    public Vector2[] points = [];
    private Vector2[] screen = [];

    public override void Draw(IDrawer drawer)
    {
        if (points.Length < 3) return;
        // The buffer is kept between frames and replaced only when the number of points changes.
        if (screen.Length != points.Length) screen = new Vector2[points.Length];
        var o = Owner.ScreenPosition;
        var s = Owner.ScreenScale;
        var rot = Owner.WorldRotation;
        for (var i = 0; i < points.Length; i++)
        {
            var p = Mathf.Rotate(points[i] * s, rot);
            // Points are scaled, then rotated with y up; the flip turns them into screen offsets.
            screen[i] = o + new Vector2(p.X, -p.Y);
        }
        drawer.FillPolygon(screen, color.Faded(Owner.WorldAlpha));
    }
}

/// <summary>A vertical wash of colour behind the whole scene, drawn in bands, with a few soft lights.</summary>
public sealed class Backdrop : Component
{
    public Color top = Color.Hex(0x3A1F5C);
    public Color bottom = Color.Hex(0xB8573E);
    /// <summary>
    /// Needs at least 2: the blend divides by bands - 1 so that the last band gets exactly the
    /// bottom colour.
    /// </summary>
    public int bands = 32;

    public override void Draw(IDrawer drawer)
    {
        // The step between bands; they are drawn one unit taller, so neighbours overlap and leave
        // no seam.
        var h = Camera.ReferenceHeight / bands;
        for (var i = 0; i < bands; i++)
            drawer.FillRect(new RectF(0, i * h, Camera.ReferenceWidth, h + 1f), Color.Lerp(top, bottom, i / (bands - 1f)));
        drawer.FillCircle(new Vector2(160, 260), 260, new Color(255, 230, 180, 18));
        drawer.FillCircle(new Vector2(940, 700), 320, new Color(255, 200, 160, 14));
        drawer.FillCircle(new Vector2(540, 1500), 520, new Color(255, 220, 170, 16));
    }
}
