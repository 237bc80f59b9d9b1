using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game.State;

namespace Zuldan.Game;

/// <summary>What a host hands the game when it starts it.</summary>
public sealed class GameAppOptions
{
    /// <summary>The player's data folder (preferences, game data record).</summary>
    public required string dataDir;
    /// <summary>The shipped content (levels, fonts, sounds).</summary>
    public required IContentSource content;
    /// <summary>The backend and content addresses of this run; none keeps the built-in defaults.</summary>
    public Online.OnlineEndpoints? online;
    /// <summary>Start straight in this level (0-based) instead of the home screen; a developer aid.</summary>
    public int? startLevel;
}

/// <summary>Starts the game inside any host: registers every scene and opens the first one.</summary>
public static class GameApp
{
    public static GameAppOptions? options { get; private set; }

    public static void Boot(GameAppOptions appOptions)
    {
        options = appOptions;
        Directory.CreateDirectory(appOptions.dataDir);
        PrefStore.Use(PrefFile.InDataFolder(appOptions.dataDir));
        GameContent.Source = appOptions.content;
        Progression.AudioSettings.Install();
        // A host that does not say how to quit still ends: flush, then leave the process.
        Platform.AppLifetime.quitHandler ??= static () => { Shutdown(); Environment.Exit(0); };
        // The player's record lives for the whole run; the tunable values repair themselves once per start.
        // A boot is a new run: no controller of an earlier one is alive.
        GameDataController.instance = null;
        if (appOptions.online is { } online)
        {
            Online.OnlineEndpoints.Current = online;
            GameDataController.defaultNetworkStatusUrl = online.NetworkStatusUrl;
        }
        var data = GameDataController.Create();
        data.Owner.AddComponent(new CurrencyHandler());
        Notify.NotificationController.instance = null;
        Notify.NotificationController.Create();
        // Coins of a purchase the last run was crediting when it stopped are settled before anything can spend.
        Store.PurchaseLedger.Resolve();
        Scenes.SceneList.RegisterAll();
        SceneManager.LoadSceneNow(0);
        if (appOptions.startLevel is { } level)
        {
            Puzzle.GameState.currentLevel = level;
            SceneManager.LoadScene(2);
        }
    }

    /// <summary>The host's window is closing: flush what must survive.</summary>
    public static void Shutdown()
    {
        // Quitting mid-level keeps the stars earned so far, as pausing does.
        Rewards.StarSlideController.instance?.UpdateStars();
        Notify.NotificationController.instance?.OutGame();
        GameDataController.instance?.Save();
        PrefStore.Save();
        // Saves reach the disk on a background worker; the game ends only once they are there.
        DeferredFile.FlushAll(DeferredFile.CloseTimeout);
    }
}
