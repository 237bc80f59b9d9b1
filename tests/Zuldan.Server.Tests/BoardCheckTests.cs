using Microsoft.Extensions.Logging.Abstractions;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Tests;

/// <summary>
/// The board side of the periodic check against the database: summed before the database is read, with
/// the players that change meanwhile counted as they were, so writes on their way are no difference.
/// The board's running checksum must match a sum over its rows after any mix of changes.
/// </summary>
public sealed class BoardCheckTests
{
    private const string Board = LeaderboardService.HighScore;

    private static (long, long) Expected(IEnumerable<(long Player, long Value, long Version)> rows, long bound, HashSet<long> newer)
    {
        var kept = rows.Where(r => r.Version <= bound && !newer.Contains(r.Player)).ToList();
        return (kept.Count, kept.Sum(r => BoardChecksum.Hash(r.Player, r.Value)));
    }

    [Fact]
    public void Changes_during_a_check_are_not_differences()
    {
        var boards = new LeaderboardService(null!, NullLogger<LeaderboardService>.Instance);
        for (var p = 1; p <= 100; p++) boards.Apply(BoardChange.Set(Board, p, p * 10, p));
        const long bound = 100;
        boards.StartCheck(Board);
        boards.Apply(BoardChange.Set(Board, 7, 71, 101)); // after the bound was read, before the sum
        var begun = boards.BeginChecksum(Board, bound)!.Value;
        // Between the sum and the database read: player 5 moves twice and a newcomer arrives.
        boards.Apply(BoardChange.Set(Board, 5, 7, 102));
        boards.Apply(BoardChange.Set(Board, 500, 1, 103));
        boards.Apply(BoardChange.Set(Board, 5, 8, 104));
        var database = Enumerable.Range(1, 100).Select(p => ((long)p, (long)p * 10, (long)p))
            .Where(r => r.Item1 is not (5 or 7)).Append((5L, 8L, 104L)).Append((7L, 71L, 101L)).Append((500L, 1L, 103L)).ToList();
        var newer = new HashSet<long> { 5, 7, 500 };
        Assert.Equal(Expected(database, bound, newer), boards.EndChecksum(Board, bound, newer, begun));
        boards.StopCheck(Board);
    }

    [Fact]
    public void A_missed_write_is_a_difference_and_a_clear_meanwhile_calls_the_check_off()
    {
        var boards = new LeaderboardService(null!, NullLogger<LeaderboardService>.Instance);
        for (var p = 1; p <= 10; p++) boards.Apply(BoardChange.Set(Board, p, p, p));
        // The database also holds player 11 (version 11), whose announcement never came.
        var database = Enumerable.Range(1, 11).Select(p => ((long)p, (long)p, (long)p)).ToList();
        boards.StartCheck(Board);
        var begun = boards.BeginChecksum(Board, 11)!.Value;
        Assert.NotEqual(Expected(database, 11, []), boards.EndChecksum(Board, 11, [], begun));

        boards.StartCheck(Board);
        begun = boards.BeginChecksum(Board, 11)!.Value;
        boards.Apply(BoardChange.Clear(Board, 12));
        Assert.Null(boards.EndChecksum(Board, 11, [], begun));

        boards.StartCheck(Board);
        boards.Apply(BoardChange.Clear(Board, 13));
        Assert.Null(boards.BeginChecksum(Board, 11));
        boards.StopCheck(Board);
    }
}

/// <summary>What instances tell each other: anything that is not a well-formed announcement is ignored, not a crash.</summary>
public sealed class AnnouncementTests
{
    [Theory]
    [InlineData("S|PlayerHighScore|7:120:55,8:-3:56", "Set PlayerHighScore 7 120 55;Set PlayerHighScore 8 -3 56")]
    [InlineData("C|PlayerLeagueScore|900", "Clear PlayerLeagueScore 0 0 900")]
    [InlineData("P|42", "Profile  42 0 0")]
    [InlineData("S|PlayerHighScore|7:120:55,junk,9:1", "Set PlayerHighScore 7 120 55")] // the good items of a damaged list
    [InlineData("S|PlayerHighScore|", "")]
    [InlineData("C|PlayerLeagueScore", "")]
    [InlineData("P|x", "")]
    [InlineData("K|PlayerHighScore|1,2", "")] // an older kind of message
    [InlineData("", "")]
    [InlineData("||||", "")]
    public void Payloads_parse_to_changes(string payload, string expected)
    {
        var changes = PostgresStore.Parse(payload).Select(c => $"{c.Kind} {c.Statistic} {c.PlayerId} {c.Value} {c.Version}");
        Assert.Equal(expected, string.Join(";", changes));
    }
}
