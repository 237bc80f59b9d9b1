using System.Numerics;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// The board's arithmetic: how many columns and rows, one cell edge that fits every line into the board's
/// rectangle, and where each line stands. Board units; x to the right from the left edge, y up from the
/// bottom edge; a line is placed by the lower-left corner of its rectangle.
/// </summary>
public sealed class BoardLayout
{
    public int numWords, numCol, numRow;
    public float cellSize;
    public bool hasLongLine;
    public float maxXLine0, maxXLine1;
    /// <summary>Width of each line, in answer order.</summary>
    public float[] lineWidths = [];
    /// <summary>Lower-left corner of each line, in answer order.</summary>
    public Vector2[] linePositions = [];

    public static int ColumnsFor(int numWords) => numWords < 8 ? 1 : numWords <= 122 ? 2 : 3;

    /// <summary>Width of a line of n cells at a cell edge.</summary>
    public static float LineWidth(int n, float cellSize) => cellSize * (n - 1) * Const.CELL_GAP_COEF + cellSize * n;

    /// <summary>Centre of cell i of a line, relative to the line's lower-left corner.</summary>
    public static Vector2 CellPosition(int i, float cellSize) =>
        new(cellSize * 0.5f + (cellSize * Const.CELL_GAP_COEF + cellSize) * i, cellSize * 0.5f);

    /// <summary>Column width in letters: the last answer of each full column, plus the last answer when a column is short.</summary>
    public static int ColumnLetters(IReadOnlyList<string> answers, int numCol, int numRow)
    {
        var numWords = answers.Count;
        var t = 0;
        for (var k = 1; k * numRow <= numWords; k++) t += answers[k * numRow - 1].Length;
        if (numWords % numCol != 0) t += answers[numWords - 1].Length;
        return t;
    }

    public static BoardLayout Compute(IReadOnlyList<string> answers, float width, float height)
    {
        var b = new BoardLayout { numWords = answers.Count };
        if (b.numWords == 0) return b;
        b.numCol = ColumnsFor(b.numWords);
        b.numRow = (int)MathF.Ceiling(b.numWords / (float)b.numCol);
        var t = ColumnLetters(answers, b.numCol, b.numRow);
        const float gap = Const.CELL_GAP_COEF;
        if (b.numCol > 1)
        {
            var d = t + (t - b.numCol) * gap + (b.numCol - 1) * Const.COL_GAP_COEF;
            b.cellSize = width / d;
            var h = height / (b.numRow + (b.numRow + 1) * gap);
            if (h < b.cellSize) b.cellSize = h;
        }
        else
        {
            b.cellSize = height / (b.numRow + (b.numRow - 1) * gap + 0.3f);
            var w = width / (t + (t - 1) * gap);
            if (w < b.cellSize)
            {
                b.cellSize = w;
                b.hasLongLine = true;
            }
        }
        b.lineWidths = new float[b.numWords];
        for (var k = 0; k < b.numWords; k++) b.lineWidths[k] = LineWidth(answers[k].Length, b.cellSize);
        b.PlaceLines(width, height);
        return b;
    }

    /// <summary>Places every line from the widths and the cell edge already computed.</summary>
    public void PlaceLines(float width, float height)
    {
        var cs = cellSize;
        linePositions = new Vector2[lineWidths.Length];
        if (numCol <= 1)
        {
            for (var k = 0; k < lineWidths.Length; k++)
            {
                var lw = lineWidths[k];
                var x = width * 0.5f - lw * 0.5f;
                float y;
                if (!hasLongLine) y = cs * 0.4f + cs * 1.08f * (numRow - 1 - k);
                else
                {
                    var g = (height - cs * numRow) / numRow;
                    y = g + (cs + g * 0.15f) * (numRow - k - 0.6f);
                }
                linePositions[k] = new Vector2(x, y);
            }
            return;
        }

        maxXLine0 = maxXLine1 = 0f;
        for (var k = 0; k < lineWidths.Length; k++)
        {
            var lw = lineWidths[k];
            if (k / numRow == 0) { if (lw > maxXLine0) maxXLine0 = lw; }
            else if (lw > maxXLine1) maxXLine1 = lw;
        }
        var f = 0.65f + 0.25f * Math.Clamp((numRow - 4) / 3f, 0f, 1f);
        var gv = (height - cs * numRow) / (numRow + 1);
        for (var k = 0; k < lineWidths.Length; k++)
        {
            var c = k / numRow;
            var r = k % numRow;
            var rr = numRow - 1 - r;
            var x = ColumnCentre(c, cs) - lineWidths[k] * 0.5f;
            var y = cs * rr * f + (rr + 2.5f) * gv;
            linePositions[k] = new Vector2(x, y);
        }
    }

    // The first column stands on the right and the next ones to its left, half a cell apart, starting at
    // the left edge. A third column takes the left end and pushes the other two right by one column.
    private float ColumnCentre(int column, float cs)
    {
        if (numCol == 2) return column == 0 ? maxXLine1 + maxXLine0 * 0.5f + cs * 0.5f : maxXLine1 * 0.5f;
        return column switch
        {
            0 => 2f * maxXLine1 + cs + maxXLine0 * 0.5f,
            1 => maxXLine1 * 1.5f + cs * 0.5f,
            _ => maxXLine1 * 0.5f,
        };
    }
}
