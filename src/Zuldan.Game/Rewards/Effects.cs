/*
 * Draws three effects from plain shapes: a spark burst, a progress bar and a star that fills up.
 * Each takes its geometry from its owner's screen position or rectangle on every draw. The burst
 * runs on its own clock, which Play starts, Update advances and Draw reads. The bar and the star
 * keep no clock and show the fraction last set, drawing the full shape through a clip rectangle.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;

namespace Zuldan.Game.Rewards;

/// <summary>A short burst of sparks from the object's centre: the game's celebration effect.</summary>
public sealed class Burst : Component
{
    public Color color = Color.Hex(0xFFD75E);
    public int sparks = 14;
    public float radius = 160f, duration = 0.6f, sparkSize = 14f;
    /// <summary>How many times it was played; tests and scenes read it.</summary>
    public int playCount;

    /// <summary>
    /// Seconds since Play, or -1 when idle.
    /// </summary>
    private float elapsed = -1f;
    private float seed;

    public bool isPlaying => elapsed >= 0f && elapsed < duration;

    public void Play()
    {
        playCount++;
        elapsed = 0f;
        // A fraction of a turn added to every spark's angle, so a replay is rotated against the
        // last: 0.37, then 0.74.
        seed = playCount * 0.37f;
    }

    public void Stop() => elapsed = -1f;

    protected override void Update()
    {
        if (elapsed < 0f) return;
        // Unscaled time keeps the burst moving while game time is slowed or stopped.
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= duration) elapsed = -1f;
    }

    public override void Draw(IDrawer drawer)
    {
        if (!isPlaying) return;
        var t = elapsed / duration;
        var centre = Owner.ScreenPosition;
        var scale = Owner.ScreenScale.Y;
        var c = color.Faded((1f - t) * Owner.WorldAlpha);
        for (var i = 0; i < sparks; i++)
        {
            var angle = (i / (float)sparks + seed) * MathF.Tau;
            // The ring eases out from 35% of the radius: at t = 0.5 the factor is 0.35 + 0.65 ×
            // 0.75 ≈ 0.84. The last factor staggers neighbours, as (i * 7) % 5 runs 0, 2, 4, 1, 3.
            var reach = radius * scale * (0.35f + 0.65f * (1f - (1f - t) * (1f - t))) * (0.8f + 0.2f * ((i * 7) % 5) / 4f);
            var p = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            drawer.FillCircle(p, sparkSize * scale * (1f - 0.6f * t), c);
        }
    }

    public static Burst Create(SceneObject parent, string name, Vector2 position, Color color, float radius = 160f)
    {
        var o = parent.CreateChild(name, position);
        return o.AddComponent(new Burst { color = color, radius = radius });
    }
}

/// <summary>A horizontal bar that fills from the right, as Persian text reads, by <see cref="value"/> (0–1).</summary>
public sealed class FillBar : Component
{
    public float value;
    public Color back = new(0, 0, 0, 90), fill = Color.Hex(0x6CC04A);
    public bool fromRight = true;

    public override void Draw(IDrawer drawer)
    {
        var rect = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var r = rect.height / 2f;
        drawer.FillRoundedRect(rect, r, back.Faded(a));
        var v = Mathf.Clamp01(value);
        if (v <= 0f) return;
        var w = rect.width * v;
        // Clipping a full-width bar keeps its rounded ends in shape at small values. With width
        // 200 and value 0.25, a fill from the right shows x + 150 to x + 200.
        var clip = fromRight ? new RectF(rect.x + rect.width - w, rect.y, w, rect.height) : new RectF(rect.x, rect.y, w, rect.height);
        drawer.PushClip(clip);
        drawer.FillRoundedRect(rect, r, fill.Faded(a));
        drawer.PopClip();
    }
}

/// <summary>A five-pointed star drawn from shapes that fills from the bottom by <see cref="fillAmount"/>.</summary>
public sealed class StarImage : Component
{
    public float fillAmount;
    public Color empty = Color.Hex(0x3A2D70), full = Color.Hex(0xFFC940), edge = Color.Hex(0xC7901A);

    private readonly Vector2[] points = new Vector2[10];
    private readonly Vector2[] tri = new Vector2[3];
    private readonly Vector2[] core = new Vector2[5];

    public override void Draw(IDrawer drawer)
    {
        var rect = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var centre = rect.Center;
        var outer = rect.width / 2f;
        var inner = outer * 0.45f;
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, so even entries are tips and odd ones inner
            // corners.
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        if (edge.a > 0) DrawStar(drawer, edge.Faded(a), 1.1f, centre);
        DrawStar(drawer, empty.Faded(a), 1f, centre);
        var v = Mathf.Clamp01(fillAmount);
        if (v <= 0f) return;
        var h = rect.height * v;
        drawer.PushClip(new RectF(rect.x - 4, rect.y + rect.height - h, rect.width + 8, h + 4));
        DrawStar(drawer, full.Faded(a), 1f, centre);
        drawer.PopClip();
    }

    /// <summary>
    /// Splits the concave star into a pentagon of inner corners and five tip triangles. Draw must
    /// have filled points first; a scale of 1.1 leaves a rim around the star drawn over it.
    /// </summary>
    private void DrawStar(IDrawer drawer, Color c, float scale, Vector2 centre)
    {
        for (var i = 0; i < 5; i++) core[i] = centre + (points[i * 2 + 1] - centre) * scale;
        drawer.FillPolygon(core, c);
        for (var i = 0; i < 5; i++)
        {
            tri[0] = centre + (points[(i * 2 + 9) % 10] - centre) * scale;
            tri[1] = centre + (points[i * 2] - centre) * scale;
            tri[2] = centre + (points[i * 2 + 1] - centre) * scale;
            drawer.FillPolygon(tri, c);
        }
    }
}
