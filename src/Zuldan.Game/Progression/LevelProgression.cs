using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Progression;

/// <summary>What the win dialog does one second after the unlock step.</summary>
public enum UnlockFollowUp
{
    /// <summary>Pay the level prize: a new level was reached.</summary>
    LevelPrize,
    /// <summary>Show the prize panel without paying: a level behind the frontier was replayed.</summary>
    ActivePrizePanel,
}

/// <summary>The outcome of completing a level: the follow-up, and whether it was the game's last level.</summary>
public readonly record struct UnlockResult(UnlockFollowUp followUp, bool wasLastLevelOfGame)
{
    public string FollowUpName => followUp.ToString();
}

/// <summary>Which levels are open, where the frontier is, and what completing a level moves forward.</summary>
public static class LevelProgression
{
    /// <summary>
    /// The level-complete unlock step, run once when the win dialog opens. Moves <see cref="GameState.currentLevel"/>
    /// to the next level, opens it, raises the frontier when the frontier level was the one completed,
    /// and saves. When <see cref="UnlockResult.wasLastLevelOfGame"/> is set the caller raises
    /// <c>SceneStatus.isGameLoadFromLastLevel</c> for the map.
    /// </summary>
    public static UnlockResult CheckUnlock()
    {
        var g = GameDataController.instance ?? throw new InvalidOperationException("No game data controller");
        var n = Tamsora.Utils.GetNumLevels(0, 0);
        var level = GameState.currentLevel;
        var wasFrontier = Prefs.IsLastLevel();
        UnlockFollowUp followUp;
        var last = level == n - 1;
        if (last)
        {
            if (g.lastLevelCompletedNumber == level + 1)
            {
                followUp = UnlockFollowUp.ActivePrizePanel;
            }
            else
            {
                g.lastLevelCompletedNumber = level + 1;
                g.Save();
                followUp = UnlockFollowUp.LevelPrize;
            }
        }
        else
        {
            GameState.currentLevel = (level + 1) % n;
            if (level + 1 < g.levelLock.Length && g.levelLock[level + 1] && wasFrontier)
            {
                followUp = UnlockFollowUp.LevelPrize;
                Prefs.unlockedLevel = level + 1;
                g.lastLevelCompletedNumber = level + 1;
                g.Save();
            }
            else
            {
                followUp = UnlockFollowUp.ActivePrizePanel;
            }
        }
        if (GameState.currentLevel >= 0 && GameState.currentLevel < g.levelLock.Length) g.levelLock[GameState.currentLevel] = false;
        g.Save();
        return new UnlockResult(followUp, last);
    }

    /// <summary>Whether the map shows the level with 1-based number <paramref name="levelNumber"/> as locked.</summary>
    public static bool IsLockedOnMap(int levelNumber)
    {
        if (levelNumber <= 1) return false;
        var g = GameDataController.instance;
        if (g == null) return true;
        var i = levelNumber - 1;
        return i >= g.levelLock.Length || g.levelLock[i];
    }

    /// <summary>Whether the map may open the level: not locked, and not beyond the frontier.</summary>
    public static bool CanOpenFromMap(int levelNumber) => !IsLockedOnMap(levelNumber) && levelNumber - 1 <= Prefs.unlockedLevel;

    /// <summary>Points needed to fill player level <paramref name="playerLevel"/>: 100, 500, 900, … for a step of 400.</summary>
    public static float LevelRequirement(int playerLevel)
    {
        var step = CurrencyHandler.GetFirstLevelStepScore();
        return (float)(step * (playerLevel - 1)) + step * 0.25f;
    }

    /// <summary>The player level bar's fill for the current points, clamped to 0–1.</summary>
    public static float PlayerLevelFill()
    {
        var g = GameDataController.instance;
        if (g == null) return 0f;
        var need = LevelRequirement(g.currentLevel);
        return need <= 0f ? 0f : Math.Clamp(g.playerIncurrentLevelScore / need, 0f, 1f);
    }
}
