/*
 * Mirrors the player's record in the preference store, one key per field, with a suffix that keeps
 * these keys apart from the live settings. GameDataController.Save calls the setters, then
 * PrefStore.Save, and only then writes the record file, so after an interrupted save this copy is
 * the newer one. At start-up the controller checks the flag, compares the record with the getters
 * and, on a difference or a missing record, restores from them. A new record field therefore needs
 * a pair here and a line in the controller's write, compare and restore steps.
 */
namespace Zuldan.Game.State;

/// <summary>
/// The backup copy of the game data record: every field under its own preference key, written on each
/// save, read back when the record file is missing or unreadable.
/// </summary>
public static class GameBackUpDataController
{
    // Scratch copies of the last arrays converted; they hold no state of their own.
    public static float[] levelScores = [];
    public static bool[] levelLocks = [];

    /// <summary>
    /// Set once by the controller's first backup write and left true from then on.
    /// </summary>
    public static void SetIsGameHaveBackUpData(bool value) => PrefStore.SetBool("IsGameHaveBackUpData_DataBackUp", value);
    /// <summary>
    /// The default of false matters: with no record file either, it sends start-up to the
    /// first-install set-up instead of restoring a copy that was not written.
    /// </summary>
    public static bool GetIsGameHaveBackUpData() => PrefStore.GetBool("IsGameHaveBackUpData_DataBackUp", false);

    public static void SetCoins(int value) => PrefStore.SetInt("Coins_DataBackUp", value);
    public static int GetCoins() => PrefStore.GetInt("Coins_DataBackUp");

    /// <summary>
    /// Kept apart from the array lengths so that a restore can mend them. With 120 stored and an
    /// array that reads back empty, the controller grows it to 120 entries.
    /// </summary>
    public static void SetLevelsNumber(int value) => PrefStore.SetInt("levelsNumber_DataBackUp", value);
    public static int GetLevelsNumber() => PrefStore.GetInt("levelsNumber_DataBackUp");

    public static void SetLevelScore(float[] value)
    {
        // Keeps a reference to the caller's array, not a copy, so after a save this is the
        // controller's own working array.
        levelScores = value;
        PrefArrays.SetFloatArray("levelScore_DataBackUp", value);
    }

    public static float[] GetLevelScore()
    {
        var stored = PrefArrays.GetFloatArray("levelScore_DataBackUp");
        // A fresh array is needed because levelScores may still be the controller's working array;
        // copying into that one would overwrite live scores during a mere comparison. An empty
        // stored array gives an empty result.
        levelScores = new float[stored.Length];
        Array.Copy(stored, levelScores, stored.Length);
        return levelScores;
    }

    public static void SetLevelLock(bool[] value)
    {
        levelLocks = value;
        PrefArrays.SetBoolArray("levelLock_DataBackUp", value);
    }

    /// <summary>
    /// Works as GetLevelScore does. Entries missing from the result are filled with true by the
    /// restore, so lost locks come back as locked levels.
    /// </summary>
    public static bool[] GetLevelLock()
    {
        var stored = PrefArrays.GetBoolArray("levelLock_DataBackUp");
        levelLocks = new bool[stored.Length];
        Array.Copy(stored, levelLocks, stored.Length);
        return levelLocks;
    }

    public static void SetCurrentLevel(int value) => PrefStore.SetInt("CurrentLevel_DataBackUp", value);
    public static int GetCurrentLevel() => PrefStore.GetInt("CurrentLevel_DataBackUp");

    /// <summary>
    /// The value must read back exactly as stored: start-up compares it with Equals, and a rounded
    /// copy would make a good record look older than its backup.
    /// </summary>
    public static void SetPlayerIncurrentLevelScore(float value) => PrefStore.SetFloat("PlayerIncurrentLevelScore_DataBackUp", value);
    public static float GetPlayerIncurrentLevelScore() => PrefStore.GetFloat("PlayerIncurrentLevelScore_DataBackUp");

    public static void SetAllowedVideoRewardNum(int value) => PrefStore.SetInt("AllowedVideoRewardNum_DataBackUp", value);
    public static int GetAllowedVideoRewardNum() => PrefStore.GetInt("AllowedVideoRewardNum_DataBackUp");

    public static void SetFindedNormalWordsNum(int value) => PrefStore.SetInt("FindedNormalWordsNum_DataBackUp", value);
    public static int GetFindedNormalWordsNum() => PrefStore.GetInt("FindedNormalWordsNum_DataBackUp");

    public static void SetFindedExtraWordsNum(int value) => PrefStore.SetInt("FindedExtraWordsNum_DataBackUp", value);
    public static int GetFindedExtraWordsNum() => PrefStore.GetInt("FindedExtraWordsNum_DataBackUp");

    public static void SetCurExtraWordProgress(int value) => PrefStore.SetInt("CurExtraWordProgress_DataBackUp", value);
    public static int GetCurExtraWordProgress() => PrefStore.GetInt("CurExtraWordProgress_DataBackUp");

    public static void SetLastLevelCompletedNumber(int value) => PrefStore.SetInt("LastLevelCompletedNumber_DataBackUp", value);
    public static int GetLastLevelCompletedNumber() => PrefStore.GetInt("LastLevelCompletedNumber_DataBackUp");

    public static void SetHasLevelUpReward(bool value) => PrefStore.SetBool("HasLevelUpReward_DataBackUp", value);
    public static bool GetHasLevelUpReward() => PrefStore.GetBool("HasLevelUpReward_DataBackUp", false);

    /// <summary>
    /// Stays 0 from the first install until a claim time is set.
    /// </summary>
    public static void SetLastClaimDailyRewardServerTime(long value) => PrefStore.SetLong("LastClaimDailyRewardServerTime_DataBackUp", value);
    public static long GetLastClaimDailyRewardServerTime() => PrefStore.GetLong("LastClaimDailyRewardServerTime_DataBackUp");

    public static void SetCurAppVersion(string value) => PrefStore.SetString("CurAppVersion_DataBackUp", value);
    public static string GetCurAppVersion() => PrefStore.GetString("CurAppVersion_DataBackUp");
}
