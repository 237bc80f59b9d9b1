using System.Diagnostics;
using System.Globalization;
using Zuldan.Desktop;

namespace Zuldan.Bench;

/// <summary>
/// Start-up of the game to its first drawn frame against a bare raylib window, both as fresh processes
/// launched alternately, so machine noise hits both alike; the ratio is the figure to watch. The game is
/// launched as a player launches it (no script to read) and ended with SIGTERM once its first frame is
/// reported, which closes it the ordinary way.
/// </summary>
internal static partial class Startup
{
    public sealed record Result(double firstFrameMs, double wallMs);

    /// <summary>The build scripts/run starts (precompiled), found from the repository; else the copy beside the benchmark.</summary>
    public static string GameDll { get; } = RunBuild() ?? Path.Combine(AppContext.BaseDirectory, "zuldan.dll");

    private static string? RunBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Zuldan.Desktop", "bin", "Release", "net10.0", "zuldan.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    public static Result LaunchGame(string scratch, string? dll = null) =>
        Launch(endWithSignal: true, dll ?? GameDll, "--data-dir", DataFolderOf(scratch, dll));

    private static string DataFolderOf(string scratch, string? dll) => Path.Combine(scratch, dll == null ? "data" : "data-other");

    public static Result LaunchBare() => Launch(endWithSignal: false, typeof(Program).Assembly.Location, BareWindow.Mode);

    private const int SigTerm = 15, ExitOnSigTerm = 128 + SigTerm;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private static Result Launch(bool endWithSignal, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[StartupReport.Variable] = "1";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string? line = null;
        while (p.StandardOutput.ReadLine() is { } l)
        {
            if (!l.StartsWith(StartupReport.Prefix, StringComparison.Ordinal)) continue;
            line = l;
            if (endWithSignal) SendSignal(p.Id, SigTerm);
            break;
        }
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var wall = sw.Elapsed.TotalMilliseconds;
        var expected = endWithSignal ? ExitOnSigTerm : 0;
        if (p.ExitCode != expected || line == null)
            throw new InvalidOperationException($"{string.Join(' ', args)} failed (exit {p.ExitCode}): {stderr.Result}");
        return new Result(double.Parse(line[StartupReport.Prefix.Length..], CultureInfo.InvariantCulture), wall);
    }

    // A game closed by a player starts the helper that delivers its scheduled notifications; the
    // benchmark's own helpers go with its scratch folder.
    public static void EndNotificationHelpers(string scratch)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string cmdline;
            try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (cmdline.Contains(NotificationHelper.Flag, StringComparison.Ordinal) && cmdline.Contains(scratch, StringComparison.Ordinal))
                SendSignal(pid, SigTerm);
        }
    }

    /// <param name="other">Another build of the game (an older commit's zuldan.dll) launched in the same rotation.</param>
    public static int Run(int runs, string? other = null)
    {
        if (!File.Exists(GameDll))
        {
            Console.Error.WriteLine($"bench: the game is not built at {GameDll}");
            return 1;
        }
        var scratch = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        try
        {
            LaunchGame(scratch); // warm the disk cache and the data folder
            if (other != null) LaunchGame(scratch, other);
            LaunchBare();
            var game = new List<Result>();
            var bare = new List<Result>();
            var others = new List<Result>();
            for (var i = 0; i < runs; i++)
            {
                game.Add(LaunchGame(scratch));
                bare.Add(LaunchBare());
                if (other != null) others.Add(LaunchGame(scratch, other));
            }
            double Median(IEnumerable<double> xs)
            {
                var s = xs.Order().ToArray();
                return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
            }
            var gf = Median(game.Select(g => g.firstFrameMs));
            var bf = Median(bare.Select(b => b.firstFrameMs));
            var gw = Median(game.Select(g => g.wallMs));
            var bw = Median(bare.Select(b => b.wallMs));
            Console.WriteLine($"start-up, {runs} launches each, medians (game: {GameDll})");
            Console.WriteLine($"  process start to first frame: game {gf,7:F1} ms   bare window {bf,7:F1} ms   ratio {gf / bf:F2}");
            Console.WriteLine($"  launch to exit (wall clock; the game closes on SIGTERM at its first frame, saving and stopping its backend):");
            Console.WriteLine($"                                game {gw,7:F1} ms   bare window {bw,7:F1} ms   ratio {gw / bw:F2}");
            Console.WriteLine($"  the game's own share of the first frame: {gf - bf:F1} ms");
            // Launch by launch, each game run against the bare window launched next to it.
            var pairs = game.Zip(bare, (g, b) => g.firstFrameMs / b.firstFrameMs).Order().ToArray();
            if (others.Count > 0)
            {
                var of = Median(others.Select(o => o.firstFrameMs));
                var oPairs = others.Zip(bare, (o, b) => o.firstFrameMs / b.firstFrameMs).Order().ToArray();
                Console.WriteLine($"  other build {other}: first frame {of,7:F1} ms   ratio {of / bf:F2} (neighbouring launches: quartiles {oPairs[oPairs.Length / 4]:F2}–{oPairs[oPairs.Length * 3 / 4]:F2})");
            }
            Console.WriteLine($"  first-frame ratio of neighbouring launches: median {Median(pairs):F2}, quartiles {pairs[pairs.Length / 4]:F2}–{pairs[pairs.Length * 3 / 4]:F2}, range {pairs[0]:F2}–{pairs[^1]:F2}");
            return 0;
        }
        finally
        {
            EndNotificationHelpers(scratch);
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }
}
