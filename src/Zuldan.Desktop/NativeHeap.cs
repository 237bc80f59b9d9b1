using System.Runtime.InteropServices;

namespace Zuldan.Desktop;

/// <summary>
/// Keeps the C heap from holding on to freed memory over a long play. Live native memory (driver, runtime,
/// embedded service) stays flat from level to level; what grew was memory glibc kept after it was freed:
/// the large temporary buffers of start-up raise its thresholds, so later big blocks come from its arenas
/// and may sit free there, and the pool threads' arenas fill with holes. <see cref="TrimInBackground"/>
/// gives free pages back after a scene change, on a pool thread, so no frame waits for it. (Fixing the
/// thresholds low at start kept the heap smaller still, but made the driver map and unmap its per-frame
/// buffers: a whole map frame took three times as long.)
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
