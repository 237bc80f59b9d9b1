namespace Zuldan.Engine.Text;

/// <summary>Remembers fixed strings so a label redrawn every frame costs a lookup and no allocation.</summary>
/// <remarks>
/// Two generations approximate least-recently-used: new entries go to the young table; when it is
/// full it becomes the old one and the previous old table is dropped. A hit in the old table moves
/// the entry back to the young one, so strings still on screen survive. Safe to use from several threads.
/// </remarks>
public sealed class ShapedTextCache
{
    /// <summary>Longer texts are fixed each time instead of kept (they are rare and would crowd out labels).</summary>
    public const int MaxCachedLength = 4096;

    private readonly int _capacity;
    private readonly Lock _gate = new();
    private Dictionary<Key, string> _young;
    private Dictionary<Key, string> _old;

    /// <summary>Creates a cache that keeps at least the last <paramref name="capacity"/> distinct inputs.</summary>
    public ShapedTextCache(int capacity = 1024)
    {
        _capacity = Math.Max(1, capacity);
        _young = new Dictionary<Key, string>(_capacity, KeyComparer.Instance);
        _old = new Dictionary<Key, string>(_capacity, KeyComparer.Instance);
    }

    /// <summary>Number of inputs currently kept.</summary>
    public int Count
    {
        get { lock (_gate) return _young.Count + _old.Count; }
    }

    /// <summary>The fixed form of <paramref name="logical"/>, as <see cref="PersianText.Fix"/> makes it.</summary>
    public string Fix(string logical, bool persianDigits = true)
    {
        if (string.IsNullOrEmpty(logical)) return string.Empty;
        if (logical.Length > MaxCachedLength) return PersianText.FixUncached(logical, persianDigits);

        var key = new Key(logical, persianDigits);
        lock (_gate)
        {
            if (_young.TryGetValue(key, out var hit)) return hit;
            if (_old.Remove(key, out hit))
            {
                Remember(key, hit);
                return hit;
            }
        }

        string fixedText = PersianText.FixUncached(logical, persianDigits);
        lock (_gate) Remember(key, fixedText);
        return fixedText;
    }

    /// <summary>Forgets everything (for example after the font or the language changes).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _young.Clear();
            _old.Clear();
        }
    }

    private void Remember(Key key, string value)
    {
        if (_young.Count >= _capacity)
        {
            (_young, _old) = (_old, _young);
            _young.Clear();
        }
        _young[key] = value;
    }

    private readonly record struct Key(string Text, bool PersianDigits);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key x, Key y) => x.PersianDigits == y.PersianDigits && string.Equals(x.Text, y.Text, StringComparison.Ordinal);

        public int GetHashCode(Key key) => string.GetHashCode(key.Text, StringComparison.Ordinal) ^ (key.PersianDigits ? 0x5bd1e995 : 0);
    }
}
