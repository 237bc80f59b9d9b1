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
        loaded.Set(entries[0].PlayerId, 5000); // still usable after a load
        Assert.Equal(0, loaded.RankOf(entries[0].PlayerId));
    }
}
