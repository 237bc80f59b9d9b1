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

    /// <summary>A board, its lock, and the changes heard while it is being reloaded (kept under the lock's write side).</summary>
    private sealed class BoardState
    {
        public RankedBoard Board = new();
        public readonly ReadMostlyLock Lock = new();
        public List<BoardChange>? HeardDuringReload;
        public int Reloads;
        public CheckLog? Check;
    }

    /// <summary>What changed players had when a board check began.</summary>
    private sealed class CheckLog
    {
        public readonly Dictionary<long, (bool Present, long Value, long Version)> Before = [];
        public bool Aborted;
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

    /// <summary>
    /// Reloads one board from the database. Changes heard meanwhile are replayed over the snapshot; their
    /// versions decide which of the two is newer.
    /// </summary>
    public async Task RebuildAsync(string statistic, CancellationToken ct)
    {
        var state = _boards[statistic];
        Write(state, () =>
        {
            state.HeardDuringReload ??= [];
            state.Reloads++;
        });
        var entries = new List<(long, long, long)>();
        try
        {
            await foreach (var row in store.ReadBoardAsync(statistic, ct)) entries.Add(row);
            // Built outside the lock: readers keep the old board until the new one is swapped in.
            var board = new RankedBoard();
            board.Clear(Read(state, b => b.Floor));
            board.Load(entries);
            Write(state, () =>
            {
                foreach (var change in state.HeardDuringReload!) ApplyLocked(board, change);
                state.Board = board;
                if (state.Check is { } check) check.Aborted = true;
            });
        }
        finally
        {
            Write(state, () =>
            {
                if (--state.Reloads == 0) state.HeardDuringReload = null;
            });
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
        Write(state, () =>
        {
            state.HeardDuringReload?.Add(change);
            if (state.Check is { } check)
            {
                if (change.Kind != BoardChangeKind.Set) check.Aborted = true;
                else if (!check.Before.ContainsKey(change.PlayerId))
                    check.Before[change.PlayerId] = state.Board.TryGetValue(change.PlayerId, out var v)
                        ? (true, v, state.Board.VersionOf(change.PlayerId)) : (false, 0, 0);
            }
            ApplyLocked(state.Board, change);
        });
    }

    private static void Write(BoardState state, Action action)
    {
        state.Lock.EnterWrite();
        try { action(); }
        finally { state.Lock.ExitWrite(); }
    }

    private static T Read<T>(BoardState state, Func<RankedBoard, T> read)
    {
        var stripe = state.Lock.EnterRead();
        try { return read(state.Board); }
        finally { state.Lock.ExitRead(stripe); }
    }

    private static void ApplyLocked(RankedBoard board, BoardChange change)
    {
        if (change.Kind == BoardChangeKind.Clear) board.Clear(change.Version);
        else if (change.Kind == BoardChangeKind.Set) board.Set(change.PlayerId, change.Value, change.Version);
    }

    public int Count(string statistic) => Read(Board(statistic), b => b.Count);

    /// <summary>
    /// First step of a comparison with <see cref="IStore.ChecksumBoardsAsync"/>, taken before the bound
    /// version is read: from now on the board notes the state each changed player had.
    /// </summary>
    public void StartCheck(string statistic)
    {
        var state = Board(statistic);
        Write(state, () => state.Check = new CheckLog());
    }

    /// <summary>
    /// Second step, before the database is read: count and checksum of the players with a version up to
    /// <paramref name="upToVersion"/> as the board is now. Players with a newer version were all changed
    /// since <see cref="StartCheck"/>, so they are found in its log instead of by a scan of the board.
    /// From now on the board notes the state changed players have now, so that <see cref="EndChecksum"/>
    /// can leave out the players the database has newer rows for. Null when the board was cleared or
    /// reloaded since the start.
    /// </summary>
    public (long Count, long Sum)? BeginChecksum(string statistic, long upToVersion)
    {
        var state = Board(statistic);
        (long, long)? result = null;
        Write(state, () =>
        {
            var started = state.Check;
            state.Check = new CheckLog();
            if (started is null || started.Aborted) return;
            var board = state.Board;
            long count = board.Count, sum = board.Checksum;
            foreach (var player in started.Before.Keys)
            {
                if (!board.TryGetValue(player, out var value) || board.VersionOf(player) <= upToVersion) continue;
                count--;
                sum -= BoardChecksum.Hash(player, value);
            }
            result = (count, sum);
        });
        return result;
    }

    /// <summary>Ends a comparison however far it got: the board stops noting changes.</summary>
    public void StopCheck(string statistic)
    {
        var state = Board(statistic);
        Write(state, () => state.Check = null);
    }

    /// <summary>The figures of <see cref="BeginChecksum"/> without the players in <paramref name="newer"/>; null when the board was cleared or reloaded meanwhile.</summary>
    public (long Count, long Sum)? EndChecksum(string statistic, long upToVersion, HashSet<long> newer, (long Count, long Sum) begun)
    {
        var state = Board(statistic);
        CheckLog? check = null;
        var (count, sum) = begun;
        Write(state, () =>
        {
            check = state.Check;
            state.Check = null;
            if (check is null || check.Aborted) return;
            foreach (var player in newer)
            {
                (bool Present, long Value, long Version) had = check.Before.TryGetValue(player, out var before)
                    ? before
                    : (state.Board.TryGetValue(player, out var v) ? (true, v, state.Board.VersionOf(player)) : (false, 0, 0));
                if (!had.Present || had.Version > upToVersion) continue;
                count--;
                sum -= BoardChecksum.Hash(player, had.Value);
            }
        });
        return check is null || check.Aborted ? null : (count, sum);
    }

    public List<BoardRow> Top(string statistic, int start, int max)
    {
        var state = Board(statistic);
        CheckRange(start, max);
        var rows = Read(state, b => b.Range(start, max));
        var result = new List<BoardRow>(rows.Count);
        for (var i = 0; i < rows.Count; i++) result.Add(new BoardRow(start + i, rows[i].PlayerId, rows[i].Value));
        return result;
    }

    /// <summary>
    /// Rows around a player: the player's row and its neighbours, the player in the middle where the
    /// board allows. A player without a value is placed after everybody with a value of 0.
    /// </summary>
    public List<BoardRow> Around(string statistic, long playerId, int max)
    {
        var state = Board(statistic);
        CheckRange(0, max);
        return Read(state, board =>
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
        });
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
        if (plain.Count > 0)
        {
            var versions = await store.WriteStatisticsAsync(playerId, plain, time.GetUtcNow().ToUnixTimeMilliseconds());
            for (var i = 0; i < plain.Count; i++) boards.Apply(BoardChange.Set(plain[i].Name, playerId, plain[i].Value, versions[i]));
        }
        if (last.TryGetValue(LeaderboardService.HighScore, out var high)) await RaiseAsync(playerId, high.Name, high.Value);
    }

    /// <summary>Sets a statistic that only ever rises; returns what is stored.</summary>
    public async Task<long> RaiseAsync(long playerId, string statistic, long value)
    {
        var (stored, version) = await store.RaiseStatisticAsync(playerId, statistic, value, time.GetUtcNow().ToUnixTimeMilliseconds());
        boards.Apply(BoardChange.Set(statistic, playerId, stored, version));
        return stored;
    }
}
