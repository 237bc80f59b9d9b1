/*
 * Plays a scripted first session of three levels on the real content and checks coins, stars and
 * frontier on the map. It then starts a second host on the same record files and preferences and
 * expects the same state, which proves that it was stored and not just held in memory.
 */
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Scenes;

/// <summary>The first-session script the window runs, played headless on the shipped levels.</summary>
public class FirstSessionTests : IDisposable
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, so the run does not
    /// depend on the working directory, and throws if no parent has it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zuldan.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    /// <summary>
    /// The content source is static, so Dispose puts this one back; otherwise later tests would
    /// read the shipped levels.
    /// </summary>
    private readonly IContentSource previous = GameContent.Source;

    public void Dispose()
    {
        GameContent.Source = previous;
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Three_levels_from_the_map_leave_the_right_balance_stars_and_frontier_also_after_a_restart()
    {
        var root = RepoRoot();
        var host = GameHost.New();
        GameContent.Source = new FolderContentSource(Path.Combine(root, "content"));
        // GameHost.New always installs an empty preference store, even when it keeps the files, so
        // this one is held for the restart.
        var medium = PrefStore.Medium;
        GameHost.Start(host);
        host.PlayScript(File.ReadAllText(Path.Combine(root, "tests/Zuldan.Game.Tests/Scenes/FirstSession.txt")));

        Assert.True(host.quitRequested);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
        // Each completed level pays as many coins as its word has letters.
        var letters = Enumerable.Range(0, 3).Sum(l => Tamsora.Utils.Load(0, 0, l)!.word.Length);
        Assert.Equal(GameDataController.FIRST_COINS + letters, GameDataController.instance!.coins);
        Assert.Equal(3, Prefs.unlockedLevel);
        Assert.Equal(4, LevelsMap.instance!.characterLevel);
        var shown = LevelsMap.instance.mapLevels.Take(4).Select(m => m.StarsCount).ToArray();
        Assert.Equal(3, shown[0]);                       // level 1 once completed
        // Levels 2 and 3 show what their play earned (it varies with the wheel's shuffle).
        Assert.Equal([MapLevel.LoadLevelStarsCount(2), MapLevel.LoadLevelStarsCount(3)], shown[1..3]);
        Assert.Equal(0, shown[3]);
        Assert.Equal(host.screenshots.Count, File.ReadAllLines(Path.Combine(root, "tests/Zuldan.Game.Tests/Scenes/FirstSession.txt")).Count(l => l.StartsWith("screenshot", StringComparison.Ordinal)));

        // A new run on the same files.
        var again = GameHost.New(keepFiles: true);
        PrefStore.Use(medium);
        // Reset once more after the old store is back, so that nothing read while the empty one
        // was installed survives.
        GameState.unlockedLevel = -1;
        GameHost.Start(again);
        again.Load(SceneList.LevelMap);
        Assert.Equal(GameDataController.FIRST_COINS + letters, GameDataController.instance!.coins);
        Assert.Equal(4, LevelsMap.instance!.characterLevel);
        Assert.Equal(shown, LevelsMap.instance.mapLevels.Take(4).Select(m => m.StarsCount));
        // Index 4 is level 5, the first one beyond the frontier.
        Assert.True(LevelsMap.instance.mapLevels[4].IsLocked);
    }
}
