using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading.Channels;
using Npgsql;

namespace Zuldan.Server.Storage;

/// <summary>
/// The shared engine: several service instances may use one database. Every statistic write takes a
/// version from one sequence and each instance announces its committed writes to the others with NOTIFY,
/// values and versions included, in batches every 10 ms (a NOTIFY inside every write would serialise all
/// commits on the notification queue's lock). A listener applies what it hears without reading the
/// database again, so a write costs the same however many instances listen, and the versions let a board
/// refuse a change older than the one it shows whatever order announcements arrive in. Rare changes (a
/// cleared board, a new name) are announced inside their own transaction.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    private const string Channel = "zuldan_board";
    private const int MaxPayload = 7900; // NOTIFY payloads must stay under 8000 bytes
    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger? _log;
    private readonly ConcurrentQueue<Announcement> _outbox = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _publisher;

    private readonly record struct Announcement(string Statistic, long PlayerId, long Value, long Version);

    public PostgresStore(string connectionString, ILogger? log = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = 64;
        _dataSource = NpgsqlDataSource.Create(builder);
        _log = log;
        _publisher = Task.Run(PublishLoop);
    }

    public override string Engine => "postgres";

    public override bool IsShared => true;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct = default) =>
        await _dataSource.OpenConnectionAsync(ct);

    // One lock number for the whole service: instances starting together migrate one after the other.
    protected override string MigrationLockSql => "SELECT pg_advisory_xact_lock(7243001)";

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: "23505" };

    // The two-key form keeps player locks apart from the migration lock's key space.
    protected override string PlayerLockSql => "SELECT pg_advisory_xact_lock(7243002, CAST(@id % 2147483647 AS integer))";

    protected override async Task PublishBoardChangeAsync(DbConnection connection, DbTransaction transaction, BoardChange change)
    {
        switch (change.Kind)
        {
            case BoardChangeKind.Clear:
                // The floor is taken after the delete: writes with a version up to it are gone with the board.
                await Exec(connection, transaction, "SELECT pg_notify(@c, 'C|' || @s || '|' || nextval('statistic_versions'))",
                    ("c", Channel), ("s", change.Statistic));
                break;
            case BoardChangeKind.Profile:
                await Exec(connection, transaction, "SELECT pg_notify(@c, @p)",
                    ("c", Channel), ("p", string.Create(CultureInfo.InvariantCulture, $"P|{change.PlayerId}")));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    // Single statements commit on their own: one round trip instead of three.
    protected override async Task<int> Write(string sql, params (string Name, object? Value)[] args)
    {
        await using var conn = await _dataSource.OpenConnectionAsync();
        return await Exec(conn, null, sql, args);
    }

    // The update takes a fresh version under the row's lock, so one row's versions follow its commits.
    private const string VersionedUpsertSql =
        "INSERT INTO statistics (player_id, name, value, updated_ms, version) VALUES (@p, @n, @v, @t, nextval('statistic_versions')) " +
        "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms, " +
        "version = nextval('statistic_versions') RETURNING version";

    protected override string ReadBoardSql => "SELECT player_id, value, version FROM statistics WHERE name = @n";

    public override async Task<long[]> WriteStatisticsAsync(long playerId, IReadOnlyList<StatisticValue> values, long nowMs)
    {
        var versions = new long[values.Count];
        await using (var conn = await _dataSource.OpenConnectionAsync())
        {
            if (values.Count == 1)
            {
                versions[0] = await UpsertAsync(conn, null, playerId, values[0], nowMs);
            }
            else
            {
                await using var tx = await conn.BeginTransactionAsync();
                for (var i = 0; i < values.Count; i++) versions[i] = await UpsertAsync(conn, tx, playerId, values[i], nowMs);
                await tx.CommitAsync();
            }
        }
        for (var i = 0; i < values.Count; i++) _outbox.Enqueue(new Announcement(values[i].Name, playerId, values[i].Value, versions[i]));
        return versions;
    }

    // Raises only: a write that would lower the value changes nothing, takes no version and is not announced.
    private const string RaiseSql =
        "INSERT INTO statistics (player_id, name, value, updated_ms, version) VALUES (@p, @n, @v, @t, nextval('statistic_versions')) " +
        "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms, " +
        "version = nextval('statistic_versions') WHERE statistics.value < excluded.value RETURNING value, version";

    public override async Task<(long Value, long Version)> RaiseStatisticAsync(long playerId, string name, long value, long nowMs)
    {
        await using var conn = await _dataSource.OpenConnectionAsync();
        await using (var cmd = Command(conn, null, RaiseSql, ("p", playerId), ("n", name), ("v", value), ("t", nowMs)))
        await using (var reader = await cmd.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync())
            {
                var raised = (reader.GetInt64(0), reader.GetInt64(1));
                _outbox.Enqueue(new Announcement(name, playerId, raised.Item1, raised.Item2));
                return raised;
            }
        }
        await using var read = Command(conn, null, "SELECT value, version FROM statistics WHERE player_id = @p AND name = @n", ("p", playerId), ("n", name));
        await using var row = await read.ExecuteReaderAsync();
        return await row.ReadAsync() ? (row.GetInt64(0), row.GetInt64(1)) : (value, 0L);
    }

    private async Task<long> UpsertAsync(DbConnection conn, DbTransaction? tx, long playerId, StatisticValue v, long nowMs)
    {
        await using var cmd = Command(conn, tx, VersionedUpsertSql, ("p", playerId), ("n", v.Name), ("v", v.Value), ("t", nowMs));
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public override async Task<long> CurrentBoardVersionAsync(CancellationToken ct)
    {
        await using var conn = await _dataSource.OpenConnectionAsync(ct);
        await using var cmd = new NpgsqlCommand("SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM statistic_versions", conn);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    protected override string ChecksumSql =>
        $"SELECT name, count(*) FILTER (WHERE version <= @w), coalesce(sum({BoardChecksum.HashSql}) FILTER (WHERE version <= @w), 0)::bigint, " +
        "array_agg(player_id) FILTER (WHERE version > @w) FROM statistics GROUP BY name";

    /// <summary>A new device's account and its first session in one statement; falls back when the device raced in.</summary>
    public override async Task<PlayerRecord> CreateDevicePlayerAsync(string deviceId, string publicId, byte[] tokenHash, long expiresMs, long nowMs)
    {
        await using (var conn = await _dataSource.OpenConnectionAsync())
        await using (var cmd = Command(conn, null,
            $"WITH p AS (INSERT INTO players (public_id, device_id, created_ms) VALUES (@p, @d, @t) " +
            $"ON CONFLICT (device_id) WHERE device_id IS NOT NULL DO NOTHING RETURNING {PlayerColumns}), " +
            "s AS (INSERT INTO sessions (token_hash, player_id, expires_ms) SELECT @h, id, @e FROM p) " +
            $"SELECT {PlayerColumns} FROM p",
            ("p", publicId), ("d", deviceId), ("t", nowMs), ("h", tokenHash), ("e", expiresMs)))
        await using (var reader = await cmd.ExecuteReaderAsync())
            if (await reader.ReadAsync()) return ReadPlayer(reader);
        return await base.CreateDevicePlayerAsync(deviceId, publicId, tokenHash, expiresMs, nowMs);
    }

    /// <summary>
    /// Announces committed score changes, a batch every 10 ms, all of a batch in one transaction. A batch
    /// that cannot be sent is kept (newest version per key) and tried again: never dropped.
    /// </summary>
    private async Task PublishLoop()
    {
        var pending = new Dictionary<(string Statistic, long PlayerId), Announcement>();
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        var failures = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token) || !_outbox.IsEmpty)
            {
                while (_outbox.TryDequeue(out var item))
                {
                    var key = (item.Statistic, item.PlayerId);
                    if (!pending.TryGetValue(key, out var had) || had.Version < item.Version) pending[key] = item;
                }
                if (pending.Count == 0) continue;
                try
                {
                    await using var conn = await _dataSource.OpenConnectionAsync(_stop.Token);
                    await using var tx = await conn.BeginTransactionAsync(_stop.Token);
                    foreach (var payload in Payloads(pending.Values))
                        await Exec(conn, tx, "SELECT pg_notify(@c, @p)", ("c", Channel), ("p", payload));
                    await tx.CommitAsync(_stop.Token);
                    pending.Clear();
                    failures = 0;
                }
                catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
                {
                    if (failures++ == 0) _log?.LogWarning("Could not announce {Count} board changes ({Reason}); retrying", pending.Count, e.GetType().Name);
                    await Task.Delay(Math.Min(2000, 50 * failures), _stop.Token);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>"S|statistic|player:value:version,..." payloads, each under the size limit.</summary>
    private static IEnumerable<string> Payloads(IEnumerable<Announcement> changes)
    {
        foreach (var group in changes.GroupBy(c => c.Statistic, StringComparer.Ordinal))
        {
            var text = new StringBuilder();
            foreach (var c in group)
            {
                if (text.Length == 0) text.Append("S|").Append(group.Key).Append('|');
                else text.Append(',');
                text.Append(CultureInfo.InvariantCulture, $"{c.PlayerId}:{c.Value}:{c.Version}");
                if (text.Length > MaxPayload - 64)
                {
                    yield return text.ToString();
                    text.Clear();
                }
            }
            if (text.Length > 0) yield return text.ToString();
        }
    }

    /// <summary>Reads one announcement; anything malformed (not ours) gives nothing.</summary>
    internal static IEnumerable<BoardChange> Parse(string payload)
    {
        var parts = payload.Split('|');
        var inv = CultureInfo.InvariantCulture;
        if (parts.Length == 3 && parts[0] == "C" && long.TryParse(parts[2], inv, out var floor))
            return [BoardChange.Clear(parts[1], floor)];
        if (parts.Length == 2 && parts[0] == "P" && long.TryParse(parts[1], inv, out var profile))
            return [BoardChange.Profile(profile)];
        if (parts.Length != 3 || parts[0] != "S") return [];
        var changes = new List<BoardChange>();
        foreach (var item in parts[2].Split(','))
        {
            var f = item.Split(':');
            if (f.Length == 3 && long.TryParse(f[0], inv, out var player) && long.TryParse(f[1], inv, out var value)
                && long.TryParse(f[2], inv, out var version))
                changes.Add(BoardChange.Set(parts[1], player, value, version));
        }
        return changes;
    }

    public override async IAsyncEnumerable<BoardChange>? WatchBoardChanges([EnumeratorCancellation] CancellationToken ct)
    {
        var payloads = System.Threading.Channels.Channel.CreateUnbounded<string?>(new UnboundedChannelOptions { SingleReader = true });
        _ = Task.Run(() => ListenLoop(payloads.Writer, ct), ct);
        await foreach (var payload in payloads.Reader.ReadAllAsync(ct))
        {
            if (payload is null) yield return BoardChange.Rebuild;
            else foreach (var change in Parse(payload)) yield return change;
        }
    }

    /// <summary>Hands every notification payload on; null means "listening (again): changes may have been missed".</summary>
    private async Task ListenLoop(ChannelWriter<string?> writer, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await _dataSource.OpenConnectionAsync(ct);
                conn.Notification += (_, e) => writer.TryWrite(e.Payload);
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, conn)) await cmd.ExecuteNonQueryAsync(ct);
                writer.TryWrite(null);
                while (!ct.IsCancellationRequested) await conn.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                _log?.LogWarning("Board change feed lost its connection ({Reason}); reconnecting", e.GetType().Name);
                try { await Task.Delay(500, ct); } catch (OperationCanceledException) { break; }
            }
        }
        writer.TryComplete();
    }

    public override async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _publisher;
        await _dataSource.DisposeAsync();
    }
}
