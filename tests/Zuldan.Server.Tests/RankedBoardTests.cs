using Zuldan.Server.Leaderboards;

namespace Zuldan.Server.Tests;

public sealed class RankedBoardTests
{
    /// <summary>Random sets, moves and removals against a plainly sorted list, across many block splits.</summary>
    [Theory]
    [InlineData(1, 3000, 50)]      // few players, many ties and moves
    [InlineData(2, 20000, 5000)]   // many players, forces block splits and merges
    public void Ranks_and_ranges_match_a_sorted_list(int seed, int operations, int players)
    {
        var random = new Random(seed);
        var board = new RankedBoard();
        var model = new Dictionary<long, long>();
        for (var i = 0; i < operations; i++)
        {
            var player = random.Next(players);
            if (random.Next(10) == 0)
            {
                Assert.Equal(model.Remove(player), board.Remove(player));
            }
            else
            {
                var value = random.Next(100);
                model[player] = value;
                board.Set(player, value);
            }
        }
        var sorted = model.OrderByDescending(p => p.Value).ThenBy(p => p.Key).ToList();
        Assert.Equal(sorted.Count, board.Count);
        Assert.Equal(model.Sum(p => Zuldan.Server.Storage.BoardChecksum.Hash(p.Key, p.Value)), board.Checksum); // kept on every change
        for (var rank = 0; rank < sorted.Count; rank += Math.Max(1, sorted.Count / 200))
            Assert.Equal(rank, board.RankOf(sorted[rank].Key));
        Assert.Equal(-1, board.RankOf(players + 1));
        foreach (var start in new[] { 0, 1, sorted.Count / 2, Math.Max(0, sorted.Count - 3), sorted.Count, sorted.Count + 5 })
        {
            var expected = sorted.Skip(start).Take(100).Select(p => new RankedBoard.Entry(p.Key, p.Value)).ToList();
            Assert.Equal(expected, board.Range(start, 100));
        }
    }

    [Fact]
    public void Load_builds_the_same_board_as_single_writes()
    {
        var random = new Random(3);
        var entries = Enumerable.Range(0, 10_000).Select(i => new RankedBoard.Entry(i, random.Next(1000))).ToList();
        var loaded = new RankedBoard();
        loaded.Load(entries);
        var written = new RankedBoard();
        foreach (var e in entries) written.Set(e.PlayerId, e.Value);
        Assert.Equal(written.Range(0, 10_000), loaded.Range(0, 10_000));
        Assert.Equal(written.Checksum, loaded.Checksum);
        loaded.Set(entries[0].PlayerId, 5000); // still usable after a load
        Assert.Equal(0, loaded.RankOf(entries[0].PlayerId));
    }
}

public sealed class RankedBoardVersionTests
{
    /// <summary>Announcements arrive in any order: the board keeps the value of the highest version.</summary>
    [Theory]
    [InlineData(new long[] { 1, 2, 3 }, 30)]
    [InlineData(new long[] { 3, 1, 2 }, 30)]
    [InlineData(new long[] { 2, 3, 3, 1 }, 30)] // a repeated announcement changes nothing
    public void The_newest_version_wins_whatever_the_order(long[] versions, long expected)
    {
        var board = new RankedBoard();
        board.Set(99, 5, 10); // someone else, to rank against
        foreach (var v in versions) board.Set(1, v * 10, v + 10);
        Assert.True(board.TryGetValue(1, out var value));
        Assert.Equal(expected, value);
        Assert.Equal(0, board.RankOf(1));
        Assert.Equal(2, board.Count);
    }

    [Fact]
    public void A_clear_refuses_writes_from_before_it_and_a_reload_keeps_the_floor()
    {
        var board = new RankedBoard();
        board.Set(1, 100, 5);
        board.Clear(floor: 8);
        Assert.False(board.Set(2, 50, 7));   // announced late, but written before the clear
        Assert.True(board.Set(3, 40, 9));
        Assert.Equal([new RankedBoard.Entry(3, 40)], board.Range(0, 10));
        board.Load([(1L, 100L, 5L), (3L, 40L, 9L), (3L, 30L, 4L)]); // a duplicate keeps its highest version
        Assert.Equal(8, board.Floor);
        Assert.Equal([new RankedBoard.Entry(1, 100), new RankedBoard.Entry(3, 40)], board.Range(0, 10));
        Assert.True(board.Set(1, 1, 0)); // unversioned writes (one process) always apply
    }

    /// <summary>Thousands of blocks: ranks and pages found through the tree of block sizes.</summary>
    [Fact]
    public void Large_boards_rank_through_many_blocks()
    {
        var random = new Random(5);
        var board = new RankedBoard();
        var values = new long[300_000];
        for (var i = 0; i < values.Length; i++) values[i] = random.Next(1_000_000);
        board.Load(values.Select((v, i) => ((long)i, v, 1L)));
        for (var i = 0; i < 50_000; i++)
        {
            var player = random.Next(values.Length);
            values[player] = random.Next(1_000_000);
            board.Set(player, values[player], 2 + i);
        }
        var sorted = values.Select((v, i) => (Player: (long)i, Value: v)).OrderByDescending(p => p.Value).ThenBy(p => p.Player).ToArray();
        for (var rank = 0; rank < sorted.Length; rank += 997)
        {
            Assert.Equal(rank, board.RankOf(sorted[rank].Player));
            Assert.Equal(sorted.Skip(rank).Take(100).Select(p => new RankedBoard.Entry(p.Player, p.Value)), board.Range(rank, 100));
        }
    }
}
