/*
 * Boots the game twice, first under the headless host and then in a real window, and prints the
 * average managed bytes allocated per frame for each. Both passes follow the same path: warm up,
 * read the thread's allocation counter, run the counted frames, read it again. They run one after
 * the other in one process, so the headless pass shuts the game down before the window opens.
 */
using Zuldan.Desktop;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Storage;
using Zuldan.Game;

namespace Zuldan.Bench;

/// <summary>Managed bytes allocated per frame once the first screen is idle: the goal is none.</summary>
internal static class FrameAlloc
{
    private const int WarmUpFrames = 300;

    public static int Run(int frames)
    {
        var scratch = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        try
        {
            var headless = Headless(frames, Path.Combine(scratch, "headless"));
            Console.WriteLine($"headless, recording drawer: {headless:F1} bytes/frame over {frames} frames after {WarmUpFrames} warm-up frames");
            var window = Window(frames, Path.Combine(scratch, "window"));
            if (window == null) return 1;
            Console.WriteLine($"real window, raylib drawer: {window:F1} bytes/frame over {frames} frames after {WarmUpFrames} warm-up frames");
            return 0;
        }
        finally
        {
            // A folder that cannot be deleted must not replace the result of the measurement.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    private static double Headless(int frames, string dataDir)
    {
        var host = new HeadlessHost();
        GameApp.Boot(new GameAppOptions { dataDir = dataDir, content = FolderContentSource.FindDefault() });
        host.Frames(WarmUpFrames);
        // Read after the warm-up, so boot and first-use allocations stay out; the counter covers
        // the current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GameApp.Shutdown();
        Sound.backend = null;
        // The cast keeps fractions: 150 bytes over 100 frames give 1.5, not 1.
        return bytes / (double)frames;
    }

    private static double? Window(int frames, string dataDir)
    {
        // An empty script with a fixed step: frames run back to back, unpaced, and focus is ignored.
        var options = new HostOptions { dataDir = dataDir, fixedStep = true, script = [] };
        var host = new DesktopHost(options);
        if (!host.Open()) return null;
        for (var i = 0; i < WarmUpFrames; i++) host.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) host.Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Close();
        return bytes / (double)frames;
    }
}
