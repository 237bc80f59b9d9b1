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

    /// <summary>The title id the online screens set before their first call.</summary>
    public const string TitleId = "zuldan";
}
