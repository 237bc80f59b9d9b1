namespace Zuldan.Game.Puzzle;

/// <summary>Spacing of the board, as fractions of the cell edge.</summary>
public static class Const
{
    /// <summary>Gap between two cells of a line, and between two lines.</summary>
    public const float CELL_GAP_COEF = 0.08f;
    /// <summary>Gap between two columns, used when the cell size is computed.</summary>
    public const float COL_GAP_COEF = 0.4f;
}
