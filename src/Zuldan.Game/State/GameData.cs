/*
 * Holds the player's record in the form that GameDataFile reads and writes. The game works on
 * GameDataController's own fields; Save copies them in here before writing, and start-up copies
 * them out after reading. A value changed only on this object is therefore overwritten by the next
 * Save. Both copies hand the level arrays over by reference, so record and controller then share
 * them.
 */
namespace Zuldan.Game.State;

/// <summary>The player's core record: coins, player level, the lock and score of every level, counters.</summary>
public sealed class GameData
{
    /// <summary>
    /// A record read with true here sends start-up through the first-install set-up, which resets
    /// coins to 300 and locks all levels but the first; that set-up clears the flag before it
    /// saves.
    /// </summary>
    public bool isGameStartedFirstTime;
    /// <summary>
    /// Only raised by the controller's level check: going from 100 to 120 adds 20 locked levels
    /// with score 0.
    /// </summary>
    public int levelsNumber;
    public int coins;
    /// <summary>
    /// Starts at 1 on a first install, whereas the arrays below are indexed from 0.
    /// </summary>
    public int currentLevel;
    public float playerIncurrentLevelScore;
    public float[] levelScore = [];
    /// <summary>
    /// True means locked. Level 3 is index 2, so false, false, true makes level 2 the highest open
    /// one.
    /// </summary>
    public bool[] levelLock = [];
    public int allowedVideoRewardNum;
    public int findedNormalWordsNum;
    public int findedExtraWordsNum;
    public int curExtraWordProgress;
    public int lastLevelCompletedNumber;
    public long lastClaimDailyRewardServerTime;
    public bool hasLevelUpReward;
    public string curAppVersion = "";

    public bool GetIsGameStartedFirstTime() => isGameStartedFirstTime;
    public void SetIsGameStartedFirstTime(bool value) => isGameStartedFirstTime = value;
    public int GetLevelsNumber() => levelsNumber;
    public void SetLevelsNumber(int value) => levelsNumber = value;
    public int GetCoins() => coins;
    public void SetCoins(int value) => coins = value;
    public int GetCurrentLevel() => currentLevel;
    public void SetCurrentLevel(int value) => currentLevel = value;
    public float GetPlayerIncurrentLevelScore() => playerIncurrentLevelScore;
    public void SetPlayerIncurrentLevelScore(float value) => playerIncurrentLevelScore = value;
    /// <summary>
    /// Hands out the live array, so writing to an element changes the record itself.
    /// </summary>
    public float[] GetLevelScore() => levelScore;
    public void SetLevelScore(float[] value) => levelScore = value;
    public bool[] GetLevelLock() => levelLock;
    /// <summary>
    /// Does not adjust levelsNumber; the controller's loops stop at the smaller of that count and
    /// the array length.
    /// </summary>
    public void SetLevelLock(bool[] value) => levelLock = value;
    public int GetAllowedVideoRewardNum() => allowedVideoRewardNum;
    public void SetAllowedVideoRewardNum(int value) => allowedVideoRewardNum = value;
    public int GetFindedNormalWordsNum() => findedNormalWordsNum;
    public void SetFindedNormalWordsNum(int value) => findedNormalWordsNum = value;
    public int GetFindedExtraWordsNum() => findedExtraWordsNum;
    public void SetFindedExtraWordsNum(int value) => findedExtraWordsNum = value;
    public int GetCurExtraWordProgress() => curExtraWordProgress;
    public void SetCurExtraWordProgress(int value) => curExtraWordProgress = value;
    public int GetLastLevelCompletedNumber() => lastLevelCompletedNumber;
    public void SetLastLevelCompletedNumber(int value) => lastLevelCompletedNumber = value;
    public long GetLastClaimDailyRewardServerTime() => lastClaimDailyRewardServerTime;
    public void SetLastClaimDailyRewardServerTime(long value) => lastClaimDailyRewardServerTime = value;
    public bool GetHasLevelUpReward() => hasLevelUpReward;
    public void SetHasLevelUpReward(bool value) => hasLevelUpReward = value;
    public string GetCurAppVersion() => curAppVersion;
    public void SetCurAppVersion(string value) => curAppVersion = value;
}
