namespace Zuldan.Game.Online;

/// <summary>
/// The embedded backend starts after the first frame so the window shows sooner; calls made before it
/// listens wait here, within their own timeout, instead of failing with a refused connection.
/// </summary>
public static class BackendGate
{
    private static Task ready = Task.CompletedTask;

    /// <summary>Makes calls wait for <paramref name="started"/>; a start that fails opens the gate too, and the call then fails on its own.</summary>
    public static void WaitFor(Task started) =>
        ready = started.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>No backend to wait for (a configured one, or a finished run).</summary>
    public static void Open() => ready = Task.CompletedTask;

    public static bool IsOpen => ready.IsCompleted;

    /// <summary>Completes once the backend can be called; cancelled with the caller's timeout.</summary>
    public static Task WaitAsync(CancellationToken token)
    {
        var r = ready;
        return r.IsCompleted ? Task.CompletedTask : r.WaitAsync(token);
    }
}
