namespace Zuldan.Game.Puzzle;

/// <summary>
/// The address of the level being played (all 0-based; the player sees <see cref="currentLevel"/> + 1) and the
/// cache of the furthest unlocked address, which <see cref="State.Prefs"/> fills on first read (−1: not read yet).
/// </summary>
public static class GameState
{
    public static int currentWorld = 0;
    public static int currentSubWorld = 0;
    public static int currentLevel = 0;

    public static int unlockedWorld = -1;
    public static int unlockedSubWord = -1;
    public static int unlockedLevel = -1;
}
