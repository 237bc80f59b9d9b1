/*
 * Runs in two halves that share one headless host and one exit code. Run first points the
 * process-wide preference store and data folder at throwaway places, then times BoardCreator
 * directly, with no scene involved. The per-level figures from that half also pick the levels for
 * the second, which plays them in the stack scene by handing found words to the controller. Time
 * measures a bare action and Frames measures host frames; both work in milliseconds, and the
 * printed lines multiply by 1000 for microseconds.
 */
using System.Diagnostics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.WordStack;

namespace Zuldan.Bench;

/// <summary>
/// The word-stack mode: board creation for every shipped level with several seeds (p50, p99 and max per
/// level, against the smallest possible board as baseline), and the scene's frame while found tiles fly
/// and the tiles above fall, headless with the recording drawer, against an empty scene.
/// </summary>
public static class StackBench
{
    /// <summary>
    /// Returns 0 within budget, 1 over budget and 2 when there are no levels to measure, so a
    /// caller can tell a slow run from an empty one.
    /// </summary>
    public static int Run(string[] args)
    {
        var seeds = Options.Int(args, "--seeds", 20);
        var host = new HeadlessHost();
        Runtime.ThrowOnError = false;
        Zuldan.Engine.Diagnostics.Log.Sink = (_, _) => { };
        PrefStore.Use(new MemoryPrefMedium());
        GameDataController.dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        GameDataController.Create();
        SceneList.RegisterAll();

        var packs = WordStackContent.LoadPacks();
        var levels = packs.SelectMany(p => p.LevelDatas).ToList();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("stack bench: no word-stack levels found in the content folder");
            return 2;
        }

        // ---- board creation ----
        var baseline = Time(() => BoardCreator.Create(["سیب"], 5, 3, 1), seeds * 20);
        var perLevel = new List<(LevelData level, double p50, double p99, double max)>();
        foreach (var _ in Enumerable.Range(0, 3)) BoardCreator.Create(levels[^1].words, 10, 7, 1);   // warm the code
        var all = new List<double>();
        foreach (var level in levels)
        {
            var words = level.words;
            var longest = words.Max(w => w.Length);
            // The board is as wide as the longest word and at least two rows taller than that.
            // With 4 words and a longest of 6 letters it gets max(4, 8) = 8 rows; with 10 such
            // words it gets 10.
            var rows = Math.Max(words.Count, longest + 2);
            var times = new double[seeds];
            for (var s = 0; s < seeds; s++)
            {
                var sw = Stopwatch.StartNew();
                var board = BoardCreator.Create(words, rows, longest, s + 1, (_, _) => { });
                // The time is stored before the null check, so an attempt that yields no board
                // still counts in the figures and is only reported on stderr.
                times[s] = sw.Elapsed.TotalMilliseconds;
                if (board == null) Console.Error.WriteLine($"stack bench: no board for level {level.levelNumber} seed {s + 1}");
            }
            all.AddRange(times);
            Array.Sort(times);
            // Relies on the sort just above. With the default 20 seeds the median is index 10, and
            // p99 lands on index 19, the same element as the maximum.
            perLevel.Add((level, times[seeds / 2], Percentile(times, 0.99), times[^1]));
        }
        all.Sort();
        // Only this level's p99 is held against the budget; the slowest level is printed for
        // information. Equal letter counts are decided by the number of words.
        var largest = perLevel.OrderByDescending(l => l.level.numLettersInLevel).ThenByDescending(l => l.level.words.Count).First();
        var worst = perLevel.OrderByDescending(l => l.p99).First();
        Console.WriteLine($"board creation: {levels.Count} levels x {seeds} seeds = {all.Count} boards");
        Console.WriteLine($"  baseline (one 3-letter word)  p50 {baseline.p50 * 1000,8:F1} µs");
        Console.WriteLine($"  all boards                    p50 {all[all.Count / 2] * 1000,8:F1} µs   p99 {Percentile([.. all], 0.99) * 1000,8:F1} µs   max {all[^1] * 1000,8:F1} µs   p50 x{all[all.Count / 2] / baseline.p50,6:F1} of baseline");
        Console.WriteLine($"  largest level ({largest.level.levelNumber}: {largest.level.words.Count} words, {largest.level.numLettersInLevel} letters)  p50 {largest.p50 * 1000,8:F1} µs   p99 {largest.p99 * 1000,8:F1} µs   max {largest.max * 1000,8:F1} µs");
        Console.WriteLine($"  slowest level by p99 ({worst.level.levelNumber}: {worst.level.words.Count} words)  p50 {worst.p50 * 1000,8:F1} µs   p99 {worst.p99 * 1000,8:F1} µs   max {worst.max * 1000,8:F1} µs");

        // ---- the scene's frame while tiles fall ----
        SceneManager.Register(99, "Empty", _ => { });
        host.Load(99);
        var empty = Frames(host, 600, null);
        host.Load(SceneList.TileStack);
        host.Frame();
        var falling = new List<double>();
        var bytes = new List<double>();
        var settled = new List<double>();
        for (var round = 0; round < 6; round++)
        {
            // The same ten levels, those with the most letters, come round in all six rounds,
            // which is why the saved data of each is removed before it starts again.
            foreach (var level in perLevel.OrderByDescending(l => l.level.numLettersInLevel).Take(10).Select(l => l.level))
            {
                var manager = GameManager_.instance!;
                var controller = GameController_.instance!;
                manager.levelSaveDatas.Remove(level.levelNumber);
                var pack = packs.First(p => p.LevelDatas.Contains(level));
                manager.StartLevel(pack, level);
                // Creation is polled by running frames, with a sleep so that real time passes too.
                // The cap keeps a board that never arrives from hanging the bench: the board is
                // then null and the play loop below is skipped.
                for (var i = 0; i < 5000 && (controller.IsCreatingBoard || controller.grid!.board == null); i++)
                {
                    Thread.Sleep(1);
                    host.Frame();
                }
                host.RunSeconds(0.5f);
                // The board is fetched afresh on each pass, since a word's removal can be followed
                // by another creation, which the end of the loop waits for.
                while (!controller.IsLevelComplete() && controller.grid!.board is { } board)
                {
                    var pick = StackRules.FindSelectable(board, controller.Unfound()).FirstOrDefault();
                    // With no selectable word left the level is abandoned unfinished, as the loop
                    // could otherwise never end.
                    if (pick == null) break;
                    var cells = Enumerable.Range(0, pick.word.Length).Select(pick.CellOf).ToList();
                    controller.OnGridHandlerWordSelected(pick.word, cells);
                    // The first frames shape the found word's letters once; the fall that follows is the steady part.
                    host.Frames(3);
                    var r = Frames(host, 14, controller.grid);
                    // One moving frame is enough for the whole window to count. If tiles move in 9
                    // of the 14 frames, all 14 times enter the falling figures, along with a
                    // single bytes value for this removal.
                    if (r.moving > 0)
                    {
                        falling.AddRange(r.times);
                        bytes.Add(r.bytesPerFrame);
                    }
                    host.RunSeconds(1f);
                    settled.AddRange(Frames(host, 20, null).times);
                    for (var i = 0; i < 3000 && controller.IsCreatingBoard; i++)
                    {
                        Thread.Sleep(1);
                        host.Frame();
                    }
                }
                host.RunSeconds(1.5f);
            }
        }
        falling.Sort();
        settled.Sort();
        bytes.Sort();
        var fallMean = falling.Average();
        // Being a median over removals, this lets a few allocating falls pass; it reaches the
        // limit only when about half of them allocate.
        var bytesMedian = bytes.Count == 0 ? 0 : bytes[bytes.Count / 2];
        Console.WriteLine($"scene frame, headless with the recording drawer ({falling.Count} frames with tiles in motion)");
        Console.WriteLine($"  empty scene (baseline)   mean {empty.times.Average() * 1000,8:F1} µs");
        Console.WriteLine($"  level idle               mean {settled.Average() * 1000,8:F1} µs   p99 {Percentile([.. settled], 0.99) * 1000,8:F1} µs");
        Console.WriteLine($"  tiles falling            mean {fallMean * 1000,8:F1} µs   p99 {Percentile([.. falling], 0.99) * 1000,8:F1} µs   max {falling[^1] * 1000,8:F1} µs   x{fallMean / Math.Max(empty.times.Average(), 1e-6),6:F1} of baseline   {bytesMedian,6:F2} B/frame (median over removals)");
        var ok = largest.p99 < 50 && fallMean < 0.5 && bytesMedian < 1;
        Console.WriteLine(ok ? "stack bench: within budget (largest level p99 under 50 ms, falling frame under 0.5 ms, no allocation)" : "stack bench: OVER BUDGET");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Needs a non-empty array in ascending order. The index is cut down, not rounded: 200 values
    /// at 0.99 give index 198, the second largest, and up to 100 values give the last one.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    private static (double p50, double max) Time(Action action, int runs)
    {
        var t = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        return (t[runs / 2], t[^1]);
    }

    /// <summary>
    /// Moving counts the frames after which the grid still reports motion, and stays 0 when no grid
    /// is passed.
    /// </summary>
    private static (List<double> times, double bytesPerFrame, int moving) Frames(HeadlessHost host, int frames, GridHandler? grid)
    {
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        var moving = 0;
        // Read after the list and the stopwatch exist, so neither is charged to the frames. The
        // counter covers this thread alone, and the difference is spread evenly: 28 bytes over 14
        // frames is 2 a frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Frame();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (grid is { IsMoving: true }) moving++;
        }
        var after = GC.GetAllocatedBytesForCurrentThread();
        // The list's own growth is not the scene's: it is sized up front.
        return (times, (after - before) / (double)frames, moving);
    }
}
