using System.Diagnostics;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using InputState = Zuldan.Engine.Input.Input;

namespace Zuldan.Bench;

/// <summary>
/// The puzzle scene, headless with the recording drawer, on a 7-letter, 12-answer level while a finger drags
/// back and forth across the wheel: time per frame (logic and draw submission), bytes allocated per frame,
/// and the level load from scene start to the first frame. An empty scene's frame is the baseline.
/// Options: --frames N, --warmup N, --level L.
/// </summary>
public static class FrameBench
{
    private sealed class SilentAudio : IAudioBackend
    {
        public void PlayEffect(Sound.Others effect, float volume) { }
        public void PlayMusic(Music.Type track) { }
        public void StopMusic() { }
    }

    public static int Run(string[] args)
    {
        var frames = Option(args, "--frames", 3000);
        var warmup = Option(args, "--warmup", 600);
        var level = Option(args, "--level", 519);

        var dataDir = Path.Combine(Path.GetTempPath(), "zuldan-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            var host = new HeadlessHost();
            Runtime.ThrowOnError = true;
            Sound.backend = new SilentAudio();
            PrefStore.Use(new MemoryPrefMedium());
            GameDataController.dataDir = dataDir;
            GameState.currentLevel = level;
            SceneManager.Register(0, "Empty", static s => s.Create("Nothing"));
            SceneManager.Register(MainScene.BuildIndex, MainScene.SceneName, MainScene.Build);

            var record = MainController.levelSource(0, 0, level);
            if (record == null || LevelCheck.Problem(record) != null)
            {
                Console.Error.WriteLine($"level {level} is not available; run from the repository so the content folder is found");
                return 1;
            }
            var answers = record.GetAnswerList().Count;
            // As in the game, the scene's code is compiled on a worker while the map is open.
            var warmStart = Stopwatch.GetTimestamp();
            PuzzleWarmup.Begin().Wait();
            var warmMs = Stopwatch.GetElapsedTime(warmStart).TotalMilliseconds;

            // Level load: scene start to the end of the first frame; the first one includes the JIT.
            var loads = new List<double>();
            for (var i = 0; i < 21; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                SceneManager.LoadSceneNow(MainScene.BuildIndex);
                host.Frame();
                loads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }

            var baseline = MeasureEmpty(host, frames, warmup);

            SceneManager.LoadSceneNow(MainScene.BuildIndex);
            host.Frame();
            host.RunSeconds(4f);
            var slots = Pan.instance!.letterPositions.Select(Camera.WorldToScreen).ToArray();
            var centre = Camera.WorldToScreen(PuzzleSpace.WorldOf(Pan.instance.centerPoint!));
            var radius = Vector2.Distance(centre, slots[0]);
            var drag = new Drag(centre, radius, slots.Length);

            for (var i = 0; i < warmup; i++) Step(host, drag, i);
            var times = new double[frames];
            var bytes = new long[frames];
            for (var i = 0; i < frames; i++)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                Step(host, drag, warmup + i);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            InputState.FeedPointer(drag.At(0), false);
            host.Frame();

            Array.Sort(times);
            var allocFrames = bytes.Count(b => b > 0);
            var median = times[frames / 2];
            Console.WriteLine($"puzzle frame benchmark: level {level} ({record.word.Length} letters, {answers} answers), {frames} frames after {warmup} warm-up, drag back and forth across the wheel");
            Console.WriteLine($"  time per frame      median {median:0.0} µs   mean {times.Average():0.0} µs   p99 {times[(int)(frames * 0.99)]:0.0} µs   max {times[^1]:0.0} µs");
            Console.WriteLine($"  empty scene frame   median {baseline:0.0} µs   (puzzle / empty = {median / Math.Max(baseline, 0.001):0.0}×)");
            Console.WriteLine($"  allocated           {bytes.Sum() / (double)frames:0.0} B per frame on average; {allocFrames} of {frames} frames allocated (max {bytes.Max()} B)");
            Console.WriteLine($"  draw commands       {host.drawer.Count} in the last frame");
            var warm = loads.Skip(1).OrderBy(x => x).ToArray();
            Console.WriteLine($"  level load          first {loads[0]:0.0} ms (after {warmMs:0} ms of background compiling)   then median {warm[warm.Length / 2]:0.00} ms   max {warm[^1]:0.00} ms");
            return 0;
        }
        finally
        {
            GameDataController.dataDir = null;
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static double MeasureEmpty(HeadlessHost host, int frames, int warmup)
    {
        SceneManager.LoadSceneNow(0);
        for (var i = 0; i < warmup; i++) host.Frame();
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    private static void Step(HeadlessHost host, Drag drag, int frame)
    {
        InputState.FeedPointer(drag.At(frame), true);
        host.Frame();
    }

    /// <summary>A finger sweeping along the ring of letters from the first slot to the last and back, two seconds a way.</summary>
    private readonly struct Drag(Vector2 centre, float radius, int slots)
    {
        public Vector2 At(int frame)
        {
            const int framesPerWay = 120;
            var phase = frame % (2 * framesPerWay);
            var k = phase < framesPerWay ? phase / (float)framesPerWay : 2f - phase / (float)framesPerWay;
            // Slot j sits at 90° + j·360°/n counter-clockwise (world y up; the screen's y runs down).
            var angle = (90f + k * (slots - 1) * 360f / slots) * MathF.PI / 180f;
            return centre + new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * radius;
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
