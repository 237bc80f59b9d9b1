using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Npgsql;

namespace Zuldan.Server.Storage;

/// <summary>
/// The shared engine: several service instances may use one database. Board changes are announced with
/// NOTIFY inside the writing transaction, so every instance hears them in commit order.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    private const string Channel = "zuldan_board";
    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger? _log;

    public PostgresStore(string connectionString, ILogger? log = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = 64;
        _dataSource = NpgsqlDataSource.Create(builder);
        _log = log;
    }

    public override string Engine => "postgres";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct = default) =>
        await _dataSource.OpenConnectionAsync(ct);

    // One lock number for the whole service: instances starting together migrate one after the other.
    protected override string MigrationLockSql => "SELECT pg_advisory_xact_lock(7243001)";

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: "23505" };

    protected override async Task PublishBoardChangeAsync(DbConnection connection, DbTransaction transaction, BoardChange change)
    {
        var payload = change.Kind switch
        {
            BoardChangeKind.Set => string.Create(CultureInfo.InvariantCulture, $"S|{change.Statistic}|{change.PlayerId}|{change.Value}"),
            BoardChangeKind.Clear => "C|" + change.Statistic,
            BoardChangeKind.Profile => string.Create(CultureInfo.InvariantCulture, $"P|{change.PlayerId}"),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        await Exec(connection, transaction, "SELECT pg_notify(@c, @p)", ("c", Channel), ("p", payload));
    }

    // Single statements commit on their own: one round trip instead of three.
    protected override async Task<int> Write(string sql, params (string Name, object? Value)[] args)
    {
        await using var conn = await _dataSource.OpenConnectionAsync();
        return await Exec(conn, null, sql, args);
    }

    /// <summary>One statement for the common single-value write: the upsert and its announcement together.</summary>
    public override async Task WriteStatisticsAsync(long playerId, IReadOnlyList<StatisticValue> values, long nowMs)
    {
        if (values.Count != 1)
        {
            await base.WriteStatisticsAsync(playerId, values, nowMs);
            return;
        }
        var v = values[0];
        await using var conn = await _dataSource.OpenConnectionAsync();
        await Exec(conn, null,
            $"WITH up AS ({UpsertStatisticSql} RETURNING player_id) SELECT pg_notify(@c, @payload) FROM up",
            ("p", playerId), ("n", v.Name), ("v", v.Value), ("t", nowMs), ("c", Channel),
            ("payload", string.Create(CultureInfo.InvariantCulture, $"S|{v.Name}|{playerId}|{v.Value}")));
    }

    /// <summary>A new device's account and its first session in one statement; falls back when the device raced in.</summary>
    public override async Task<PlayerRecord> CreateDevicePlayerAsync(string deviceId, string publicId, byte[] tokenHash, long expiresMs, long nowMs)
    {
        await using (var conn = await _dataSource.OpenConnectionAsync())
        await using (var cmd = Command(conn, null,
            $"WITH p AS (INSERT INTO players (public_id, device_id, created_ms) VALUES (@p, @d, @t) " +
            $"ON CONFLICT (device_id) DO NOTHING RETURNING {PlayerColumns}), " +
            "s AS (INSERT INTO sessions (token_hash, player_id, expires_ms) SELECT @h, id, @e FROM p) " +
            $"SELECT {PlayerColumns} FROM p",
            ("p", publicId), ("d", deviceId), ("t", nowMs), ("h", tokenHash), ("e", expiresMs)))
        await using (var reader = await cmd.ExecuteReaderAsync())
            if (await reader.ReadAsync()) return ReadPlayer(reader);
        return await base.CreateDevicePlayerAsync(deviceId, publicId, tokenHash, expiresMs, nowMs);
    }

    public override async IAsyncEnumerable<BoardChange>? WatchBoardChanges([EnumeratorCancellation] CancellationToken ct)
    {
        var channel = System.Threading.Channels.Channel.CreateUnbounded<BoardChange>(new UnboundedChannelOptions { SingleReader = true });
        _ = Task.Run(() => ListenLoop(channel.Writer, ct), ct);
        await foreach (var change in channel.Reader.ReadAllAsync(ct)) yield return change;
    }

    private async Task ListenLoop(ChannelWriter<BoardChange> writer, CancellationToken ct)
    {
        var first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await _dataSource.OpenConnectionAsync(ct);
                conn.Notification += (_, e) =>
                {
                    if (Parse(e.Payload) is { } change) writer.TryWrite(change);
                };
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, conn)) await cmd.ExecuteNonQueryAsync(ct);
                // Anything committed while nobody listened is unknown: ask for a rebuild.
                if (!first) writer.TryWrite(BoardChange.Rebuild);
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

    private static BoardChange? Parse(string payload)
    {
        var parts = payload.Split('|');
        if (parts.Length == 2 && parts[0] == "C") return BoardChange.Clear(parts[1]);
        if (parts.Length == 2 && parts[0] == "P" && long.TryParse(parts[1], CultureInfo.InvariantCulture, out var profile))
            return BoardChange.Profile(profile);
        if (parts.Length == 4 && parts[0] == "S"
            && long.TryParse(parts[2], CultureInfo.InvariantCulture, out var player)
            && long.TryParse(parts[3], CultureInfo.InvariantCulture, out var value))
            return BoardChange.Set(parts[1], player, value);
        return null;
    }

    public override async ValueTask DisposeAsync() => await _dataSource.DisposeAsync();
}
