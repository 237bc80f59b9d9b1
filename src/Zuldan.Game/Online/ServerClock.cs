using System.Text;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;
using Zuldan.Engine.Threading;
using Zuldan.Game.State;

namespace Zuldan.Game.Online;

/// <summary>
/// Reads the backend's clock into the tunable "CurServerTime_": whole seconds since 1601-01-01 UTC. The
/// daily reward counts days on this clock only, so a player's own clock cannot bring it early. A failed
/// read leaves the stored value as it was.
/// </summary>
public static class ServerClock
{
    public const string DeviceIdFile = "device-id";

    /// <summary>Completes when the backend of this run can answer (the embedded one starts beside the window).</summary>
    public static Task serviceReady = Task.CompletedTask;

    /// <summary>The backend to ask; null when the run has none. Tests replace it.</summary>
    public static Func<BackendService?> backend = DefaultBackend;


    /// <summary>The backend's UTC time as the game stores it: a file time in 100 ns steps, in whole seconds.</summary>
    public static long ToServerSeconds(DateTime utc) => utc.ToUniversalTime().ToFileTimeUtc() / 10_000_000;

    /// <summary>Signs in with this installation's device id when needed, then reads and stores the time.</summary>
    public static void Refresh(Action<bool>? done = null)
    {
        if (!serviceReady.IsCompleted)
        {
            serviceReady.ContinueWith(_ => MainThread.Post(() => Refresh(done)), TaskScheduler.Default);
            return;
        }
        var service = backend();
        if (service == null)
        {
            done?.Invoke(false);
            return;
        }
        void Failed(BackendError e)
        {
            Log.Info($"server time not read: {e.Code} {e.Message}");
            done?.Invoke(false);
        }
        void SignIn() => service.SignInWithDevice(DeviceId(), true, _ => Read(false), Failed);
        void Read(bool mayRenew) => service.ReadServerTime(utc =>
        {
            CurrencyHandler.SetCurServerTime(ToServerSeconds(utc));
            done?.Invoke(true);
        }, e =>
        {
            // A session that ran out is renewed once.
            if (mayRenew && e.StatusCode == 401) SignIn();
            else Failed(e);
        });
        if (service.IsSignedIn) Read(true);
        else SignIn();
    }

    private static BackendService? DefaultBackend() => OnlineServices.Backend;

    /// <summary>A random id made once per data folder, so each installation is its own account.</summary>
    public static string DeviceId() => Platform.DeviceIdentity.Get();
}

/// <summary>Asks the backend's clock once when its scene starts, so the map's daily check has a fresh time.</summary>
public sealed class ServerTimeReader : Engine.Scenes.Component
{
    protected override void Start() => ServerClock.Refresh();
}
