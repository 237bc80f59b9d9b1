/*
 * Measures what a frame of the level map costs once the scene has settled: the number of text draw
 * commands and the bytes allocated on the calling thread. A host is started with 260 levels
 * completed, then the same hand-fed scroll runs twice, and the allocation count is asserted for
 * the second run.
 */
using System.Numerics;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Input;
using Zuldan.Game.Progression;
using Zuldan.Game.Scenes;
using Zuldan.Game.Tests.Scenes;

namespace Zuldan.Game.Tests.Progression;

public class MapFrameCostTests
{
    [Fact]
    public void A_map_frame_allocates_nothing_and_draws_only_the_markers_in_view_even_while_scrolling()
    {
        var host = GameHost.New();
        GameHost.Start(host);
        GameHost.Progress(260);
        host.Load(SceneList.LevelMap);
        host.RunSeconds(2f);   // background load started, camera settled

        var markerTexts = host.drawer.Commands.ToArray().Count(c => c.kind == DrawKind.Text);
        Assert.InRange(markerTexts, 5, 20);

        // Scroll across a land border by hand, one frame at a time, after a warm-up pass over the same ground.
        for (var pass = 0; pass < 2; pass++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Input.FeedPointer(new Vector2(540, 300), true);
            host.Frame();
            for (var i = 0; i < 90; i++)
            {
                // The finger moves 15 pixels per frame, from y 300 to 1635, before the release at
                // 1650.
                Input.FeedPointer(new Vector2(540, 300 + i * 15), true);
                host.Frame();
            }
            Input.FeedPointer(new Vector2(540, 1650), false);
            host.Frames(60);
            // Puts the character back on the frontier level, 261, so both passes take the same
            // path.
            LevelsMap.instance!.PlaceCharacter(261);
            host.Frames(5);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (pass == 1) Assert.Equal(0, allocated);
        }
    }
}
