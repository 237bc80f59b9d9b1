using Zuldan.Engine.Diagnostics;
using Zuldan.Game.WordStack;

namespace Zuldan.Game.Tests.WordStack;

public class BoardCreatorTests
{
    private static BoardData Board(params string[] rows)
    {
        var b = new BoardData(rows.Length, rows[0].Length);
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
                b[r, c] = rows[r][c] == '.' ? BoardData.Empty : rows[r][c];
        return b;
    }

    public static TheoryData<string[]> WordSets => new()
    {
        new[] { "سیب", "انار", "هلو" },
        new[] { "گیلاس", "انگور", "موز", "خرما", "توت" },
        new[] { "آشپزخانه", "پنجره", "فرش", "کتابخانه", "مبل", "چراغ", "پرده", "قالی" },
        new[] { "ماه", "ماه", "هام" },
    };

    [Theory]
    [MemberData(nameof(WordSets))]
    public void Boards_hold_exactly_the_words_letters_and_can_always_be_cleared(string[] words)
    {
        var distinct = words.Distinct().ToList();
        var rows = Math.Max(distinct.Count, distinct.Max(w => w.Length) + 2);
        var cols = distinct.Max(w => w.Length);
        for (var seed = 1; seed <= 12; seed++)
        {
            var board = BoardCreator.Create(distinct, rows, cols, seed)!;
            Assert.NotNull(board);
            Assert.True(board.IsWellFormed());
            Assert.Equal(distinct.Sum(w => w.Length), board.LetterCount);
            Assert.True(StackRules.CanClear(board, distinct, out var order), board.ToString());
            Assert.Equal(distinct.Count, order.Count);
            // Trimmed: the top row and the rightmost column hold a tile.
            Assert.Contains(board.board[0], c => c != BoardData.Empty);
            Assert.Contains(board.board, r => r[board.cols - 1] != BoardData.Empty);
            // Tiles rest on tiles: no hole under a letter.
            for (var c = 0; c < board.cols; c++)
                for (var r = 0; r + 1 < board.rows; r++)
                    if (board[r, c] != BoardData.Empty) Assert.NotEqual(BoardData.Empty, board[r + 1, c]);
        }
    }

    [Fact]
    public void Tight_boards_that_need_backtracking_still_hold_exactly_the_words()
    {
        // Too few cells at first: attempts fail and roll back many placements before one fits, so a
        // placement undone wrongly would leave a stray or missing letter behind.
        string[] words = ["انار", "سیب", "هلو", "توت", "موز"];
        for (var seed = 1; seed <= 30; seed++)
        {
            var board = BoardCreator.Create(words, 2, 4, seed, (_, _) => { })!;
            Assert.Equal(16, board.LetterCount);
            var letters = string.Concat(board.board.SelectMany(r => r).Where(c => c != BoardData.Empty).Order());
            Assert.Equal(string.Concat(string.Concat(words).Order()), letters);
            Assert.True(StackRules.CanClear(board, words, out _), board.ToString());
        }
    }

    [Fact]
    public void The_same_seed_makes_the_same_board()
    {
        string[] words = ["گیلاس", "انگور", "موز", "خرما"];
        Assert.Equal(BoardCreator.Create(words, 7, 5, 42)!.ToString(), BoardCreator.Create(words, 7, 5, 42)!.ToString());
    }

    [Fact]
    public void A_board_too_small_grows_with_a_warning_per_retry_and_gives_up_after_999_attempts()
    {
        var lines = new List<(LogLevel, string)>();
        // Five-letter words on a 1 x 1 start: the first attempts cannot hold them.
        var board = BoardCreator.Create(["انگور", "گیلاس"], 1, 1, 3, (l, t) => lines.Add((l, t)));
        Assert.NotNull(board);
        Assert.Contains((LogLevel.Warning, "[BoardCreator] Could not create valid board with rows:1 cols:1... Trying again with rows:2 cols2"), lines);
        Assert.DoesNotContain(lines, l => l.Item1 == LogLevel.Error);

        lines.Clear();
        // A word that no board may hold (nothing to place) exhausts every attempt.
        Assert.Null(BoardCreator.Create([""], 3, 3, 1, (l, t) => lines.Add((l, t))));
        Assert.Equal(BoardCreator.MaxAttempts - 1, lines.Count(l => l.Item1 == LogLevel.Warning));
        Assert.Equal((LogLevel.Error, "[BoardCreator] Failed creating a board with teh given input"), lines[^1]);
    }

    [Theory]
    // start row, start col, finger row, finger col -> end row, end col
    [InlineData(2, 2, 2, 5, 2, 5)]   // on the row
    [InlineData(2, 2, 6, 2, 6, 2)]   // on the column
    [InlineData(2, 2, 5, 3, 5, 2)]   // rows further: onto the column
    [InlineData(2, 2, 3, 5, 2, 5)]   // columns further: onto the row
    [InlineData(2, 2, 4, 4, 2, 4)]   // equal: the row
    [InlineData(2, 2, 0, 0, 2, 0)]   // equal, backwards: the row
    public void The_end_cell_is_projected_onto_the_start_row_or_column(int sr, int sc, int fr, int fc, int er, int ec) =>
        Assert.Equal((er, ec), StackRules.Project((sr, sc), (fr, fc)));

    [Fact]
    public void Removing_a_run_drops_the_tiles_above_and_closes_an_empty_middle_column()
    {
        var board = Board(
            ".ب..",
            "سیبک",
            "لام.");
        // The second column empties and closes; the lone ک on the right both falls and slides.
        var moves = StackRules.Remove(board, [(0, 1), (1, 1), (2, 1)]);
        Assert.Equal(Board(
            "....",
            "سب..",
            "لمک.").ToString(), board.ToString());
        Assert.Contains(new TileMove(1, 2, 1, 1), moves);
        Assert.Contains(new TileMove(1, 3, 2, 2), moves);   // falls and slides
        Assert.Equal(3, moves.Count);

        // A horizontal run: the tiles above fall one row.
        var b2 = Board(
            "ر..",
            "اسب",
            "توت");
        StackRules.Remove(b2, [(1, 0), (1, 1), (1, 2)]);
        Assert.Equal(Board("...", "ر..", "توت").ToString(), b2.ToString());
    }

    [Fact]
    public void Words_are_found_in_either_direction_along_rows_and_columns()
    {
        var board = Board(
            "بیس",
            "ا.ب",
            "برد");
        Assert.NotNull(StackRules.Find(board, "سیب"));      // right to left
        Assert.NotNull(StackRules.Find(board, "بیس"));      // left to right
        Assert.NotNull(StackRules.Find(board, "سبد"));      // down
        Assert.NotNull(StackRules.Find(board, "باب"));      // up or down
        Assert.Null(StackRules.Find(board, "بار"));         // bends
        var run = StackRules.Run(board, (0, 2), (2, 2));
        Assert.Equal("سبد", StackRules.Spell(board, run));
        // A run stops at an empty cell.
        Assert.Single(StackRules.Run(board, (1, 0), (1, 2)));
    }
}
