using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading.Channels;
using Npgsql;

namespace Zuldan.Server.Storage;

/// <summary>
/// The shared engine: several service instances may use one database. Instances tell each other which
/// board entries changed with NOTIFY. A NOTIFY inside every score write would serialise all those commits
/// on the notification queue's lock, so score changes are collected after they commit and announced in
/// batches of keys every few milliseconds; a listener then reads the current values, so batches may arrive
/// in any order without ever leaving an old value on a board. Rare changes (a cleared board, a new name)
/// are announced inside their own transaction.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    private const string Channel = "zuldan_board";
    private const int MaxPayload = 7900; // NOTIFY payloads must stay under 8000 bytes
    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger? _log;
    private readonly ConcurrentQueue<(string Statistic, long PlayerId)> _outbox = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _publisher;

    public PostgresStore(string connectionString, ILogger? log = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = 64;
        _dataSource = NpgsqlDataSource.Create(builder);
        _log = log;
        _publisher = Task.Run(PublishLoop);
    }

    public override string Engine => "postgres";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct = default) =>
        await _dataSource.OpenConnectionAsync(ct);

    // One lock number for the whole service: instances starting together migrate one after the other.
    protected override string MigrationLockSql => "SELECT pg_advisory_xact_lock(7243001)";

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: "23505" };

    // The two-key form keeps player locks apart from the migration lock's key space.
    protected override string PlayerLockSql => "SELECT pg_advisory_xact_lock(7243002, CAST(@id % 2147483647 AS integer))";

    protected override async Task PublishBoardChangeAsync(DbConnection connection, DbTransaction transaction, BoardChange change)
    {
        var payload = change.Kind switch
        {
            BoardChangeKind.Set => null, // batched after commit, see WriteStatisticsAsync
            BoardChangeKind.Clear => "C|" + change.Statistic,
            BoardChangeKind.Profile => string.Create(CultureInfo.InvariantCulture, $"P|{change.PlayerId}"),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        if (payload is not null) await Exec(connection, transaction, "SELECT pg_notify(@c, @p)", ("c", Channel), ("p", payload));
    }

    // Single statements commit on their own: one round trip instead of three.
    protected override async Task<int> Write(string sql, params (string Name, object? Value)[] args)
    {
        await using var conn = await _dataSource.OpenConnectionAsync();
        return await Exec(conn, null, sql, args);
    }

    public override async Task WriteStatisticsAsync(long playerId, IReadOnlyList<StatisticValue> values, long nowMs)
    {
        if (values.Count == 1)
        {
            await using var conn = await _dataSource.OpenConnectionAsync();
            await Exec(conn, null, UpsertStatisticSql, ("p", playerId), ("n", values[0].Name), ("v", values[0].Value), ("t", nowMs));
        }
        else await base.WriteStatisticsAsync(playerId, values, nowMs);
        foreach (var v in values) _outbox.Enqueue((v.Name, playerId));
    }

    public override async Task<long> RaiseStatisticAsync(long playerId, string name, long value, long nowMs)
    {
        var stored = await base.RaiseStatisticAsync(playerId, name, value, nowMs);
        _outbox.Enqueue((name, playerId));
        return stored;
    }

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

    /// <summary>Announces the keys of committed score changes, a batch every 10 ms.</summary>
    private async Task PublishLoop()
    {
        var pending = new List<(string Statistic, long PlayerId)>();
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token) || !_outbox.IsEmpty)
            {
                while (_outbox.TryDequeue(out var item)) pending.Add(item);
                if (pending.Count == 0) continue;
                try
                {
                    await using var conn = await _dataSource.OpenConnectionAsync(_stop.Token);
                    foreach (var payload in Payloads(pending))
                        await Exec(conn, null, "SELECT pg_notify(@c, @p)", ("c", Channel), ("p", payload));
                    pending.Clear();
                }
                catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
                {
                    // The database is away; listeners rebuild when it is back, so nothing here is precious.
                    _log?.LogWarning("Could not announce board changes ({Reason})", e.GetType().Name);
                    pending.Clear();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>"K|statistic|id,id,..." payloads, deduplicated, each under the size limit.</summary>
    private static IEnumerable<string> Payloads(List<(string Statistic, long PlayerId)> changes)
    {
        foreach (var group in changes.GroupBy(c => c.Statistic, StringComparer.Ordinal))
        {
            var text = new StringBuilder();
            foreach (var id in group.Select(c => c.PlayerId).Distinct())
            {
                if (text.Length == 0) text.Append("K|").Append(group.Key).Append('|');
                else text.Append(',');
                text.Append(id.ToString(CultureInfo.InvariantCulture));
                if (text.Length > MaxPayload - 24)
                {
                    yield return text.ToString();
                    text.Clear();
                }
            }
            if (text.Length > 0) yield return text.ToString();
        }
    }

    public override async IAsyncEnumerable<BoardChange>? WatchBoardChanges([EnumeratorCancellation] CancellationToken ct)
    {
        var payloads = System.Threading.Channels.Channel.CreateUnbounded<string?>(new UnboundedChannelOptions { SingleReader = true });
        _ = Task.Run(() => ListenLoop(payloads.Writer, ct), ct);
        await foreach (var payload in payloads.Reader.ReadAllAsync(ct))
        {
            if (payload is null)
            {
                yield return BoardChange.Rebuild;
                continue;
            }
            var parts = payload.Split('|');
            if (parts.Length == 2 && parts[0] == "C") yield return BoardChange.Clear(parts[1]);
            else if (parts.Length == 2 && parts[0] == "P" && long.TryParse(parts[1], CultureInfo.InvariantCulture, out var profile))
                yield return BoardChange.Profile(profile);
            else if (parts.Length == 3 && parts[0] == "K")
            {
                List<BoardChange>? current = null;
                try
                {
                    current = await CurrentValues(parts[1], parts[2].Split(',').Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToList(), ct);
                }
                catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
                {
                    // The listener loses its connection too and asks for a rebuild.
                }
                if (current is not null) foreach (var change in current) yield return change;
            }
        }
    }

    /// <summary>What the board should show now for these players: their stored value, or nothing.</summary>
    private async Task<List<BoardChange>> CurrentValues(string statistic, List<long> players, CancellationToken ct)
    {
        var found = new Dictionary<long, long>();
        await using (var conn = await _dataSource.OpenConnectionAsync(ct))
        await using (var cmd = new NpgsqlCommand("SELECT player_id, value FROM statistics WHERE name = @n AND player_id = ANY(@ids)", conn))
        {
            cmd.Parameters.AddWithValue("n", statistic);
            cmd.Parameters.AddWithValue("ids", players.ToArray());
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) found[reader.GetInt64(0)] = reader.GetInt64(1);
        }
        return players.Select(p => found.TryGetValue(p, out var v)
            ? BoardChange.Set(statistic, p, v)
            : new BoardChange(BoardChangeKind.Remove, statistic, p, 0)).ToList();
    }

    /// <summary>Hands every notification payload on; null means "reconnected: changes may have been missed".</summary>
    private async Task ListenLoop(ChannelWriter<string?> writer, CancellationToken ct)
    {
        var first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await _dataSource.OpenConnectionAsync(ct);
                conn.Notification += (_, e) => writer.TryWrite(e.Payload);
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, conn)) await cmd.ExecuteNonQueryAsync(ct);
                if (!first) writer.TryWrite(null);
                first = false;
                while (!ct.IsCancellationRequested) await conn.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                first = false;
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
