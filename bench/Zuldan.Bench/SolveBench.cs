using System.Diagnostics;
using System.Numerics;
using Zuldan.Desktop;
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
/// A whole solve of one level with a finger that drags each word and lifts: extra words first, then every
/// answer, then the win dialog until it settles. Per frame: game work (logic and draw submission) and bytes
/// allocated, by phase. Headless with the recording drawer, or in the real window with the raylib drawer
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
            return host.lastGameWork.TotalMilliseconds;
        }
    }

    internal readonly record struct Sample(string phase, double ms, long bytes);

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
        Console.WriteLine($"solve bench, {title}: {record.word.Length} letters, {answers.Count} answers, {extras.Count} extra words, budget {BudgetMs} ms of game work a frame");
        var ok = true;
        for (var run = 1; run <= 2; run++)
        {
            openLevel();
            // The level loads and its intro (pre-play panel, board fill) plays out: not part of the solve.
            for (var i = 0; i < 300; i++) frames.Frame();
            var idle = new double[240];
            for (var i = 0; i < idle.Length; i++) idle[i] = frames.Frame();
            Array.Sort(idle);
            var baseline = idle[idle.Length / 2];
            var samples = Solve(frames, record, extras, answers);
            ok &= Print(run == 1 ? "first solve (first use of everything)" : "second solve (steady)", samples, baseline, run == 2);
        }
        // The win saves the player's record durably on the main thread: how much of its frame that is.
        if (GameDataController.instance is { } data)
        {
            var saves = new double[7];
            for (var i = 0; i < saves.Length; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                data.Save();
                saves[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(saves);
            Console.WriteLine($"  one save of the player's record (written, flushed to disk, renamed): median {saves[3]:0.00} ms, max {saves[^1]:0.00} ms");
        }
        return ok ? 0 : 1;
    }

    internal static List<Sample> Solve(IFrames frames, GameLevel record, List<string> extras, List<string> answers)
    {
        var samples = new List<Sample>(4096);
        void Step(string phase)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var ms = frames.Frame();
            samples.Add(new Sample(phase, ms, GC.GetAllocatedBytesForCurrentThread() - a0));
            if (Trace && samples[^1].bytes > 0) Console.Error.WriteLine($"frame {samples.Count - 1} {phase} {samples[^1].bytes} B {ms:0.00} ms");
        }
        var words = extras.Select(w => ("extra word", w)).Concat(answers.Select(w => ("answer", w))).ToList();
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

    private static bool Print(string title, List<Sample> samples, double baseline, bool judged)
    {
        Console.WriteLine($"  {title}: {samples.Count} frames; idle frame of the same scene before it {baseline * 1000:0} µs (the baseline)");
        Console.WriteLine($"    {"phase",-12} {"frames",6} {"median",9} {"max",9} {"max/idle",9} {"> 2 ms",7} {"allocating",11} {"bytes",9}");
        foreach (var phase in samples.Select(s => s.phase).Distinct().Append("all"))
        {
            var of = phase == "all" ? samples : samples.Where(s => s.phase == phase).ToList();
            var ms = of.Select(s => s.ms).Order().ToArray();
            Console.WriteLine($"    {phase,-12} {of.Count,6} {ms[ms.Length / 2] * 1000,7:0} µs {ms[^1],6:0.00} ms {ms[^1] / Math.Max(baseline, 1e-6),8:0.0}× {of.Count(s => s.ms > BudgetMs),7} {of.Count(s => s.bytes > 0),11} {of.Sum(s => s.bytes),9}");
        }
        var worst = samples.Select((s, i) => (s, i)).OrderByDescending(x => x.s.ms).Take(3);
        Console.WriteLine("    slowest frames: " + string.Join(", ", worst.Select(x => $"#{x.i} {x.s.phase} {x.s.ms:0.00} ms")));
        var allocating = samples.Select((s, i) => (s, i)).Where(x => x.s.bytes > 0).OrderByDescending(x => x.s.bytes).Take(5);
        Console.WriteLine("    largest allocations: " + (allocating.Any() ? string.Join(", ", allocating.Select(x => $"#{x.i} {x.s.phase} {x.s.bytes} B")) : "none"));
        if (!judged) return true;
        var over = samples.Count(s => s.ms > BudgetMs);
        var outside = samples.Where(s => s.phase != "win dialog").Sum(s => s.bytes);
        var ok = over == 0 && outside == 0;
        Console.WriteLine(ok ? "    within budget: no frame over 2 ms, no allocation outside the new dialog"
                             : $"    OVER BUDGET: {over} frame(s) over 2 ms, {outside} B allocated outside the win dialog");
        return ok;
    }
}
