using System.Diagnostics;

namespace Zuldan.Desktop;

/// <summary>
/// With ZULDAN_STARTUP_REPORT=1 in the environment, prints how long the process took to show its first
/// frame ("first-frame-ms N" on standard output); the start-up benchmark reads it.
/// </summary>
/// <remarks>
/// Marks only read the monotonic clock: the process's start time (and the local time zone a first
/// <see cref="DateTime.Now"/> loads) is looked up once the first frame is shown, so the report adds
/// nothing to the start it measures.
/// </remarks>
public static class StartupReport
{
    public const string Variable = "ZULDAN_STARTUP_REPORT";
    public const string Prefix = "first-frame-ms ";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    private readonly record struct Phase(string what, long at);

    // An array of the report's own struct: a framework collection of a tuple would be compiled at run
    // time on the window's thread, at every start.
    private static readonly Phase[] Marks = new Phase[64];
    private static int count;

    /// <summary>Notes when a start-up phase ended, for the report's breakdown (from any thread).</summary>
    public static void Mark(string what)
    {
        if (!Enabled) return;
        var at = Stopwatch.GetTimestamp();
        lock (Marks)
            if (count < Marks.Length) Marks[count++] = new Phase(what, at);
    }

    public static void FirstFrame()
    {
        if (!Enabled) return;
        var shown = Stopwatch.GetTimestamp();
        var sinceStart = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds
                         - Stopwatch.GetElapsedTime(shown).TotalMilliseconds;
        double At(long mark) => sinceStart - Stopwatch.GetElapsedTime(mark, shown).TotalMilliseconds;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(Prefix + sinceStart.ToString("F1", ci));
        lock (Marks)
            foreach (var (what, at) in Marks[..count].OrderBy(static m => m.at)) Console.WriteLine($"  {what} done at {At(at).ToString("F1", ci)} ms");
        Console.Out.Flush();
    }
}
