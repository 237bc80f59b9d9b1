/*
 * Turns a land number into map scenery and draws it from circles, rectangles and polygons.
 * Generate scatters pieces in world units with a seed fixed per land; a caller then converts each
 * position to screen pixels and hands the piece to Draw. Vignette reuses Draw for a small card
 * picture, without Generate. Palettes and Kinds are parallel tables indexed by the land modulo
 * their length. The polygon helpers share one static scratch buffer, so drawing must stay on one
 * thread at a time.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;

namespace Zuldan.Game.Progression;

/// <summary>The kinds of drawn scenery on the map.</summary>
public enum SceneryKind : byte { Patch, Hill, Tree, Pine, Palm, Dune, Rock, SnowHill, Flower, Lake, Star, Tower, Bush, Cactus }

/// <summary>One drawn piece of scenery: what, where (world units) and how big.</summary>
public struct SceneryItem
{
    public SceneryKind kind;
    public Vector2 position;
    /// <summary>
    /// In world units; Draw multiplies it by the pixels-per-unit factor and scales each shape from
    /// the result. A tree of size 0.5 at 100 pixels per unit gets s = 50, so its crown tops out 75
    /// pixels above the base (0.95s + 0.55s).
    /// </summary>
    public float size;
    /// <summary>
    /// A colour variant from 0 to 2, read only for tree crowns and flower petals. Ground patches
    /// leave it at 0.
    /// </summary>
    public byte shade;
}

/// <summary>
/// The look of the seven lands: their colours and the scenery each is made of, drawn from shapes.
/// Everything here draws in screen pixels from a world position and a pixels-per-unit factor.
/// </summary>
public static class LandArt
{
    public readonly record struct Palette(Color ground, Color groundDark, Color accent, Color accentDark, Color sky);

    /// <summary>
    /// Row order matters: each row pairs with the same row of Kinds, and Draw also tests for land 4
    /// by number to add snow colours, so the lands cannot be reordered here alone.
    /// </summary>
    public static readonly Palette[] Palettes =
    [
        new(Color.Hex(0x8BD46A), Color.Hex(0x5FAE45), Color.Hex(0x3E9B4F), Color.Hex(0x2C7038), Color.Hex(0xBFEAF5)),  // green plain
        new(Color.Hex(0xF2CF7E), Color.Hex(0xE0AE55), Color.Hex(0xC98A3C), Color.Hex(0x9C6526), Color.Hex(0xFCE9B8)),  // golden desert
        new(Color.Hex(0x6FB59A), Color.Hex(0x4E927B), Color.Hex(0x2F6F5B), Color.Hex(0x1F4D40), Color.Hex(0xB9D8CF)),  // misty forest
        new(Color.Hex(0xB8A896), Color.Hex(0x978673), Color.Hex(0x7A6A5A), Color.Hex(0x5A4C3F), Color.Hex(0xD9D2C8)),  // rocky mountains
        new(Color.Hex(0xE9F3FA), Color.Hex(0xC9DDEC), Color.Hex(0x5C8FB5), Color.Hex(0x3E6B8E), Color.Hex(0xF7FBFF)),  // land of snow
        new(Color.Hex(0xE8A659), Color.Hex(0xCC8440), Color.Hex(0xC0522E), Color.Hex(0x8E3A1F), Color.Hex(0xF6D6A8)),  // autumn garden
        new(Color.Hex(0x3B2D7A), Color.Hex(0x2A1F5E), Color.Hex(0xFFC940), Color.Hex(0xC7901A), Color.Hex(0x4B3C94)),  // palace of stars
    ];

    /// <summary>
    /// Repeating a kind raises its chance: in the first row Tree fills two of six places, so it is
    /// picked a third of the time. Vignette shows the entries at indexes 1 to 3, so the order
    /// within a row counts too.
    /// </summary>
    private static readonly SceneryKind[][] Kinds =
    [
        [SceneryKind.Hill, SceneryKind.Tree, SceneryKind.Tree, SceneryKind.Flower, SceneryKind.Bush, SceneryKind.Flower],
        [SceneryKind.Dune, SceneryKind.Dune, SceneryKind.Palm, SceneryKind.Cactus, SceneryKind.Rock],
        [SceneryKind.Tree, SceneryKind.Pine, SceneryKind.Pine, SceneryKind.Bush, SceneryKind.Lake],
        [SceneryKind.Rock, SceneryKind.Rock, SceneryKind.Hill, SceneryKind.Pine, SceneryKind.SnowHill],
        [SceneryKind.SnowHill, SceneryKind.Pine, SceneryKind.Pine, SceneryKind.Rock, SceneryKind.Lake],
        [SceneryKind.Tree, SceneryKind.Tree, SceneryKind.Bush, SceneryKind.Hill, SceneryKind.Flower],
        [SceneryKind.Star, SceneryKind.Star, SceneryKind.Tower, SceneryKind.Hill, SceneryKind.Star],
    ];

    /// <summary>Scenery of a land between two heights, sorted by height, kept clear of the path.</summary>
    public static SceneryItem[] Generate(int land, float bottom, float top, Func<float, float> pathX)
    {
        // The fixed seed makes the same arguments give the same scenery on each call. Adding,
        // removing or reordering any random draw below shifts the ones after it and so rearranges
        // the whole land.
        var rng = new Random(1000 + land * 77);
        var list = new List<SceneryItem>();
        var kinds = Kinds[land % Kinds.Length];
        // Soft ground patches first, so the pieces stand on them.
        for (var y = bottom; y < top; y += 2.6f)
            list.Add(new SceneryItem { kind = SceneryKind.Patch, position = new Vector2(rng.NextSingle() * 8f - 4f, y + rng.NextSingle() * 2f), size = 0.8f + rng.NextSingle() * 0.9f });
        // Rows advance by 0.3 to 0.7 units and stay half a unit inside both ends. If top is not
        // above bottom, both loops are skipped and the result is empty.
        for (var y = bottom + 0.5f; y < top - 0.5f; y += 0.3f + rng.NextSingle() * 0.4f)
        {
            var x = rng.NextSingle() * 8.6f - 4.3f;
            var kind = kinds[rng.Next(kinds.Length)];
            // Broad landforms get 0.9 to 1.7 units, stars and flowers 0.12 to 0.24, and the rest
            // 0.45 to 0.8.
            var size = kind switch
            {
                SceneryKind.Hill or SceneryKind.Dune or SceneryKind.SnowHill or SceneryKind.Lake => 0.9f + rng.NextSingle() * 0.8f,
                SceneryKind.Star or SceneryKind.Flower => 0.12f + rng.NextSingle() * 0.12f,
                _ => 0.45f + rng.NextSingle() * 0.35f,
            };
            // Bigger pieces must stand further from the path: a hill of size 1.5 needs 2.15 units,
            // a flower of size 0.15 only 1.07. A rejected row is dropped, not retried, so scenery
            // thins out where the path leaves little room.
            if (MathF.Abs(x - pathX(y)) < 0.95f + size * 0.8f) continue;
            list.Add(new SceneryItem { kind = kind, position = new Vector2(x, y), size = size, shade = (byte)rng.Next(3) });
        }
        // Patches sort first, then the rest from high to low. Drawn in array order, a piece lower
        // on the map overlaps those behind it.
        list.Sort(static (a, b) => a.kind == SceneryKind.Patch && b.kind != SceneryKind.Patch ? -1
            : b.kind == SceneryKind.Patch && a.kind != SceneryKind.Patch ? 1 : b.position.Y.CompareTo(a.position.Y));
        return [.. list];
    }

    /// <summary>
    /// Scratch points for all polygon shapes. Each shape writes from index 0 and passes on only its
    /// own slice, so stale points beyond it do no harm. The largest user is Ellipse with 20 points;
    /// a shape needing more than 24 would overrun it.
    /// </summary>
    private static readonly Vector2[] Poly = new Vector2[24];

    /// <summary>Draws one piece with its base at <paramref name="p"/> (screen pixels), k pixels per unit.</summary>
    public static void Draw(IDrawer d, in SceneryItem item, Vector2 p, float k, int land)
    {
        var pal = Palettes[land % Palettes.Length];
        // Offsets below are fractions of s, and negative Y goes up the screen. The item's own
        // position is not read; only p places the piece.
        var s = item.size * k;
        switch (item.kind)
        {
            case SceneryKind.Patch:
                d.FillCircle(p, s, pal.groundDark.WithAlpha(0.22f));
                break;
            case SceneryKind.Hill:
                // A dome standing on its base line, with a lit side.
                d.PushClip(new RectF(p.X - s * 1.2f, p.Y - s * 1.2f, s * 2.4f, s * 1.2f));
                // The circle's centre lies 0.35s under the base line and the clip ends at that
                // line, so a dome 0.65s high remains: 65 pixels for s = 100.
                d.FillCircle(p + new Vector2(0, s * 0.35f), s, pal.groundDark);
                d.PopClip();
                d.FillCircle(p + new Vector2(-s * 0.32f, -s * 0.3f), s * 0.13f, Color.Lerp(pal.groundDark, Color.White, 0.3f));
                break;
            case SceneryKind.Dune:
                // The clip's lower edge is the base line, which hides the bottom halves of both
                // ellipses and leaves a flat foot.
                d.PushClip(new RectF(p.X - s * 1.4f, p.Y - s, s * 2.8f, s));
                Ellipse(d, p, s * 1.3f, s * 0.5f, pal.groundDark);
                Ellipse(d, p + new Vector2(-s * 0.35f, s * 0.05f), s * 0.8f, s * 0.35f, Color.Lerp(pal.groundDark, pal.ground, 0.5f));
                d.PopClip();
                break;
            case SceneryKind.SnowHill:
                // A mountain with a snow cap.
                Triangle(d, p + new Vector2(-s * 1.1f, 0), p + new Vector2(s * 1.1f, 0), p + new Vector2(0, -s * 1.2f), land == 4 ? Color.Hex(0x9DB8CF) : pal.accentDark);
                // The cap's corners lie on the mountain's slopes: 0.74s up, the half width is 1.1
                // × (1 − 0.74 / 1.2), about 0.42. Changing the mountain's width or height means
                // recomputing both numbers.
                Triangle(d, p + new Vector2(-s * 0.42f, -s * 0.74f), p + new Vector2(s * 0.42f, -s * 0.74f), p + new Vector2(0, -s * 1.2f), Color.White);
                // Drawn last so the shadow darkens the right half of the cap as well as the
                // mountain.
                Triangle(d, p + new Vector2(0, 0), p + new Vector2(s * 1.1f, 0), p + new Vector2(0, -s * 1.2f), new Color(0, 0, 0, 40));
                break;
            case SceneryKind.Lake:
                Ellipse(d, p, s * 1.1f, s * 0.5f, Color.Hex(0x3E8FC7));
                Ellipse(d, p + new Vector2(-s * 0.2f, -s * 0.1f), s * 0.5f, s * 0.14f, Color.Hex(0x9FD3F2));
                break;
            case SceneryKind.Tree:
                d.FillRoundedRect(RectF.FromCenter(p + new Vector2(0, -s * 0.35f), s * 0.22f, s * 0.7f), s * 0.08f, Color.Hex(0x7A4E2C));
                var crown = item.shade == 0 ? pal.accent : item.shade == 1 ? pal.accentDark : Color.Lerp(pal.accent, pal.ground, 0.35f);
                d.FillCircle(p + new Vector2(0, -s * 0.95f), s * 0.55f, crown);
                d.FillCircle(p + new Vector2(-s * 0.32f, -s * 0.7f), s * 0.38f, crown);
                d.FillCircle(p + new Vector2(s * 0.32f, -s * 0.72f), s * 0.36f, crown);
                d.FillCircle(p + new Vector2(-s * 0.15f, -s * 1.1f), s * 0.18f, Color.White.WithAlpha(0.25f));
                break;
            case SceneryKind.Pine:
                d.FillRect(RectF.FromCenter(p + new Vector2(0, -s * 0.15f), s * 0.16f, s * 0.3f), Color.Hex(0x6B4226));
                // Tiers start 0.25s, 0.67s and 1.09s above the base, with half widths 0.55s, 0.42s
                // and 0.29s. Each is 0.62s tall but the step is only 0.42s, so neighbours overlap
                // by 0.2s and no gap shows.
                for (var i = 0; i < 3; i++)
                {
                    var baseY = p.Y - s * (0.25f + i * 0.42f);
                    var half = s * (0.55f - i * 0.13f);
                    Triangle(d, new Vector2(p.X - half, baseY), new Vector2(p.X + half, baseY), new Vector2(p.X, baseY - s * 0.62f), i == 2 && land == 4 ? Color.White : pal.accentDark);
                }
                break;
            case SceneryKind.Palm:
                d.Line(p, p + new Vector2(s * 0.2f, -s * 1.3f), s * 0.14f, Color.Hex(0x8A5A2B));
                var top = p + new Vector2(s * 0.2f, -s * 1.3f);
                for (var i = 0; i < 5; i++)
                {
                    // The fronds fan out at 18, 54, 90, 126 and 162 degrees. The added 0.15s makes
                    // the outer two droop just below the trunk's top, while the middle one rises
                    // 0.2s.
                    var a = MathF.PI * (0.1f + i * 0.2f);
                    d.Line(top, top + new Vector2(MathF.Cos(a) * s * 0.7f, -MathF.Sin(a) * s * 0.35f + s * 0.15f), s * 0.12f, Color.Hex(0x3F9A45));
                }
                break;
            case SceneryKind.Cactus:
                d.FillRoundedRect(RectF.FromCenter(p + new Vector2(0, -s * 0.5f), s * 0.26f, s), s * 0.13f, Color.Hex(0x4E9A4A));
                d.FillRoundedRect(RectF.FromCenter(p + new Vector2(-s * 0.25f, -s * 0.62f), s * 0.16f, s * 0.4f), s * 0.08f, Color.Hex(0x4E9A4A));
                d.FillRoundedRect(RectF.FromCenter(p + new Vector2(s * 0.25f, -s * 0.72f), s * 0.16f, s * 0.36f), s * 0.08f, Color.Hex(0x4E9A4A));
                break;
            case SceneryKind.Rock:
                Poly[0] = p + new Vector2(-s * 0.6f, 0);
                Poly[1] = p + new Vector2(-s * 0.4f, -s * 0.5f);
                Poly[2] = p + new Vector2(s * 0.05f, -s * 0.7f);
                Poly[3] = p + new Vector2(s * 0.5f, -s * 0.4f);
                Poly[4] = p + new Vector2(s * 0.6f, 0);
                // The outline must be filled before the highlight, because Triangle overwrites the
                // first three points of the same buffer.
                d.FillPolygon(Poly.AsSpan(0, 5), pal.accentDark);
                Triangle(d, p + new Vector2(-s * 0.4f, -s * 0.5f), p + new Vector2(s * 0.05f, -s * 0.7f), p + new Vector2(-s * 0.05f, -s * 0.3f), pal.accent);
                break;
            case SceneryKind.Bush:
                d.FillCircle(p + new Vector2(-s * 0.25f, -s * 0.2f), s * 0.3f, pal.accentDark);
                d.FillCircle(p + new Vector2(s * 0.2f, -s * 0.22f), s * 0.32f, pal.accentDark);
                d.FillCircle(p + new Vector2(0, -s * 0.38f), s * 0.3f, pal.accent);
                break;
            case SceneryKind.Flower:
                var petal = item.shade == 0 ? Color.Hex(0xFF7FA8) : item.shade == 1 ? Color.Hex(0xFFE066) : Color.White;
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5f;
                    d.FillCircle(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.5f, s * 0.38f, petal);
                }
                // The petals' inner edges lie 0.12s from the middle (0.5s − 0.38s), so this 0.3s
                // disk closes the hole. Flowers and stars are centred on p rather than standing on
                // it.
                d.FillCircle(p, s * 0.3f, Color.Hex(0xF29F05));
                break;
            case SceneryKind.Star:
                StarShape(d, p, s, 0.45f, pal.accent.WithAlpha(0.85f));
                break;
            case SceneryKind.Tower:
                d.FillRect(RectF.FromCenter(p + new Vector2(0, -s * 0.6f), s * 0.55f, s * 1.2f), Color.Hex(0x6C5BB8));
                // The roof starts exactly at the body's top, 1.2s up, and overhangs it by about
                // 0.1s on each side.
                Triangle(d, p + new Vector2(-s * 0.38f, -s * 1.2f), p + new Vector2(s * 0.38f, -s * 1.2f), p + new Vector2(0, -s * 1.8f), pal.accent);
                d.FillRoundedRect(RectF.FromCenter(p + new Vector2(0, -s * 0.75f), s * 0.18f, s * 0.3f), s * 0.09f, Color.Hex(0xFFE9A0));
                break;
        }
    }

    public static void Triangle(IDrawer d, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Poly[0] = a;
        Poly[1] = b;
        Poly[2] = c;
        d.FillPolygon(Poly.AsSpan(0, 3), color);
    }

    public static void Ellipse(IDrawer d, Vector2 c, float rx, float ry, Color color)
    {
        // Corners sit 18 degrees apart on the curve, so the edges fall at most about 1.2% inside a
        // true ellipse. This count must not exceed the length of Poly.
        const int n = 20;
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            Poly[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        d.FillPolygon(Poly.AsSpan(0, n), color);
    }

    /// <summary>A five-pointed star fanned from its centre (the drawer fills fans from the first point).</summary>
    public static void StarShape(IDrawer d, Vector2 c, float r, float inner, Color color)
    {
        // Counter-clockwise on screen (y down), so the drawer keeps the centre first and fans from it.
        Poly[0] = c;
        // Eleven rim points for ten corners: the last repeats the first, so the fan's final wedge
        // is filled. With the centre, that makes the 12 points passed on.
        for (var i = 0; i <= 10; i++)
        {
            var a = -MathF.PI / 2f - i * MathF.PI / 5f;
            // Even steps are the tips, starting straight up, and odd steps the notches; with r =
            // 20 and inner = 0.45 the notches lie 9 pixels out.
            var rr = i % 2 == 0 ? r : r * inner;
            Poly[1 + i] = c + new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        d.FillPolygon(Poly.AsSpan(0, 12), color);
    }

    /// <summary>A small picture of a land for the level dialog: sky, ground and a few of its pieces.</summary>
    public static void Vignette(IDrawer d, int land, RectF r, float alpha)
    {
        var pal = Palettes[land % Palettes.Length];
        // Keeps pieces that reach past the card from spilling out; it must be matched by the
        // PopClip at the end.
        d.PushClip(r);
        d.FillRoundedRect(r, r.height * 0.18f, pal.sky.Faded(alpha));
        var groundTop = r.y + r.height * 0.55f;
        d.FillRoundedRect(new RectF(r.x, groundTop, r.width, r.Bottom - groundTop), r.height * 0.18f, pal.ground.Faded(alpha));
        d.FillCircle(new Vector2(r.x + r.width * 0.25f, groundTop + r.height * 0.2f), r.height * 0.35f, pal.groundDark.Faded(alpha));
        // Treats the picture as 1.6 units tall: at 160 pixels high k is 100, so a piece of size
        // 0.55 is drawn with s = 55.
        var k = r.height / 1.6f;
        var kinds = Kinds[land % Kinds.Length];
        for (var i = 0; i < 3; i++)
        {
            // Takes three neighbouring kinds and gives each its own shade, so the first land's two
            // trees differ in colour. Position stays unset because Draw does not use it.
            var item = new SceneryItem { kind = kinds[(i + 1) % kinds.Length], size = 0.55f, shade = (byte)i };
            if (item.kind is SceneryKind.Star or SceneryKind.Flower) item.size = 0.2f;
            // Bases stand at 22%, 50% and 78% of the width and 77% of the height, which is on the
            // ground.
            Draw(d, item, new Vector2(r.x + r.width * (0.22f + i * 0.28f), groundTop + r.height * 0.22f), k, land);
        }
        d.PopClip();
    }
}
