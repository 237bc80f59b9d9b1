using System.Diagnostics;
using System.Numerics;
using Zuldan.Desktop;
using Zuldan.Desktop.Graphics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game;
using Zuldan.Game.Ui;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using InputState = Zuldan.Engine.Input.Input;

namespace Zuldan.Bench;

/// <summary>
/// A whole solve of one level with a finger that drags each word and lifts: extra words first, then every
/// answer (with a repeat of the first extra word and of the first answer), then the win dialog until it settles,
/// on the furthest level reached as a player meets it. Per frame: game work (logic and draw submission) and bytes
/// allocated, by phase; the frames in which the win dialog is created are a phase of their own. Headless with the recording drawer, or in the real window with the raylib drawer
/// (game work is then the tick and the drawer's submission, not the GPU's presentation). The level is
/// solved twice in one process: the first solve pays for first use, the second is the steady cost.
/// The baseline is an idle frame of the same scene before the finger moves, measured in the same run.
/// Options: --level N (1-based, default 520), --window.
/// </summary>
internal static class SolveBench
{
    private const double BudgetMs = 2.0;
    private static readonly bool Trace = Environment.GetEnvironmentVariable("SOLVE_TRACE") == "1";

    private sealed class SilentAudio : IAudioBackend
    {
        public void PlayEffect(Sound.Others effect, float volume) { }
        public void PlayMusic(Music.Type track) { }
        public void StopMusic() { }
    }

    /// <summary>One frame of a host: runs it and says how long its game work took.</summary>
    internal interface IFrames
    {
        double Frame();

        /// <summary>The last frame's parts in the window; null headless.</summary>
        DesktopHost.FrameCost? Cost => null;
    }

    internal sealed class Headless(HeadlessHost host) : IFrames
    {
        public double Frame()
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    internal sealed class Window(DesktopHost host) : IFrames
    {
        public double Frame()
        {
            host.Frame();
            return host.lastCost.tick.TotalMilliseconds;
        }

        public DesktopHost.FrameCost? Cost => host.lastCost;
    }

    internal readonly record struct Sample(string phase, double ms, long bytes, DesktopHost.FrameCost? cost = null);

    public static int Run(string[] args)
    {
        var level = 520;
        var window = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window") window = true;
            else if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[++i], out var l) && l is >= 1 and <= 520) level = l;
            else throw new ArgumentException($"unknown option \"{args[i]}\" (solve takes --level N and --window)");
        }
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        try
        {
            return window ? InWindow(level, dataDir) : InHeadless(level, dataDir);
        }
        finally
        {
            GameDataController.dataDir = null;
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static int InHeadless(int level, string dataDir)
    {
        var host = new HeadlessHost();
        Runtime.ThrowOnError = true;
        Sound.backend = new SilentAudio();
        PrefStore.Use(PrefFile.InDataFolder(dataDir));
        GameDataController.dataDir = dataDir;
        GameDataController.Create();
        SceneManager.Register(MainScene.BuildIndex, MainScene.SceneName, MainScene.Build);
        var frames = new Headless(host);
        return Report($"headless, recording drawer, level {level}", level, frames, () =>
        {
            GameState.currentLevel = level - 1;
            SceneManager.LoadSceneNow(MainScene.BuildIndex);
        });
    }

    private static int InWindow(int level, string dataDir)
    {
        if (Display.Ensure(["solve", "--window", "--level", level.ToString()]) is { } code) return code;
        // A script that only waits: the real mouse is ignored and the finger below is the only input.
        var options = new HostOptions
        {
            dataDir = dataDir, fixedStep = true, startLevel = level,
            script = [new ScriptStep(StepKind.Wait, 0, 1e6f, null)],
        };
        var host = new DesktopHost(options);
        if (!host.Open()) return 1;
        try
        {
            var frames = new Window(host);
            return Report($"real window, raylib drawer, level {level}", level, frames, () =>
            {
                GameState.currentLevel = level - 1;
                SceneManager.LoadScene(MainScene.BuildIndex);
            });
        }
        finally { host.Close(); }
    }

    private static int Report(string title, int level, IFrames frames, Action openLevel)
    {
        var record = MainController.levelSource(0, 0, level - 1);
        if (record == null)
        {
            Console.Error.WriteLine($"level {level} is not available; run from the repository so the content folder is found");
            return 1;
        }
        var answers = record.GetAnswerList();
        var extras = record.GetValidWordList().Where(w => !answers.Contains(w)).Take(3).ToList();
        Console.WriteLine($"solve bench, {title}: {record.word.Length} letters, {answers.Count} answers, {extras.Count} extra words, " +
                          $"a repeat of each kind, played at the frontier; budget {BudgetMs} ms of game work a frame");
        var ok = true;
        for (var run = 1; run <= 2; run++)
        {
            MakeFrontier(level - 1);
            openLevel();
            // The level loads and its intro (pre-play panel, board fill) plays out: not part of the solve.
            for (var i = 0; i < 300; i++) frames.Frame();
            var idle = new double[240];
            for (var i = 0; i < idle.Length; i++) idle[i] = frames.Frame();
            Array.Sort(idle);
            var baseline = idle[idle.Length / 2];
            var samples = Solve(frames, record, extras, answers);
            ok &= Print(run == 1 ? "first solve (first use of everything)" : "second solve (steady)", samples, baseline, run == 2);
            // The machine's own noise: the worst of the idle frames, where the game does nothing new.
            Console.WriteLine($"    idle frames of the same level: median {baseline * 1000:0} µs, worst {idle[^1]:0.00} ms, {idle.Count(ms => ms > BudgetMs)} of {idle.Length} over 2 ms");
        }
        // What a save costs the frame that makes it, and closing the game (which waits for the disk).
        if (GameDataController.instance is { } data)
        {
            var saves = new double[15];
            for (var i = 0; i < saves.Length; i++)
            {
                data.coins++;
                var t0 = Stopwatch.GetTimestamp();
                data.Save();
                saves[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Thread.Sleep(20);
            }
            Array.Sort(saves);
            var c0 = Stopwatch.GetTimestamp();
            GameApp.Shutdown();
            var close = Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
            Console.WriteLine($"  one save of the player's record on the frame (record and preference file): median {saves[saves.Length / 2]:0.00} ms, max {saves[^1]:0.00} ms; closing the game after a save: {close:0.00} ms");
        }
        return ok ? 0 : 1;
    }

    // The level is the furthest one reached with nothing of it found yet, as for a player meeting it.
    private static void MakeFrontier(int level)
    {
        if (GameDataController.instance is not { } g) return;
        for (var i = 0; i < g.levelLock.Length; i++) g.levelLock[i] = i > level;
        g.lastLevelCompletedNumber = level;
        // Its score too, or the second win would count up to twice the first's.
        if (level < g.levelScore.Length) g.levelScore[level] = 0f;
        Prefs.unlockedLevel = level;
        PrefStore.DeleteKey(Prefs.LEVEL_PROGRESS);
        PrefStore.DeleteKey($"levelfinded_extra_words_0_0_{level}");
        PrefStore.DeleteKey("global_extra_words_0_0");
        PrefStore.DeleteKey($"level_extra_words_0_0_{level}");
        g.Save();
    }

    internal static List<Sample> Solve(IFrames frames, GameLevel record, List<string> extras, List<string> answers)
    {
        var samples = new List<Sample>(4096);
        var dialogWasOpen = false;
        void Step(string phase)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var ms = frames.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            // The frame a dialog opens in builds it, and the next one starts its parts: that is the dialog's creation.
            var open = DialogController.instance?.IsDialogShowing() == true;
            if (open && !dialogWasOpen) phase = "dialog opens";
            else if (open && samples.Count > 0 && samples[^1].phase == "dialog opens" && (samples.Count < 2 || samples[^2].phase != "dialog opens")) phase = "dialog opens";
            dialogWasOpen = open;
            samples.Add(new Sample(phase, ms, bytes, frames.Cost));
            if (Trace && bytes > 0) Console.Error.WriteLine($"frame {samples.Count - 1} {phase} {bytes} B {ms:0.00} ms");
        }
        var words = new List<(string kind, string word)>();
        for (var i = 0; i < extras.Count; i++)
        {
            words.Add(("extra word", extras[i]));
            if (i == 0) words.Add(("repeat", extras[i]));
        }
        for (var i = 0; i < answers.Count; i++)
        {
            words.Add(("answer", answers[i]));
            if (i == 0) words.Add(("repeat", answers[i]));
        }
        foreach (var (kind, word) in words)
        {
            var path = PathOf(record, word);
            if (path == null) continue;
            // Press on the first letter, glide through the rest (six frames a letter), lift, let it settle.
            InputState.FeedPointer(path[0], true);
            Step(kind);
            for (var k = 1; k < path.Length; k++)
                for (var f = 1; f <= 6; f++)
                {
                    InputState.FeedPointer(Vector2.Lerp(path[k - 1], path[k], f / 6f), true);
                    Step(kind);
                }
            InputState.FeedPointer(path[^1], false);
            Step(kind);
            for (var f = 0; f < 80; f++) Step(kind);
        }
        // The last answer wins the level: the win dialog opens and plays its rows.
        for (var f = 0; f < 420; f++) Step("win dialog");
        return samples;
    }

    /// <summary>The screen points of the wheel's slots that spell the word, each letter used once.</summary>
    private static Vector2[]? PathOf(GameLevel record, string word)
    {
        var pan = Pan.instance;
        if (pan == null) return null;
        var used = new bool[record.word.Length];
        var points = new Vector2[word.Length];
        for (var k = 0; k < word.Length; k++)
        {
            var i = -1;
            for (var j = 0; j < record.word.Length; j++)
                if (!used[j] && record.word[j] == word[k]) { i = j; break; }
            if (i < 0) return null;
            used[i] = true;
            points[k] = Camera.WorldToScreen(pan.letterPositions[pan.SlotOf(i)]);
        }
        return points;
    }

    // In the window, the game work above is the tick (logic and the taking down of draw calls); here is what
    // the drawer then submits to raylib up to EndDrawing, and the presentation (EndDrawing), per phase.
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static void PrintWindow(List<Sample> samples)
    {
        static string Mid(IEnumerable<double> v) { var a = v.Order().ToArray(); return $"{a[a.Length / 2],5:0.00}/{a[^1],5:0.00}"; }
        static double Med(IEnumerable<int> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
        Console.WriteLine("    in the window, per phase: submission (drawer into raylib up to EndDrawing), tick + submission, presentation (EndDrawing), median/max ms;");
        Console.WriteLine("    medians of commands taken down, areas drawn again (-1 whole), commands replayed, draws (texture or primitive runs), sends to the GPU, vertices");
        Console.WriteLine($"    {"phase",-12} {"submission",11} {"tick+subm.",11} {"> 2 ms",6} {"present",11} {"cmds",5} {"areas",5} {"replay",6} {"draws",5} {"sends",5} {"verts",6} {"whole",5} {"sending",11} {"clearing",11} {"comparing",11}");
        foreach (var phase in samples.Select(s => s.phase).Distinct().Append("all"))
        {
            var of = (phase == "all" ? samples : samples.Where(s => s.phase == phase)).Select(s => s.cost!.Value).ToList();
            Console.WriteLine($"    {phase,-12} {Mid(of.Select(c => c.submission.TotalMilliseconds)),11} {Mid(of.Select(c => (c.tick + c.submission).TotalMilliseconds)),11} " +
                              $"{of.Count(c => (c.tick + c.submission).TotalMilliseconds > BudgetMs),6} {Mid(of.Select(c => c.present.TotalMilliseconds)),11} " +
                              $"{Med(of.Select(c => c.commands)),5} {Med(of.Select(c => c.areas)),5} {Med(of.Select(c => c.replayed)),6} {Med(of.Select(c => c.draw.draws)),5} " +
                              $"{Med(of.Select(c => c.draw.flushes)),5} {Med(of.Select(c => c.draw.vertices)),6} {of.Count(c => c.areas < 0),5} {Mid(of.Select(c => Ms(c.draw.sendTicks))),11} {Mid(of.Select(c => Ms(c.draw.clearTicks))),11} {Mid(of.Select(c => c.compare.TotalMilliseconds)),11}");
        }
        void Over(string what, Func<DesktopHost.FrameCost, TimeSpan> of)
        {
            var ms = samples.Select(s => of(s.cost!.Value).TotalMilliseconds).Order().ToArray();
            Console.WriteLine($"    {what,-58} {ms.Count(m => m > BudgetMs),5} of {ms.Length} over 2 ms, median {ms[ms.Length / 2]:0.00} ms, p99 {ms[(int)(ms.Length * 0.99)]:0.00} ms, worst {ms[^1]:0.00} ms");
        }
        Over("tick (game work)", c => c.tick);
        Over("tick + drawing the frame texture (the older bench's figure)", c => c.tick + c.submission - c.show);
        Over("tick + submission up to EndDrawing", c => c.tick + c.submission);
        Over("whole frame with presentation", c => c.tick + c.submission + c.present);
        var whole = samples.Select(s => s.cost!.Value.whyWhole).Where(w => w != FrameList.Whole.No).GroupBy(w => w).OrderByDescending(g => g.Count());
        Console.WriteLine("    drawn whole because: " + string.Join(", ", whole.Select(g => $"{g.Key} {g.Count()}")));
        var worst = samples.Select((s, i) => (s, i, c: s.cost!.Value)).OrderByDescending(x => (x.c.tick + x.c.submission).TotalMilliseconds).Take(5);
        Console.WriteLine("    slowest by tick + submission: " + string.Join("; ", worst.Select(x =>
            $"#{x.i} {x.s.phase} {x.c.tick.TotalMilliseconds:0.00}+{x.c.submission.TotalMilliseconds:0.00} ms ({x.c.areas} areas, {x.c.replayed} replayed, {x.c.draw.draws} draws, {x.c.draw.flushes} sends, {x.c.draw.vertices} vertices, {x.c.draw.textureSwitches} texture switches, {Ms(x.c.draw.sendTicks):0.00} ms in sends, {Ms(x.c.draw.clearTicks):0.00} ms in clears, {x.c.compare.TotalMilliseconds:0.00} ms comparing)")));
    }

    private static bool Print(string title, List<Sample> samples, double baseline, bool judged)
    {
        Console.WriteLine($"  {title}: {samples.Count} frames; idle frame of the same level before it {baseline * 1000:0} µs (the baseline)");
        Console.WriteLine($"    {"phase",-12} {"frames",6} {"median",9} {"max",9} {"max/idle",9} {"> 2 ms",7} {"allocating",11} {"bytes",9}");
        foreach (var phase in samples.Select(s => s.phase).Distinct().Append("all"))
        {
            var of = phase == "all" ? samples : samples.Where(s => s.phase == phase).ToList();
            var ms = of.Select(s => s.ms).Order().ToArray();
            Console.WriteLine($"    {phase,-12} {of.Count,6} {ms[ms.Length / 2] * 1000,7:0} µs {ms[^1],6:0.00} ms {ms[^1] / Math.Max(baseline, 1e-6),8:0.0}× {of.Count(s => s.ms > BudgetMs),7} {of.Count(s => s.bytes > 0),11} {of.Sum(s => s.bytes),9}");
        }
        var worst = samples.Select((s, i) => (s, i)).OrderByDescending(x => x.s.ms).Take(5);
        Console.WriteLine("    slowest frames: " + string.Join(", ", worst.Select(x => $"#{x.i} {x.s.phase} {x.s.ms:0.00} ms ({x.s.ms / Math.Max(baseline, 1e-6):0.0}×)")));
        if (samples[0].cost != null) PrintWindow(samples);
        if (Environment.GetEnvironmentVariable("SOLVE_CSV") is { Length: > 0 } csv)
            File.WriteAllLines(csv + (judged ? ".2.csv" : ".1.csv"), samples.Where(s => s.cost != null).Select(s => s.cost!.Value).Select(c =>
                FormattableString.Invariant($"{c.tick.TotalMilliseconds},{c.submission.TotalMilliseconds},{c.present.TotalMilliseconds},{c.commands},{c.areas},{c.replayed},{c.draw.draws},{c.draw.flushes},{c.draw.vertices},{c.draw.textureSwitches},{Ms(c.draw.sendTicks)},{Ms(c.draw.clearTicks)},{c.compare.TotalMilliseconds},{c.show.TotalMilliseconds}")));
        var allocating = samples.Select((s, i) => (s, i)).Where(x => x.s.bytes > 0).OrderByDescending(x => x.s.bytes).Take(5);
        Console.WriteLine("    largest allocations: " + (allocating.Any() ? string.Join(", ", allocating.Select(x => $"#{x.i} {x.s.phase} {x.s.bytes} B")) : "none"));
        if (!judged) return true;
        var over = samples.Count(s => s.ms > BudgetMs);
        var outside = samples.Where(s => s.phase != "dialog opens").Sum(s => s.bytes);
        var ok = over == 0 && outside == 0;
        Console.WriteLine(ok ? "    within budget: no frame over 2 ms, nothing allocated after the level loaded outside the win dialog's creation"
                             : $"    OVER BUDGET: {over} frame(s) over 2 ms, {outside} B allocated outside the win dialog's creation");
        return ok;
    }
}
