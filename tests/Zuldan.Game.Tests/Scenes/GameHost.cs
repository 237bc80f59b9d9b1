using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Scenes;

/// <summary>A fresh game in a headless host: empty stores, no leftovers from the previous test.</summary>
internal static class GameHost
{
    private static readonly string DataDir = Directory.CreateTempSubdirectory("zuldan-shell-").FullName;

    public static HeadlessHost New(Func<string, CancellationToken, Task<string>>? web = null, bool keepFiles = false)
    {
        var host = new HeadlessHost();
        ResetShell();
        GameDataController.instance = null;
        PrefStore.Use(new Engine.Storage.MemoryPrefMedium());
        GameState.currentLevel = 0;
        GameState.unlockedLevel = -1;
        SceneStatus.ResetFlags();
        AppLifetime.Reset();
        Engine.Diagnostics.Log.Sink = (_, _) => { };
        NetworkReachability.Current = new FakeNetworkReachability(true);
        ConnectivityProbe.fetch = web ?? ((_, _) => Task.FromException<string>(new HttpRequestException("offline")));
        // No backend unless a test brings one: late replies of an earlier test's must not land here.
        OnlineServices.Backend = null;
        OnlineEndpoints.Current = null;
        Zuldan.Game.Online.AccountController.PFC = null;
        AudioSettings.Install();
        Engine.Audio.Music.Stop();
        SceneList.RegisterAll();
        GameDataController.dataDir = DataDir;
        if (!keepFiles) foreach (var f in Directory.GetFiles(DataDir)) File.Delete(f);
        GameDataController.Create();
        return host;
    }

    public static int PrefSaves => ((Engine.Storage.MemoryPrefMedium)PrefStore.Medium).SaveCount;

    /// <summary>Forgets the shell's run-long objects of an earlier test (their scene is gone with the old host).</summary>
    public static void ResetShell()
    {
        PersistentHolder.instance = null;
        MainSingleton.instance = null;
        ScreenFaderMainScene.instance = null;
        LevelLoader.instance = null;
        SceneStatus.ResetFlags();
        SceneStatus.winLevelNum = SceneStatus.curLevelNum = 0;
    }

    public static Scene Start(HeadlessHost host)
    {
        var scene = host.Load(SceneList.Home);
        host.Frame();
        return scene;
    }

    /// <summary>A player who has completed the first <paramref name="completed"/> levels at the frontier.</summary>
    public static void Progress(int completed)
    {
        var data = GameDataController.instance!;
        for (var i = 0; i < data.levelLock.Length; i++) data.levelLock[i] = i > completed;
        data.lastLevelCompletedNumber = completed;
        Prefs.unlockedLevel = completed;
    }

    public static void SetStars(int number, int stars) =>
        PrefStore.SetInt($"Level.{number:000}.StarsCount", stars);

    public static void TapObject(this HeadlessHost host, string name)
    {
        var o = SceneManager.activeScene!.Find(name) ?? throw new InvalidOperationException($"No object {name}");
        host.Tap(o.ScreenRect.Center);
    }

    public static bool Shows(this HeadlessHost host, string text) => host.drawer.HasText(TextShaping.Fix(text, true));
}
