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
        var payload = change.Reset
            ? "R|" + change.Statistic
            : string.Create(CultureInfo.InvariantCulture, $"S|{change.Statistic}|{change.PlayerId}|{change.Value}");
        await Exec(connection, transaction, "SELECT pg_notify(@c, @p)", ("c", Channel), ("p", payload));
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
                if (!first) writer.TryWrite(new BoardChange("", 0, 0, true));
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
        if (parts.Length == 2 && parts[0] == "R") return new BoardChange(parts[1], 0, 0, true);
        if (parts.Length == 4 && parts[0] == "S"
            && long.TryParse(parts[2], CultureInfo.InvariantCulture, out var player)
            && long.TryParse(parts[3], CultureInfo.InvariantCulture, out var value))
            return new BoardChange(parts[1], player, value, false);
        return null;
    }

    public override async ValueTask DisposeAsync() => await _dataSource.DisposeAsync();
}
