using System.Runtime.InteropServices;

namespace Zuldan.Server.Leaderboards;

/// <summary>
/// One leaderboard in memory: every player's value kept in rank order (higher value first, then lower
/// player id), in sorted blocks of a few hundred entries, with the block sizes summed in a Fenwick tree.
/// A rank or the start of a page costs a binary search over the blocks plus a walk down the tree, both
/// logarithmic in players. Each player's value carries the version of the write that set it, so
/// announcements that arrive late or out of order never put an older value back. Not thread-safe on its
/// own: <see cref="LeaderboardService"/> guards it with a <see cref="ReadMostlyLock"/>.
/// </summary>
public sealed class RankedBoard
{
    private const int BlockSize = 512;

    /// <summary>One row of the board. Values are 32-bit statistics; packed to 12 bytes a row.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public readonly record struct Entry
    {
        public Entry(long playerId, long value)
        {
            PlayerId = playerId;
            _value = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
        }

        public long PlayerId { get; }
        private readonly int _value;
        public long Value => _value;
    }

    /// <summary>A player's value and the version of the write that set it.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly struct Slot(int value, long version)
    {
        public readonly int Value = value;
        public readonly long Version = version;
    }

    private readonly List<List<Entry>> _blocks = [];
    private readonly Dictionary<long, Slot> _values = [];
    // Fenwick tree over _blocks[i].Count (1-based); rebuilt when blocks are added or dropped.
    private int[] _tree = [0];

    public int Count => _values.Count;

    /// <summary>The sum of <see cref="Storage.BoardChecksum.Hash"/> over every row, kept up to date on every change.</summary>
    public long Checksum { get; private set; }

    /// <summary>Writes with versions up to this one happened before the board was last cleared.</summary>
    public long Floor { get; private set; }

    public bool TryGetValue(long playerId, out long value)
    {
        var found = _values.TryGetValue(playerId, out var slot);
        value = slot.Value;
        return found;
    }

    public long VersionOf(long playerId) => _values.TryGetValue(playerId, out var slot) ? slot.Version : -1;

    /// <summary>Replaces the whole board; entries may come in any order (a duplicate keeps its highest version).</summary>
    public void Load(IEnumerable<(long PlayerId, long Value, long Version)> entries)
    {
        _blocks.Clear();
        _values.Clear();
        foreach (var (player, value, version) in entries)
        {
            if (_values.TryGetValue(player, out var had) && had.Version > version) continue;
            _values[player] = new Slot(ToInt(value), version);
        }
        _values.TrimExcess();
        Checksum = 0;
        foreach (var (player, slot) in _values) Checksum += Storage.BoardChecksum.Hash(player, slot.Value);
        var all = new Entry[_values.Count];
        var n = 0;
        foreach (var (player, slot) in _values) all[n++] = new Entry(player, slot.Value);
        Array.Sort(all, Comparer);
        // Loaded blocks are seven eighths full: room for inserts without a split or a regrown array.
        const int fill = BlockSize * 7 / 8;
        for (var i = 0; i < all.Length; i += fill)
        {
            var block = new List<Entry>(BlockSize);
            block.AddRange(new ArraySegment<Entry>(all, i, Math.Min(fill, all.Length - i)));
            _blocks.Add(block);
        }
        RebuildTree();
    }

    public void Load(IEnumerable<Entry> entries) => Load(entries.Select(e => (e.PlayerId, e.Value, 0L)));

    /// <summary>Empties the board; writes up to <paramref name="floor"/> are from before the clear and are refused from now on.</summary>
    public void Clear(long floor = 0)
    {
        _blocks.Clear();
        _values.Clear();
        _tree = [0];
        Checksum = 0;
        Floor = Math.Max(Floor, floor);
    }

    /// <summary>
    /// Sets a player's value, moving the player to the new rank. A version of 0 means "unversioned" (the
    /// single-process engine) and always applies; otherwise only a version newer than the player's and than
    /// the last clear applies. False when the write was refused as older.
    /// </summary>
    public bool Set(long playerId, long value, long version = 0)
    {
        var v = ToInt(value);
        if (version != 0 && version <= Floor) return false;
        if (_values.TryGetValue(playerId, out var old))
        {
            if (version != 0 && version <= old.Version) return false;
            _values[playerId] = new Slot(v, version);
            if (old.Value == v) return true;
            Checksum += Storage.BoardChecksum.Hash(playerId, v) - Storage.BoardChecksum.Hash(playerId, old.Value);
            RemoveEntry(new Entry(playerId, old.Value));
        }
        else
        {
            _values[playerId] = new Slot(v, version);
            Checksum += Storage.BoardChecksum.Hash(playerId, v);
        }
        InsertEntry(new Entry(playerId, v));
        return true;
    }

    public bool Remove(long playerId)
    {
        if (!_values.Remove(playerId, out var old)) return false;
        Checksum -= Storage.BoardChecksum.Hash(playerId, old.Value);
        RemoveEntry(new Entry(playerId, old.Value));
        return true;
    }

    /// <summary>0-based rank of a player, or -1 when the player has no value on this board.</summary>
    public int RankOf(long playerId)
    {
        if (!_values.TryGetValue(playerId, out var slot)) return -1;
        var (block, index) = Locate(new Entry(playerId, slot.Value));
        return Prefix(block) + index;
    }

    /// <summary>Copies up to <paramref name="count"/> entries starting at rank <paramref name="start"/>.</summary>
    public List<Entry> Range(int start, int count)
    {
        var result = new List<Entry>(Math.Max(0, Math.Min(count, Count - start)));
        if (start < 0 || count <= 0 || start >= Count) return result;
        var (b, skip) = BlockAt(start);
        for (; b < _blocks.Count && result.Count < count; b++, skip = 0)
        {
            var block = _blocks[b];
            var take = Math.Min(block.Count - skip, count - result.Count);
            result.AddRange(CollectionsMarshal.AsSpan(block).Slice(skip, take));
        }
        return result;
    }

    /// <summary>Calls <paramref name="visit"/> with every player, value and version, in no particular order.</summary>
    public void ForEach(Action<long, long, long> visit)
    {
        foreach (var (player, slot) in _values) visit(player, slot.Value, slot.Version);
    }

    private static int ToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static int Compare(Entry a, Entry b)
    {
        var byValue = b.Value.CompareTo(a.Value);
        return byValue != 0 ? byValue : a.PlayerId.CompareTo(b.PlayerId);
    }

    private static readonly IComparer<Entry> Comparer = Comparer<Entry>.Create(Compare);

    // ---- the tree of block sizes ------------------------------------------------------------------

    private void RebuildTree()
    {
        var tree = new int[_blocks.Count + 1];
        for (var i = 1; i <= _blocks.Count; i++)
        {
            tree[i] += _blocks[i - 1].Count;
            var parent = i + (i & -i);
            if (parent <= _blocks.Count) tree[parent] += tree[i];
        }
        _tree = tree;
    }

    private void AddToTree(int block, int delta)
    {
        for (var i = block + 1; i < _tree.Length; i += i & -i) _tree[i] += delta;
    }

    /// <summary>Entries in the blocks before <paramref name="block"/>.</summary>
    private int Prefix(int block)
    {
        var sum = 0;
        for (var i = block; i > 0; i -= i & -i) sum += _tree[i];
        return sum;
    }

    /// <summary>The block that holds rank <paramref name="rank"/> (which must exist), and the rank's index in it.</summary>
    private (int Block, int Index) BlockAt(int rank)
    {
        var pos = 0;
        var remaining = rank;
        for (var step = HighestPowerOfTwo(_tree.Length - 1); step > 0; step >>= 1)
        {
            var next = pos + step;
            if (next < _tree.Length && _tree[next] <= remaining)
            {
                pos = next;
                remaining -= _tree[next];
            }
        }
        return (pos, remaining); // pos blocks hold fewer than rank + 1 entries
    }

    private static int HighestPowerOfTwo(int n) => n <= 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n));

    // ---- blocks -----------------------------------------------------------------------------------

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
            _blocks.Add(new List<Entry>(BlockSize) { entry });
            RebuildTree();
            return;
        }
        var (b, index) = Locate(entry);
        var block = _blocks[b];
        block.Insert(index, entry);
        if (block.Count >= BlockSize)
        {
            var half = new List<Entry>(BlockSize);
            half.AddRange(CollectionsMarshal.AsSpan(block)[(BlockSize / 2)..]);
            block.RemoveRange(BlockSize / 2, block.Count - BlockSize / 2);
            _blocks.Insert(b + 1, half);
            RebuildTree();
        }
        else AddToTree(b, 1);
    }

    private void RemoveEntry(Entry entry)
    {
        var (b, index) = Locate(entry);
        var block = _blocks[b];
        block.RemoveAt(index);
        if (block.Count == 0)
        {
            _blocks.RemoveAt(b);
            RebuildTree();
        }
        else AddToTree(b, -1);
    }
}
