// Temporary in-memory stand-ins for the preference store, the level address, the game data record and the
// coin operations, so this branch builds before the real ones land. Delete each part when its owner's
// code is merged: the names match theirs.
using System.Globalization;

namespace Zuldan.Game.State
{
    public static class PrefStore
    {
        private static readonly Dictionary<string, object> Values = [];

        public static bool HasKey(string key) => Values.ContainsKey(key);
        public static void DeleteKey(string key) => Values.Remove(key);
        public static void DeleteAll() => Values.Clear();
        public static int saves;
        public static void Save() => saves++;

        public static void SetInt(string key, int value) => Values[key] = value;
        public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public static void SetFloat(string key, float value) => Values[key] = value;
        public static float GetFloat(string key, float defaultValue = 0) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        public static void SetDouble(string key, double value) => Values[key] = value.ToString("R", CultureInfo.InvariantCulture);
        public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
        public static bool GetBool(string key, bool defaultValue) => HasKey(key) ? GetInt(key) == 1 : defaultValue;
        public static void SetString(string key, string value) => Values[key] = value;
        public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static class PrefArrays
    {
        private static readonly Dictionary<string, bool[]> Bools = [];
        public static bool SetBoolArray(string key, bool[] values) { Bools[key] = (bool[])values.Clone(); PrefStore.SetString(key, "b"); return true; }
        public static bool[] GetBoolArray(string key) => Bools.TryGetValue(key, out var v) ? (bool[])v.Clone() : [];
    }

    public static class Prefs
    {
        public static int unlockedLevel
        {
            get { if (Puzzle.GameState.unlockedLevel == -1) Puzzle.GameState.unlockedLevel = PrefStore.GetInt("unlocked_level"); return Puzzle.GameState.unlockedLevel; }
            set { PrefStore.SetInt("unlocked_level", value); Puzzle.GameState.unlockedLevel = value; }
        }

        public static bool IsLastLevel() => Puzzle.GameState.currentLevel == unlockedLevel;
    }

    public sealed class GameDataController : Engine.Scenes.Component
    {
        public static GameDataController? instance;
        public int coins = 300, currentLevel = 1, lastLevelCompletedNumber, levelsNumber = 520;
        public float playerIncurrentLevelScore;
        public bool hasLevelUpReward;
        public string curAppVersion = "1.0.0";
        public float[] levelScore = new float[520];
        public bool[] levelLock = Enumerable.Range(0, 520).Select(i => i != 0).ToArray();
        public string networkStatusUrl_ = "http://127.0.0.1:1/status";
        public int saves;

        protected override void Awake()
        {
            if (instance != null && instance != this) { Destroy(Owner); return; }
            instance = this;
            Engine.Scenes.SceneManager.DontDestroyOnLoad(Owner);
        }

        public void Save() => saves++;
    }

    public static class CurrencyHandler
    {
        public static int GetAllowedVideoRewardNum() => PrefStore.GetInt("AllowedVideoRewardNum", 3);
        public static void SetAllowedVideoRewardNum(int v) => PrefStore.SetInt("AllowedVideoRewardNum", v);
        public static int GetLevel1StarsCount() => PrefStore.GetInt("Level1StarsCount");
        public static string GetPlayerReferral() => PrefStore.GetString("PlayerReferralId");
        public static bool GetIsStoryInitialize() => PrefStore.GetBool("FirstStoryInitialize", false);
        public static void SetIsStoryInitialize(bool v) => PrefStore.SetBool("FirstStoryInitialize", v);
        public static int GetFirstLevelStepPrize() => PrefStore.GetInt("FirstLevelStepPrize", 100);
        public static int GetUpdatePrizeMount() => PrefStore.GetInt("UpdatePrizeMount", 130);
        public static void SetDailyTimeInSeconds(int v) => PrefStore.SetInt("DailyTimeInSeconds", v);
    }
}

namespace Zuldan.Game.Rewards
{
    public static class CurrencyController
    {
        public static event Action? onBalanceChanged;
        public static void CurrencyCoinManageIncrease(int value)
        {
            var data = State.GameDataController.instance;
            if (data == null) return;
            data.coins += value;
            data.Save();
            onBalanceChanged?.Invoke();
        }
    }
}

namespace Zuldan.Game.Puzzle
{
    public static class GameState
    {
        public static int currentWorld, currentSubWorld, currentLevel;
        public static int unlockedWorld = -1, unlockedSubWord = -1, unlockedLevel = -1;
    }
}

namespace Tamsora
{
    public static class Utils
    {
        public static int GetNumLevels(int world, int subWorld) => world == 0 && subWorld == 0 ? 520 : 0;
    }
}
