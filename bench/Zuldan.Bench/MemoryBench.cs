using System.Diagnostics;
using System.Runtime.InteropServices;
using Zuldan.Desktop;
using Zuldan.Desktop.Graphics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;

namespace Zuldan.Bench;

/// <summary>
/// The game's memory over a long scripted play in the window: level after level solved with a finger that
/// lifts (extra words, every answer, the win dialog), each level a fresh scene load. Every game minute it
/// prints the process's resident memory, the GC's committed memory, the managed heap after a full
/// collection, the C heap (malloc: in use, and free but still held), the threads and the textures the
/// window holds. The first five minutes are the warm-up; after them resident memory should stay within
/// 5 % of its value at five minutes.
/// Options: --minutes N (default 7; 30 for the long run).
/// </summary>
internal static class MemoryBench
{
    private const int FramesPerMinute = 3600;
    private const int WarmMinutes = 5;

    public static int Run(string[] args)
    {
        if (Display.Ensure(["memory", .. args]) is { } code) return code;
        var minutes = Options.Int(args, "--minutes", 7);
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        try
        {
            var host = new DesktopHost(new HostOptions
            {
                dataDir = dataDir, fixedStep = true, startLevel = 1,
                script = [new ScriptStep(StepKind.Wait, 0, 1e6f, null)],
            });
            if (!host.Open()) return 1;
            var frames = new SolveBench.Window(host);
            var level = 0;
            var rows = new List<(int minute, int levels, double rssMb, double heapMb)>();
            Console.WriteLine($"memory over {minutes} game minutes of scripted levels in the window (fixed 1/60 s steps)");
            Console.WriteLine($"  {"minute",6} {"levels",6} {"resident",10} {"GC committed",13} {"managed",9} {"malloc used",12} {"malloc free",12} {"threads",7} {"textures",15}");
            var started = Stopwatch.StartNew();
            void Sample(int minute)
            {
                var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                using var self = Process.GetCurrentProcess();
                var rss = self.WorkingSet64 / 1048576.0;
                rows.Add((minute, level, rss, heap));
                var committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
                var (used, free) = CHeap.Usage();
                var textures = $"{TextureLedger.Count} / {TextureLedger.Bytes / 1048576.0:0.0} MB";
                Console.WriteLine($"  {minute,6} {level,6} {rss,7:0.0} MB {committed,10:0.0} MB {heap,6:0.0} MB {used / 1048576.0,9:0.0} MB {free / 1048576.0,9:0.0} MB {self.Threads.Count,7} {textures,15}  ({started.Elapsed.TotalMinutes:0.0} min wall)");
            }
            for (var i = 0; i < 60; i++) frames.Frame();
            Sample(0);
            long played = 0;
            var next = 1;
            while (next <= minutes)
            {
                var before = host.FrameCount;
                PlayLevel(frames, level);
                played += host.FrameCount - before;
                level = (level + 1) % 520;
                GameState.currentLevel = level;
                SceneManager.LoadScene(MainScene.BuildIndex);
                while (played >= next * (long)FramesPerMinute && next <= minutes) Sample(next++);
            }
            host.Close();
            Console.WriteLine($"  C heap trims after scene changes: {NativeHeap.Trims}, the longest {NativeHeap.Longest.TotalMilliseconds:0.0} ms (on a pool thread)");
            var warm = rows.FirstOrDefault(r => r.minute == WarmMinutes);
            if (warm.minute == WarmMinutes && rows[^1].minute > WarmMinutes)
            {
                var peak = rows.Where(r => r.minute >= WarmMinutes).Max(r => r.rssMb);
                var growth = peak / warm.rssMb - 1;
                Console.WriteLine($"  after minute {WarmMinutes}: resident peak {peak:0.0} MB, {growth:+0.0%;-0.0%} of minute {WarmMinutes} ({(growth <= 0.05 ? "flat, within 5 %" : "GROWING, over 5 %")}); managed {rows[^1].heapMb / warm.heapMb:0.00}× of minute {WarmMinutes}");
            }
            return 0;
        }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }

    private static void PlayLevel(SolveBench.IFrames frames, int level)
    {
        for (var i = 0; i < 300; i++) frames.Frame();
        var record = MainController.levelSource(0, 0, level);
        if (record == null) return;
        var answers = record.GetAnswerList();
        var extras = record.GetValidWordList().Where(w => !answers.Contains(w)).Take(2).ToList();
        SolveBench.Solve(frames, record, extras, answers);
    }
}

/// <summary>The C heap's totals over all its arenas (glibc), for telling live native memory from free memory it keeps.</summary>
internal static partial class CHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>Bytes in use (mapped blocks included) and bytes free but held; zeros where glibc is not there.</summary>
    public static (long used, long free) Usage()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            var m = MallInfo();
            return ((long)(m.uordblks + m.hblkhd), (long)m.fordblks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return (0, 0); }
    }
}
