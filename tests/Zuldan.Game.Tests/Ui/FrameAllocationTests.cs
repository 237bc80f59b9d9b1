using Zuldan.Engine.Hosting;
using Zuldan.Game.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Ui;

public class FrameAllocationTests
{
    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        host.Frames(30);   // warm-up: shaping, layout, first draws
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void An_idle_first_screen_allocates_nothing_per_frame()
    {
        var host = new HeadlessHost();
        SceneList.RegisterAll();
        host.Load(SceneList.Home);
        Assert.Equal(0, AllocatedOver(host, 120));
    }

    [Fact]
    public void An_open_dialog_allocates_nothing_per_frame_once_it_has_popped_in()
    {
        var host = new HeadlessHost();
        SceneList.RegisterAll();
        host.Load(SceneList.Home);
        DialogController.instance!.ShowOkDialog("پیام", "متنی برای آزمودن با عدد 12", null);
        Assert.Equal(0, AllocatedOver(host, 120));
    }
}
