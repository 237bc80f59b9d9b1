/*
 * Starts the real game as a child process and checks how it ends after a signal, with an unusable
 * display, or when its X server is killed under it. The tests that interrupt a running game call
 * Start, then WaitUntilPlaying, then disturb it and give it 20 seconds to leave. A game that is
 * still running is killed with its children before anything is asserted, so a failure leaves no
 * process behind. Unusable displays go through GameProcess.Run, since such a run ends by itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zuldan.Desktop.Tests;

/// <summary>How the game ends when it is told to, or when its display is unusable or goes away.</summary>
public partial class StopTests
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    private static Process Start(string dataDir, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        // Values inherited from the shell that runs the tests must not influence the game.
        psi.Environment.Remove("ZULDAN_DATA_DIR");
        psi.Environment.Remove("ZULDAN_BACKEND_URL");
        if (display != null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        // Standard output is redirected, so it has to be drained: the game would block on a full
        // pipe. Standard error is left for the caller to read.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The line holds a hexadecimal mask in which bit n - 1 stands for signal n, so SIGINT (2)
        // is 0x2 and SIGTERM (15) is 0x4000.
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>Waits until the game has booted (its record is on disk) and ran a moment more.</summary>
    private static void WaitUntilPlaying(Process p, string dataDir)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(dataDir, "jsadhjfsdf.dat")) && clock.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(100);
        // An early end is reported here with the game's own error text, before a signal is sent to
        // a process that no longer exists.
        if (p.HasExited) Assert.Fail("the game ended by itself: " + p.StandardError.ReadToEnd());
        Thread.Sleep(1500);
    }

    /// <summary>
    /// The exit codes follow the shell's rule of 128 plus the signal number: 128 + 15 = 143 and 128
    /// + 2 = 130.
    /// </summary>
    [WindowTheory]
    [InlineData(15, 143)]   // SIGTERM
    [InlineData(2, 130)]    // SIGINT, Ctrl+C
    public void A_signal_closes_the_window_saves_stops_the_backend_and_exits_with_the_shell_code(int signal, int exitCode)
    {
        // A runner started in the background by a shell ignores Ctrl+C, and so does the game it starts:
        // the signal cannot reach it there.
        if (IgnoredHere(signal)) return;
        using var dir = new TempDir();
        var data = Path.Combine(dir.path, "data");
        using var game = Start(data);
        WaitUntilPlaying(game, data);

        Assert.Equal(0, SendSignal(game.Id, signal));
        // Reading starts before the wait, so a long error output cannot fill the pipe and hold up
        // the exit.
        var stderr = game.StandardError.ReadToEndAsync();
        var ended = game.WaitForExit(20_000);
        if (!ended) game.Kill(entireProcessTree: true);

        Assert.True(ended, "still running 20 s after the signal");
        Assert.Equal(exitCode, game.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), stderr.Result);
        Assert.True(File.Exists(Path.Combine(data, "server", "zuldan.db")));
        // .NET begins the lines of a stack trace this way, so finding none means that no exception
        // trace was printed.
        Assert.DoesNotContain("   at ", stderr.Result);
    }

    [Theory]
    [InlineData(":987", null, "cannot connect to the display DISPLAY=:987")]
    [InlineData("", "wayland-987", "DISPLAY is not set")]
    public void An_unusable_display_is_named_and_the_run_fails_without_a_crash(string display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // A null becomes an empty value, not a missing entry, so a WAYLAND_DISPLAY inherited from
        // a desktop session is overridden too.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland ?? "" };

        var run = GameProcess.Run(["--data-dir", dir.path], env);

        Assert.Equal(1, run.exitCode);
        Assert.Contains(expected, run.stderr);
    }

    [WindowFact]
    public void When_the_display_goes_away_the_game_saves_and_reports_a_failure()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.path, "data");
        // Gives a display number from 600 to 899, so that test runs side by side seldom collide:
        // process 12345 gets 645.
        var number = 600 + Environment.ProcessId % 300;
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x1024x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        try
        {
            // Xvfb needs a moment before it accepts connections.
            Thread.Sleep(1000);
            using var game = Start(data, $":{number}");
            WaitUntilPlaying(game, data);
            var stderr = game.StandardError.ReadToEndAsync();
            xvfb.Kill();

            var ended = game.WaitForExit(20_000);
            if (!ended) game.Kill(entireProcessTree: true);
            Assert.True(ended, "still running 20 s after its display went away");
            Assert.Equal(1, game.ExitCode);
            Assert.Contains("display went away", stderr.Result);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            // The server is already killed when all goes well; this covers a failure before that
            // point.
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }
}
