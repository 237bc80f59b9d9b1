// Temporary stand-ins for pieces other branches are building (preference store, level record, game data,
// coins, stars, ads, scene flags), so the puzzle scene builds and runs before they land. The names follow
// theirs; delete each block when the real one is merged.
using System.Globalization;
using System.Text.Json;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.State
{
    public static class PrefStore
    {
        private static readonly Dictionary<string, object> Values = [];

        public static bool HasKey(string key) => Values.ContainsKey(key);
        public static void DeleteKey(string key) => Values.Remove(key);
        public static void DeleteAll() => Values.Clear();
        public static void Save() { }
        public static void SetInt(string key, int value) => Values[key] = value;
        public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public static void SetFloat(string key, float value) => Values[key] = value;
        public static float GetFloat(string key, float defaultValue = 0) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
        public static bool GetBool(string key, bool defaultValue) => HasKey(key) ? GetInt(key) == 1 : defaultValue;
        public static void SetString(string key, string value) => Values[key] = value;
        public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static class PrefArrays
    {
        public static bool SetStringArray(string key, string[] values)
        {
            if (values.Length == 0) return false;
            foreach (var v in values) if (v == null || v.Length > 255) return false;
            PrefStore.SetString(key, string.Join("\u0001", values));
            return true;
        }

        public static string[] GetStringArray(string key) => PrefStore.HasKey(key) ? PrefStore.GetString(key).Split('\u0001') : [];
    }

    public static class Prefs
    {
        public static int unlockedWorld
        {
            get { if (Puzzle.GameState.unlockedWorld == -1) Puzzle.GameState.unlockedWorld = PrefStore.GetInt("unlocked_world"); return Puzzle.GameState.unlockedWorld; }
            set { PrefStore.SetInt("unlocked_world", value); Puzzle.GameState.unlockedWorld = value; }
        }

        public static int unlockedSubWorld
        {
            get { if (Puzzle.GameState.unlockedSubWord == -1) Puzzle.GameState.unlockedSubWord = PrefStore.GetInt("unlocked_sub_world"); return Puzzle.GameState.unlockedSubWord; }
            set { PrefStore.SetInt("unlocked_sub_world", value); Puzzle.GameState.unlockedSubWord = value; }
        }

        public static int unlockedLevel
        {
            get { if (Puzzle.GameState.unlockedLevel == -1) Puzzle.GameState.unlockedLevel = PrefStore.GetInt("unlocked_level"); return Puzzle.GameState.unlockedLevel; }
            set { PrefStore.SetInt("unlocked_level", value); Puzzle.GameState.unlockedLevel = value; }
        }

        public static bool IsLastLevel() =>
            Puzzle.GameState.currentWorld == unlockedWorld && Puzzle.GameState.currentSubWorld == unlockedSubWorld && Puzzle.GameState.currentLevel == unlockedLevel;

        private static string Suffix(int w, int s, int l) => w + "_" + s + "_" + l;

        public static List<int> GetPanWordIndexes(int world, int subWorld, int level) =>
            Puzzle.CUtils.BuildListFromString<int>(PrefStore.GetString("pan_word_indexes_v2_" + Suffix(world, subWorld, level)), '|');

        public static void SetPanWordIndexes(int world, int subWorld, int level, List<int> indexes) =>
            PrefStore.SetString("pan_word_indexes_v2_" + Suffix(world, subWorld, level), string.Join("|", indexes));

        public static string[] levelProgress
        {
            get => PrefArrays.GetStringArray("level_progress");
            set => PrefArrays.SetStringArray("level_progress", value);
        }

        public static void AddToNumHint(int world, int subWorld, int level)
        {
            var key = "numhint_used_" + Suffix(world, subWorld, level);
            PrefStore.SetInt(key, PrefStore.GetInt(key) + 1);
        }

        public static string[] GetLevelExtraWords(int world, int subWorld, int level) => PrefArrays.GetStringArray("level_extra_words_" + Suffix(world, subWorld, level));
        public static void SetLevelExtraWords(int world, int subWorld, int level, string[] words) => PrefArrays.SetStringArray("level_extra_words_" + Suffix(world, subWorld, level), words);
        public static string[] GetLevelFindedExtraWords(int world, int subWorld, int level) => PrefArrays.GetStringArray("levelfinded_extra_words_" + Suffix(world, subWorld, level));
        public static void SetLevelFindedExtraWords(int world, int subWorld, int level, string[] words) => PrefArrays.SetStringArray("levelfinded_extra_words_" + Suffix(world, subWorld, level), words);
        public static string[] GetGlobalExtraWords(int world, int subWorld) => PrefArrays.GetStringArray("global_extra_words_" + world + "_" + subWorld);
        public static void SetGlobalExtraWords(int world, int subWorld, string[] words) => PrefArrays.SetStringArray("global_extra_words_" + world + "_" + subWorld, words);

        public static int totalExtraAdded
        {
            get => PrefStore.GetInt("total_extra_added");
            set => PrefStore.SetInt("total_extra_added", value);
        }
    }

    public sealed class GameDataController : Component
    {
        public static GameDataController? instance;
        public int coins = 300;
        public int curExtraWordProgress;

        protected override void Awake() => instance ??= this;
        protected override void OnDestroy() { if (instance == this) instance = null; }
        public void Save() { }
    }

    public static class CurrencyHandler
    {
        public static int GetHintCoin() => PrefStore.GetInt("HintCoin", 50);
        public static void SetHintCoin(int value) => PrefStore.SetInt("HintCoin", value);
        public static int GetExtraWordTarget() => PrefStore.GetInt("ExtraWordTarget", 5);
        public static void SetExtraWordTarget(int value) => PrefStore.SetInt("ExtraWordTarget", value);
        public static int GetExtraWordStep() => PrefStore.GetInt("ExtraWordSteps", 1);
        public static void SetExtraWordStep(int value) => PrefStore.SetInt("ExtraWordSteps", value);
    }
}

namespace Zuldan.Game.Rewards
{
    public static class CurrencyController
    {
        public static event Action? onBalanceChanged;

        public static void CurrencyCoinManageIncrease(int value) => Change(value);
        public static void CurrencyCoinManageDecrease(int value) => Change(-value);

        private static void Change(int delta)
        {
            var gd = State.GameDataController.instance;
            if (gd == null) return;
            gd.coins += delta;
            gd.Save();
            onBalanceChanged?.Invoke();
        }
    }

    public sealed class StarSlideController : Component
    {
        public static StarSlideController? instance;
        public float levelReachedScore;
        protected override void Awake() => instance ??= this;
        protected override void OnDestroy() { if (instance == this) instance = null; }
        public void NormalWordUpdateScore(int numletters) => levelReachedScore += numletters;
        public void ExtraWordUpdateScore(int numletters) => levelReachedScore += numletters;
        public void UpdateStars() { }
    }
}

namespace Zuldan.Game.Ads
{
    public sealed class RewardAds : Component
    {
        public static RewardAds? instance;
        public bool isAdsOnProcces;
        public int checks;
        protected override void Awake() => instance = this;
        protected override void OnDestroy() { if (instance == this) instance = null; }
        public void CheckAdsVisibilty() => checks++;
    }
}

namespace Zuldan.Game.Progression
{
    public static class SceneStatus
    {
        public static bool isGameLoadAfterWinLevel, isGameLoadFromLastLevel, isGameLoadAfterPause;
        public static int winLevelNum, curLevelNum;
    }
}

namespace Zuldan.Game.Puzzle
{
    public static class GameState
    {
        public static int currentWorld, currentSubWorld, currentLevel;
        public static int unlockedWorld = -1, unlockedSubWord = -1, unlockedLevel = -1;
    }

    public sealed class GameLevel
    {
        public string word = "";
        public string answers = "";
        public string validWords = "";
        public string[] mean = [];
    }

    public static partial class CUtils
    {
        public static List<T> BuildListFromString<T>(string? values, char split)
        {
            var list = new List<T>();
            if (string.IsNullOrEmpty(values)) return list;
            foreach (var piece in values.Split(split))
            {
                if (piece.Length == 0) continue;
                list.Add((T)Convert.ChangeType(piece, typeof(T), CultureInfo.InvariantCulture));
            }
            return list;
        }
    }
}

namespace Tamsora
{
    public static class Utils
    {
        public static int GetNumLevels(int world, int subWorld) => world == 0 && subWorld == 0 ? 520 : 0;

        public static Zuldan.Game.Puzzle.GameLevel? Load(int world, int subWorld, int level)
        {
            var content = Zuldan.Game.GameApp.options?.content;
            if (content == null || !content.TryReadText($"levels/World_{world}/SubWorld_{subWorld}/Level_{level}.json", out var json)) return null;
            try
            {
                using var doc = JsonDocument.Parse(json);
                var r = doc.RootElement;
                return new Zuldan.Game.Puzzle.GameLevel
                {
                    word = r.TryGetProperty("word", out var w) ? w.GetString() ?? "" : "",
                    answers = r.TryGetProperty("answers", out var a) ? a.GetString() ?? "" : "",
                    validWords = r.TryGetProperty("validWords", out var v) ? v.GetString() ?? "" : "",
                    mean = r.TryGetProperty("mean", out var m) && m.ValueKind == JsonValueKind.Array ? [.. m.EnumerateArray().Select(e => e.GetString() ?? "")] : [],
                };
            }
            catch (JsonException) { return null; }
        }
    }
}
