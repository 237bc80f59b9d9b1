using System.Numerics;
using Zuldan.Desktop.Graphics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;

namespace Zuldan.Desktop.Tests;

public class FrameListTests
{
    private static readonly RectF Frame = new(0, 0, 1080, 1920);
    private static readonly Color White = new(255, 255, 255);

    // A background, a star that may move, a clipped text that may change, and a polygon; a spark may come
    // before the star, dots at the end, a clip around the polygon.
    private static void Scene(IDrawer d, Vector2 star, string text = "abc", float clipTop = 100f, int extra = 0, bool spark = false, bool clipPolygon = false, bool note = false)
    {
        d.FillRect(Frame, new Color(10, 10, 40));
        if (spark) d.FillPolygon([new(700, 300), new(720, 300), new(710, 320)], White);
        d.FillCircle(star, 6f, White);
        d.PushClip(new RectF(100, clipTop, 400, 200));
        d.Text(text, new Vector2(300, 200), 40f, White);
        d.PopClip();
        if (note)
        {
            d.PushClip(new RectF(600, 1200, 300, 100));
            d.Text("note", new Vector2(700, 1250), 30f, White);
            d.PopClip();
        }
        if (clipPolygon) d.PushClip(new RectF(880, 1480, 140, 140));
        d.FillPolygon([new(900, 1500), new(1000, 1500), new(950, 1600)], White);
        if (clipPolygon) d.PopClip();
        for (var i = 0; i < extra; i++) d.FillCircle(new Vector2(50, 50), 3f, White);
    }

    private static IReadOnlyList<RectF>? Damage(Action<IDrawer> first, Action<IDrawer> second)
    {
        var list = new FrameList(new RecordingDrawer());
        list.BeginFrame();
        first(list);
        list.BeginFrame();
        second(list);
        return list.Damage(Frame);
    }

    private static bool Covers(IReadOnlyList<RectF> areas, Vector2 p) => areas.Any(a => a.Contains(p));

    [Fact]
    public void Only_what_changed_is_damaged_and_a_frame_whose_clips_do_not_line_up_is_drawn_whole()
    {
        Assert.Empty(Damage(d => Scene(d, new(500, 900)), d => Scene(d, new(500, 900)))!);

        var moved = Damage(d => Scene(d, new(500, 900)), d => Scene(d, new(520, 930)))!;
        Assert.True(Covers(moved, new(500, 900)) && Covers(moved, new(520, 930)), "the star's old and new place are redrawn");
        Assert.False(Covers(moved, new(300, 200)) || Covers(moved, new(950, 1550)), "nothing else is");
        Assert.True(moved.Sum(a => a.width * a.height) < 80 * 80);

        var text = Damage(d => Scene(d, new(500, 900)), d => Scene(d, new(500, 900), text: "abcdef"))!;
        Assert.True(Covers(text, new(300, 200)));
        Assert.False(Covers(text, new(500, 900)));

        // A clip that moves changes what shows through it: both its places are damaged.
        var clip = Damage(d => Scene(d, new(500, 900)), d => Scene(d, new(500, 900), clipTop: 400f))!;
        Assert.True(Covers(clip, new(110, 110)) && Covers(clip, new(110, 590)));

        // Commands that appear or go damage only their own place, wherever they are in the list; the
        // commands after them (a polygon's points included) are lined up again.
        var scene = (Action<IDrawer>)(d => Scene(d, new(500, 900)));
        foreach (var (changed, at) in new (Action<IDrawer>, Vector2)[]
                 {
                     (d => Scene(d, new(500, 900), extra: 2), new(50, 50)),
                     (d => Scene(d, new(500, 900), spark: true), new(710, 310)),
                     (d => Scene(d, new(500, 900), spark: true, extra: 1), new(710, 310)),
                     (d => Scene(d, new(500, 900), note: true), new(700, 1250)),
                 })
            foreach (var damage in new[] { Damage(scene, changed)!, Damage(changed, scene)! })
            {
                Assert.True(Covers(damage, at));
                Assert.False(Covers(damage, new(500, 900)) || Covers(damage, new(300, 200)) || Covers(damage, new(950, 1550)));
            }
        // One command appearing while another moves: each is damaged where it is, nothing else.
        var both = Damage(scene, d => Scene(d, new(520, 930), spark: true))!;
        Assert.True(Covers(both, new(710, 310)) && Covers(both, new(500, 900)) && Covers(both, new(520, 930)));
        Assert.False(Covers(both, new(300, 200)) || Covers(both, new(950, 1550)));
        // A clip that comes around what was drawn before, or goes from it, changes how that is clipped.
        Assert.Null(Damage(scene, d => Scene(d, new(500, 900), clipPolygon: true)));
        Assert.Null(Damage(d => Scene(d, new(500, 900), clipPolygon: true), scene));
        var first = new FrameList(new RecordingDrawer());
        first.BeginFrame();
        Scene(first, new(500, 900));
        Assert.Null(first.Damage(Frame));
    }

    [Fact]
    public void Many_small_changes_are_joined_into_a_bounded_number_of_areas()
    {
        static Vector2 At(int i) => new(20 + i % 20 * 50, 20 + i / 20 * 150);
        void Stars(IDrawer d, float r, int n)
        {
            d.FillRect(Frame, new Color(10, 10, 40));
            for (var i = 0; i < n; i++) d.FillCircle(At(i), r, White);
        }
        var damage = Damage(d => Stars(d, 4f, 40), d => Stars(d, 5f, 40))!;
        Assert.InRange(damage.Count, 1, FrameList.MaxAreas);
        for (var i = 0; i < 40; i++) Assert.True(Covers(damage, At(i)));
        // Past a point (a scrolling map moves everything) the frame is drawn whole instead.
        Assert.Null(Damage(d => Stars(d, 4f, FrameList.MaxRawAreas), d => Stars(d, 5f, FrameList.MaxRawAreas)));
        for (var i = 0; i < damage.Count; i++)
            for (var j = i + 1; j < damage.Count; j++)
                Assert.False(damage[i].x < damage[j].Right && damage[j].x < damage[i].Right && damage[i].y < damage[j].Bottom && damage[j].y < damage[i].Bottom,
                    "areas overlap: their shared pixels would be drawn twice");
    }
}
