using System.Diagnostics;

namespace Zuldan.Desktop;

/// <summary>Wall-clock frame times of a run, for "does it hold 60 frames a second" questions.</summary>
public sealed class FrameRateReport
{
    // Ten minutes at 60 frames a second; later frames are not kept.
    private readonly double[] frameMs = new double[36_000];
    private int count;
    private long last;

    public void Record()
    {
        var now = Stopwatch.GetTimestamp();
        if (last != 0 && count < frameMs.Length) frameMs[count++] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
    }

    public string Summary()
    {
        // The first second holds start-up work (compiling, loading); the steady rate is what counts.
        var skip = Math.Min(60, count / 2);
        var span = frameMs.AsSpan(skip, count - skip).ToArray();
        if (span.Length == 0) return "frame rate: too few frames to tell";
        Array.Sort(span);
        var total = 0.0;
        foreach (var ms in span) total += ms;
        var p99 = span[(int)Math.Min(span.Length - 1, Math.Ceiling(span.Length * 0.99) - 1)];
        return $"frame rate: {span.Length / (total / 1000.0):0.0} fps over {span.Length} frames; median {span[span.Length / 2]:0.0} ms, p99 {p99:0.0} ms, slowest {span[^1]:0.0} ms";
    }
}
