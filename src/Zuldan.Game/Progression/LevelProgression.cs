using Zuldan.Game.Puzzle;
using Zuldan.Game.Rewards;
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
    /// <para><paramref name="prize"/> coins are owed when the follow-up pays the level prize; the debt is
    /// saved with the unlock, so a kill before the last coin lands still pays the rest at the next start.</para>
    public static UnlockResult CheckUnlock(int prize = 0)
    {
        var g = GameDataController.instance ?? throw new InvalidOperationException("No game data controller");
        // The frontier, the locks, the cleared progress and the owed prize reach the disk in one save.
        using var batch = GameDataController.Batch();
        var n = Tamsora.Utils.GetNumLevels(0, 0);
        var level = GameState.currentLevel;
        var wasFrontier = Prefs.IsLastLevel();
        // The found words of the frontier level stay until here, so they and the unlock are saved together.
        if (wasFrontier) PrefStore.DeleteKey("level_progress");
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
                LevelPrizeLedger.Owe(prize);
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
                LevelPrizeLedger.Owe(prize);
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

    /// <summary>
    /// Repairs a frontier ahead of the lock array, left by a run that ended between the two writes of an
    /// unlock: every level up to the frontier opens (the first level is open on the map anyway), and a
    /// frontier outside the levels moves back to the highest open one. True when it changed anything.
    /// </summary>
    public static bool RepairFrontier(GameDataController g)
    {
        var locks = g.levelLock;
        if (locks.Length == 0) return false;
        var frontier = Prefs.unlockedLevel;
        var changed = false;
        if (frontier < 0 || frontier >= locks.Length)
        {
            var highestOpen = 0;
            for (var i = locks.Length - 1; i > 0; i--)
                if (!locks[i]) { highestOpen = i; break; }
            Zuldan.Engine.Diagnostics.Log.Warning($"Frontier {frontier} is outside the levels; moved to {highestOpen}");
            Prefs.unlockedLevel = frontier = highestOpen;
            changed = true;
        }
        for (var i = 1; i <= frontier; i++)
        {
            if (!locks[i]) continue;
            locks[i] = false;
            changed = true;
        }
        if (changed) Zuldan.Engine.Diagnostics.Log.Warning($"Levels up to the frontier {frontier + 1} were locked; opened them");
        return changed;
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
