/*
 * Draws player pictures and rank medals from plain shapes, with no image files. Both components
 * take a number from a public field, draw nothing when it is out of range, and scale every shape
 * from half the owner's width, so the proportions hold at any size. Shapes are painted from back
 * to front, so the order of the calls decides what covers what. Every colour is faded by the
 * owner's alpha, which lets a picture fade together with its parent.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Online;

/// <summary>
/// The four player pictures, drawn from shapes in the game's colours: 1 a young traveller, 2 a girl
/// with long hair, 3 the old sage with his white beard, 4 a fox. 0 or another number draws nothing.
/// </summary>
public sealed class AvatarView : Component
{
    /// <summary>
    /// Must agree with the length of Backs and with the cases in Draw.
    /// </summary>
    public const int Count = 4;
    public int avatar;
    /// <summary>A ring round the picture (the chosen one in the profile).</summary>
    public bool selected;

    private static readonly Color Skin = Color.Hex(0xF2C48D), SkinShade = Color.Hex(0xD9A06A);
    private static readonly Color[] Backs = [Theme.Turquoise, Theme.Rose, Theme.Gold, Theme.Sky];

    public override void Draw(IDrawer d)
    {
        // Also keeps the index into Backs valid.
        if (avatar is < 1 or > Count) return;
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var c = r.Center;
        var s = r.width / 2f;
        // The white disc drawn next covers this one up to radius s, leaving a ring 0.12 s wide.
        // The coloured disc then leaves a white rim of 0.08 s.
        if (selected) d.FillCircle(c, s * 1.12f, Theme.Leaf.Faded(a));
        d.FillCircle(c, s, Color.White.Faded(a));
        d.FillCircle(c, s * 0.92f, Backs[avatar - 1].Faded(a));
        // Maps picture units to the screen with y pointing up: with s = 100, P(0, 0.5) lies 50
        // above the centre.
        Vector2 P(float x, float y) => c + new Vector2(x * s, -y * s);
        switch (avatar)
        {
            case 1:
                d.FillCircle(P(0, 0.02f), s * 0.5f, Skin.Faded(a));
                d.FillPolygon([P(-0.52f, 0.12f), P(-0.4f, 0.5f), P(0, 0.66f), P(0.4f, 0.5f), P(0.52f, 0.12f), P(0, 0.3f)], Color.Hex(0x4A2C17).Faded(a));
                Face(d, c, s, a);
                // Rectangles are given in screen coordinates, not through P, so adding to c.Y
                // moves down.
                d.FillRoundedRect(new RectF(c.X - s * 0.62f, c.Y + s * 0.5f, s * 1.24f, s * 0.4f), s * 0.2f, Theme.Night.Faded(a));
                break;
            case 2:
                // The hair behind the head comes before the face, and the fringe after it.
                d.FillCircle(P(0, 0.05f), s * 0.66f, Color.Hex(0x2B1B12).Faded(a));
                d.FillRoundedRect(new RectF(c.X - s * 0.66f, c.Y - s * 0.05f, s * 1.32f, s * 0.72f), s * 0.2f, Color.Hex(0x2B1B12).Faded(a));
                d.FillCircle(P(0, 0f), s * 0.46f, Skin.Faded(a));
                d.FillPolygon([P(-0.48f, 0.12f), P(-0.3f, 0.46f), P(0.1f, 0.52f), P(0.44f, 0.3f), P(0.1f, 0.26f)], Color.Hex(0x2B1B12).Faded(a));
                Face(d, c, s, a);
                d.FillCircle(P(-0.3f, -0.12f), s * 0.07f, Theme.Rose.Faded(0.6f * a));
                d.FillCircle(P(0.3f, -0.12f), s * 0.07f, Theme.Rose.Faded(0.6f * a));
                break;
            case 3:
                d.FillCircle(P(0, 0.04f), s * 0.48f, Skin.Faded(a));
                d.FillPolygon([P(-0.44f, -0.04f), P(0.44f, -0.04f), P(0.3f, -0.62f), P(0, -0.78f), P(-0.3f, -0.62f)], Color.White.Faded(a));
                d.FillPolygon([P(-0.56f, 0.28f), P(0, 0.9f), P(0.56f, 0.28f)], Theme.NightLight.Faded(a));
                d.FillCircle(P(0.05f, 0.86f), s * 0.08f, Theme.Gold.Faded(a));
                // The eyes are drawn here instead of through Face, whose mouth would land on the
                // beard.
                d.FillCircle(P(-0.18f, 0.1f), s * 0.06f, Theme.Ink.Faded(a));
                d.FillCircle(P(0.18f, 0.1f), s * 0.06f, Theme.Ink.Faded(a));
                d.Line(P(-0.28f, 0.22f), P(-0.08f, 0.2f), s * 0.06f, Color.White.Faded(a));
                d.Line(P(0.08f, 0.2f), P(0.28f, 0.22f), s * 0.06f, Color.White.Faded(a));
                break;
            // Only 4 reaches this case, because the range check has already turned other numbers
            // away.
            default:
                var fur = Color.Hex(0xE8833A).Faded(a);
                d.FillPolygon([P(-0.5f, 0.2f), P(-0.42f, 0.74f), P(-0.1f, 0.4f)], fur);
                d.FillPolygon([P(0.5f, 0.2f), P(0.42f, 0.74f), P(0.1f, 0.4f)], fur);
                d.FillCircle(P(0, 0.02f), s * 0.5f, fur);
                d.FillPolygon([P(-0.36f, -0.08f), P(0.36f, -0.08f), P(0, -0.5f)], Theme.Cream.Faded(a));
                d.FillCircle(P(0, -0.36f), s * 0.07f, Theme.Ink.Faded(a));
                d.FillCircle(P(-0.2f, 0.1f), s * 0.07f, Theme.Ink.Faded(a));
                d.FillCircle(P(0.2f, 0.1f), s * 0.07f, Theme.Ink.Faded(a));
                break;
        }
        // Drawn last so that the sage's beard does not cover it. The fox has its own nose further
        // down.
        if (avatar != 4) d.FillCircle(P(0, -0.02f), s * 0.05f, SkinShade.Faded(a));
    }

    /// <summary>
    /// Adds eyes and mouth in the same units as Draw. The two mouth lines meet at y -0.26, below
    /// their ends at -0.2, which makes a smile.
    /// </summary>
    private static void Face(IDrawer d, Vector2 c, float s, float a)
    {
        Vector2 p(float x, float y) => c + new Vector2(x * s, -y * s);
        d.FillCircle(p(-0.17f, 0.06f), s * 0.06f, Theme.Ink.Faded(a));
        d.FillCircle(p(0.17f, 0.06f), s * 0.06f, Theme.Ink.Faded(a));
        d.Line(p(-0.14f, -0.2f), p(0f, -0.26f), s * 0.05f, Theme.RoseDark.Faded(a));
        d.Line(p(0f, -0.26f), p(0.14f, -0.2f), s * 0.05f, Theme.RoseDark.Faded(a));
    }
}

/// <summary>A medal for ranks 1 to 3 (gold, silver, bronze); any other rank draws nothing.</summary>
public sealed class MedalView : Component
{
    public int rank;

    private static readonly Color[] Faces = [Theme.Gold, Color.Hex(0xCBD3DC), Color.Hex(0xD08A4B)];
    private static readonly Color[] Rims = [Theme.GoldDark, Color.Hex(0x8E99A6), Color.Hex(0x94572A)];

    public override void Draw(IDrawer d)
    {
        if (rank is < 1 or > 3) return;
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        // Moves the disc down to make room for the ribbons. In a 100 by 100 rectangle it is
        // centred 12 lower, the ribbons reach 43 above the middle and the disc 48 below it, so
        // both fit.
        var c = r.Center + new Vector2(0, r.height * 0.12f);
        var s = r.width / 2f;
        // The ribbons come first so that the disc hides their lower ends.
        d.FillPolygon([c + new Vector2(-s * 0.55f, -s * 1.1f), c + new Vector2(-s * 0.1f, -s * 1.1f), c + new Vector2(0, -s * 0.2f), c + new Vector2(-s * 0.35f, -s * 0.3f)], Theme.Rose.Faded(a));
        d.FillPolygon([c + new Vector2(s * 0.1f, -s * 1.1f), c + new Vector2(s * 0.55f, -s * 1.1f), c + new Vector2(s * 0.35f, -s * 0.3f), c + new Vector2(0, -s * 0.2f)], Theme.Sky.Faded(a));
        d.FillCircle(c, s * 0.72f, Rims[rank - 1].Faded(a));
        d.FillCircle(c, s * 0.58f, Faces[rank - 1].Faded(a));
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees per point. Even points are tips at 0.4 s,
            // odd ones the notches between them at 0.17 s.
            var ang = -MathF.PI / 2f + i * MathF.PI / 5f;
            var rad = (i % 2 == 0 ? 0.4f : 0.17f) * s;
            star[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
        }
        // The star is not convex: its centre fans out to each point pair.
        Span<Vector2> tri = stackalloc Vector2[3];
        for (var i = 0; i < 10; i++)
        {
            tri[0] = c;
            tri[1] = star[i];
            // The remainder closes the star: the last point, 9, pairs with point 0.
            tri[2] = star[(i + 1) % 10];
            d.FillPolygon(tri, Color.White.Faded(0.85f * a));
        }
    }
}
