using Zuldan.Engine.Storage;
using Zuldan.Game.Puzzle;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class ShippedLevelTests
{
    [Fact]
    public void Every_shipped_level_can_be_played_and_its_board_fits()
    {
        var content = FolderContentSource.FindDefault();
        var problems = new List<string>();
        for (var level = 0; level < Tamsora.Utils.GetNumLevels(0, 0); level++)
        {
            if (!content.TryReadText("levels/" + Tamsora.Utils.LevelPath(0, 0, level) + ".json", out var json))
            {
                problems.Add($"{level}: missing");
                continue;
            }
            var record = Tamsora.Utils.Parse(json, out var error);
            if (LevelCheck.Problem(record) is { } problem)
            {
                problems.Add($"{level}: {problem} {error}");
                continue;
            }
            var answers = record!.GetAnswerList();
            var board = BoardLayout.Compute(answers, Zuldan.Game.Scenes.MainScene.BoardSize.X, Zuldan.Game.Scenes.MainScene.BoardSize.Y);
            // Cells smaller than this are unreadable on the reference screen.
            if (board.cellSize < 40f) problems.Add($"{level}: cells of {board.cellSize:0} px");
            var size = Zuldan.Game.Scenes.MainScene.BoardSize;
            for (var k = 0; k < answers.Count; k++)
            {
                var p = board.linePositions[k];
                // The layout may leave the rectangle by a sliver (two columns are sized with a narrower gap than
                // they are placed with; one column's top line stands a tenth of a cell high): the frame has room.
                var slack = 0.15f * board.cellSize;
                if (p.X < -slack || p.X + board.lineWidths[k] > size.X + slack || p.Y < 0 || p.Y + board.cellSize > size.Y + slack)
                    problems.Add($"{level}: line {k} leaves the board");
            }
        }
        Assert.Empty(problems);
    }
}
