namespace Zuldan.Game.WordStack;

/// <summary>
/// A word-stack board: <see cref="rows"/> rows from the top, each of <see cref="cols"/> letters; the letter
/// value 0 is an empty cell. Tiles rest on the bottom row and on each other.
/// </summary>
public sealed class BoardData
{
    public const char Empty = '\0';

    public int rows;
    public int cols;
    public List<List<char>> board = [];

    public BoardData() { }

    public BoardData(int rows, int cols)
    {
        this.rows = rows;
        this.cols = cols;
        for (var r = 0; r < rows; r++) board.Add([.. new char[cols]]);
    }

    public char this[int row, int col]
    {
        get => board[row][col];
        set => board[row][col] = value;
    }

    public BoardData Clone()
    {
        var copy = new BoardData { rows = rows, cols = cols };
        foreach (var row in board) copy.board.Add([.. row]);
        return copy;
    }

    /// <summary>Whether the shape is what rows and cols say: a saved board that is not is ignored.</summary>
    public bool IsWellFormed()
    {
        if (rows < 1 || cols < 1 || board.Count != rows) return false;
        foreach (var row in board)
            if (row == null || row.Count != cols) return false;
        return true;
    }

    public int LetterCount
    {
        get
        {
            var n = 0;
            foreach (var row in board)
                foreach (var c in row)
                    if (c != Empty) n++;
            return n;
        }
    }

    /// <summary>The board as text rows, "." for an empty cell (tests and logs).</summary>
    public override string ToString() =>
        string.Join("\n", board.Select(r => new string([.. r.Select(c => c == Empty ? '.' : c)])));
}
