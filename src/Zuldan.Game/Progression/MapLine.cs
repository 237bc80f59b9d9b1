/*
 * Draws the level map's road from a smoothed copy of the marker points. SetPoints has to run
 * first; until then the sample array is empty and Draw returns at once. Each Draw cuts the samples
 * to the camera's height range, then paints edge, road surface and dashes over one another in that
 * order.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Progression;

/// <summary>The road through the markers: a smoothed line with a darker edge and a dashed middle.</summary>
public sealed class MapLine : Component
{
    public static MapLine? instance;

    public Vector2[] points = [];
    public Vector2[] positions = [];
    public float width = 0.52f;
    public Color road = Color.Hex(0xF4E2B8);
    public Color edge = Color.Hex(0x9C7A4A);
    public Color dash = Color.Hex(0xFFFFFF, 170);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetPoints(Vector2[] markerPoints)
    {
        // Only the smoothed copy is drawn, so markers changed later show up after another
        // SetPoints call. Three markers give 2 * 8 + 1 = 17 samples.
        points = markerPoints;
        positions = MapLayout.Smooth(markerPoints, MapLayout.SamplesPerSegment);
    }

    public override void Draw(IDrawer drawer)
    {
        var pos = positions;
        if (pos.Length < 2) return;
        var half = Camera.HalfExtents;
        var bottom = Camera.position.Y - half.Y - 1f;
        var top = Camera.position.Y + half.Y + 1f;
        // The path climbs steadily, so the visible samples are one run found by bisection.
        var first = Math.Max(LowerBound(pos, bottom) - 1, 0);
        var last = Math.Min(LowerBound(pos, top) + 1, pos.Length - 1);
        // With the view above the whole path both indices end on the last sample, which leaves no
        // segment to draw.
        if (first >= last) return;
        var k = Camera.WorldToPixels;
        var a = Owner.WorldAlpha;
        var w = width * k;
        var edgeColor = edge.Faded(a);
        var roadColor = road.Faded(a);
        // The whole edge goes down before the road; done segment by segment, each new edge would
        // cover the end of the road before it.
        for (var pass = 0; pass < 2; pass++)
        {
            var lw = pass == 0 ? w * 1.25f : w;
            var color = pass == 0 ? edgeColor : roadColor;
            var prev = Camera.WorldToScreen(pos[first]);
            // Circles at the samples round the ends and fill the wedges between segments that meet
            // at an angle.
            drawer.FillCircle(prev, lw / 2f, color);
            for (var i = first + 1; i <= last; i++)
            {
                var p = Camera.WorldToScreen(pos[i]);
                drawer.Line(prev, p, lw, color);
                drawer.FillCircle(p, lw / 2f, color);
                prev = p;
            }
        }
        var dashColor = dash.Faded(a);
        // Starting on an even index ties dashes to fixed segments, so they don't jump as the view
        // scrolls. With first = 5 the loop starts at 4, skips it and draws from 6.
        for (var i = first - first % 2; i < last; i += 2)
        {
            if (i < first) continue;
            drawer.Line(Camera.WorldToScreen(pos[i]), Camera.WorldToScreen(pos[i + 1]), w * 0.12f, dashColor);
        }
    }

    /// <summary>
    /// Returns the first index whose Y is not below y, or the array length if there is none; Y must
    /// not decrease along the array. For heights 2, 3, 5 and y = 4 it returns 2.
    /// </summary>
    private static int LowerBound(Vector2[] pos, float y)
    {
        int lo = 0, hi = pos.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (pos[mid].Y < y) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
