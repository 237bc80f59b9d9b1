using Zuldan.Engine.Diagnostics;
using Zuldan.Game.Platform;
using Zuldan.Game.State;

namespace Zuldan.Game.Online;

/// <summary>
/// The silent sign-in every online screen runs before it talks to the backend: the device id, the
/// first-sign-in naming of the account and the avatar step.
/// </summary>
public static class BackendSignIn
{
    /// <summary>This device's identifier (on the desktop: the one kept in the data folder).</summary>
    public static string ReturnMobileID() => DeviceIdentity.Get();

    /// <summary>Signs in with the device id, creating the account on first use; success gets the player id.</summary>
    public static void AuthenticateWithBackend(Action<string> onSuccess, Action<BackendError> onFailure)
    {
        var backend = OnlineServices.Backend;
        if (backend == null)
        {
            Zuldan.Engine.Threading.MainThread.Post(() => onFailure(new BackendError(0, "ConnectionFailed", "No backend is configured.")));
            return;
        }
        if (string.IsNullOrEmpty(backend.TitleId)) backend.TitleId = OnlineServices.TitleId;
        OnlineServices.WhenReady(() => backend.SignInWithDevice(ReturnMobileID(), true, onSuccess, onFailure));
    }

    /// <summary>True when the account signed in differs from the one last stored (a first sign-in here).</summary>
    public static bool IdDiffers(string playerId) => playerId != CurrencyHandler.GetPlayerReferral();

    /// <summary>The first name of an account: its id without the last ten characters (short ids stay whole).</summary>
    public static string NameFromId(string playerId) => playerId.Length > 10 ? playerId[..^10] : playerId;

    /// <summary>Sends the name made from the id; a success stores the name the service kept. Failures are ignored.</summary>
    public static void SetPlayerDisplayName(string playerId, Action<string>? onNamed = null)
    {
        var backend = OnlineServices.Backend;
        if (backend == null) return;
        backend.SetDisplayName(NameFromId(playerId), name =>
        {
            CurrencyHandler.SetPlayerDisplayName(name);
            State.PrefStore.Save();
            onNamed?.Invoke(name);
        }, _ => { });
    }

    /// <summary>
    /// The naming step: name the account and, without waiting for the reply, store the id, so a failed
    /// naming is not tried again.
    /// </summary>
    public static void Naming(string playerId, Action<string>? onNamed = null)
    {
        SetPlayerDisplayName(playerId, onNamed);
        CurrencyHandler.SetPlayerReferral(playerId);
        State.PrefStore.Save();
    }

    /// <summary>Runs <see cref="Naming"/> when the id differs from the stored one.</summary>
    public static void NamingIfNew(string playerId, Action<string>? onNamed = null)
    {
        if (IdDiffers(playerId)) Naming(playerId, onNamed);
    }

    /// <summary>
    /// The avatar step: with no avatar chosen yet, draws one of 1 to 4, stores it and sends it as text.
    /// Returns the number drawn, or 0 when one was already chosen.
    /// </summary>
    public static int PushAvatar(Random? random = null)
    {
        if (CurrencyHandler.GetUserAvatarNum() != 0) return 0;
        var n = (random ?? Random.Shared).Next(1, 5);
        CurrencyHandler.SetUserAvatarNum(n);
        State.PrefStore.Save();
        OnlineServices.Backend?.SetAvatarUrl(n.ToString(System.Globalization.CultureInfo.InvariantCulture), () => { }, _ => { });
        return n;
    }

    /// <summary>Logs a failure report the way every online part does.</summary>
    public static void LogReport(BackendError error) => Log.Error(error.Report);
}
