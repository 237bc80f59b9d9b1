/*
 * Checks the geometry of the answer lines as plain arithmetic, without opening a scene.
 * BoardLayout.Compute takes the answers with the board's width and height and returns column and
 * row counts, cell size, line widths and positions; the tests vary the number and length of the
 * words. Many expected positions are worked out again here from the returned cell size, so a
 * changed spacing factor has to be changed in these formulas too.
 */
using System.Numerics;
using Zuldan.Game.Puzzle;

namespace Zuldan.Game.Tests.Puzzle;

public sealed class BoardLayoutTests
{
    private static List<string> Answers(params int[] lengths) => [.. lengths.Select(n => new string('ب', n))];

    private static List<string> Same(int count, int length) => Answers([.. Enumerable.Repeat(length, count)]);

    /// <summary>
    /// Rows are the words divided by the columns, rounded up: 9 words in 2 columns give 5 rows, the
    /// second column holding 4. The pairs 7/8 and 122/123 sit on either side of a change in column
    /// count.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(7, 1, 7)]
    [InlineData(8, 2, 4)]
    [InlineData(9, 2, 5)]
    [InlineData(122, 2, 61)]
    [InlineData(123, 3, 41)]
    public void Columns_and_rows_follow_the_word_count(int words, int columns, int rows)
    {
        var b = BoardLayout.Compute(Same(words, 4), 1000, 800);
        Assert.Equal(columns, b.numCol);
        Assert.Equal(rows, b.numRow);
    }

    [Fact]
    public void The_column_width_adds_the_last_answer_of_each_column()
    {
        // 9 answers: columns of 5 and 4, so answers 4 and 8 set the width.
        var answers = Answers(3, 3, 3, 3, 5, 4, 4, 4, 6);
        Assert.Equal(5 + 6, BoardLayout.ColumnLetters(answers, 2, 5));
    }

    [Fact]
    public void A_short_column_of_lines_is_limited_by_the_height()
    {
        var b = BoardLayout.Compute(Same(5, 3), 1000, 800);
        Assert.Equal(800f / 5.62f, b.cellSize, 3);
        Assert.False(b.hasLongLine);
        Assert.Equal(0.4f * b.cellSize, b.linePositions[4].Y, 3);
        Assert.Equal(0.4f * b.cellSize + 1.08f * b.cellSize * 4, b.linePositions[0].Y, 3);
        // X is a line's left edge, so subtracting half its width from 500 centres it on the
        // 1000-wide board.
        Assert.All(b.linePositions.Zip(b.lineWidths), p => Assert.Equal(500f - p.Second / 2f, p.First.X, 3));
    }

    [Fact]
    public void A_long_line_limits_a_single_column_by_the_width()
    {
        var b = BoardLayout.Compute(Answers(3, 5, 7), 1000, 600);
        // Seven cells and six gaps of 0.08 cell make 7.48 cells, so the longest line spans the
        // full width and the cell is about 133.7.
        Assert.Equal(1000f / 7.48f, b.cellSize, 2);
        Assert.True(b.hasLongLine);
        var cs = b.cellSize;
        var g = (600 - cs * 3) / 3;
        for (var k = 0; k < 3; k++) Assert.Equal(g + (cs + g * 0.15f) * (3 - k - 0.6f), b.linePositions[k].Y, 2);
    }

    /// <summary>
    /// The factor starts at 0.65 for 4 rows, grows by 0.25 / 3 per further row and reaches 0.9 at 7
    /// rows, where it stays.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 0.65f)]
    [InlineData(10, 5, 0.65f + 0.25f / 3f)]
    [InlineData(14, 7, 0.9f)]
    [InlineData(20, 10, 0.9f)]
    public void Two_columns_space_their_rows_by_the_row_count(int words, int rows, float f)
    {
        var b = BoardLayout.Compute(Same(words, 4), 1000, 800);
        Assert.Equal(rows, b.numRow);
        var cs = b.cellSize;
        var g = (800 - cs * rows) / (rows + 1);
        for (var r = 0; r < rows; r++)
        {
            // Counts rows from the bottom, since the first answer of a column stands at the top.
            var rr = rows - 1 - r;
            Assert.Equal(cs * rr * f + (rr + 2.5f) * g, b.linePositions[r].Y, 2);
            Assert.Equal(b.linePositions[r].Y, b.linePositions[rows + r].Y, 3);
        }
    }

    [Fact]
    public void Two_columns_stand_right_to_left_half_a_cell_apart_from_the_left_edge()
    {
        var answers = Answers(3, 3, 4, 5, 3, 4, 4, 6);
        var b = BoardLayout.Compute(answers, 1000, 800);
        var cs = b.cellSize;
        Assert.Equal(BoardLayout.LineWidth(5, cs), b.maxXLine0, 3);
        Assert.Equal(BoardLayout.LineWidth(6, cs), b.maxXLine1, 3);
        for (var k = 0; k < 8; k++)
        {
            // The first four answers form the right-hand column, which starts half a cell beyond
            // the width of the left one. Each line is centred within its column.
            var centre = k < 4 ? b.maxXLine1 + b.maxXLine0 * 0.5f + cs * 0.5f : b.maxXLine1 * 0.5f;
            Assert.Equal(centre - b.lineWidths[k] / 2f, b.linePositions[k].X, 3);
        }
        Assert.True(b.linePositions[7].X >= -0.01f);
    }

    [Fact]
    public void Three_columns_keep_apart_and_inside_the_board()
    {
        var b = BoardLayout.Compute(Same(130, 3), 1000, 800);
        Assert.Equal(3, b.numCol);
        // 130 words in 3 columns make 44 rows, so the last column holds only 130 - 88 = 42 lines;
        // Math.Min keeps the range from running past the end.
        float Left(int c) => Enumerable.Range(c * b.numRow, Math.Min(b.numRow, 130 - c * b.numRow)).Min(k => b.linePositions[k].X);
        float Right(int c) => Enumerable.Range(c * b.numRow, Math.Min(b.numRow, 130 - c * b.numRow)).Max(k => b.linePositions[k].X + b.lineWidths[k]);
        Assert.True(Right(1) < Left(0));
        Assert.True(Right(2) < Left(1));
        Assert.True(Left(2) >= -0.01f && Right(0) <= 1000.01f);
    }

    [Fact]
    public void A_line_of_four_at_cell_edge_100_is_424_wide()
    {
        Assert.Equal(424f, BoardLayout.LineWidth(4, 100f), 3);
        // Cell centres are 108 apart, an edge of 100 plus a gap of 8. The last centre, 374, plus
        // half a cell gives the width of 424.
        Assert.Equal(new[] { 50f, 158f, 266f, 374f }, Enumerable.Range(0, 4).Select(i => MathF.Round(BoardLayout.CellPosition(i, 100f).X, 3)));
        Assert.Equal(50f, BoardLayout.CellPosition(3, 100f).Y);
    }

    /// <summary>
    /// The middle of the segment is (1, 0). Delta moves it at right angles to the segment and its
    /// sign picks the side: 1 gives (1, 1), -1 gives (1, -1).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, -1f)]
    public void The_bend_point_lies_on_the_left_hand_normal(float delta, float x, float y) =>
        Assert.Equal(new Vector2(x, y), CUtils.GetMiddlePoint(Vector2.Zero, new Vector2(2, 0), delta));
}
