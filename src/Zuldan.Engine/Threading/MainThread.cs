using System.Collections.Concurrent;

namespace Zuldan.Engine.Threading;

/// <summary>
/// Completions of web, backend, ad and billing calls are posted here from any thread and run on the
/// main thread at the start of the next frame, so game code never needs locks.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Runs everything posted so far. Called by the host once per frame, before the scene updates.</summary>
    public static int RunPending()
    {
        var ran = 0;
        while (Pending.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }

    /// <summary>Drops anything still queued (tests start from a clean slate).</summary>
    public static void Clear() => Pending.Clear();
}
