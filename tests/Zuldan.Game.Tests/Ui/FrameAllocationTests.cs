using Zuldan.Engine.Hosting;
using Zuldan.Game.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Ui;

// The home screen talks to the backend when one is set: the frames measured here must not see another
// test's backend or its replies, so these tests run apart, without one.
[Collection(GlobalStateCollection.Name)]
public class FrameAllocationTests : IDisposable
{
    private readonly Func<string, CancellationToken, Task<string>> fetch = Zuldan.Game.Online.WebText.fetch;

    public FrameAllocationTests()
    {
        Zuldan.Game.Online.OnlineServices.Backend = null;
        Zuldan.Game.Online.OnlineEndpoints.Current = null;
        Zuldan.Engine.Threading.MainThread.Clear();
        // The home screen's version check asks the default address; its answer (or refusal) would land in
        // a measured frame at whatever moment the machine delivers it. Here it never comes.
        Zuldan.Game.Online.WebText.fetch = static (_, _) => new TaskCompletionSource<string>().Task;
        Zuldan.Game.Online.OnlineServices.ready = Task.CompletedTask;
        Zuldan.Game.Online.ServerClock.serviceReady = Task.CompletedTask;
        Zuldan.Game.Online.BackendGate.Open();
    }

    public void Dispose() => Zuldan.Game.Online.WebText.fetch = fetch;

    // A steady frame allocates in every stretch of frames; a one-off (a background reply that the
    // machine delivers late) shows in one stretch only, so the smaller of two stretches is the measure.
    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        host.Frames(30);   // warm-up: shaping, layout, first draws
        long Stretch()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return Math.Min(Stretch(), Stretch());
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

    [Fact]
    public void A_dialog_popping_in_and_out_allocates_nothing_after_it_is_built()
    {
        var host = new HeadlessHost();
        SceneList.RegisterAll();
        host.Load(SceneList.Home);
        host.Frames(30);
        var dialogs = DialogController.instance!;
        var dialog = dialogs.ShowOkDialog("پیام", "متنی برای آزمودن با عدد 12", null)!;
        host.Frame();   // first layout of its texts
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(10);   // the pop-in is still playing
        var popIn = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(dialog.IsIdle());
        host.RunSeconds(0.5f);
        dialog.Close();
        host.Frame();
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(8);   // the pop-out
        var popOut = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 0L), (popIn, popOut));
    }
}
