/*
 * Keeps one tile object per non-empty cell of the board and turns pointer drags into words. Show
 * must run first, because it sets the board, the step and the tiles array that the other methods
 * read. Update then follows one drag at a time: the press fixes the start cell, UpdateSelection
 * keeps the selection equal to the straight run StackRules gives, and the release hands the word
 * and its cells to onWordSelected. NotifyWordFound changes the board data and the array at once,
 * while tweens bring the tile objects to their places later. Until those tweens end, the shared
 * moving counter keeps Update from taking input.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;
using EngineInput = Zuldan.Engine.Input.Input;

namespace Zuldan.Game.WordStack;

/// <summary>
/// The grid of letter tiles: draws the board, turns a drag into a straight run of tiles, and plays what
/// happens to tiles (found and flying away, falling, sliding, flashing, hinted).
/// </summary>
public sealed class GridHandler : Component
{
    public static readonly Color TileFace = Color.Hex(0xFFF1D6);
    public static readonly Color TileEdge = Color.Hex(0xC9A46A);
    public static readonly Color TileSelected = Theme.Gold;
    public static readonly Color TileHinted = Color.Hex(0x8FE3D9);
    public static readonly Color TileInvalid = Theme.Rose;
    public static readonly Color TileFound = Theme.Leaf;
    public const float MaxTileSize = 132f;
    public const float FallSeconds = 0.22f, SlideSeconds = 0.16f, FlySeconds = 0.45f;

    /// <summary>The area the grid may fill, in the parent's pixels; the board sits on its bottom edge.</summary>
    public Vector2 areaSize = new(1000, 820);
    /// <summary>Where found tiles fly to (the layer above the interface).</summary>
    public SceneObject? flyLayer;
    public Action<string, List<(int row, int col)>>? onWordSelected;
    /// <summary>Shows the letters being selected, or hides the display with an empty text.</summary>
    public Action<string>? onSelectionChanged;
    public bool interactable = true;

    public BoardData? board;
    private SceneObject?[,] tiles = new SceneObject?[0, 0];
    /// <summary>
    /// Marks belong to cells, not to tile objects, so ApplyMoves has to carry them along when tiles
    /// change place.
    /// </summary>
    private readonly HashSet<(int, int)> hinted = [];
    private readonly List<(int row, int col)> selection = [];
    private (int row, int col) start;
    private bool selecting;
    /// <summary>
    /// Counts tiles that are flying, falling or sliding; each one adds one when it sets off and
    /// takes one away when its last movement ends.
    /// </summary>
    private int moving;
    /// <summary>
    /// The step is the distance between neighbouring cell centres; the tile is a little smaller,
    /// which leaves the gap.
    /// </summary>
    private float tileSize, step;

    public bool IsMoving => moving > 0;
    public bool IsSelecting => selecting;
    public float TileSize => tileSize;

    /// <summary>The tile object on a cell, or null for an empty one.</summary>
    public SceneObject? TileAt(int row, int col) =>
        board != null && row >= 0 && col >= 0 && row < board.rows && col < board.cols ? tiles[row, col] : null;

    public GridCell CellAt(int row, int col) => new()
    {
        row = row, col = col,
        letter = board?[row, col] ?? BoardData.Empty,
        isBlank = board == null || board[row, col] == BoardData.Empty,
        tile = TileAt(row, col),
    };

    /// <summary>Puts a board on screen, replacing whatever was shown.</summary>
    public void Show(BoardData data)
    {
        Clear();
        board = data;
        // The tightest of three limits wins: with the default area, 8 columns and 6 rows give
        // min(132, 125, 136.7) = 125 pixels a cell and tiles of 112.5.
        step = MathF.Min(MaxTileSize, MathF.Min(areaSize.X / data.cols, areaSize.Y / data.rows));
        tileSize = step * 0.9f;
        tiles = new SceneObject?[data.rows, data.cols];
        for (var r = 0; r < data.rows; r++)
            for (var c = 0; c < data.cols; c++)
                if (data[r, c] != BoardData.Empty) tiles[r, c] = MakeTile(r, c, data[r, c]);
    }

    public void Clear()
    {
        foreach (var t in tiles) if (t != null) SceneManager.Destroy(t);
        tiles = new SceneObject?[0, 0];
        hinted.Clear();
        selection.Clear();
        selecting = false;
        board = null;
    }

    /// <summary>Where a cell's centre is, in the grid's own pixels.</summary>
    public Vector2 LocalPositionOf(int row, int col)
    {
        // Columns are centred on x = 0, and row 0 is the top row: with 5 columns and a step of
        // 100, column 0 lies at -200 and column 4 at 200. CellUnder inverts this formula, so the
        // two must change together.
        var b = board!;
        var x = (col - (b.cols - 1) / 2f) * step;
        var y = -areaSize.Y / 2f + (b.rows - 1 - row) * step + step / 2f;
        return new Vector2(x, y);
    }

    private SceneObject MakeTile(int row, int col, char letter)
    {
        var o = Owner.CreateChild("Tile", LocalPositionOf(row, col));
        o.size = new Vector2(tileSize, tileSize);
        var shade = o.CreateChild("Shade", new Vector2(0, -5));
        shade.size = o.size;
        shade.AddComponent(new Panel { color = Theme.Shadow, cornerRadius = tileSize * 0.2f });
        // Paint looks this child up by its name; under another name the tile would silently keep
        // its colour.
        var face = o.CreateChild("Face");
        face.size = o.size;
        face.AddComponent(new Panel { color = TileFace, cornerRadius = tileSize * 0.2f, outline = TileEdge, outlineWidth = 3f });
        UiFactory.Label(o, "Letter", letter.ToString(), new Vector2(0, tileSize * 0.04f), tileSize * 0.58f, Theme.Ink);
        return o;
    }

    private static void Paint(SceneObject? tile, Color color)
    {
        if (tile?.Find("Face")?.GetComponent<Panel>() is { } p) p.color = color;
    }

    /// <summary>
    /// Gives a tile the colour it has when not selected, so a hint mark survives being dragged
    /// over.
    /// </summary>
    private void PaintRest(int row, int col) =>
        Paint(tiles[row, col], hinted.Contains((row, col)) ? TileHinted : TileFace);

    // ---- input ----

    protected override void Update()
    {
        if (board == null || !interactable || moving > 0)
        {
            // A drag cut short here is dropped without reporting a word.
            if (selecting) CancelSelection();
            return;
        }
        if (!selecting)
        {
            // Only a letter cell can start a drag, so the run from it holds at least one cell.
            if (EngineInput.pointerDown && Runtime.pressedTarget == null && CellUnder(EngineInput.pointerPosition, false) is { } cell
                && board[cell.row, cell.col] != BoardData.Empty)
            {
                selecting = true;
                start = cell;
                UpdateSelection(cell);
                Sound.Play(Sound.Others.tileSelected);
            }
            return;
        }
        // While held, the pointer may leave the grid, since the nearest cell is taken. Project
        // then straightens the drag: from (2, 1) to (5, 3) the row distance 3 beats the column
        // distance 2, so the run ends at (5, 1).
        if (EngineInput.pointerHeld && CellUnder(EngineInput.pointerPosition, true) is { } end)
            UpdateSelection(StackRules.Project(start, end));
        if (EngineInput.pointerUp || !EngineInput.pointerHeld)
        {
            // The cells are copied because CancelSelection empties the selection. It runs before
            // the callback so that repainting to the rest colours cannot cover what the callback
            // paints, or touch tiles it has moved.
            var cells = new List<(int row, int col)>(selection);
            var word = StackRules.Spell(board, cells);
            CancelSelection();
            onWordSelected?.Invoke(word, cells);
        }
    }

    /// <summary>The cell under a screen point; with <paramref name="nearest"/> the closest cell even off the grid.</summary>
    private (int row, int col)? CellUnder(Vector2 screen, bool nearest)
    {
        var b = board!;
        var scale = Owner.ScreenScale;
        var origin = Owner.ScreenPosition;
        // Screen y grows downwards, the grid's upwards.
        var local = new Vector2((screen.X - origin.X) / scale.X, -(screen.Y - origin.Y) / scale.Y);
        // Solves LocalPositionOf for the column and row as fractions, then rounds: with 5 columns
        // and a step of 100, x = -170 gives 0.3, so column 0. A point in the gap between tiles
        // thus counts for the closer one.
        var colF = local.X / step + (b.cols - 1) / 2f;
        var rowF = b.rows - 1 - (local.Y + areaSize.Y / 2f - step / 2f) / step;
        var col = (int)MathF.Round(colF);
        var row = (int)MathF.Round(rowF);
        if (!nearest && (MathF.Abs(colF - col) > 0.5f || MathF.Abs(rowF - row) > 0.5f || col < 0 || row < 0 || col >= b.cols || row >= b.rows))
            return null;
        return (Math.Clamp(row, 0, b.rows - 1), Math.Clamp(col, 0, b.cols - 1));
    }

    private void UpdateSelection((int row, int col) end)
    {
        var run = StackRules.Run(board!, start, end);
        // The start stays fixed during a drag, so the same length and last cell mean the same run,
        // and nothing needs repainting.
        if (run.Count == selection.Count && (run.Count == 0 || run[^1] == selection[^1])) return;
        // The first cell makes no sound here, because Update plays one when the drag starts.
        if (run.Count < selection.Count) Sound.Play(Sound.Others.tileDeselected);
        else if (selection.Count > 0) Sound.Play(Sound.Others.tileSelected);
        foreach (var (r, c) in selection) PaintRest(r, c);
        selection.Clear();
        selection.AddRange(run);
        foreach (var (r, c) in selection) Paint(tiles[r, c], TileSelected);
        onSelectionChanged?.Invoke(StackRules.Spell(board!, selection));
    }

    private void CancelSelection()
    {
        foreach (var (r, c) in selection)
            if (board != null && r < board.rows && c < board.cols) PaintRest(r, c);
        selection.Clear();
        selecting = false;
    }

    // ---- what happens to tiles ----

    /// <summary>
    /// A level word was found: its tiles fly to <paramref name="targets"/> (screen points, one per letter,
    /// in the word's order), the cells empty, the tiles above fall and empty columns close. The board is
    /// updated at once; the tiles catch up over the animation.
    /// </summary>
    public void NotifyWordFound(List<(int row, int col)> cells, IReadOnlyList<Vector2> targets, Action? onArrived = null)
    {
        var b = board!;
        for (var i = 0; i < cells.Count; i++)
        {
            var (r, c) = cells[i];
            var tile = tiles[r, c];
            // The cell is emptied before ApplyMoves runs, so the flying tile is not carried into
            // the new array.
            tiles[r, c] = null;
            hinted.Remove((r, c));
            if (tile == null) continue;
            Paint(tile, TileFound);
            var layer = flyLayer ?? Owner;
            // The screen position is read before the parent changes, then converted to the new
            // parent's pixels, so the tile does not jump.
            var from = tile.ScreenPosition;
            tile.SetParent(layer);
            tile.localPosition = ScreenToLocal(layer, from);
            // A letter without a target shrinks where it is.
            var to = i < targets.Count ? ScreenToLocal(layer, targets[i]) : tile.localPosition;
            moving++;
            // Each letter starts 0.04 s after the one before, so the last cell's tile arrives
            // last: for 5 letters, after 0.16 + 0.45 = 0.61 s.
            var last = i == cells.Count - 1;
            Tween.MoveLocal(tile, to, FlySeconds).SetEase(Ease.InOutQuad).SetDelay(i * 0.04f).OnComplete(() =>
            {
                moving--;
                SceneManager.Destroy(tile);
                if (last) onArrived?.Invoke();
            });
            Tween.Scale(tile, 0.45f, FlySeconds).SetDelay(i * 0.04f);
        }
        // The moves name their source cells as they were before the removal, which is how the
        // tiles array is still indexed.
        var moves = StackRules.Remove(b, cells);
        ApplyMoves(moves);
    }

    private static Vector2 ScreenToLocal(SceneObject layer, Vector2 screen)
    {
        var origin = layer.ScreenPosition;
        var scale = layer.ScreenScale;
        return new Vector2((screen.X - origin.X) / scale.X, -(screen.Y - origin.Y) / scale.Y);
    }

    private void ApplyMoves(List<TileMove> moves)
    {
        var b = board!;
        // A fresh array is filled because one tile's target can be another's source. If (5, 2) is
        // emptied, (3, 2) moves to (4, 2) before (4, 2) moves to (5, 2); done in place, the first
        // move would overwrite the second tile.
        var next = new SceneObject?[b.rows, b.cols];
        var moved = new HashSet<(int, int)>();
        foreach (var m in moves) moved.Add((m.fromRow, m.fromCol));
        for (var r = 0; r < b.rows; r++)
            for (var c = 0; c < b.cols; c++)
                if (!moved.Contains((r, c)) && tiles[r, c] != null) next[r, c] = tiles[r, c];
        var newHints = new HashSet<(int, int)>();
        foreach (var h in hinted)
            if (!moved.Contains(h)) newHints.Add(h);
        foreach (var m in moves)
        {
            var tile = tiles[m.fromRow, m.fromCol];
            next[m.toRow, m.toCol] = tile;
            if (hinted.Contains((m.fromRow, m.fromCol))) newHints.Add((m.toRow, m.toCol));
            if (tile == null) continue;
            // A tile that changes both row and column first drops within its old column, then
            // slides across; it is counted once for both tweens, and Slide does the final
            // decrement.
            var fall = LocalPositionOf(m.toRow, m.fromCol);
            var end = LocalPositionOf(m.toRow, m.toCol);
            moving++;
            if (m.toRow != m.fromRow)
            {
                var t = Tween.MoveLocal(tile, fall, FallSeconds).SetEase(Ease.InQuad);
                if (m.toCol != m.fromCol) t.OnComplete(() => Slide(tile, end));
                else t.OnComplete(() => moving--);
            }
            else Slide(tile, end);
        }
        tiles = next;
        hinted.Clear();
        foreach (var h in newHints) hinted.Add(h);
    }

    private void Slide(SceneObject tile, Vector2 end) =>
        Tween.MoveLocal(tile, end, SlideSeconds).SetEase(Ease.OutQuad).SetDelay(FallSeconds * 0.3f).OnComplete(() => moving--);

    public void NotifyWordNotValid(List<(int row, int col)> cells) => Flash(cells, TileInvalid, shake: true);

    public void NotifyWordAlreadyFound(List<(int row, int col)> cells) => Flash(cells, TileSelected, shake: false);

    private void Flash(List<(int row, int col)> cells, Color color, bool shake)
    {
        foreach (var (r, c) in cells)
        {
            var tile = TileAt(r, c);
            if (tile == null) continue;
            Paint(tile, color);
            var home = LocalPositionOf(r, c);
            var row = r;
            var col = c;
            // The shake makes three full swings that fade from 12 pixels to nothing. It does not
            // raise the moving counter, so input stays open meanwhile.
            Tween.Value(0f, 1f, 0.4f, t =>
            {
                if (shake && !tile.IsDestroyed) tile.localPosition = home + new Vector2(MathF.Sin(t * MathF.PI * 6f) * 12f * (1f - t), 0);
            }, tile).OnComplete(() =>
            {
                if (tile.IsDestroyed) return;
                tile.localPosition = home;
                // The cell may hold another tile by now, so the rest colour is laid only if this
                // one is still there.
                if (board != null && TileAt(row, col) == tile) PaintRest(row, col);
            });
        }
    }

    /// <summary>Marks the first <paramref name="index"/> + 1 tiles of a word lying on the grid.</summary>
    public bool ShowHint(string word, int index, bool animate)
    {
        // Fails when the word does not lie in a straight run at present. CellOf handles reversed
        // words, so the marks start at the word's first letter whichever way it lies.
        if (board == null || StackRules.Find(board, word) is not { } place) return false;
        for (var i = 0; i <= index && i < word.Length; i++)
        {
            var cell = place.CellOf(i);
            hinted.Add(cell);
            var tile = tiles[cell.row, cell.col];
            Paint(tile, TileHinted);
            // Only the newest letter pops; those before it are just painted again.
            if (animate && i == index && tile != null)
            {
                tile.localScale = new Vector2(1.25f);
                Tween.Scale(tile, 1f, 0.3f).SetEase(Ease.OutBack);
            }
        }
        return true;
    }

    /// <summary>Forgets every tile mark (before the marks are laid again on a changed grid).</summary>
    public void ClearHints()
    {
        // PaintRest would not do here, as the cells are still in the hinted set and would get the
        // hint colour back.
        foreach (var (r, c) in hinted)
            if (TileAt(r, c) is { } t) Paint(t, TileFace);
        hinted.Clear();
    }

    public bool IsHinted(int row, int col) => hinted.Contains((row, col));
}
