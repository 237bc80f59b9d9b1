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
/// Options: --minutes N (default 7; 30 for the long run); --from N starts at level N (default 1); for
/// finding what raises a minute: --levels prints the C heap and resident memory after each level (and
/// its peak in use over the level's frames), --jumps KB each frame after which the C heap has KB more in
/// use than after the one before (with the frame's draw commands and how it was drawn), and --mark frees
/// a block whose size names the level and the frame after each frame, so a heaptrack trace shows where
/// the frames end (size 10,000,000 + 2000 × level index + frame).
/// </summary>
internal static class MemoryBench
{
    private const int FramesPerMinute = 3600;
    private const int WarmMinutes = 5;

    public static int Run(string[] args)
    {
        if (Display.Ensure(["memory", .. args]) is { } code) return code;
        int minutes = 7, from = 1, jumpKb = 0;
        bool perLevel = false, mark = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--levels") perLevel = true;
            else if (args[i] == "--mark") mark = true;
            else if (args[i] is "--minutes" or "--from" or "--jumps" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0)
            {
                var name = args[i++];
                if (name == "--minutes") minutes = n;
                else if (name == "--from") from = Math.Min(n, 520);
                else jumpKb = n;
            }
            else throw new ArgumentException($"unknown option \"{args[i]}\" (memory takes --minutes N, --from LEVEL, --levels, --jumps KB and --mark)");
        }
        var watching = perLevel || mark || jumpKb > 0;
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        try
        {
            var host = new DesktopHost(new HostOptions
            {
                dataDir = dataDir, fixedStep = true, startLevel = from,
                script = [new ScriptStep(StepKind.Wait, 0, 1e6f, null)],
            });
            if (!host.Open()) return 1;
            var frames = new SolveBench.Window(host);
            var level = from - 1;
            var rows = new List<(int minute, int levels, double rssMb, double heapMb)>();
            Console.WriteLine($"memory over {minutes} game minutes of scripted levels in the window (fixed 1/60 s steps)");
            Console.WriteLine($"  {"minute",6} {"levels",6} {"resident",10} {"anon",9} {"files",9} {"GC committed",13} {"managed",9} {"malloc used",12} {"malloc free",12} {"threads",7} {"textures",15}");
            var started = Stopwatch.StartNew();
            void Sample(int minute)
            {
                var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                using var self = Process.GetCurrentProcess();
                var rss = self.WorkingSet64 / 1048576.0;
                rows.Add((minute, level, rss, heap));
                var committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
                var (used, free) = NativeHeap.Usage();
                var (anon, file) = Resident.Split();
                var textures = $"{TextureLedger.Count} / {TextureLedger.Bytes / 1048576.0:0.0} MB";
                Console.WriteLine($"  {minute,6} {level,6} {rss,7:0.0} MB {anon / 1048576.0,6:0.0} MB {file / 1048576.0,6:0.0} MB {committed,10:0.0} MB {heap,6:0.0} MB {used / 1048576.0,9:0.0} MB {free / 1048576.0,9:0.0} MB {self.Threads.Count,7} {textures,15}  ({started.Elapsed.TotalMinutes:0.0} min wall)");
            }
            for (var i = 0; i < 60; i++) frames.Frame();
            Sample(0);
            long played = 0;
            var next = 1;
            var watch = new PeakWatch(frames, host) { mark = mark, jumpBytes = jumpKb * 1024L };
            long startTicks;
            using (var self = Process.GetCurrentProcess()) startTicks = Environment.TickCount64 - (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
            while (next <= minutes)
            {
                var before = host.FrameCount;
                watch.Reset();
                watch.level = level;
                PlayLevel(watching ? watch : frames, level);
                played += host.FrameCount - before;
                if (perLevel)
                {
                    var (used, free) = NativeHeap.Usage();
                    var (anon, file) = Resident.Split();
                    Console.WriteLine($"    level {level + 1,4}: malloc used {used / 1048576.0,6:0.0} MB (peak {watch.PeakUsed / 1048576.0,6:0.0} MB at frame {watch.PeakFrame,5}), free {free / 1048576.0,5:0.0} MB, resident anon {anon / 1048576.0,6:0.0} MB file {file / 1048576.0,6:0.0} MB, {Environment.TickCount64 - startTicks} ms into the process");
                }
                level = (level + 1) % 520;
                GameState.currentLevel = level;
                SceneManager.LoadScene(MainScene.BuildIndex);
                while (played >= next * (long)FramesPerMinute && next <= minutes) Sample(next++);
            }
            host.Close();
            Console.WriteLine($"  native memory passes after scene changes (JIT cache given back, C heap trimmed; {NativeHeap.Passes} each): {NativeHeap.Trims}, the longest {NativeHeap.Longest.TotalMilliseconds:0.0} ms (on a pool thread)");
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

/// <summary>Frames that note the C heap after each frame of a level: its peak, its jumps, heaptrack marks.</summary>
internal sealed class PeakWatch(SolveBench.IFrames inner, DesktopHost host) : SolveBench.IFrames
{
    private int frame;
    private long last;
    public long PeakUsed { get; private set; }
    public int PeakFrame { get; private set; }
    public int level;
    public bool mark;
    public long jumpBytes;

    public void Reset() { frame = 0; PeakUsed = 0; PeakFrame = 0; }

    public unsafe double Frame()
    {
        var ms = inner.Frame();
        frame++;
        if (mark) NativeMemory.Free(NativeMemory.Alloc((nuint)(10_000_000 + level * 2000 + Math.Min(frame, 1999))));
        var used = NativeHeap.Usage().used;
        if (used > PeakUsed) { PeakUsed = used; PeakFrame = frame; }
        if (jumpBytes > 0 && last > 0 && used - last > jumpBytes)
            Console.WriteLine($"      level {level + 1} frame {frame}: +{(used - last) / 1048576.0:0.0} MB in use, {host.lastCost.commands} draw commands, "
                              + (host.lastCost.areas < 0 ? "drawn whole" : $"{host.lastCost.areas} areas drawn"));
        last = used;
        return ms;
    }
}

/// <summary>Resident memory in its two kinds (Linux): anonymous (heaps, buffers) and file-backed (code and data of the libraries).</summary>
internal static class Resident
{
    public static (long anon, long file) Split()
    {
        long anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
        }
        catch (IOException) { }
        return (anon, file);
    }

    private static long Kb(string line) =>
        long.TryParse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), out var kb) ? kb * 1024 : 0;
}
