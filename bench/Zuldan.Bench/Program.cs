/*
 * Turns the first command-line argument into one benchmark run and that run's result into the
 * process's exit code. Main strips the mode and passes the rest on; modes that need a window first
 * go through Display.Ensure, which may settle the run by itself. Options reads the values and
 * reports bad ones by throwing ArgumentException, which Main catches and turns into a one-line
 * message and code 2.
 */
using BenchmarkDotNet.Running;

namespace Zuldan.Bench;

public static class Program
{
    /// <summary>
    /// Leaves out the modes named by BareWindow.Mode, SessionBench.BareLoopMode and
    /// IdleBench.GameMode, which Main accepts too. A new mode needs both an arm in Main's switch
    /// and an entry here.
    /// </summary>
    private const string Usage =
        """
        Usage: dotnet run -c Release --project bench/Zuldan.Bench -- MODE [options]

          startup [--runs N] [--against DLL]
                                    start-up to the first drawn frame: the game against a bare raylib
                                    window, N launches each (default 15), medians and their ratio; with
                                    --against, another build's zuldan.dll in the same rotation
          frame-alloc [--frames N]  bytes allocated per frame while the first screen idles, headless
                                    (recording drawer) and in the real window (raylib renderer)
          bdn [BenchmarkDotNet args] the BenchmarkDotNet suites (start-up with the bare window as baseline)
          frame [--frames N] [--warmup N] [--level L]
                                    the puzzle scene headless while a finger drags across the wheel:
                                    time and bytes per frame, and the level load to the first frame
          solve [--level N] [--window]
                                    a whole solve (extra words, every answer, the win dialog) with a
                                    finger that lifts: game work and bytes per frame by phase, twice
          session                   the worst frames of a first session in the window (home, map, three
                                    levels, their dialogs) against a bare loop with a render target
          idle [--seconds N]        CPU per second of the idle home screen at 60 fps against a bare loop
               [--level N]          with a render target, alternating processes; draw commands per frame;
                                    with --level, idle in that level instead
          memory [--minutes N]      resident and managed memory each game minute of scripted levels in
                                    the window (default 7 minutes; 30 for the long run)
          map [FRAMES]              the level map's frame cost headless, idle and while dragging, against an
                                    empty scene, with bytes allocated per frame (default 3000 frames)
          leaderboard [--players N] [--openings N]
                                    the leaderboard dialog from tap to filled list against the embedded
                                    backend seeded with N players (default 1,000,000), beside the same
                                    backend calls made by the bare client, and bytes per frame while the
                                    list is dragged
          stack [--seeds N]         word stack: board creation for every shipped level with N seeds (default
                                    20), p50/p99/max per level, and the scene's frame while tiles fall

        Window modes need an X display; without DISPLAY they re-run themselves under xvfb-run.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            // Asking for help succeeds with 0, while a call without a mode prints the same text
            // and counts as a usage error.
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args[1..];
        try
        {
            // Display.Ensure gets the full arguments, mode included, since a re-run needs them. A
            // non-null result is the exit code and, through ??, keeps the mode from running here
            // as well; null means go on in this process. SessionBench and MemoryBench make that
            // call in their own Run, so their arms do not.
            return args[0] switch
            {
                "startup" => Display.Ensure(args) ?? Startup.Run(Options.Int(Options.Without(rest, "--against", out var other), "--runs", 15), other),
                "frame-alloc" => Display.Ensure(args) ?? FrameAlloc.Run(Options.Int(rest, "--frames", 600)),
                "bdn" => Display.Ensure(args) ?? Bdn(rest),
                "frame" => FrameBench.Run(rest),
                "map" => MapBench.Run(rest),
                "leaderboard" => LeaderboardBench.Run(rest),
                "stack" => StackBench.Run(rest),
                "solve" => SolveBench.Run(rest),
                BareWindow.Mode => BareWindow.Run(),
                SessionBench.BareLoopMode => BareWindow.Loop(int.Parse(rest[0]), rest.Length > 1 ? int.Parse(rest[1]) : 0),
                "session" => SessionBench.Run(rest),
                "idle" => IdleBench.Run(rest),
                "memory" => MemoryBench.Run(rest),
                IdleBench.GameMode => IdleBench.Game(int.Parse(rest[0]), rest.Length > 1 ? int.Parse(rest[1]) : 0),
                _ => Unknown(args[0]),
            };
        }
        catch (ArgumentException e)
        {
            // Catches an ArgumentException from anywhere inside a mode, not just from option
            // parsing, and prints it without a stack trace. Other exception types pass through.
            Console.Error.WriteLine($"bench: {e.Message}");
            return 2;
        }
    }

    private static int Bdn(string[] rest)
    {
        // The arguments go to BenchmarkDotNet unchecked, and its summaries do not affect the exit
        // code.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest);
        return 0;
    }

    private static int Unknown(string mode)
    {
        Console.Error.WriteLine($"bench: unknown mode \"{mode}\"\n{Usage}");
        return 2;
    }
}

internal static class Options
{
    /// <summary>The arguments without an option and its value, which comes out.</summary>
    public static string[] Without(string[] args, string name, out string? value)
    {
        // From "--runs 5 --against a.dll" this takes out a.dll and returns "--runs 5". If the
        // option comes last, value is null and Math.Min keeps the second range inside the array;
        // if it is absent, value is null and the same array comes back.
        var i = Array.IndexOf(args, name);
        value = i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        return i < 0 ? args : [.. args[..i], .. args[Math.Min(i + 2, args.Length)..]];
    }

    /// <summary>
    /// The first match decides, so a repeated option's later value is ignored. A missing value,
    /// zero, a negative number, text or a number too large for int such as 3000000000 throws, and
    /// Main exits with 2. With no arguments at all the fallback is returned.
    /// </summary>
    public static int Int(string[] args, string name, int fallback)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] != name) continue;
            if (i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0) return v;
            throw new ArgumentException($"{name} needs a positive whole number");
        }
        if (args.Length > 0 && Array.IndexOf(args, name) < 0) throw new ArgumentException($"unknown option \"{args[0]}\"");
        return fallback;
    }
}
