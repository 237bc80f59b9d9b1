namespace Zuldan.Engine.Storage;

/// <summary>
/// A flat key–value store of typed values that survives restarts once <see cref="Save"/> returned true.
/// Keys are case-sensitive. Changes are visible to readers at once; <see cref="Save"/> makes them durable.
/// </summary>
public interface IPrefMedium
{
    /// <summary>The value stored under the key, with its kind; false when the key is absent.</summary>
    bool TryGet(string key, out PrefValue value);

    void Set(string key, PrefValue value);

    /// <summary>
    /// Stores text held in a caller's buffer as a string value. A medium may keep it in a buffer of its own and
    /// make the string only when it is read, so a value rewritten on every save allocates nothing.
    /// </summary>
    void SetText(string key, ReadOnlySpan<char> text)
    {
        if (TryGet(key, out var old) && old.Kind == PrefKind.String && old.AsString.AsSpan().SequenceEqual(text)) return;
        Set(key, PrefValue.Of(new string(text)));
    }

    /// <summary>
    /// Makes room now for <paramref name="entries"/> keys set later as text of up to <paramref name="chars"/>
    /// characters, so setting them (a level's first find, its first saved progress) allocates nothing then.
    /// Changes nothing that is stored.
    /// </summary>
    void Reserve(int entries, int chars) { }

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>The keys currently held, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes pending changes to durable storage. Never throws; false when the write failed.</summary>
    bool Save();
}

/// <summary>A preference medium that lives only in memory: the default until the host sets the file, and for tests.</summary>
public sealed class MemoryPrefMedium : IPrefMedium
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    public bool TryGet(string key, out PrefValue value) => values.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool Save()
    {
        SaveCount++;
        return true;
    }
}
