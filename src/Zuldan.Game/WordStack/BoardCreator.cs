using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Threading;

namespace Zuldan.Game.WordStack;

/// <summary>
/// Makes a board for a set of words by building it backwards from an empty board: each placement is the
/// exact reverse of one removal by the rules of play (the word's tiles taken out, the tiles above falling,
/// an empty column between full ones closing). Removing the words in the reverse order of placement
/// therefore always empties the board, so every board made here can be solved.
/// </summary>
public static class BoardCreator
{
    public const int MaxAttempts = 999;

    /// <summary>Placements tried in one attempt before it counts as failed and a larger board is tried.</summary>
    public const int StepsPerAttempt = 4000;

    public enum PlacementType { Horizontal, Vertical, ShiftLeft, ShiftRight }

    public readonly record struct Placement(PlacementType type, int row, int col);

    /// <summary>
    /// Builds a board on a worker thread with its own copy of the words and hands the result (or null)
    /// to <paramref name="onComplete"/> on the main thread. Log lines are written there too.
    /// </summary>
    public static void CreateBoardAsync(IReadOnlyList<string> words, int rows, int cols, Action<BoardData?> onComplete, int? seed = null)
    {
        var copy = words.ToArray();
        Task.Run(() =>
        {
            var lines = new List<(LogLevel, string)>();
            BoardData? board = null;
            try
            {
                board = Create(copy, rows, cols, seed, (level, text) => lines.Add((level, text)));
            }
            catch (Exception e)
            {
                lines.Add((LogLevel.Error, "[BoardCreator] " + e.Message));
            }
            MainThread.Post(() =>
            {
                foreach (var (level, text) in lines) Log.Sink(level, text);
                onComplete(board);
            });
        });
    }

    /// <summary>Builds a board on the calling thread; null after <see cref="MaxAttempts"/> failed attempts.</summary>
    public static BoardData? Create(IReadOnlyList<string> words, int rows, int cols, int? seed = null, Action<LogLevel, string>? log = null)
    {
        log ??= Log.Sink;
        var random = seed is { } s ? new Random(s) : new Random();
        if (words.Count == 0) return null;
        for (var k = 0; k < MaxAttempts; k++)
        {
            if (k > 0)
                log(LogLevel.Warning, $"[BoardCreator] Could not create valid board with rows:{rows + k - 1} cols:{cols + k - 1}... Trying again with rows:{rows + k} cols{cols + k}");
            var attempt = new Attempt(words, rows + k, cols + k, random);
            if (attempt.Run()) return attempt.ToBoardData();
        }
        log(LogLevel.Error, "[BoardCreator] Failed creating a board with teh given input");
        return null;
    }

    /// <summary>One board size: backtracking over the words in order, with an exact undo log.</summary>
    private sealed class Attempt
    {
        private readonly IReadOnlyList<string> words;
        private readonly int rows, cols;
        private readonly Random random;
        // cells[col * rows + height]: height 0 is the bottom row.
        private readonly char[] cells;
        private readonly int[] heights;
        private readonly bool[] columnHasVertical;
        private readonly Stack<(int kind, int index, int old)> undo = new();
        private int steps;

        private const int CellChange = 0, FlagChange = 1, HeightChange = 2;

        public Attempt(IReadOnlyList<string> words, int rows, int cols, Random random)
        {
            this.words = words;
            this.rows = rows;
            this.cols = cols;
            this.random = random;
            cells = new char[rows * cols];
            heights = new int[cols];
            columnHasVertical = new bool[cols];
        }

        public bool Run() => Place(0);

        private bool Place(int i)
        {
            if (i == words.Count) return true;
            var word = words[i];
            var candidates = Candidates(word);
            // Visit in random order: each step swaps a randomly chosen remaining candidate to the front.
            for (var n = 0; n < candidates.Count; n++)
            {
                if (++steps > StepsPerAttempt) return false;
                var pick = n + random.Next(candidates.Count - n);
                (candidates[n], candidates[pick]) = (candidates[pick], candidates[n]);
                var mark = undo.Count;
                Apply(candidates[n], word);
                if (Place(i + 1)) return true;
                Rollback(mark);
                if (steps > StepsPerAttempt) return false;
            }
            return false;
        }

        private (int lo, int hi) Occupied()
        {
            int lo = -1, hi = -1;
            for (var c = 0; c < cols; c++)
            {
                if (heights[c] == 0) continue;
                if (lo < 0) lo = c;
                hi = c;
            }
            return (lo, hi);
        }

        /// <summary>
        /// Every placement that keeps the board a legal position of play: tiles resting on tiles, no empty
        /// column between full ones, nothing above the top row.
        /// </summary>
        private List<Placement> Candidates(string word)
        {
            var list = new List<Placement>();
            var len = word.Length;
            // An empty word has no run to be found by, so it has no place on any board.
            if (len == 0) return list;
            var (lo, hi) = Occupied();
            var empty = lo < 0;

            // Horizontal at (row, col): covers columns col..col+len-1 at that height.
            for (var c = 0; c + len <= cols; c++)
            {
                if (!empty && (c > hi + 1 || c + len - 1 < lo - 1)) continue;
                int minHeight = int.MaxValue, maxHeight = 0;
                for (var j = c; j < c + len; j++)
                {
                    minHeight = Math.Min(minHeight, heights[j]);
                    maxHeight = Math.Max(maxHeight, heights[j]);
                }
                if (maxHeight + 1 > rows) continue;
                for (var r = 0; r <= minHeight; r++) list.Add(new Placement(PlacementType.Horizontal, r, c));
            }

            // Vertical in a column that holds no vertical word yet, at or below the top of its stack.
            if (len <= rows)
            {
                var from = empty ? 0 : Math.Max(0, lo - 1);
                var to = empty ? cols - 1 : Math.Min(cols - 1, hi + 1);
                for (var c = from; c <= to; c++)
                {
                    if (columnHasVertical[c] || heights[c] + len > rows) continue;
                    for (var r = 0; r <= heights[c]; r++) list.Add(new Placement(PlacementType.Vertical, r, c));
                }
            }

            // A new column between two full ones, made by moving one side outwards.
            if (!empty && len <= rows)
            {
                if (lo >= 1)
                    for (var c = lo + 1; c <= hi; c++) list.Add(new Placement(PlacementType.ShiftLeft, 0, c));
                if (hi <= cols - 2)
                    for (var c = lo; c < hi; c++) list.Add(new Placement(PlacementType.ShiftRight, 0, c));
            }
            return list;
        }

        private void SetCell(int col, int height, char letter)
        {
            var index = col * rows + height;
            undo.Push((CellChange, index, cells[index]));
            cells[index] = letter;
        }

        private void SetHeight(int col, int height)
        {
            undo.Push((HeightChange, col, heights[col]));
            heights[col] = height;
        }

        private void SetFlag(int col, bool value)
        {
            undo.Push((FlagChange, col, columnHasVertical[col] ? 1 : 0));
            columnHasVertical[col] = value;
        }

        private void Apply(Placement p, string word)
        {
            var len = word.Length;
            switch (p.type)
            {
                case PlacementType.Horizontal:
                    // Read right to left: the first letter sits in the rightmost covered column.
                    for (var k = 0; k < len; k++)
                    {
                        var col = p.col + len - 1 - k;
                        PushUp(col, p.row, 1);
                        SetCell(col, p.row, word[k]);
                    }
                    break;
                case PlacementType.Vertical:
                    PushUp(p.col, p.row, len);
                    for (var k = 0; k < len; k++) SetCell(p.col, p.row + len - 1 - k, word[k]);
                    SetFlag(p.col, true);
                    break;
                case PlacementType.ShiftLeft:
                    // Columns left of p.col move one place left; the word fills the column opened at p.col - 1.
                    for (var c = 1; c < p.col; c++) MoveColumn(c, c - 1);
                    ClearColumn(p.col - 1);
                    FillColumn(p.col - 1, word);
                    break;
                case PlacementType.ShiftRight:
                    for (var c = cols - 2; c > p.col; c--) MoveColumn(c, c + 1);
                    ClearColumn(p.col + 1);
                    FillColumn(p.col + 1, word);
                    break;
            }
        }

        private void PushUp(int col, int fromHeight, int by)
        {
            var h = heights[col];
            for (var y = h - 1; y >= fromHeight; y--) SetCell(col, y + by, cells[col * rows + y]);
            SetHeight(col, h + by);
        }

        private void MoveColumn(int from, int to)
        {
            var height = Math.Max(heights[from], heights[to]);
            for (var y = 0; y < height; y++) SetCell(to, y, cells[from * rows + y]);
            SetHeight(to, heights[from]);
            if (columnHasVertical[to] != columnHasVertical[from]) SetFlag(to, columnHasVertical[from]);
        }

        private void ClearColumn(int col)
        {
            for (var y = 0; y < heights[col]; y++) SetCell(col, y, BoardData.Empty);
            SetHeight(col, 0);
            if (columnHasVertical[col]) SetFlag(col, false);
        }

        private void FillColumn(int col, string word)
        {
            var len = word.Length;
            for (var k = 0; k < len; k++) SetCell(col, len - 1 - k, word[k]);
            SetHeight(col, len);
            SetFlag(col, true);
        }

        private void Rollback(int mark)
        {
            while (undo.Count > mark)
            {
                var (kind, index, old) = undo.Pop();
                switch (kind)
                {
                    case CellChange: cells[index] = (char)old; break;
                    case HeightChange: heights[index] = old; break;
                    default: columnHasVertical[index] = old != 0; break;
                }
            }
        }

        /// <summary>Copies the board with its tiles from the left edge, then trims empty top rows and right columns.</summary>
        public BoardData ToBoardData()
        {
            var (lo, hi) = Occupied();
            var usedCols = hi - lo + 1;
            var top = 0;
            for (var c = lo; c <= hi; c++) top = Math.Max(top, heights[c]);
            var data = new BoardData(top, usedCols);
            for (var c = 0; c < usedCols; c++)
                for (var y = 0; y < heights[lo + c]; y++)
                    data[top - 1 - y, c] = cells[(lo + c) * rows + y];
            return data;
        }
    }
}
