using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Game.Ads;
using Zuldan.Game.Platform;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests;

/// <summary>
/// Base of the tests of player state, coins, progression and ads: an empty preference store, a game data
/// folder of its own, a headless host, a fixed wall clock, a reachable network and a fresh local ad network.
/// </summary>
public abstract class PlayerStateTest : GlobalStateTest
{
    protected readonly TempFolder Folder = new();
    protected readonly HeadlessHost Host = new();
    protected readonly FakeWallClock Clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
    protected readonly FakeNetworkReachability Network = new(true);

    protected PlayerStateTest()
    {
        GameDataController.instance = null;
        GameDataController.dataDir = Folder.Path;
        WallClock.Current = Clock;
        NetworkReachability.Current = Network;
        AdNetworks.Reset();
        RewardAds.adClock = null;
        CurrencyController.ResetHandlers();
        ForgetSceneInstances();
    }

    // A fresh host forgets the last test's scene without destroying it, so its components never clear
    // the instances they published.
    private static void ForgetSceneInstances()
    {
        RewardAds.instance = null;
        StarSlideController.instance = null;
        RubyFlyPooler.instance = null;
        FlyStarPooler.instance = null;
        RubyManager.instance = null;
        TreasureController.instance = null;
        RewardDialogController.instance = null;
        Zuldan.Game.Progression.UserLevelProgress.instance = null;
        DialogController.instance = null;
    }

    protected string RecordPath => Path.Combine(Folder.Path, GameDataController.FILE_NAME);

    /// <summary>Starts the game data controller as the first scene would (a new run of the app).</summary>
    protected GameDataController StartRun()
    {
        GameDataController.instance = null;
        return GameDataController.Create();
    }

    /// <summary>Loads an empty scene with a dialog manager that knows the video dialogs, then runs its first frame.</summary>
    protected Scene LoadScene(Action<Scene, SceneObject>? build = null, string name = "Main")
    {
        SceneManager.Register(2, name, s =>
        {
            var dialogs = DialogLayouts.CreateController(s);
            AdDialogs.AddTo(dialogs);
            var canvas = UiFactory.Canvas(s);
            build?.Invoke(s, canvas);
        });
        return Host.Load(2);
    }

    public override void Dispose()
    {
        GameDataController.instance = null;
        GameDataController.dataDir = null;
        WallClock.Current = new SystemWallClock();
        NetworkReachability.Current = new DesktopNetworkReachability();
        AdNetworks.Reset();
        RewardAds.adClock = null;
        CurrencyController.ResetHandlers();
        ForgetSceneInstances();
        Folder.Dispose();
        base.Dispose();
    }
}
