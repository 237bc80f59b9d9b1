namespace Zuldan.Game.WordStack;

/// <summary>A level word that lies on the grid as a straight run right now.</summary>
public sealed class SelectableWord
{
    public string word = "";
    public int startRow, startCol;
    public bool isVertical, isReversed;

    /// <summary>The cell of the word's <paramref name="index"/>-th letter.</summary>
    public (int row, int col) CellOf(int index)
    {
        var k = isReversed ? word.Length - 1 - index : index;
        return isVertical ? (startRow + k, startCol) : (startRow, startCol + k);
    }
}

/// <summary>A tile that changes place when a word is removed: it falls, or its column slides sideways.</summary>
public readonly record struct TileMove(int fromRow, int fromCol, int toRow, int toCol);

/// <summary>The rules of play on a board: straight selections, removal with falling tiles and closing columns.</summary>
public static class StackRules
{
    /// <summary>
    /// Where a drag from <paramref name="start"/> ends: a cell off the start's row and column is brought onto
    /// the column when its row distance is the larger, onto the row otherwise (equal distances go to the row).
    /// </summary>
    public static (int row, int col) Project((int row, int col) start, (int row, int col) end)
    {
        if (end.row == start.row || end.col == start.col) return end;
        var dr = Math.Abs(end.row - start.row);
        var dc = Math.Abs(end.col - start.col);
        return dr > dc ? (end.row, start.col) : (start.row, end.col);
    }

    /// <summary>The cells from start to end along a row or column, in drag order, stopping before the first empty cell.</summary>
    public static List<(int row, int col)> Run(BoardData board, (int row, int col) start, (int row, int col) end)
    {
        var cells = new List<(int, int)>();
        end = Project(start, end);
        var dr = Math.Sign(end.row - start.row);
        var dc = Math.Sign(end.col - start.col);
        var (r, c) = start;
        while (true)
        {
            if (r < 0 || c < 0 || r >= board.rows || c >= board.cols || board[r, c] == BoardData.Empty) break;
            cells.Add((r, c));
            if (r == end.row && c == end.col) break;
            r += dr;
            c += dc;
        }
        return cells;
    }

    public static string Spell(BoardData board, List<(int row, int col)> cells)
    {
        var chars = new char[cells.Count];
        for (var i = 0; i < cells.Count; i++) chars[i] = board[cells[i].row, cells[i].col];
        return new string(chars);
    }

    /// <summary>The given words that lie on the board as a straight run in either direction, each once, in the order given.</summary>
    public static List<SelectableWord> FindSelectable(BoardData board, IEnumerable<string> words)
    {
        var found = new List<SelectableWord>();
        foreach (var word in words)
            if (Find(board, word) is { } s) found.Add(s);
        return found;
    }

    /// <summary>Where a word lies on the board: forward runs first, rows before columns; null when nowhere.</summary>
    public static SelectableWord? Find(BoardData board, string word)
    {
        var len = word.Length;
        if (len == 0) return null;
        foreach (var reversed in (ReadOnlySpan<bool>)[false, true])
        {
            for (var r = 0; r < board.rows; r++)
                for (var c = 0; c + len <= board.cols; c++)
                    if (Matches(board, word, r, c, false, reversed))
                        return new SelectableWord { word = word, startRow = r, startCol = c, isVertical = false, isReversed = reversed };
            for (var c = 0; c < board.cols; c++)
                for (var r = 0; r + len <= board.rows; r++)
                    if (Matches(board, word, r, c, true, reversed))
                        return new SelectableWord { word = word, startRow = r, startCol = c, isVertical = true, isReversed = reversed };
        }
        return null;
    }

    /// <summary>Every place a word lies on the board (the solver tries each).</summary>
    public static List<SelectableWord> FindAll(BoardData board, string word)
    {
        var all = new List<SelectableWord>();
        var len = word.Length;
        foreach (var reversed in (ReadOnlySpan<bool>)[false, true])
        {
            for (var r = 0; r < board.rows; r++)
                for (var c = 0; c + len <= board.cols; c++)
                    if (Matches(board, word, r, c, false, reversed))
                        all.Add(new SelectableWord { word = word, startRow = r, startCol = c, isVertical = false, isReversed = reversed });
            for (var c = 0; c < board.cols; c++)
                for (var r = 0; r + len <= board.rows; r++)
                    if (Matches(board, word, r, c, true, reversed))
                        all.Add(new SelectableWord { word = word, startRow = r, startCol = c, isVertical = true, isReversed = reversed });
        }
        return all;
    }

    private static bool Matches(BoardData board, string word, int row, int col, bool vertical, bool reversed)
    {
        var len = word.Length;
        for (var i = 0; i < len; i++)
        {
            var k = reversed ? len - 1 - i : i;
            var letter = vertical ? board[row + k, col] : board[row, col + k];
            if (letter != word[i]) return false;
        }
        return true;
    }

    /// <summary>
    /// Takes the tiles out of the cells, lets the tiles above fall into the holes, then closes every empty
    /// column that lies between non-empty ones by sliding the columns on its right to the left. Returns
    /// every tile that changed place, from where it was to where it ends.
    /// </summary>
    public static List<TileMove> Remove(BoardData board, IEnumerable<(int row, int col)> cells)
    {
        foreach (var (r, c) in cells) board[r, c] = BoardData.Empty;
        var rows = board.rows;
        var cols = board.cols;
        // Where each original tile ends, tracked as (row, col) per original cell.
        var endRow = new int[rows, cols];
        var endCol = new int[rows, cols];
        for (var c = 0; c < cols; c++)
        {
            var write = rows - 1;
            for (var r = rows - 1; r >= 0; r--)
            {
                endRow[r, c] = -1;
                if (board[r, c] == BoardData.Empty) continue;
                endRow[r, c] = write;
                endCol[r, c] = c;
                write--;
            }
            var letters = new char[rows];
            for (var r = 0; r < rows; r++)
                if (endRow[r, c] >= 0) letters[endRow[r, c]] = board[r, c];
            for (var r = 0; r < rows; r++) board[r, c] = letters[r];
        }

        // Columns: empty ones between non-empty ones close up towards the left.
        var newCol = new int[cols];
        int first = -1, last = -1;
        for (var c = 0; c < cols; c++)
            if (board[rows - 1, c] != BoardData.Empty)
            {
                if (first < 0) first = c;
                last = c;
            }
        var target = 0;
        for (var c = 0; c < cols; c++)
        {
            var isEmpty = board[rows - 1, c] == BoardData.Empty;
            if (isEmpty && c > first && c < last) { newCol[c] = -1; continue; }
            newCol[c] = target++;
        }
        if (target < cols)
        {
            var copy = board.Clone();
            for (var c = 0; c < cols; c++)
                for (var r = 0; r < rows; r++) board[r, c] = BoardData.Empty;
            for (var c = 0; c < cols; c++)
            {
                if (newCol[c] < 0) continue;
                for (var r = 0; r < rows; r++) board[r, newCol[c]] = copy[r, c];
            }
        }

        var moves = new List<TileMove>();
        for (var c = 0; c < cols; c++)
            for (var r = 0; r < rows; r++)
            {
                if (endRow[r, c] < 0) continue;
                var toCol = newCol[endCol[r, c]];
                if (toCol < 0) continue;
                if (endRow[r, c] != r || toCol != c) moves.Add(new TileMove(r, c, endRow[r, c], toCol));
            }
        return moves;
    }

    public static bool IsEmpty(BoardData board) => board.LetterCount == 0;

    /// <summary>
    /// Whether the words can all be removed in some order down to an empty board, by the rules above.
    /// Positions already seen are not searched twice.
    /// </summary>
    public static bool CanClear(BoardData board, IReadOnlyList<string> words, out List<string> order)
    {
        order = [];
        var seen = new HashSet<string>();
        var path = new List<string>();
        if (!Search(board, [.. words], seen, path)) return false;
        order = path;
        return true;
    }

    private static bool Search(BoardData board, List<string> left, HashSet<string> seen, List<string> path)
    {
        if (left.Count == 0) return IsEmpty(board);
        if (!seen.Add(string.Join(",", left) + "|" + board)) return false;
        for (var i = 0; i < left.Count; i++)
        {
            foreach (var place in FindAll(board, left[i]))
            {
                var next = board.Clone();
                var cells = new List<(int, int)>();
                for (var k = 0; k < place.word.Length; k++) cells.Add(place.CellOf(k));
                Remove(next, cells);
                var rest = new List<string>(left);
                rest.RemoveAt(i);
                path.Add(left[i]);
                if (Search(next, rest, seen, path)) return true;
                path.RemoveAt(path.Count - 1);
            }
        }
        return false;
    }
}
