using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests;

/// <summary>
/// Tests that touch process-wide state (the log sink, the preference medium, <see cref="GameState"/>,
/// the content source) run in this collection, one at a time and apart from everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}

/// <summary>Collects log messages while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> previous;

    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public LogCapture()
    {
        previous = Log.Sink;
        Log.Sink = (level, message) => Lines.Add((level, message));
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Dispose() => Log.Sink = previous;
}

/// <summary>
/// Base of the tests that use the static stores: each test starts with an empty in-memory medium, unread
/// unlocked caches, the first level addressed, and a log capture.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public abstract class GlobalStateTest : IDisposable
{
    protected readonly MemoryPrefMedium Medium = new();
    protected readonly LogCapture Log = new();

    protected GlobalStateTest()
    {
        PrefStore.Use(Medium);
        ResetGameState();
    }

    protected static void ResetGameState()
    {
        GameState.currentWorld = GameState.currentSubWorld = GameState.currentLevel = 0;
        GameState.unlockedWorld = GameState.unlockedSubWord = GameState.unlockedLevel = -1;
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        PrefStore.Use(new MemoryPrefMedium());
        ResetGameState();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zuldan-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
