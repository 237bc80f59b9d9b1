using System.Runtime.InteropServices;

namespace Zuldan.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system a little after each scene change. The GL driver, the
/// runtime's compiler and the embedded service free their temporary buffers into glibc's arenas, which
/// keep the pages; over a long play those held pages, not live memory, are what resident memory gains.
/// The trim runs on a pool thread, so no frame waits for it.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Long enough for a new scene's first frames (the fade, the first draws) to have made their allocations.</summary>
    public const double DelaySeconds = 2.0;

    private static readonly bool available = OperatingSystem.IsLinux() && Probe();
    private static readonly TrimItem item = new();
    private static int running;
    private static long trims, longestTicks;

    /// <summary>Trims done so far.</summary>
    public static long Trims => Interlocked.Read(ref trims);

    /// <summary>The longest trim so far (on its pool thread).</summary>
    public static TimeSpan Longest => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref longestTicks));

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool Probe() =>
        NativeLibrary.TryLoad("libc.so.6", out var lib) && NativeLibrary.TryGetExport(lib, "malloc_trim", out _);

    /// <summary>Starts a trim on a pool thread unless one is still running; false where the C library has none.</summary>
    public static bool TrimInBackground()
    {
        if (!available || Interlocked.Exchange(ref running, 1) == 1) return false;
        ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);
        return true;
    }

    private sealed class TrimItem : IThreadPoolWorkItem
    {
        public void Execute()
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            try { MallocTrim(0); }
            finally
            {
                var took = System.Diagnostics.Stopwatch.GetTimestamp() - start;
                if (took > Interlocked.Read(ref longestTicks)) Interlocked.Exchange(ref longestTicks, took);
                Interlocked.Increment(ref trims);
                Volatile.Write(ref running, 0);
            }
        }
    }
}
