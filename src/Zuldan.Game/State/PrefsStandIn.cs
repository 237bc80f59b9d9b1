// Temporary in-memory stand-in for the preference store, the level address and the level table, so this
// branch builds before the real ones land. Delete this file when they do: the names match theirs.
using System.Globalization;

namespace Zuldan.Game.State
{
    /// <summary>
    /// Values live in one dictionary for the whole process and keep the type they were set with. A
    /// getter of another type does not convert: after SetLong(key, 5), GetInt(key, 3) gives 3.
    /// Bools are kept as ints and doubles as text, so those share their key's type with SetInt and
    /// SetString.
    /// </summary>
    public static class PrefStore
    {
        private static readonly Dictionary<string, object> Values = [];

        public static bool HasKey(string key) => Values.ContainsKey(key);
        public static void DeleteKey(string key) => Values.Remove(key);
        public static void DeleteAll() => Values.Clear();
        public static void Save() { }

        public static void SetInt(string key, int value) => Values[key] = value;
        public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public static void SetLong(string key, long value) => Values[key] = value;
        public static long GetLong(string key) => Values.TryGetValue(key, out var v) && v is long l ? l : 0;
        public static void SetFloat(string key, float value) => Values[key] = value;
        public static float GetFloat(string key, float defaultValue = 0) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        /// <summary>
        /// "R" with the invariant culture writes text that GetDouble can parse back to the same
        /// number on a machine with any locale: 0.5 is kept as "0.5", never "0,5".
        /// </summary>
        public static void SetDouble(string key, double value) => Values[key] = value.ToString("R", CultureInfo.InvariantCulture);
        public static double GetDouble(string key) =>
            Values.TryGetValue(key, out var v) && v is string s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
        public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
        /// <summary>
        /// The default counts only when the key is missing. A key that holds an int other than 1,
        /// or a value of another type, reads as false even if defaultValue is true.
        /// </summary>
        public static bool GetBool(string key, bool defaultValue) => HasKey(key) ? GetInt(key) == 1 : defaultValue;
        public static void SetString(string key, string value) => Values[key] = value;
        public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static class PrefArrays
    {
        /// <summary>
        /// Packs the flags as a tag byte of 2, four bytes of count, then eight flags to a byte with
        /// the lowest bit first, all as Base64 text. Ten flags take 5 + 17 / 8 = 7 bytes, and flag
        /// 9 is bit 1 of byte 6. GetBoolArray relies on this exact layout.
        /// </summary>
        public static bool SetBoolArray(string key, bool[] values)
        {
            var bytes = new byte[5 + (values.Length + 7) / 8];
            bytes[0] = 2;
            BitConverter.TryWriteBytes(bytes.AsSpan(1), values.Length);
            for (var i = 0; i < values.Length; i++) if (values[i]) bytes[5 + i / 8] |= (byte)(1 << (i % 8));
            PrefStore.SetString(key, Convert.ToBase64String(bytes));
            return true;
        }

        public static bool[] GetBoolArray(string key)
        {
            if (!PrefStore.HasKey(key)) return [];
            try
            {
                var bytes = Convert.FromBase64String(PrefStore.GetString(key));
                if (bytes.Length < 5 || bytes[0] != 2) return [];
                var n = BitConverter.ToInt32(bytes, 1);
                // The count is checked against the bytes present before the array is made. Seven
                // bytes hold up to 16 flags; a count of 17 would need eight, so it gives an empty
                // array, as a negative count does.
                if (n < 0 || 5 + (n + 7) / 8 > bytes.Length) return [];
                var result = new bool[n];
                for (var i = 0; i < n; i++) result[i] = (bytes[5 + i / 8] & (1 << (i % 8))) != 0;
                return result;
            }
            catch (FormatException) { return []; }
        }

        /// <summary>
        /// Byte 0 stays 0 as the tag of a float array, and each value takes four bytes after it:
        /// three floats make 13 bytes, the last starting at byte 9.
        /// </summary>
        public static bool SetFloatArray(string key, float[] values)
        {
            var bytes = new byte[1 + 4 * values.Length];
            for (var i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(1 + 4 * i), values[i]);
            PrefStore.SetString(key, Convert.ToBase64String(bytes));
            return true;
        }

        public static float[] GetFloatArray(string key)
        {
            if (!PrefStore.HasKey(key)) return [];
            try
            {
                var bytes = Convert.FromBase64String(PrefStore.GetString(key));
                // The length without the tag must divide by four, and the tag must be 0, so text
                // written by SetBoolArray, whose tag is 2, is refused and gives an empty array.
                if (bytes.Length < 1 || (bytes.Length - 1) % 4 != 0 || bytes[0] != 0) return [];
                var result = new float[(bytes.Length - 1) / 4];
                for (var i = 0; i < result.Length; i++) result[i] = BitConverter.ToSingle(bytes, 1 + 4 * i);
                return result;
            }
            catch (FormatException) { return []; }
        }

        public static bool SetStringArray(string key, string[] values)
        {
            // An empty array writes nothing and returns false; whatever the key held before stays
            // there.
            if (values.Length == 0) return false;
            // The character U+0001 parts the elements, and GetStringArray splits on it, so an
            // element must not contain it or it would come back as two.
            PrefStore.SetString(key, string.Join("\u0001", values));
            return true;
        }

        public static string[] GetStringArray(string key) => PrefStore.HasKey(key) ? PrefStore.GetString(key).Split('\u0001') : [];
    }

    /// <summary>
    /// Progress is kept twice: in PrefStore under a key, and in Puzzle.GameState as a cache where
    /// -1 means not read yet.
    /// </summary>
    public static class Prefs
    {
        public static int unlockedWorld
        {
            // The first read fills the cache, with 0 when nothing was stored. Later reads skip the
            // store, so a value written straight to PrefStore under this key is not seen unless
            // the cache goes back to -1.
            get { if (Puzzle.GameState.unlockedWorld == -1) Puzzle.GameState.unlockedWorld = PrefStore.GetInt("unlocked_world"); return Puzzle.GameState.unlockedWorld; }
            set { PrefStore.SetInt("unlocked_world", value); Puzzle.GameState.unlockedWorld = value; }
        }

        public static int unlockedSubWorld
        {
            get { if (Puzzle.GameState.unlockedSubWord == -1) Puzzle.GameState.unlockedSubWord = PrefStore.GetInt("unlocked_sub_world"); return Puzzle.GameState.unlockedSubWord; }
            // The setter writes store and cache together, which keeps the getter right without
            // another read.
            set { PrefStore.SetInt("unlocked_sub_world", value); Puzzle.GameState.unlockedSubWord = value; }
        }

        public static int unlockedLevel
        {
            get { if (Puzzle.GameState.unlockedLevel == -1) Puzzle.GameState.unlockedLevel = PrefStore.GetInt("unlocked_level"); return Puzzle.GameState.unlockedLevel; }
            set { PrefStore.SetInt("unlocked_level", value); Puzzle.GameState.unlockedLevel = value; }
        }

        /// <summary>
        /// World, sub-world and level must all match. With 0, 1, 7 unlocked, playing 0, 1, 6 is not
        /// the last level.
        /// </summary>
        public static bool IsLastLevel() =>
            Puzzle.GameState.currentWorld == unlockedWorld && Puzzle.GameState.currentSubWorld == unlockedSubWorld && Puzzle.GameState.currentLevel == unlockedLevel;

        /// <summary>
        /// The three numbers form the key, so sub-world 2, level 15 of world 0 reads
        /// "level_extra_words_0_2_15". SetLevelExtraWords must build the same key.
        /// </summary>
        public static string[] GetLevelExtraWords(int world, int subWorld, int level) => PrefArrays.GetStringArray($"level_extra_words_{world}_{subWorld}_{level}");
        public static void SetLevelExtraWords(int world, int subWorld, int level, string[] words) => PrefArrays.SetStringArray($"level_extra_words_{world}_{subWorld}_{level}", words);
    }
}

namespace Zuldan.Game.Puzzle
{
    public static class GameState
    {
        public static int currentWorld, currentSubWorld, currentLevel;
        /// <summary>
        /// These start at -1 so that the getters in Prefs load them on first use; 0 would pass for
        /// a value already read.
        /// </summary>
        public static int unlockedWorld = -1, unlockedSubWord = -1, unlockedLevel = -1;
    }

    public sealed class GameLevel
    {
        public string word = "";
        public string answers = "";
        public string validWords = "";
        public string[] mean = [];
    }
}

namespace Tamsora
{
    public static class Utils
    {
        public static int GetNumLevels(int world, int subWorld) => world == 0 && subWorld == 0 ? 520 : 0;
        public static Zuldan.Game.Puzzle.GameLevel? Load(int world, int subWorld, int level) => null;
    }
}
