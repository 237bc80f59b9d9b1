using Zuldan.Game.Online;

namespace Zuldan.Game.Store;

/// <summary>The backend the shop talks to: the run's one client, signed in with the shared device sign-in.</summary>
public static class ShopBackend
{
    /// <summary>Replaces the service (tests point it at their own).</summary>
    public static Func<BackendService?>? overrideService;

    public static BackendService? Service => overrideService != null ? overrideService() : OnlineServices.Backend;

    /// <summary>Device sign-in, creating the account when needed; the shop uses it as its online check.</summary>
    public static void SignIn(Action onSuccess, Action<BackendError> onFailure)
    {
        if (overrideService == null)
        {
            BackendSignIn.AuthenticateWithBackend(_ => onSuccess(), onFailure);
            return;
        }
        if (Service is not { } s)
        {
            Zuldan.Engine.Threading.MainThread.Post(() => onFailure(new BackendError(0, "ConnectionFailed", "No backend is configured.")));
            return;
        }
        s.SignInWithDevice(BackendSignIn.ReturnMobileID(), true, _ => onSuccess(), onFailure);
    }
}
