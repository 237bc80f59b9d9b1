namespace Zuldan.Game.Online;

/// <summary>The one backend client of the run, made from the run's addresses on first use.</summary>
public static class OnlineServices
{
    private static BackendService? backend;

    /// <summary>The client, or null when the run has no backend address.</summary>
    public static BackendService? Backend
    {
        get
        {
            if (backend == null && OnlineEndpoints.Current is { } e) backend = new BackendService(e.BackendUrl);
            return backend;
        }
        set => backend = value;
    }

    /// <summary>Completes once the backend can answer (the host's own service takes a moment to start).</summary>
    public static Task ready = Task.CompletedTask;

    /// <summary>Runs the action on the main thread once the backend is up (at once when it is), also when it never came up.</summary>
    public static void WhenReady(Action action)
    {
        if (ready.IsCompleted)
        {
            action();
            return;
        }
        ready.ContinueWith(_ => Engine.Threading.MainThread.Post(action), TaskScheduler.Default);
    }

    /// <summary>The title id the online screens set before their first call.</summary>
    public const string TitleId = "zuldan";
}
