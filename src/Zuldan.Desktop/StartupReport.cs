using System.Diagnostics;

namespace Zuldan.Desktop;

/// <summary>
/// With ZULDAN_STARTUP_REPORT=1 in the environment, prints how long the process took to show its first
/// frame ("first-frame-ms N" on standard output); the start-up benchmark reads it.
/// </summary>
public static class StartupReport
{
    public const string Variable = "ZULDAN_STARTUP_REPORT";
    public const string Prefix = "first-frame-ms ";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly List<(string what, double ms)> Marks = [];

    private static double SinceStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Notes when a start-up phase ended, for the report's breakdown (from any thread).</summary>
    public static void Mark(string what)
    {
        if (!Enabled) return;
        var at = SinceStart;
        lock (Marks) Marks.Add((what, at));
    }

    public static void FirstFrame()
    {
        if (!Enabled) return;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(Prefix + SinceStart.ToString("F1", ci));
        lock (Marks)
            foreach (var (what, ms) in Marks.OrderBy(static m => m.ms)) Console.WriteLine($"  {what} done at {ms.ToString("F1", ci)} ms");
        Console.Out.Flush();
    }
}
