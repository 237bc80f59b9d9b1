/*
 * Draws a land's name on a board with two posts, following the camera each time it is drawn and
 * painting from back to front.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Progression;

/// <summary>A wooden sign at the start of a land with the land's name; drawn only while in view.</summary>
public sealed class LandSign : Component
{
    public string name = "";
    /// <summary>
    /// Shaped once, on the first draw in view, so name must be set before then; later changes do
    /// not show.
    /// </summary>
    private string? shaped;

    public override void Draw(IDrawer d)
    {
        var p = Owner.position;
        var half = Camera.HalfExtents;
        if (MathF.Abs(p.Y - Camera.position.Y) > half.Y + 1.5f) return;
        shaped ??= TextShaping.Fix(name, true);
        var k = Camera.WorldToPixels;
        var c = Camera.WorldToScreen(p);
        // Fits the text plus half a unit, but never under 2.2 units: at k = 100, text of 250
        // pixels gives 300 and text of 100 gives 220.
        var w = MathF.Max(d.MeasureText(shaped, 0.36f * k) + 0.5f * k, 2.2f * k);
        d.FillRect(RectF.FromCenter(c + new Vector2(-w * 0.3f, 0.45f * k), 0.1f * k, 0.9f * k), Color.Hex(0x6B4226));
        d.FillRect(RectF.FromCenter(c + new Vector2(w * 0.3f, 0.45f * k), 0.1f * k, 0.9f * k), Color.Hex(0x6B4226));
        d.FillRoundedRect(RectF.FromCenter(c + new Vector2(0, 0.06f * k), w, 0.72f * k), 0.14f * k, Color.Hex(0x5A3A22));
        d.FillRoundedRect(RectF.FromCenter(c, w, 0.68f * k), 0.14f * k, Color.Hex(0xA8713F));
        d.Text(shaped, c, 0.36f * k, Color.Hex(0xFFF3D6));
    }
}
