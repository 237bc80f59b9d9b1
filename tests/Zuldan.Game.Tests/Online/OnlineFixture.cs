using Zuldan.Engine.Hosting;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.Tests.Scenes;

namespace Zuldan.Game.Tests.Online;

/// <summary>A fresh game whose backend is a <see cref="FakeBackend"/>, with a page for the connectivity probe.</summary>
internal static class OnlineFixture
{
    private static readonly Func<BackendService?> GameClock = ServerClock.backend;

    /// <summary>Takes the fake away again, so later tests (of any class) never reach it.</summary>
    public static void Reset()
    {
        OnlineServices.Backend = null;
        ServerClock.backend = GameClock;
        AccountController.PFC = null;
        Engine.Threading.MainThread.Clear();
    }

    public static (HeadlessHost host, FakeBackend fake) New(bool online = true)
    {
        var host = GameHost.New(online ? (_, _) => Task.FromResult("<html>schema.org/WebPage</html>") : null);
        var fake = new FakeBackend();
        fake.Install();
        // The server clock keeps a client of its own, as in the game, so its sign-in never moves ours.
        var clock = fake.Client();
        ServerClock.backend = () => clock;
        // The same folder the server clock reads its device id from, so every part signs in as one device.
        DeviceIdentity.dataDir = Zuldan.Game.State.GameDataController.dataDir;
        DeviceIdentity.Reset();
        CredentialStore.current = new MemoryCredentialStore();
        AccountController.PFC = null;
        return (host, fake);
    }

    public static T? Find<T>() where T : class =>
        Engine.Scenes.SceneManager.activeScene!.Roots.Select(r => r.GetComponentInChildren<T>()).FirstOrDefault(c => c != null);
}

/// <summary>Base of the tests that use <see cref="OnlineFixture"/>: the fake goes when the test ends.</summary>
public abstract class OnlineTests : IDisposable
{
    public void Dispose()
    {
        OnlineFixture.Reset();
        GC.SuppressFinalize(this);
    }
}
