using System.Globalization;
using Zuldan.Engine.Storage;

namespace Zuldan.Game.State;

/// <summary>
/// Typed access to the player's preference store; the only path to it. Getters never throw: an absent key, or a
/// key that holds a value of another kind, gives the default. Doubles are kept as text (the shortest form that
/// parses back to the same double) and bools as the ints 1 and 0, so they read back through the other kinds too.
/// </summary>
public static class PrefStore
{
    private static IPrefMedium medium = new MemoryPrefMedium();

    /// <summary>The medium behind the store: memory until the host sets the file at start-up.</summary>
    public static IPrefMedium Medium => medium;

    /// <summary>Sets the medium every later call goes to.</summary>
    public static void Use(IPrefMedium prefMedium) => medium = prefMedium ?? throw new ArgumentNullException(nameof(prefMedium));

    public static bool HasKey(string key) => medium.HasKey(key);
    public static void DeleteKey(string key) => medium.DeleteKey(key);
    public static void DeleteAll() => medium.DeleteAll();

    /// <summary>Writes pending changes to durable storage; a failure is logged by the medium and the values stay in memory.</summary>
    public static bool Save() => medium.Save();

    public static void SetInt(string key, int value) => medium.Set(key, PrefValue.Of(value));

    public static int GetInt(string key, int defaultValue = 0) =>
        medium.TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.AsInt : defaultValue;

    public static void SetLong(string key, long value) => medium.Set(key, PrefValue.Of(value));

    public static long GetLong(string key) =>
        medium.TryGet(key, out var v) && v.Kind == PrefKind.Long ? v.AsLong : 0;

    public static void SetFloat(string key, float value) => medium.Set(key, PrefValue.Of(value));

    public static float GetFloat(string key, float defaultValue = 0) =>
        medium.TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.AsFloat : defaultValue;

    public static void SetDouble(string key, double value) =>
        SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The stored double; 0 when absent, empty or not a number.</summary>
    public static double GetDouble(string key) =>
        double.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue = false) =>
        medium.TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.AsInt == 1 : defaultValue;

    public static void SetString(string key, string value) => medium.Set(key, PrefValue.Of(value ?? ""));

    /// <summary>Stores text from a buffer as a string value; the medium keeps it without making a string when it can.</summary>
    public static void SetText(string key, ReadOnlySpan<char> text) => medium.SetText(key, text);

    /// <summary>Room for keys a scene will set as text later (see <see cref="IPrefMedium.Reserve"/>).</summary>
    public static void Reserve(int entries, int chars) => medium.Reserve(entries, chars);

    public static string GetString(string key, string defaultValue = "") =>
        medium.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.AsString : defaultValue;
}
