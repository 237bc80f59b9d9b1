using System.Numerics;
using InputState = Zuldan.Engine.Input.Input;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class PuzzleFrameAllocationTests : PuzzleSceneTest
{
    [Fact]
    public void A_drag_back_and_forth_over_the_letters_allocates_nothing_once_warm()
    {
        Zuldan.Engine.Audio.Sound.backend = null;
        Open(3);
        var path = new[] { SlotScreen(0), SlotScreen(1), SlotScreen(2), SlotScreen(3), SlotScreen(2), SlotScreen(1) };
        void Sweep()
        {
            for (var i = 0; i < path.Length * 8; i++)
            {
                var a = path[i / 8];
                var b = path[(i / 8 + 1) % path.Length];
                InputState.FeedPointer(Vector2.Lerp(a, b, i % 8 / 8f), true);
                host.Frame();
            }
        }
        Sweep();
        Sweep();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
