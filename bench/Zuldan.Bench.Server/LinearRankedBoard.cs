namespace Zuldan.Bench.Server;

/// <summary>
/// The board as it was before its block sizes went into a tree: rank and page lookups add up the sizes
/// of every block before the one they want, and the service locked one monitor per board around it.
/// Kept here only as the baseline the board benchmark measures against.
/// </summary>
public sealed class LinearRankedBoard
{
    private const int BlockSize = 512;

    public readonly record struct Entry(long PlayerId, long Value);

    private readonly List<List<Entry>> _blocks = [];
    private readonly Dictionary<long, long> _values = [];

    public int Count => _values.Count;

    public bool TryGetValue(long playerId, out long value) => _values.TryGetValue(playerId, out value);

    /// <summary>Replaces the whole board; entries may come in any order.</summary>
    public void Load(IEnumerable<Entry> entries)
    {
        _blocks.Clear();
        _values.Clear();
        var all = new List<Entry>();
        foreach (var e in entries)
        {
            if (_values.TryAdd(e.PlayerId, e.Value)) all.Add(e);
            else
            {
                all.RemoveAll(x => x.PlayerId == e.PlayerId); // rare: a duplicate keeps the last value
                _values[e.PlayerId] = e.Value;
                all.Add(e);
            }
        }
        all.Sort(Compare);
        for (var i = 0; i < all.Count; i += BlockSize / 2)
            _blocks.Add(all.GetRange(i, Math.Min(BlockSize / 2, all.Count - i)));
    }

    public void Clear()
    {
        _blocks.Clear();
        _values.Clear();
    }

    /// <summary>Sets a player's value, moving the player to the new rank.</summary>
    public void Set(long playerId, long value)
    {
        if (_values.TryGetValue(playerId, out var old))
        {
            if (old == value) return;
            RemoveEntry(new Entry(playerId, old));
        }
        _values[playerId] = value;
        InsertEntry(new Entry(playerId, value));
    }

    public bool Remove(long playerId)
    {
        if (!_values.Remove(playerId, out var old)) return false;
        RemoveEntry(new Entry(playerId, old));
        return true;
    }

    /// <summary>0-based rank of a player, or -1 when the player has no value on this board.</summary>
    public int RankOf(long playerId)
    {
        if (!_values.TryGetValue(playerId, out var value)) return -1;
        var entry = new Entry(playerId, value);
        var (block, index) = Locate(entry);
        var rank = 0;
        for (var b = 0; b < block; b++) rank += _blocks[b].Count;
        return rank + index;
    }

    /// <summary>Copies up to <paramref name="count"/> entries starting at rank <paramref name="start"/>.</summary>
    public List<Entry> Range(int start, int count)
    {
        var result = new List<Entry>(Math.Max(0, Math.Min(count, Count - start)));
        if (start < 0 || count <= 0) return result;
        var b = 0;
        var skip = start;
        while (b < _blocks.Count && skip >= _blocks[b].Count) skip -= _blocks[b++].Count;
        for (; b < _blocks.Count && result.Count < count; b++, skip = 0)
        {
            var block = _blocks[b];
            for (var i = skip; i < block.Count && result.Count < count; i++) result.Add(block[i]);
        }
        return result;
    }

    private static int Compare(Entry a, Entry b)
    {
        var byValue = b.Value.CompareTo(a.Value);
        return byValue != 0 ? byValue : a.PlayerId.CompareTo(b.PlayerId);
    }

    private static readonly IComparer<Entry> Comparer = Comparer<Entry>.Create(Compare);

    /// <summary>The block that holds (or would hold) an entry, and the entry's index inside it.</summary>
    private (int Block, int Index) Locate(Entry entry)
    {
        // First block whose last entry is not before the entry.
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var last = _blocks[mid][^1];
            if (Compare(last, entry) < 0) lo = mid + 1; else hi = mid;
        }
        var index = _blocks[lo].BinarySearch(entry, Comparer);
        return (lo, index < 0 ? ~index : index);
    }

    private void InsertEntry(Entry entry)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add([entry]);
            return;
        }
        var (b, index) = Locate(entry);
        var block = _blocks[b];
        block.Insert(index, entry);
        if (block.Count >= BlockSize)
        {
            var half = block.GetRange(BlockSize / 2, block.Count - BlockSize / 2);
            block.RemoveRange(BlockSize / 2, block.Count - BlockSize / 2);
            _blocks.Insert(b + 1, half);
        }
    }

    private void RemoveEntry(Entry entry)
    {
        var (b, index) = Locate(entry);
        var block = _blocks[b];
        block.RemoveAt(index);
        if (block.Count == 0) _blocks.RemoveAt(b);
    }
}
