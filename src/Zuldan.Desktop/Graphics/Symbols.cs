using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// The few UI symbols the text font lacks (★ ☆ ✓ ✔ ✕ ✖ ♪), drawn from shapes inside the glyph box so a
/// label can still write them inline.
/// </summary>
public static unsafe class Symbols
{
    public static bool IsSymbol(char c) => c is '\u2605' or '\u2606' or '\u2713' or '\u2714' or '\u2715' or '\u2716' or '\u266A';

    public static float Advance(float size) => size * 0.9f;

    private static readonly Vector2[] Star = new Vector2[12];

    /// <summary>Draws the symbol in the box whose top-left is <paramref name="topLeft"/>; false when it is not one of ours.</summary>
    public static bool TryDraw(char c, Vector2 topLeft, float size, RlColor color, out float advance)
    {
        advance = 0f;
        if (!IsSymbol(c)) return false;
        advance = Advance(size);
        var centre = new Vector2(topLeft.X + advance / 2f, topLeft.Y + size * 0.55f);
        var r = size * 0.38f;
        var w = MathF.Max(size * 0.11f, 1.5f);
        switch (c)
        {
            case '\u2605':
                StarPoints(centre, r);
                fixed (Vector2* p = Star) Raylib.DrawTriangleFan(p, Star.Length, color);
                break;
            case '\u2606':
                StarPoints(centre, r);
                for (var i = 1; i < Star.Length - 1; i++) Raylib.DrawLineEx(Star[i], Star[i + 1], w * 0.6f, color);
                break;
            case '\u2713':
            case '\u2714':
            {
                var a = centre + new Vector2(-r, 0f);
                var b = centre + new Vector2(-r * 0.3f, r * 0.7f);
                var d = centre + new Vector2(r, -r * 0.8f);
                Raylib.DrawLineEx(a, b, w, color);
                Raylib.DrawLineEx(b, d, w, color);
                Raylib.DrawCircleV(b, w / 2f, color);
                break;
            }
            case '\u2715':
            case '\u2716':
            {
                var k = r * 0.8f;
                Raylib.DrawLineEx(centre + new Vector2(-k, -k), centre + new Vector2(k, k), w, color);
                Raylib.DrawLineEx(centre + new Vector2(-k, k), centre + new Vector2(k, -k), w, color);
                break;
            }
            case '\u266A':
            {
                var head = centre + new Vector2(-r * 0.35f, r * 0.6f);
                Raylib.DrawCircleV(head, r * 0.38f, color);
                var stemTop = new Vector2(head.X + r * 0.3f, centre.Y - r);
                Raylib.DrawLineEx(new Vector2(stemTop.X, head.Y), stemTop, w * 0.8f, color);
                Raylib.DrawLineEx(stemTop, stemTop + new Vector2(r * 0.6f, r * 0.45f), w, color);
                break;
            }
        }
        return true;
    }

    // A fan around the centre: the centre, ten alternating outer/inner points counter-clockwise on screen, and the first again.
    private static void StarPoints(Vector2 centre, float r)
    {
        Star[0] = centre;
        for (var i = 0; i < 10; i++)
        {
            var angle = -MathF.PI / 2f - i * MathF.PI / 5f;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            Star[i + 1] = centre + new Vector2(MathF.Cos(angle) * rr, MathF.Sin(angle) * rr);
        }
        Star[11] = Star[1];
    }
}
