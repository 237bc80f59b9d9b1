using System.Collections.Concurrent;
using Zuldan.Engine.Scenes;

namespace Zuldan.Engine.Threading;

/// <summary>
/// Completions of web, backend, ad and billing calls are posted here from any thread and run on the
/// main thread at the start of the next frame, so game code never needs locks. A completion belongs to
/// the scene that was active when its call started and is dropped when that scene has ended, as its
/// delayed steps are; one that throws is reported like a component error and the frame goes on.
/// </summary>
public static class MainThread
{
    private readonly record struct Entry(Action action, Scene? owner);

    private static readonly ConcurrentQueue<Entry> Pending = new();
    private static volatile int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The scene a call started now belongs to: the active one on the main thread, none elsewhere.</summary>
    public static Scene? CurrentOwner =>
        Environment.CurrentManagedThreadId == mainThreadId ? SceneManager.activeScene : null;

    /// <summary>Posts a completion owned by the scene active now (when called on the main thread).</summary>
    public static void Post(Action action) => Pending.Enqueue(new Entry(action, CurrentOwner));

    /// <summary>Posts a completion owned by <paramref name="owner"/>; null keeps it whatever scene comes.</summary>
    public static void Post(Action action, Scene? owner) => Pending.Enqueue(new Entry(action, owner));

    /// <summary>Runs everything posted so far. Called by the host once per frame, before the scene updates.</summary>
    public static int RunPending()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        var ran = 0;
        while (Pending.TryDequeue(out var entry))
        {
            if (entry.owner is { } owner && !ReferenceEquals(owner, SceneManager.activeScene)) continue;
            try { entry.action(); }
            catch (Exception e) { Runtime.ReportError("a posted completion", e); }
            ran++;
        }
        return ran;
    }

    /// <summary>Drops anything still queued (tests start from a clean slate).</summary>
    public static void Clear() => Pending.Clear();
}
