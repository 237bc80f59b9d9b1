using Zuldan.Server.Api;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Leaderboards;

public sealed record BoardRow(int Position, long PlayerId, long Value);

public sealed record LeaderboardEntryDto(int Position, string DisplayName, long StatValue, string? AvatarUrl);

/// <summary>
/// The statistics the service knows, and one in-memory ranked board per statistic. Boards are rebuilt
/// from the database at start and kept in step on every write (and, on a shared database, on every
/// write of another instance through the store's change feed).
/// </summary>
public sealed class LeaderboardService(IStore store, ILogger<LeaderboardService> log)
{
    public const string HighScore = "PlayerHighScore";
    public const string LeagueScore = "PlayerLeagueScore";
    public const int MaxRows = 100;

    /// <summary>Statistics a client may write: the two boards and the account panel's own four.</summary>
    public static readonly IReadOnlyList<string> Statistics =
        [HighScore, LeagueScore, "PlayerLevel", "GameLevel", "PlayerHealth", "PlayerDamage"];

    private readonly Dictionary<string, RankedBoard> _boards = Statistics.ToDictionary(s => s, _ => new RankedBoard(), StringComparer.Ordinal);
    private readonly Dictionary<string, List<BoardChange>?> _rebuilding = Statistics.ToDictionary(s => s, _ => (List<BoardChange>?)null, StringComparer.Ordinal);

    // Public names and avatars of players recently shown on a board; dropped on every change of them.
    private const int MaxProfiles = 200_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, PlayerProfile> _profiles = new();
    private int _profilesAdded;

    public static bool IsKnown(string statistic) => Statistics.Contains(statistic, StringComparer.Ordinal);

    public async Task RebuildAllAsync(CancellationToken ct)
    {
        _profiles.Clear();
        foreach (var statistic in Statistics) await RebuildAsync(statistic, ct);
    }

    /// <summary>Reloads one board from the database. Changes heard meanwhile are replayed over the snapshot.</summary>
    public async Task RebuildAsync(string statistic, CancellationToken ct)
    {
        var board = _boards[statistic];
        lock (board) _rebuilding[statistic] ??= [];
        var entries = new List<RankedBoard.Entry>();
        await foreach (var (player, value) in store.ReadBoardAsync(statistic, ct)) entries.Add(new RankedBoard.Entry(player, value));
        lock (board)
        {
            board.Load(entries);
            foreach (var change in _rebuilding[statistic]!) ApplyLocked(board, change);
            _rebuilding[statistic] = null;
        }
        log.LogInformation("Board {Statistic} loaded with {Count} players", statistic, entries.Count);
    }

    /// <summary>Brings the boards in line with a change this instance or another one committed.</summary>
    public void Apply(BoardChange change)
    {
        if (change.Kind == BoardChangeKind.Profile)
        {
            ForgetProfile(change.PlayerId);
            return;
        }
        if (!_boards.TryGetValue(change.Statistic, out var board)) return;
        lock (board)
        {
            _rebuilding[change.Statistic]?.Add(change);
            ApplyLocked(board, change);
        }
    }

    private static void ApplyLocked(RankedBoard board, BoardChange change)
    {
        if (change.Kind == BoardChangeKind.Clear) board.Clear();
        else if (change.Kind == BoardChangeKind.Set) board.Set(change.PlayerId, change.Value);
        else if (change.Kind == BoardChangeKind.Remove) board.Remove(change.PlayerId);
    }

    public int Count(string statistic)
    {
        var board = Board(statistic);
        lock (board) return board.Count;
    }

    public List<BoardRow> Top(string statistic, int start, int max)
    {
        var board = Board(statistic);
        CheckRange(start, max);
        lock (board)
        {
            var rows = board.Range(start, max);
            return rows.Select((e, i) => new BoardRow(start + i, e.PlayerId, e.Value)).ToList();
        }
    }

    /// <summary>
    /// Rows around a player: the player's row and its neighbours, the player in the middle where the
    /// board allows. A player without a value is placed after everybody with a value of 0.
    /// </summary>
    public List<BoardRow> Around(string statistic, long playerId, int max)
    {
        var board = Board(statistic);
        CheckRange(0, max);
        lock (board)
        {
            var rank = board.RankOf(playerId);
            if (rank < 0)
            {
                var before = board.Range(Math.Max(0, board.Count - (max - 1)), max - 1);
                var firstRank = board.Count - before.Count;
                var rows = before.Select((e, i) => new BoardRow(firstRank + i, e.PlayerId, e.Value)).ToList();
                rows.Add(new BoardRow(board.Count, playerId, 0));
                return rows;
            }
            var start = Math.Max(0, Math.Min(rank - (max - 1) / 2, board.Count - max));
            return board.Range(start, max).Select((e, i) => new BoardRow(start + i, e.PlayerId, e.Value)).ToList();
        }
    }

    /// <summary>Rows with the players' public names and avatars (from memory, or read from the database by id).</summary>
    public async Task<List<LeaderboardEntryDto>> WithProfilesAsync(List<BoardRow> rows)
    {
        var missing = rows.Select(r => r.PlayerId).Where(id => !_profiles.ContainsKey(id)).Distinct().ToList();
        if (missing.Count > 0)
        {
            var loaded = await store.GetProfilesAsync(missing);
            // An approximate count: counting a concurrent dictionary takes all of its locks.
            if (Interlocked.Add(ref _profilesAdded, loaded.Count) > MaxProfiles)
            {
                _profiles.Clear();
                Interlocked.Exchange(ref _profilesAdded, 0);
            }
            foreach (var (id, profile) in loaded) _profiles.TryAdd(id, profile);
            return rows.Select(r => Entry(r, loaded.GetValueOrDefault(r.PlayerId) ?? _profiles.GetValueOrDefault(r.PlayerId))).ToList();
        }
        return rows.Select(r => Entry(r, _profiles.GetValueOrDefault(r.PlayerId))).ToList();
    }

    private static LeaderboardEntryDto Entry(BoardRow r, PlayerProfile? p) => new(r.Position, p?.DisplayName ?? "", r.Value, p?.AvatarUrl);

    /// <summary>Called after a player's name or avatar changed (here or, through the feed, elsewhere).</summary>
    public void ForgetProfile(long playerId) => _profiles.TryRemove(playerId, out _);

    private RankedBoard Board(string statistic) =>
        _boards.TryGetValue(statistic, out var board)
            ? board
            : throw ApiException.NotFound("StatisticNotFound", "There is no leaderboard for this statistic.");

    private static void CheckRange(int start, int max)
    {
        if (start < 0) throw ApiException.BadRequest("InvalidPosition", "The start position must be 0 or more.", "start");
        if (max is < 1 or > MaxRows)
            throw ApiException.BadRequest("InvalidMaxResults", $"The number of rows must be 1 to {MaxRows}.", "max");
    }
}

/// <summary>Reads and writes the signed-in player's own statistics.</summary>
public sealed class StatisticsService(IStore store, LeaderboardService boards, TimeProvider time)
{
    public const int MaxPerWrite = 20;

    public Task<List<StatisticValue>> ReadAsync(long playerId) => store.ReadStatisticsAsync(playerId);

    public async Task WriteAsync(long playerId, IReadOnlyList<StatisticValue>? values)
    {
        if (values is null || values.Count == 0)
            throw ApiException.BadRequest("InvalidStatistics", "At least one statistic is required.", "statistics");
        if (values.Count > MaxPerWrite)
            throw ApiException.BadRequest("InvalidStatistics", $"At most {MaxPerWrite} statistics may be written at once.", "statistics");
        var last = new Dictionary<string, StatisticValue>(StringComparer.Ordinal);
        foreach (var v in values)
        {
            if (v is null || v.Name is null || !LeaderboardService.IsKnown(v.Name))
                throw ApiException.BadRequest("UnknownStatistic", "One of the statistics is not known to the service.", "statistics");
            if (v.Value is < int.MinValue or > int.MaxValue)
                throw ApiException.BadRequest("InvalidStatisticValue", "Statistic values must be 32-bit integers.", "statistics");
            last[v.Name] = v;
        }
        var list = last.Values.ToList();
        await store.WriteStatisticsAsync(playerId, list, time.GetUtcNow().ToUnixTimeMilliseconds());
        foreach (var v in list) boards.Apply(BoardChange.Set(v.Name, playerId, v.Value));
    }
}
