/*
 * Plays a scripted session in the real window, records each frame, and prints the times beside
 * those of a bare loop. Run finds and filters the script, calls BareLoop, then Session, then
 * BareLoop again, so the game never shares the machine with its own baseline. Session yields the
 * frames in playing order, and the scene-change report relies on that order. Stalls are only
 * reported: a completed run returns 0 however slow it was.
 */
using System.Diagnostics;
using System.Globalization;
using Zuldan.Desktop;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;

namespace Zuldan.Bench;

/// <summary>
/// The worst frames of a new player's first session in the real window (home, the map, three levels with
/// their info dialogs and win dialogs, the walks back), whole frames with their presentation, against a
/// bare raylib loop that shows a render target of the same size, run as its own process before and after.
/// The session is the first-session script of the game's tests, without its screenshots.
/// </summary>
internal static class SessionBench
{
    /// <summary>
    /// BareLoop passes this word to a new process of this assembly, where Program.Main matches it
    /// and runs BareWindow.Loop.
    /// </summary>
    public const string BareLoopMode = "bare-loop";
    private const double StallMs = 50;

    public static int Run(string[] args)
    {
        // Main has already cut off the mode, so it is put back for a re-run. This comes before any
        // measuring, which would otherwise be done twice.
        if (Display.Ensure(["session", .. args]) is { } code) return code;
        var scriptPath = FindUp(Path.Combine("tests", "Zuldan.Game.Tests", "Scenes", "FirstSession.txt"));
        if (scriptPath == null)
        {
            Console.Error.WriteLine("bench: the first-session script of the tests was not found; run from the repository");
            return 1;
        }
        // Screenshot steps are dropped so that their cost does not land in the measured frames.
        // The match ignores indentation but not case.
        var source = string.Join('\n', File.ReadAllLines(scriptPath).Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal)));
        var steps = AutomationScript.Parse(source, scriptPath);

        // Measured on both sides of the session and pooled below, so that a change in the
        // machine's load meanwhile shows in the baseline too.
        var bareBefore = BareLoop(600);
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        List<(double ms, string scene, double work)> frames;
        try { frames = Session(dataDir, steps); }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
        // Empty when the window did not open or the very first frame ended the run; the report
        // below needs frames[0].
        if (frames.Count == 0) return 1;
        var bareAfter = BareLoop(600);

        var bare = bareBefore.Concat(bareAfter).Order().ToArray();
        var rest = frames.Skip(1).Select(f => f.ms).Order().ToArray();
        // Expects sorted, non-empty input. For 1200 values the median is index 600 and p99 index
        // 1188; Math.Min keeps a q of 1 on the last element.
        double P(double[] xs, double q) => xs[Math.Min(xs.Length - 1, (int)(xs.Length * q))];
        Console.WriteLine($"first session in the window: {frames.Count} frames, whole frames (tick, draw, presentation)");
        Console.WriteLine($"  {"",-28} {"median",8} {"p99",8} {"max",8}");
        Console.WriteLine($"  {"bare loop (render target)",-28} {P(bare, 0.5),6:0.0}ms {P(bare, 0.99),6:0.0}ms {bare[^1],6:0.0}ms   (two runs of 600 frames, before and after)");
        Console.WriteLine($"  {"game after its first frame",-28} {P(rest, 0.5),6:0.0}ms {P(rest, 0.99),6:0.0}ms {rest[^1],6:0.0}ms   max / bare max {rest[^1] / bare[^1]:0.0}×, median / bare median {P(rest, 0.5) / P(bare, 0.5):0.00}×");
        Console.WriteLine($"  first frame {frames[0].ms:0.0} ms ({frames[0].scene})");
        Console.WriteLine("  worst frames after the first: " + string.Join(", ",
            frames.Select((f, i) => (f, i)).Skip(1).OrderByDescending(x => x.f.ms).Take(8).Select(x => $"#{x.i} {x.f.scene} {x.f.ms:0.0} ms")));
        // The frames a scene change lands in: the new scene's first two frames, game work apart from the whole.
        Console.WriteLine("  scene changes (whole frame / game work of the new scene's first two frames):");
        for (var i = 1; i < frames.Count; i++)
        {
            if (frames[i].scene == frames[i - 1].scene) continue;
            // A change on the very last frame has no successor, so that frame is printed twice.
            var next = i + 1 < frames.Count ? frames[i + 1] : frames[i];
            Console.WriteLine($"    #{i} {frames[i - 1].scene} → {frames[i].scene}: {frames[i].ms,5:0.0} / {frames[i].work,4:0.0} ms, then {next.ms,5:0.0} / {next.work,4:0.0} ms");
        }
        // SESSION_DUMP names the output file. It gets the frames in playing order, the first
        // included, with a decimal point whatever the locale.
        if (Environment.GetEnvironmentVariable("SESSION_DUMP") is { Length: > 0 } dump)
            File.WriteAllLines(dump, frames.Select((f, i) => $"{i} {f.scene} {f.ms.ToString("0.00", CultureInfo.InvariantCulture)} {f.work.ToString("0.00", CultureInfo.InvariantCulture)}"));
        var stalls = frames.Skip(1).Count(f => f.ms > StallMs);
        Console.WriteLine(stalls == 0 ? $"  no frame over {StallMs} ms after the first" : $"  {stalls} frame(s) over {StallMs} ms after the first");
        return 0;
    }

    /// <summary>
    /// Climbs from the working directory to the root, then from the program's own directory; the
    /// nearest match wins, and null means neither path has the file.
    /// </summary>
    private static string? FindUp(string relative)
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        return null;
    }

    private static List<(double, string, double)> Session(string dataDir, List<ScriptStep> steps)
    {
        var host = new DesktopHost(new HostOptions { dataDir = dataDir, fixedStep = true, script = steps });
        // Room for 8192 frames up front keeps the list from growing, and so copying itself, during
        // the run until that many are stored.
        var frames = new List<(double, string, double)>(8192);
        if (!host.Open()) return frames;
        try
        {
            while (true)
            {
                var t0 = Stopwatch.GetTimestamp();
                // The frame that reports the end is not recorded. Scene and game work are read
                // after the call, so a frame that switches scenes carries the new scene's name.
                if (!host.Frame()) break;
                frames.Add((Stopwatch.GetElapsedTime(t0).TotalMilliseconds, SceneManager.activeScene?.name ?? "-", host.lastGameWork.TotalMilliseconds));
            }
        }
        finally { host.Close(); }
        return frames;
    }

    /// <summary>Frame times of the bare loop, in a process of its own.</summary>
    private static double[] BareLoop(int frames)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { typeof(Program).Assembly.Location, BareLoopMode, frames.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe while nobody reads would
        // block, and WaitForExit would not return.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Each non-empty line has to be one number in invariant format; other text on the child's
        // standard output makes the parse throw.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
    }
}
