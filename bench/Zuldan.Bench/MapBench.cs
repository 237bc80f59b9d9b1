using System.Diagnostics;
using System.Numerics;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;

namespace Zuldan.Bench;

/// <summary>
/// The level map's frame cost without a window: logic plus draw submission to a recording drawer, idle
/// and while dragging, against an empty scene measured in the same run (these machines are noisy).
/// </summary>
public static class MapBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        var host = new HeadlessHost();
        Runtime.ThrowOnError = false;
        SceneList.RegisterAll();
        GameDataController.dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        var data = GameDataController.Create();
        host.Load(SceneList.Home);
        for (var i = 0; i < data.levelLock.Length; i++) data.levelLock[i] = i > 260;
        Prefs.unlockedLevel = 260;

        SceneManager.Register(99, "Empty", _ => { });
        host.Load(99);
        var empty = Measure(host, frames, drag: false);

        // Scene switch: from the request to the new scene's first drawn frame (build, first updates, draw).
        var switches = new double[20];
        for (var i = 0; i < switches.Length; i++)
        {
            host.Load(SceneList.Home);
            var sw = Stopwatch.StartNew();
            host.Load(SceneList.LevelMap);
            switches[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(switches);
        host.RunSeconds(2f);
        var tv = SceneManager.activeScene?.Roots.Select(r => r.GetComponentInChildren<Zuldan.Game.Ads.NativeBannerScene>()).FirstOrDefault(c => c != null);
        tvChecks = () => tv?.requests ?? 0;
        var idle = Measure(host, frames, drag: false);
        var drag = Measure(host, frames, drag: true);
        var commands = host.drawer.Count;

        Console.WriteLine($"map bench: {frames} frames each, {commands} draw commands in the last frame");
        Print("empty scene (baseline)", empty, empty);
        Print("map idle", idle, empty);
        Print("map while dragging", drag, empty);
        Console.WriteLine($"  bytes are the mean over all measured frames, the TV's ad checks (one every {Zuldan.Game.Ads.NativeBannerScene.CheckEvery:0} s of game time) included");
        Console.WriteLine($"  switch to the map       median {switches[switches.Length / 2],8:F2} ms   worst {switches[^1],8:F2} ms (first frame included)");
        // Under a byte per frame is the harness itself (the empty scene shows the same); a real per-frame allocation is tens of bytes.
        var ok = drag.mean < 1.0 && idle.mean < 1.0 && drag.bytesPerFrame < 1 && idle.bytesPerFrame < 1 && switches[switches.Length / 2] < 100;
        Console.WriteLine(ok ? "map bench: within budget (under 1 ms per frame, no allocation)" : "map bench: OVER BUDGET");
        return ok ? 0 : 1;
    }

    private readonly record struct Result(double mean, double p99, double bytesPerFrame, int adChecks);

    private static Func<int> tvChecks = () => 0;

    private static void Print(string name, Result r, Result baseline) =>
        Console.WriteLine($"  {name,-24} mean {r.mean * 1000,8:F1} µs   p99 {r.p99 * 1000,8:F1} µs   x{r.mean / Math.Max(baseline.mean, 1e-6),6:F1} of baseline   {r.bytesPerFrame,6:F2} B/frame   {r.adChecks} ad checks");

    private static Result Measure(HeadlessHost host, int frames, bool drag)
    {
        var times = new double[frames];
        // Warm-up over the same ground so shaping caches and scenery sections exist.
        // Long enough in wall time for tiered compilation to settle, whose work would count as ours.
        var warm = Stopwatch.StartNew();
        do Loop(host, 600, drag, []);
        while (warm.Elapsed.TotalSeconds < 1.5);
        // The mean over every frame: occasional work (the TV's ad check every 45 s of game time) counts.
        var checks = tvChecks();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Loop(host, frames, drag, times);
        checks = tvChecks() - checks;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var measured = times.ToArray();
        Array.Sort(measured);
        return new Result(measured.Average(), measured[(int)(measured.Length * 0.99)], bytes, checks);
    }

    private static void Loop(HeadlessHost host, int frames, bool drag, Span<double> times)
    {
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            if (drag)
            {
                // Sweep up and down across a screen and a half, with a fresh press every 120 frames.
                var phase = i % 120;
                var y = 300f + (phase < 60 ? phase : 120 - phase) * 22f;
                Input.FeedPointer(new Vector2(540, y), phase != 119);
            }
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frame();
            sw.Stop();
            var b1 = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (Environment.GetEnvironmentVariable("MAP_BENCH_TRACE") != null && b1 > 0 && times.Length > 0) Console.Error.WriteLine($"frame {i} drag {drag} bytes {b1}");
            if (i < times.Length) times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Input.FeedPointer(new Vector2(540, 300), false);
    }
}
