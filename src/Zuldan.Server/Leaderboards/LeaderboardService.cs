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

    /// <summary>A board, and the changes heard while it is being reloaded (locked together).</summary>
    private sealed class BoardState
    {
        public readonly RankedBoard Board = new();
        public List<BoardChange>? HeardDuringReload;
        public int Reloads;
    }

    private readonly Dictionary<string, BoardState> _boards = Statistics.ToDictionary(s => s, _ => new BoardState(), StringComparer.Ordinal);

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
        var state = _boards[statistic];
        lock (state)
        {
            state.HeardDuringReload ??= [];
            state.Reloads++;
        }
        var entries = new List<RankedBoard.Entry>();
        try
        {
            await foreach (var (player, value) in store.ReadBoardAsync(statistic, ct)) entries.Add(new RankedBoard.Entry(player, value));
            lock (state)
            {
                state.Board.Load(entries);
                foreach (var change in state.HeardDuringReload!) ApplyLocked(state.Board, change);
            }
        }
        finally
        {
            lock (state)
            {
                if (--state.Reloads == 0) state.HeardDuringReload = null;
            }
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
        if (!_boards.TryGetValue(change.Statistic, out var state)) return;
        lock (state)
        {
            state.HeardDuringReload?.Add(change);
            ApplyLocked(state.Board, change);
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
        var state = Board(statistic);
        lock (state) return state.Board.Count;
    }

    public List<BoardRow> Top(string statistic, int start, int max)
    {
        var state = Board(statistic);
        CheckRange(start, max);
        lock (state)
        {
            var rows = state.Board.Range(start, max);
            return rows.Select((e, i) => new BoardRow(start + i, e.PlayerId, e.Value)).ToList();
        }
    }

    /// <summary>
    /// Rows around a player: the player's row and its neighbours, the player in the middle where the
    /// board allows. A player without a value is placed after everybody with a value of 0.
    /// </summary>
    public List<BoardRow> Around(string statistic, long playerId, int max)
    {
        var state = Board(statistic);
        CheckRange(0, max);
        lock (state)
        {
            var board = state.Board;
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

    private BoardState Board(string statistic) =>
        _boards.TryGetValue(statistic, out var state)
            ? state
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
            // The league score is the league function's alone; the high score only rises, as through its function.
            if (v.Name == LeaderboardService.LeagueScore)
                throw new ApiException(403, "StatisticNotWritable", "\"PlayerLeagueScore\" changes only through \"UpdatePlayerLeagueStats\".");
            if (v.Name == LeaderboardService.HighScore && v.Value < 0)
                throw ApiException.BadRequest("InvalidStatisticValue", "Scores cannot be negative.", "statistics");
            last[v.Name] = v;
        }
        var plain = last.Values.Where(v => v.Name != LeaderboardService.HighScore).ToList();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (plain.Count > 0)
        {
            await store.WriteStatisticsAsync(playerId, plain, now);
            foreach (var v in plain) boards.Apply(BoardChange.Set(v.Name, playerId, v.Value));
        }
        if (last.TryGetValue(LeaderboardService.HighScore, out var high)) await RaiseAsync(playerId, high.Name, high.Value);
    }

    /// <summary>Sets a statistic that only ever rises; returns what is stored.</summary>
    public async Task<long> RaiseAsync(long playerId, string statistic, long value)
    {
        var stored = await store.RaiseStatisticAsync(playerId, statistic, value, time.GetUtcNow().ToUnixTimeMilliseconds());
        boards.Apply(BoardChange.Set(statistic, playerId, stored));
        return stored;
    }
}
