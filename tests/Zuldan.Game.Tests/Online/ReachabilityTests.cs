/*
 * Checks that asking DesktopNetworkReachability again gives the same answer without allocating
 * memory.
 */
using Zuldan.Game.Platform;

namespace Zuldan.Game.Tests.Online;

public sealed class ReachabilityTests
{
    [Fact]
    public void The_desktop_answer_is_kept_between_network_changes_so_asking_again_allocates_nothing()
    {
        var reachability = new DesktopNetworkReachability();
        // The first read stays outside the measurement, so the cost of finding the answer is not
        // counted.
        var first = reachability.IsReachable;
        var same = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) same &= reachability.IsReachable == first;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(same);
        Assert.Equal(0, bytes);
    }
}
