using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.WordStack;

namespace Zuldan.Game.Tests.WordStack;

/// <summary>Content held in memory, by relative path.</summary>
internal sealed class MemoryContent(Dictionary<string, string> files) : IContentSource
{
    public bool TryReadText(string relativePath, out string text) => files.TryGetValue(relativePath, out text!);

    public bool TryReadBytes(string relativePath, out byte[] bytes)
    {
        bytes = [];
        return false;
    }
}

/// <summary>A small word-stack content set and a headless game that plays it.</summary>
internal sealed class WordStackFixture : IDisposable
{
    private readonly IContentSource previous = GameContent.Source;
    public readonly HeadlessHost host;

    public static Dictionary<string, string> Files() => new()
    {
        ["wordstack/packs.txt"] = "a\tبسته‌ی یک\t2\nb\tبسته‌ی دو\t1\n",
        ["wordstack/levels/a/1.txt"] = "واژه‌های آزمون\nسبد\nنان\nماه\n",
        ["wordstack/levels/a/2.txt"] = "میوه‌ها\nسیب\nانار\nهلو\n",
        ["wordstack/levels/b/1.txt"] = "میوه‌های دیگر\nتوت\nموز\nخرما\n",
        ["wordstack/dictionary.txt"] = "دبس\nما\nنان\n",
    };

    /// <summary>Level 1's board: نان on the middle row, سبد and ماه side by side on the bottom, both right to left.</summary>
    public static BoardData Level1Board() => Board(
        "......",
        "نان...",
        "دبسهام");

    public static BoardData Board(params string[] rows)
    {
        var b = new BoardData(rows.Length, rows[0].Length);
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                b[r, c] = rows[r][c] == '.' ? BoardData.Empty : rows[r][c];
        return b;
    }

    public WordStackFixture(Dictionary<string, string>? files = null, Action? beforeScene = null)
    {
        host = GameHost.New();
        GameContent.Source = new MemoryContent(files ?? Files());
        WordStackContent.Reset();
        CurrencyHandler.SetHintCoin(50);
        beforeScene?.Invoke();
        host.Load(SceneList.TileStack);
        host.Frame();
    }

    public GameManager_ Manager => GameManager_.instance!;
    public GameController_ Controller => GameController_.instance!;

    /// <summary>Starts a level, with a ready board when one is given, and waits for its board.</summary>
    public void Start(int levelNumber, BoardData? board = null)
    {
        var (pack, level) = Manager.Find(levelNumber)!.Value;
        if (board != null) Manager.levelSaveDatas[levelNumber] = new LevelSaveData { boardData = board };
        Manager.StartLevel(pack, level);
        WaitForBoard();
    }

    public void WaitForBoard()
    {
        for (var i = 0; i < 2000 && (Controller.IsCreatingBoard || Controller.grid!.board == null); i++)
        {
            Thread.Sleep(1);
            host.Frame();
        }
        host.RunSeconds(0.1f);
    }

    public List<(int row, int col)> Cells((int, int) from, (int, int) to) => StackRules.Run(Controller.grid!.board!, from, to);

    /// <summary>The screen point of a cell's centre, where a finger would touch it.</summary>
    public System.Numerics.Vector2 ScreenOf(int row, int col)
    {
        var grid = Controller.grid!;
        var local = grid.LocalPositionOf(row, col);
        var origin = grid.Owner.ScreenPosition;
        return new System.Numerics.Vector2(origin.X + local.X, origin.Y - local.Y);
    }

    /// <summary>Drags across a word lying on the grid, from its first letter to its last, and lets the tiles settle.</summary>
    public void DragWord(string word)
    {
        var place = StackRules.Find(Controller.grid!.board!, word) ?? throw new InvalidOperationException($"{word} is not on the grid");
        var a = place.CellOf(0);
        var b = place.CellOf(word.Length - 1);
        host.Drag(0.3f, ScreenOf(a.row, a.col), ScreenOf(b.row, b.col));
        host.RunSeconds(1.2f);
    }

    public void Dispose()
    {
        GameContent.Source = previous;
        WordStackContent.Reset();
        SceneManager.LoadSceneNow(SceneList.Home);
    }
}
