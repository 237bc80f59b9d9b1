/*
 * Compares the CPU use of the idling game with that of a bare render loop by running each in a
 * child process and reading the numbers it prints. Run is the parent: it alternates the two
 * children for three rounds, pairs their results by round and prints the ratios. Game is the body
 * of the game child, and its four output lines are read by position, so their order is a contract
 * with Run and PrintGameFrame. The draw command count comes from a separate headless boot inside
 * the parent, after the timed runs are over.
 */
using System.Diagnostics;
using System.Globalization;
using Zuldan.Desktop;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Storage;
using Zuldan.Game;

namespace Zuldan.Bench;

/// <summary>
/// CPU per second while the home screen idles in the window at 60 frames a second, against the bare loop
/// that shows a render target of the same size at the same pace; both are processes of their own, launched
/// alternately. Also the draw commands of one home frame (headless count) and the frame's game work.
/// </summary>
internal static class IdleBench
{
    public const string GameMode = "idle-game";
    private const int WarmUpSeconds = 3;

    public static int Run(string[] args)
    {
        // A non-null code means the whole benchmark has already run in a nested process, so only
        // its exit code is passed on. The mode word is put back in front because args holds the
        // options alone.
        if (Display.Ensure(["idle", .. args]) is { } code) return code;
        int seconds = 10, level = 0;
        // Options come in name and value pairs, hence the step of two.
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is not ("--seconds" or "--level"))
                throw new ArgumentException($"unknown option \"{args[i]}\" (idle takes --seconds N and --level N)");
            // Zero is refused here, so a level of 0 later on can only mean that the option was not
            // given.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out var value) || value <= 0)
                throw new ArgumentException($"{args[i]} needs a positive whole number");
            if (args[i] == "--seconds") seconds = value; else level = value;
        }
        var rounds = 3;
        var game = new List<double>();
        var bare = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            // The bare loop counts frames rather than seconds: 10 seconds become 600 frames at a
            // pace of 60. With a positive pace it prints one number, the CPU share, which is
            // element 0.
            bare.Add(Child(SessionBench.BareLoopMode, (seconds * 60).ToString(CultureInfo.InvariantCulture), "60")[0]);
            var g = Child(GameMode, seconds.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture));
            game.Add(g[0]);
            // The per-frame details are printed for the last round only, ahead of the summary.
            if (r == rounds - 1) PrintGameFrame(g);
        }
        // Each game run is divided by the bare run of its own round, so load that drifts between
        // rounds affects both sides. Sorting puts the median in the middle, index 1 of 3.
        var ratios = game.Zip(bare, (g, b) => g / b).Order().ToArray();
        var where = level > 0 ? $"in level {level}" : "on the home screen";
        Console.WriteLine($"idle {where} at 60 fps, {seconds} s a run, {rounds} alternating runs each (CPU seconds per wall second; 1.0 = one core)");
        Console.WriteLine($"  bare loop with a render target: {string.Join("  ", bare.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  game, {where + ":",-25}{string.Join("  ", game.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  game / bare, run by run: {string.Join("  ", ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))} (median {ratios[ratios.Length / 2]:0.00})");
        Console.WriteLine($"  draw commands in one home frame (headless count): {HomeDrawCommands()}");
        return 0;
    }

    /// <summary>
    /// Takes the game child's numbers: element 1 is in milliseconds, so 0.25 prints as 250 µs, and
    /// elements 2 and 3 are fractions shown as percentages.
    /// </summary>
    private static void PrintGameFrame(double[] g)
    {
        Console.WriteLine($"  game's own work per frame (tick and draw submission): median {g[1] * 1000:0} µs");
        Console.WriteLine($"  frames that drew anything: {g[2]:P1}; share of the frame's pixels drawn per frame: {g[3]:P1}");
    }

    /// <summary>
    /// Runs this same assembly again with the given arguments and returns the numeric lines of its
    /// standard output, in the order printed.
    /// </summary>
    private static double[] Child(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // child that filled the error pipe would block and both processes would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Lines that do not parse as a number are dropped, so log text in between does no harm,
        // but any extra purely numeric line would shift the positions the callers rely on.
        var numbers = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN)
            .Where(v => !double.IsNaN(v)).ToArray();
        // A child that stops before printing its results, for instance because no window opened,
        // ends up here with its error text.
        if (numbers.Length == 0) throw new InvalidOperationException($"{string.Join(' ', args)} reported nothing: {err.Result}");
        return numbers;
    }

    /// <summary>The game's home screen in the window, paced at 60 fps: prints CPU per wall second, then the median game work in ms.</summary>
    public static int Game(int seconds, int level)
    {
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        try
        {
            // A script that only waits keeps the real mouse out and the pace at 60 (no fixed step).
            var host = new DesktopHost(new HostOptions { dataDir = dataDir, startLevel = level > 0 ? level : null, script = [new ScriptStep(StepKind.Wait, 0, 1e6f, null)] });
            if (!host.Open()) return 1;
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < WarmUpSeconds) host.Frame();
            // Sized for 60 frames a second, so the list need not grow during the measurement at
            // that pace.
            var work = new List<double>(seconds * 60);
            // Process time covers all threads of the process, and the baselines are taken after
            // the warm-up so that startup is not counted.
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long frames0 = host.FrameCount, redrawn0 = host.RedrawnFrames;
            var pixels0 = host.DrawnPixels;
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                host.Frame();
                work.Add(host.lastGameWork.TotalMilliseconds);
            }
            // Computed before the window closes, which keeps teardown out. For example, 0.5 CPU
            // seconds over 10 wall seconds give 0.05.
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            host.Close();
            work.Sort();
            Console.WriteLine(cpu.ToString("R", CultureInfo.InvariantCulture));
            Console.WriteLine(work[work.Count / 2].ToString("R", CultureInfo.InvariantCulture));
            // At least 1, so the two divisions below cannot divide by zero.
            var n = Math.Max(1, host.FrameCount - frames0);
            // Redrawn frames as a fraction of the counted ones: 6 of 600 give 0.01.
            Console.WriteLine(((double)(host.RedrawnFrames - redrawn0) / n).ToString("R", CultureInfo.InvariantCulture));
            // Average pixels drawn per frame, relative to the area of the reference screen.
            Console.WriteLine(((host.DrawnPixels - pixels0) / n / (Zuldan.Engine.Scenes.Camera.ReferenceWidth * Zuldan.Engine.Scenes.Camera.ReferenceHeight)).ToString("R", CultureInfo.InvariantCulture));
            return 0;
        }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// Boots the game headless in the parent process with a data folder of its own and no start
    /// level, so the count is for the home screen even when the timed runs used a level.
    /// </summary>
    private static int HomeDrawCommands()
    {
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        try
        {
            var host = new HeadlessHost();
            GameApp.Boot(new GameAppOptions { dataDir = dataDir, content = FolderContentSource.FindDefault() });
            host.Frames(180);
            // Taken before the optional dump, which advances the host by another frame.
            var count = host.drawer.Count;
            // Writes the commands of two consecutive frames to standard error, each line led by 0
            // or 1, so they can be compared without mixing into the report.
            if (Environment.GetEnvironmentVariable("IDLE_DUMP") == "1")
                for (var f = 0; f < 2; f++)
                {
                    if (f == 1) host.Frames(1);
                    foreach (var c in host.drawer.Commands)
                        Console.Error.WriteLine($"{f} {c.kind} {c.rect.x:0.###},{c.rect.y:0.###} {c.rect.width:0.###}x{c.rect.height:0.###} a={c.a} size={c.size:0.###} col={c.color.r},{c.color.g},{c.color.b},{c.color.a} {c.text}");
                }
            GameApp.Shutdown();
            return count;
        }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }
}
