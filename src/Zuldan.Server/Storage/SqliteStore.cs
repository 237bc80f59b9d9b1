using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Zuldan.Server.Storage;

/// <summary>
/// The default engine: one file in the data folder, for a single service process. SQLite has one
/// writer at a time, so all writes go through one connection that commits them in batches: whatever
/// queued up while the last commit ran goes into the next transaction. When a write of a batch fails the
/// batch is rolled back and its writes are run again one by one, so a failing write undoes only itself.
/// Reads use pooled connections and run beside the writer (WAL).
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private const int MaxBatch = 512;
    private readonly string _connectionString;
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private SqliteConnection? _writerConnection;
    // The writer runs the same few statements over and over: keep them prepared.
    private readonly Dictionary<string, ReusableCommand> _prepared = new(StringComparer.Ordinal);

    public SqliteStore(string path)
    {
        Hosting.PrivateFiles.EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // SQLite gives its -wal and -shm files the database file's mode.
        Hosting.PrivateFiles.EnsureFile(path);
        Hosting.PrivateFiles.Tighten(path + "-wal");
        Hosting.PrivateFiles.Tighten(path + "-shm");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var conn = new SqliteConnection(_connectionString))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL;";
            cmd.ExecuteNonQuery();
        }
        _writer = Task.Run(WriterLoop);
    }

    public override string Engine => "sqlite";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        return conn;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var pending = new PendingWrite<T>(work);
        if (!_writes.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteStore));
        return pending.Task;
    }

    private async Task WriterLoop()
    {
        await using var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync();
        _writerConnection = conn;
        await using (var cmd = conn.CreateCommand())
        {
            // WAL with NORMAL sync survives a crash of the process; only a power cut can lose the last commits.
            cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; " +
                "PRAGMA cache_size = -65536; PRAGMA wal_autocheckpoint = 8000;";
            await cmd.ExecuteNonQueryAsync();
        }
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var next)) batch.Add(next);
            if (batch.Count > 1 && await TryCommitTogether(conn, batch))
            {
                foreach (var write in batch) write.Complete();
                continue;
            }
            // One write failed (or there is only one): each write alone, so a failure undoes only itself.
            foreach (var write in batch)
            {
                if (await TryCommitTogether(conn, [write])) write.Complete();
            }
        }
        foreach (var prepared in _prepared.Values) prepared.Release();
        _prepared.Clear();
        _writerConnection = null;
    }

    /// <summary>Runs the writes in one transaction; on any failure rolls all of them back.</summary>
    private static async Task<bool> TryCommitTogether(SqliteConnection conn, List<PendingWrite> writes)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = (SqliteTransaction)await conn.BeginTransactionAsync();
            foreach (var write in writes) await write.RunAsync(conn, tx);
            await tx.CommitAsync();
            return true;
        }
        catch (Exception e)
        {
            try { if (tx is not null) await tx.RollbackAsync(); } catch (SqliteException) { }
            if (writes.Count == 1) writes[0].Fail(e);
            return false;
        }
        finally
        {
            if (tx is not null) await tx.DisposeAsync();
        }
    }

    protected override DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        if (!ReferenceEquals(conn, _writerConnection)) return base.Command(conn, tx, sql, args);
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = new ReusableCommand { Connection = _writerConnection, CommandText = sql };
            _prepared[sql] = cmd;
        }
        cmd.Transaction = (SqliteTransaction?)tx;
        Bind(cmd, args);
        return cmd;
    }

    /// <summary>A command that stays prepared when its user disposes it.</summary>
    private sealed class ReusableCommand : SqliteCommand
    {
        protected override void Dispose(bool disposing)
        {
        }

        /// <summary>Finalises the statement for good; the writer's connection cannot close while one is left.</summary>
        public void Release() => base.Dispose(true);
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 }; // SQLITE_CONSTRAINT

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writer;
        // A clean stop leaves the database as one file: fold the write-ahead log in and close every connection.
        await using var conn = new SqliteConnection(_connectionString);
        try
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            await cmd.ExecuteNonQueryAsync();
        }
        catch (SqliteException) { }
        // Only this database's pool: other stores of the process (tests run many) keep theirs.
        SqliteConnection.ClearPool(conn);
    }

    /// <summary>A queued write; its work only touches the database, so it can run again after a rollback.</summary>
    private abstract class PendingWrite
    {
        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;
        public override async Task RunAsync(DbConnection connection, DbTransaction transaction) => _result = await work(connection, transaction);
        public override void Complete() => _done.TrySetResult(_result!);
        public override void Fail(Exception error) => _done.TrySetException(error);
    }
}
