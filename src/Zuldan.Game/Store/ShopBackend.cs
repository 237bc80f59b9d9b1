using Zuldan.Game.Online;
using Zuldan.Game.Platform;

namespace Zuldan.Game.Store;

/// <summary>The backend the shop talks to: the run's configured (or embedded) service, signed in with the device id.</summary>
public static class ShopBackend
{
    private static BackendService? service;
    private static string? serviceUrl;

    /// <summary>Replaces the service (tests point it at their own).</summary>
    public static Func<BackendService?>? overrideService;

    public static BackendService? Service
    {
        get
        {
            if (overrideService != null) return overrideService();
            var url = (OnlineEndpoints.Current ?? OnlineEndpoints.FromBaseUrl("http://127.0.0.1:5080")).BackendUrl;
            if (service == null || serviceUrl != url)
            {
                service?.Dispose();
                service = new BackendService(url);
                serviceUrl = url;
            }
            return service;
        }
    }

    /// <summary>Device sign-in, creating the account when needed; the shop uses it as its online check.</summary>
    public static void SignIn(Action onSuccess, Action<BackendError> onFailure)
    {
        if (Service is not { } s)
        {
            Zuldan.Engine.Threading.MainThread.Post(() => onFailure(new BackendError(0, "ConnectionFailed", "No backend is configured.")));
            return;
        }
        s.SignInWithDevice(DeviceIdentity.Get(), true, _ => onSuccess(), onFailure);
    }
}
