using System.Runtime.InteropServices;

namespace Zuldan.Desktop;

/// <summary>
/// Keeps native memory from piling up over a long play. Live native memory (driver, runtime, embedded
/// service) stays flat from level to level; what grew was memory kept after use:
/// <list type="bullet">
/// <item>The runtime keeps the JIT's freed scratch memory (up to 16 MB) for its next compilations and
/// gives it back only when its finalizer thread wakes, at least 2 s after the last time, which in a game
/// that hardly allocates (so hardly ever collects) is almost never. Methods recompiled optimised late in
/// a play (after their 30th call: once a level makes that level 30 or 60) left 8–10 MB in use for
/// minutes.</item>
/// <item>glibc keeps what the driver and the pool threads freed: the large temporary buffers of start-up
/// raise its thresholds, so later big blocks come from its arenas and may sit free there, and the pool
/// threads' arenas fill with holes.</item>
/// </list>
/// <see cref="TrimInBackground"/> runs a moment after a scene change and after the JIT last compiled
/// something, on a pool thread, so no frame waits for it:
/// it wakes the finalizer thread (no collection: nothing is paused) so the JIT's cache goes back to the
/// C heap, then gives the C heap's free pages back to the system. The runtime frees its cache in two
/// steps (set aside, then freed) and skips a wake that comes under 2 s after its last release, so there
/// are <see cref="Passes"/> passes, <see cref="PassGapSeconds"/> apart; the first and the last trim (a
/// trim holds each arena's lock for a few milliseconds, so a frame that allocates then may wait).
/// (Fixing glibc's thresholds low at start kept the heap smaller still, but made the driver map and
/// unmap its per-frame buffers: a whole map frame took three times as long.)
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Long enough for a new scene's first frames (the fade, the first draws) to have made their allocations.</summary>
    public const double DelaySeconds = 2.0;

    /// <summary>Enough passes for the JIT's cache to be freed whenever the runtime last released it.</summary>
    public const int Passes = 3;

    /// <summary>Just over the 2 s the runtime waits between two releases of the JIT's cache.</summary>
    public const double PassGapSeconds = 2.2;

    private static readonly bool available = OperatingSystem.IsLinux() && Probe();

    /// <summary>Whether the C library can trim (glibc).</summary>
    public static bool Available => available;
    private static readonly TrimItem item = new();
    private static readonly Timer next = new(static _ => ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false));
    private static int running;
    private static long trims, longestTicks;

    /// <summary>Passes done so far (<see cref="Passes"/> for each <see cref="TrimInBackground"/>).</summary>
    public static long Trims => Interlocked.Read(ref trims);

    /// <summary>The longest pass so far (on its pool thread).</summary>
    public static TimeSpan Longest => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref longestTicks));

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>The C heap over all its arenas: bytes in use (mapped blocks included) and bytes free but held; zeros without glibc.</summary>
    public static (long used, long free) Usage()
    {
        if (!available) return (0, 0);
        try
        {
            var m = MallInfo();
            return ((long)(m.uordblks + m.hblkhd), (long)m.fordblks);
        }
        catch (EntryPointNotFoundException) { return (0, 0); }
    }

    private static bool Probe() =>
        NativeLibrary.TryLoad("libc.so.6", out var lib) && NativeLibrary.TryGetExport(lib, "malloc_trim", out _);

    /// <summary>Starts the passes unless they are still under way; false where the C library has no trim.</summary>
    public static bool TrimInBackground()
    {
        if (!available || Interlocked.CompareExchange(ref running, Passes, 0) != 0) return false;
        ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);
        return true;
    }

    /// <summary>The passes on the caller's thread, waiting between them; false where the C library has no trim.</summary>
    public static bool TrimNow()
    {
        if (!available) return false;
        for (var i = 0; i < Passes; i++)
        {
            if (i > 0) Thread.Sleep(TimeSpan.FromSeconds(PassGapSeconds));
            Pass(trim: i == 0 || i == Passes - 1);
        }
        return true;
    }

    private static void Pass(bool trim)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Wakes the finalizer thread and waits for its round, in which the runtime frees the JIT's cached scratch memory.
        GC.WaitForPendingFinalizers();
        if (trim) MallocTrim(0);
        var took = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (took > Interlocked.Read(ref longestTicks)) Interlocked.Exchange(ref longestTicks, took);
        Interlocked.Increment(ref trims);
    }

    private sealed class TrimItem : IThreadPoolWorkItem
    {
        public void Execute()
        {
            var left = Volatile.Read(ref running);
            try { Pass(trim: left == Passes || left == 1); }
            finally
            {
                // running counts the passes still to come.
                if (Interlocked.Decrement(ref running) > 0) next.Change(TimeSpan.FromSeconds(PassGapSeconds), Timeout.InfiniteTimeSpan);
            }
        }
    }
}
