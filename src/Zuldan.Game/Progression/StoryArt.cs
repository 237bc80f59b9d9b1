/*
 * Paints story and map figures straight onto a drawer, out of circles, rectangles, lines and small
 * polygons. Nothing is remembered between calls: position, size, time and alpha come in as
 * arguments, and a figure's measures are fractions of its one size value. Parts are laid down back
 * to front, so the order of the calls decides what covers what. Screen y grows downward, so a
 * negative y offset means higher up. The polygon figures share one static point buffer, which ties
 * them to a single drawing thread.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;

namespace Zuldan.Game.Progression;

/// <summary>Drawn figures shared by the map and the story scenes: Zuldan, the sun, clouds, scrolls.</summary>
public static class StoryArt
{
    /// <summary>
    /// Scratch corners, reused to avoid an allocation per polygon. The largest user is Ellipse with
    /// 18 of the 24 places. A drawer must be finished with the span when FillPolygon returns,
    /// because the next shape overwrites it.
    /// </summary>
    private static readonly Vector2[] Poly = new Vector2[24];
    public static readonly Color Cloak = Color.Hex(0x2EC4B6), CloakDark = Color.Hex(0x1E8C82);
    public static readonly Color Skin = Color.Hex(0xF2C7A0), Hair = Color.Hex(0x3B2A1A), Gold = Color.Hex(0xFFC940);

    public static void Ellipse(IDrawer d, Vector2 c, float rx, float ry, Color color)
    {
        // Eighteen corners stand 20 degrees apart. The first is not repeated at the end, so the
        // fill has to close the outline itself.
        const int n = 18;
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            Poly[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        d.FillPolygon(Poly.AsSpan(0, n), color);
    }

    /// <summary>Zuldan standing with the feet at <paramref name="feet"/> (screen pixels), about k pixels tall.</summary>
    public static void Hero(IDrawer d, Vector2 feet, float k, float dir, float alpha, float swing)
    {
        Color C(Color c) => c.Faded(alpha);
        var legW = k * 0.1f;
        // The legs move by the same amount in opposite directions. At k = 230 and swing = 1 that
        // is 13.8 pixels each.
        var step = swing * k * 0.06f;
        // Centred 0.12k above the feet and 0.24k tall, a leg runs from the ground to just above
        // the cloak's hem at 0.2k. The cloak is drawn later and hides the joint.
        d.FillRoundedRect(RectF.FromCenter(feet + new Vector2(-k * 0.09f + step, -k * 0.12f), legW, k * 0.24f), legW / 2f, C(Hair));
        d.FillRoundedRect(RectF.FromCenter(feet + new Vector2(k * 0.09f - step, -k * 0.12f), legW, k * 0.24f), legW / 2f, C(Hair));
        // cloak: a wide-bottomed trapezoid
        Poly[0] = feet + new Vector2(-k * 0.3f, -k * 0.2f);
        Poly[1] = feet + new Vector2(k * 0.3f, -k * 0.2f);
        Poly[2] = feet + new Vector2(k * 0.16f, -k * 0.68f);
        Poly[3] = feet + new Vector2(-k * 0.16f, -k * 0.68f);
        d.FillPolygon(Poly.AsSpan(0, 4), C(Cloak));
        // A darker strip over the cloak's left part, sharing its slanted left edge. It ignores
        // dir, so the shading stays on the left whichever way the figure faces.
        Poly[0] = feet + new Vector2(-k * 0.3f, -k * 0.2f);
        Poly[1] = feet + new Vector2(-k * 0.05f, -k * 0.2f);
        Poly[2] = feet + new Vector2(-k * 0.05f, -k * 0.68f);
        Poly[3] = feet + new Vector2(-k * 0.16f, -k * 0.68f);
        d.FillPolygon(Poly.AsSpan(0, 4), C(CloakDark));
        d.FillRect(RectF.FromCenter(feet + new Vector2(0, -k * 0.42f), k * 0.5f, k * 0.05f), C(Gold));   // belt
        // head
        var head = feet + new Vector2(0, -k * 0.86f);
        d.FillCircle(head, k * 0.2f, C(Skin));
        // The hair disc is shifted against the facing direction and covers the back of the head,
        // leaving skin showing in front. The eye then goes on the opposite side, so dir should be
        // 1 or -1.
        d.FillCircle(head + new Vector2(-dir * k * 0.05f, -k * 0.1f), k * 0.16f, C(Hair));
        d.FillCircle(head + new Vector2(dir * k * 0.08f, k * 0.0f), k * 0.025f, C(Hair));
        // a little gold circlet with three points
        for (var i = -1; i <= 1; i++)
        {
            var b = head + new Vector2(i * k * 0.1f, -k * 0.18f);
            Poly[0] = b + new Vector2(-k * 0.05f, 0);
            Poly[1] = b + new Vector2(k * 0.05f, 0);
            Poly[2] = b + new Vector2(0, -k * 0.1f);
            d.FillPolygon(Poly.AsSpan(0, 3), C(Gold));
        }
        // staff
        var hand = feet + new Vector2(dir * k * 0.3f, -k * 0.45f);
        // The hand is 0.45k up, so the staff's lower end meets the ground exactly and its upper
        // end reaches 0.8k.
        d.Line(hand + new Vector2(0, k * 0.45f), hand - new Vector2(0, k * 0.35f), k * 0.05f, C(Color.Hex(0x8A5A2B)));
        d.FillCircle(hand - new Vector2(0, k * 0.38f), k * 0.06f, C(Gold));
    }

    public static void Sun(IDrawer d, Vector2 c, float r, float t, float alpha)
    {
        for (var i = 0; i < 10; i++)
        {
            // Ten rays stand 36 degrees apart and turn by 0.4 radians per unit of t. Being alike,
            // they look the same again after about 1.57 units.
            var a = t * 0.4f + i * MathF.Tau / 10f;
            d.Line(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 1.15f, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 1.5f, r * 0.12f, Color.Hex(0xFFD866).Faded(alpha));
        }
        d.FillCircle(c, r, Color.Hex(0xFFD866).Faded(alpha));
        d.FillCircle(c, r * 0.8f, Color.Hex(0xFFE999).Faded(alpha));
    }

    public static void Moon(IDrawer d, Vector2 c, float r, Color sky, float alpha)
    {
        d.FillCircle(c, r, Color.Hex(0xFFF3C4).Faded(alpha));
        // A second disc in the sky's colour bites into the first and leaves a crescent. It also
        // reaches past the moon's rim, so sky must match what is behind it, and at low alpha the
        // bitten part shows through.
        d.FillCircle(c + new Vector2(r * 0.4f, -r * 0.2f), r * 0.85f, sky.Faded(alpha));
    }

    public static void Cloud(IDrawer d, Vector2 c, float s, float alpha)
    {
        // The parts overlap and are translucent, so the cloud looks denser where they meet.
        var col = Color.White.WithAlpha(0.9f * alpha);
        d.FillCircle(c, s * 0.5f, col);
        d.FillCircle(c + new Vector2(-s * 0.55f, s * 0.15f), s * 0.36f, col);
        d.FillCircle(c + new Vector2(s * 0.55f, s * 0.12f), s * 0.4f, col);
        d.FillRoundedRect(RectF.FromCenter(c + new Vector2(0, s * 0.28f), s * 1.6f, s * 0.4f), s * 0.2f, col);
    }

    /// <summary>A paper scroll: rolled shut, or open with its two rollers apart.</summary>
    public static void Scroll(IDrawer d, Vector2 c, float s, bool open, float alpha)
    {
        var paper = Color.Hex(0xF6E3B4).Faded(alpha);
        var roller = Color.Hex(0xB0703A).Faded(alpha);
        if (open)
        {
            d.FillRoundedRect(RectF.FromCenter(c, s * 1.1f, s * 1.3f), s * 0.08f, paper);
            for (var i = 0; i < 3; i++)
                d.FillRect(RectF.FromCenter(c + new Vector2(0, (i - 1) * s * 0.28f), s * 0.7f, s * 0.06f), Color.Hex(0xC9A66B).Faded(alpha));
            // The paper ends 0.65s from the centre and each roller covers 0.58s to 0.78s, so
            // drawing the rollers last hides the paper's edges.
            d.FillRoundedRect(RectF.FromCenter(c - new Vector2(0, s * 0.68f), s * 1.3f, s * 0.2f), s * 0.1f, roller);
            d.FillRoundedRect(RectF.FromCenter(c + new Vector2(0, s * 0.68f), s * 1.3f, s * 0.2f), s * 0.1f, roller);
        }
        else
        {
            d.FillRoundedRect(RectF.FromCenter(c, s * 1.2f, s * 0.42f), s * 0.2f, paper);
            d.FillCircle(c - new Vector2(s * 0.6f, 0), s * 0.22f, roller);
            d.FillCircle(c + new Vector2(s * 0.6f, 0), s * 0.22f, roller);
            // The ribbon goes on last and is slightly taller than the rolled paper, 0.44s against
            // 0.42s, so it seems to wrap round it.
            d.FillRect(RectF.FromCenter(c, s * 0.14f, s * 0.44f), Color.Hex(0xC0392B).Faded(alpha));
        }
    }
}
