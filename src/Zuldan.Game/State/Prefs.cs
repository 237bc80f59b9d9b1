using System.Globalization;
using Zuldan.Engine.Diagnostics;
using Zuldan.Game.Puzzle;

namespace Zuldan.Game.State;

/// <summary>
/// The puzzle's own preferences: the furthest unlocked level (read from the store once per run, then cached in
/// <see cref="GameState"/>), and the per-level state kept under a prefix plus the level address ("w_s_l").
/// </summary>
public static class Prefs
{
    public const string UNLOCKED_WORLD = "unlocked_world";
    public const string UNLOCKED_SUB_WORLD = "unlocked_sub_world";
    public const string UNLOCKED_LEVEL = "unlocked_level";
    public const string PAN_WORD_INDEXES = "pan_word_indexes_v2_";
    public const string LEVEL_PROGRESS = "level_progress";
    public const string NUMHINT_USED = "numhint_used_";
    public const string LEVEL_EXTRA_WORDS = "level_extra_words_";
    public const string LEVEL_FINDED_EXTRA_WORDS = "levelfinded_extra_words_";
    public const string GLOBAL_EXTRA_WORDS = "global_extra_words_";
    public const string TOTAL_EXTRA_ADDED = "total_extra_added";
    public const string STORY_LOCK = "StoryLock";
    public const string SOUND_ENABLED = "sound_enabled";
    public const string MUSIC_ENABLED = "music_enabled";

    /// <summary>A per-level key: the prefix followed by world_subworld_level, e.g. "numhint_used_0_0_12".</summary>
    public static string LevelKey(string prefix, int world, int subWorld, int level) =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}{world}_{subWorld}_{level}");

    /// <summary>A per-subworld key: the prefix followed by world_subworld, e.g. "global_extra_words_0_0".</summary>
    public static string SubWorldKey(string prefix, int world, int subWorld) =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}{world}_{subWorld}");

    /// <summary>The key of a level's star count, by the level number the player sees (1 gives "Level.001.StarsCount").</summary>
    public static string StarsCountKey(int levelNumber) =>
        string.Format(CultureInfo.InvariantCulture, "Level.{0:000}.StarsCount", levelNumber);

    public static int unlockedWorld
    {
        get
        {
            if (GameState.unlockedWorld == -1) GameState.unlockedWorld = PrefStore.GetInt(UNLOCKED_WORLD);
            return GameState.unlockedWorld;
        }
        set
        {
            PrefStore.SetInt(UNLOCKED_WORLD, value);
            GameState.unlockedWorld = value;
        }
    }

    public static int unlockedSubWorld
    {
        get
        {
            if (GameState.unlockedSubWord == -1) GameState.unlockedSubWord = PrefStore.GetInt(UNLOCKED_SUB_WORLD);
            return GameState.unlockedSubWord;
        }
        set
        {
            PrefStore.SetInt(UNLOCKED_SUB_WORLD, value);
            GameState.unlockedSubWord = value;
        }
    }

    public static int unlockedLevel
    {
        get
        {
            if (GameState.unlockedLevel == -1) GameState.unlockedLevel = PrefStore.GetInt(UNLOCKED_LEVEL);
            return GameState.unlockedLevel;
        }
        set
        {
            PrefStore.SetInt(UNLOCKED_LEVEL, value);
            GameState.unlockedLevel = value;
        }
    }

    /// <summary>True when the level being played is the furthest one reached.</summary>
    public static bool IsLastLevel() =>
        GameState.currentWorld == unlockedWorld
        && GameState.currentSubWorld == unlockedSubWorld
        && GameState.currentLevel == unlockedLevel;

    /// <summary>The stored wheel order of a level; empty when none is stored or the stored text is not a list of integers.</summary>
    public static List<int> GetPanWordIndexes(int world, int subWorld, int level)
    {
        var key = LevelKey(PAN_WORD_INDEXES, world, subWorld, level);
        try
        {
            return CUtils.BuildListFromString<int>(PrefStore.GetString(key), '|');
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }
    }

    public static void SetPanWordIndexes(int world, int subWorld, int level, IEnumerable<int> indexes) =>
        PrefStore.SetString(LevelKey(PAN_WORD_INDEXES, world, subWorld, level), CUtils.BuildStringFromCollection(indexes, '|'));

    /// <summary>Per-line progress of the furthest level. Setting an empty array is refused (delete the key to clear).</summary>
    public static string[] levelProgress
    {
        get => PrefArrays.GetStringArray(LEVEL_PROGRESS);
        set => PrefArrays.SetStringArray(LEVEL_PROGRESS, value);
    }

    /// <summary>Counts one more hint used on the level.</summary>
    public static void AddToNumHint(int world, int subWorld, int level)
    {
        var key = LevelKey(NUMHINT_USED, world, subWorld, level);
        PrefStore.SetInt(key, PrefStore.GetInt(key) + 1);
    }

    public static string[] GetLevelExtraWords(int world, int subWorld, int level) =>
        PrefArrays.GetStringArray(LevelKey(LEVEL_EXTRA_WORDS, world, subWorld, level));

    public static void SetLevelExtraWords(int world, int subWorld, int level, string[] words) =>
        PrefArrays.SetStringArray(LevelKey(LEVEL_EXTRA_WORDS, world, subWorld, level), words);

    public static string[] GetLevelFindedExtraWords(int world, int subWorld, int level) =>
        PrefArrays.GetStringArray(LevelKey(LEVEL_FINDED_EXTRA_WORDS, world, subWorld, level));

    public static void SetLevelFindedExtraWords(int world, int subWorld, int level, string[] words) =>
        PrefArrays.SetStringArray(LevelKey(LEVEL_FINDED_EXTRA_WORDS, world, subWorld, level), words);

    public static string[] GetGlobalExtraWords(int world, int subWorld) =>
        PrefArrays.GetStringArray(SubWorldKey(GLOBAL_EXTRA_WORDS, world, subWorld));

    public static void SetGlobalExtraWords(int world, int subWorld, string[] words) =>
        PrefArrays.SetStringArray(SubWorldKey(GLOBAL_EXTRA_WORDS, world, subWorld), words);

    public static int totalExtraAdded
    {
        get => PrefStore.GetInt(TOTAL_EXTRA_ADDED);
        set => PrefStore.SetInt(TOTAL_EXTRA_ADDED, value);
    }
}
