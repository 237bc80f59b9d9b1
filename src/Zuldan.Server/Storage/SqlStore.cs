/*
 * Keeps the service's accounts, sessions, statistics, referrals, title data, settings, audit
 * entries and exams in a relational database through ADO.NET. Most reads open a connection with
 * OpenAsync and run one statement built by Command; writes pass through WriteAsync, which wraps a
 * unit of work in a transaction, or through Write for a single statement. The statements expect
 * the schema that MigrateAsync applies, so it has to run first. Writes that touch a board or a
 * profile call PublishBoardChangeAsync within their transaction. The class holds no state; a
 * derived engine supplies the connections, the locks and the test for unique violations.
 */
using System.Data.Common;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zuldan.Server.Storage;

/// <summary>
/// The SQL shared by both engines. The dialects differ only in their schema scripts, in how writers are
/// serialised and in how migrations are locked; the statements here run unchanged on both.
/// </summary>
public abstract partial class SqlStore : IStore
{
    /// <summary>
    /// ReadPlayer reads these by position, 0 to 8. The same list follows SELECT and RETURNING, here
    /// and in PostgresStore, so a reordered or added column must be matched in ReadPlayer.
    /// </summary>
    protected const string PlayerColumns =
        "id, public_id, device_id, email, password_hash, username, display_name, avatar_url, created_ms";

    /// <summary>
    /// Also picks the migration scripts: MigrationScripts puts this name into the resource prefix,
    /// so it must equal the folder name of the engine's scripts.
    /// </summary>
    public abstract string Engine { get; }

    /// <summary>Opens a pooled connection ready for use.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>
    /// Runs one unit of writing in a transaction and commits it. The work must not commit or roll back
    /// itself; an exception undoes exactly its own changes. SQLite overrides this to batch many units into
    /// one commit on its single writer connection.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await using var conn = await OpenAsync();
        await using var tx = await conn.BeginTransactionAsync();
        var result = await work(conn, tx);
        // Reached only when the work returned normally; after an exception, disposing the
        // uncommitted transaction rolls it back. An early return from the work, such as
        // RedeemOutcome.Mutual, still commits, so a unit that wants its changes undone has to
        // throw.
        await tx.CommitAsync();
        return result;
    }

    /// <summary>Run inside the migration transaction before anything else (a lock against other instances).</summary>
    protected virtual string? MigrationLockSql => null;

    /// <summary>Called inside a transaction that changed a board, so other instances hear about it on commit.</summary>
    protected virtual Task PublishBoardChangeAsync(DbConnection connection, DbTransaction transaction, BoardChange change) =>
        Task.CompletedTask;

    public virtual IAsyncEnumerable<BoardChange>? WatchBoardChanges(CancellationToken ct) => null;

    public abstract ValueTask DisposeAsync();

    // ---- migrations -------------------------------------------------------------------------------

    public async Task MigrateAsync(CancellationToken ct)
    {
        // One transaction holds the lock, the scripts and their version rows. A script that fails
        // therefore also undoes the scripts that ran before it in this call, and the next start
        // tries them all again.
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // Must come before the versions are read: an instance that waited here then sees the rows
        // the other one committed and skips those scripts.
        if (MigrationLockSql is { } lockSql) await Exec(conn, tx, lockSql);
        await Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_ms BIGINT NOT NULL)");
        var applied = new HashSet<long>();
        // The reader is closed before the loop below starts, because Npgsql refuses a second
        // command on a connection whose reader is still open.
        await using (var cmd = Command(conn, tx, "SELECT version FROM schema_migrations"))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) applied.Add(reader.GetInt64(0));

        foreach (var (version, sql) in MigrationScripts())
        {
            // Tests membership, not the highest version: with 1 and 3 applied, a script 2 added
            // later still runs. An applied script is recognised by its number alone, so editing
            // its text has no effect on a database that already has it.
            if (applied.Contains(version)) continue;
            await Exec(conn, tx, sql);
            // Written in the same transaction as the script, so a version is recorded exactly when
            // its changes are kept.
            await Exec(conn, tx, "INSERT INTO schema_migrations (version, applied_ms) VALUES (@v, @t)",
                ("v", version), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>The engine's scripts, "NNN_name.sql", in version order.</summary>
    private IEnumerable<(long Version, string Sql)> MigrationScripts()
    {
        var asm = Assembly.GetExecutingAssembly();
        // Scripts are resources embedded in this assembly; for "postgres" the prefix ends in
        // "Migrations.postgres.".
        var prefix = $"Zuldan.Server.Storage.Migrations.{Engine}.";
        var scripts = new List<(long, string)>();
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".sql", StringComparison.Ordinal)) continue;
            var file = name[prefix.Length..];
            // The digits before the first underscore are the version: "012_names.sql" gives 12. A
            // name without an underscore, or with something other than a number before it, throws
            // and stops the migration.
            var version = long.Parse(file[..file.IndexOf('_', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            using var stream = asm.GetManifestResourceStream(name)!;
            using var text = new StreamReader(stream);
            scripts.Add((version, text.ReadToEnd()));
        }
        // Resource names come in no promised order, and later scripts may build on earlier ones.
        // Version numbers must be unique: two scripts sharing one would both run, and the second
        // insert would break the primary key of schema_migrations.
        scripts.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return scripts;
    }

    // ---- accounts ---------------------------------------------------------------------------------

    public async Task<int> HashClearDeviceIdsAsync(string marker, Func<string, string> hash)
    {
        var total = 0;
        // The highest id handled so far. Starting from 0 means ids are expected to be positive.
        long after = 0;
        while (true)
        {
            // Walks the accounts once, in id order, a batch per transaction.
            var (read, last, changed) = await WriteAsync(async (conn, tx) =>
            {
                // Rows are collected first so that the reader is closed before the updates use the
                // same connection.
                var rows = new List<(long Id, string Device)>();
                await using (var cmd = Command(conn, tx,
                    "SELECT id, device_id FROM players WHERE id > @after AND device_id IS NOT NULL ORDER BY id LIMIT 5000", ("after", after)))
                await using (var reader = await cmd.ExecuteReaderAsync())
                    while (await reader.ReadAsync()) rows.Add((reader.GetInt64(0), reader.GetString(1)));
                var n = 0;
                foreach (var (id, device) in rows)
                {
                    // Makes a repeated or interrupted run harmless, provided that hash returns
                    // text starting with marker; otherwise the next run would hash the hashes.
                    if (device.StartsWith(marker, StringComparison.Ordinal)) continue;
                    await Exec(conn, tx, "UPDATE players SET device_id = @h WHERE id = @id", ("h", hash(device)), ("id", id));
                    n++;
                }
                // Passes on the number of rows read apart from the number changed, since a batch
                // of ids that are all hashed already changes 0 rows but must not end the walk.
                return (rows.Count, rows.Count > 0 ? rows[^1].Id : after, n);
            });
            total += changed;
            // Ends on an empty batch. With ids 1 to 7000 the batches read 5000, 2000 and 0 rows,
            // and after goes from 0 to 5000 to 7000.
            if (read == 0) return total;
            after = last;
        }
    }

    /// <summary>
    /// True when the clear id was found and replaced. When hashedId already belongs to another
    /// account, the unique index on device_id makes this throw rather than return false.
    /// </summary>
    public async Task<bool> RehashDeviceIdAsync(string clearId, string hashedId) =>
        await Write("UPDATE players SET device_id = @h WHERE device_id = @c", ("h", hashedId), ("c", clearId)) == 1;

    /// <summary>
    /// Compares with the stored text as given; nothing is hashed here, so the caller passes the id
    /// in the form in which it is stored.
    /// </summary>
    public Task<PlayerRecord?> FindPlayerByDeviceAsync(string deviceId) =>
        QueryPlayer($"SELECT {PlayerColumns} FROM players WHERE device_id = @d", ("d", deviceId));

    public virtual Task<PlayerRecord> CreateDevicePlayerAsync(string deviceId, string publicId, byte[] tokenHash, long expiresMs, long nowMs) =>
        WriteAsync(async (conn, tx) =>
        {
            // Inserts first and looks up second, which leaves no gap between a check and the
            // insert. DO NOTHING returns no row when the device already has an account, so player
            // stays null. The WHERE inside ON CONFLICT lets the clause match a unique index
            // limited to rows that have a device id.
            PlayerRecord? player = null;
            await using (var cmd = Command(conn, tx,
                $"INSERT INTO players (public_id, device_id, created_ms) VALUES (@p, @d, @t) " +
                $"ON CONFLICT (device_id) WHERE device_id IS NOT NULL DO NOTHING RETURNING {PlayerColumns}",
                ("p", publicId), ("d", deviceId), ("t", nowMs)))
            await using (var reader = await cmd.ExecuteReaderAsync())
                if (await reader.ReadAsync()) player = ReadPlayer(reader);
            // Also the path for a device that had its account long before, including when
            // PostgresStore falls back to this method. The publicId passed in is then dropped and
            // the stored one returned.
            if (player is null)
            {
                // A concurrent first sign-in of the same device won.
                await using var cmd = Command(conn, tx, $"SELECT {PlayerColumns} FROM players WHERE device_id = @d", ("d", deviceId));
                await using var reader = await cmd.ExecuteReaderAsync();
                if (!await reader.ReadAsync()) throw new InvalidOperationException("device account vanished while it was created");
                player = ReadPlayer(reader);
            }
            // Shares the transaction with the account, so a failure here leaves no new account
            // behind. An existing account simply gains one more session.
            await Exec(conn, tx, "INSERT INTO sessions (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
                ("h", tokenHash), ("p", player.Id), ("e", expiresMs));
            return player;
        });

    public Task<PlayerRecord?> FindPlayerByEmailAsync(string email) =>
        QueryPlayer($"SELECT {PlayerColumns} FROM players WHERE email = @e", ("e", email));

    public Task<PlayerRecord?> CreateEmailPlayerAsync(string email, string passwordHash, string username, string publicId, long nowMs) =>
        WriteAsync(async (conn, tx) =>
        {
            // The conflict target is the e-mail alone, compared as given. A taken address yields
            // no row and so null, while a clash on another unique column would surface as an
            // exception.
            await using var cmd = Command(conn, tx,
                $"INSERT INTO players (public_id, email, password_hash, username, created_ms) VALUES (@p, @e, @h, @u, @t) " +
                $"ON CONFLICT (email) WHERE email IS NOT NULL DO NOTHING RETURNING {PlayerColumns}",
                ("p", publicId), ("e", email), ("h", passwordHash), ("u", username), ("t", nowMs));
            await using var reader = await cmd.ExecuteReaderAsync();
            return await reader.ReadAsync() ? ReadPlayer(reader) : null;
        });

    public async Task<bool> AddEmailLoginAsync(long playerId, string email, string passwordHash, string username)
    {
        // Two guards against a taken address: NOT EXISTS answers the usual case without an error,
        // and the unique index stops two calls that pass that check together. "email IS NULL"
        // keeps an existing login from being overwritten. An unknown player changes 0 rows and
        // also gives false.
        try
        {
            return await WriteAsync(async (conn, tx) => await Exec(conn, tx,
                "UPDATE players SET email = @e, password_hash = @h, username = @u " +
                "WHERE id = @id AND email IS NULL AND NOT EXISTS (SELECT 1 FROM players o WHERE o.email = @e)",
                ("e", email), ("h", passwordHash), ("u", username), ("id", playerId)) == 1);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false; // a concurrent registration took the address between the check and the write
        }
    }

    /// <summary>
    /// Must recognise unique violations alone: AddEmailLoginAsync turns a true into "e-mail taken",
    /// so a broader test would hide other database failures.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    public Task<PlayerRecord?> GetPlayerAsync(long playerId) =>
        QueryPlayer($"SELECT {PlayerColumns} FROM players WHERE id = @id", ("id", playerId));

    public Task<PlayerRecord?> FindPlayerByPublicIdAsync(string publicId) =>
        QueryPlayer($"SELECT {PlayerColumns} FROM players WHERE public_id = @p", ("p", publicId));

    public Task SetDisplayNameAsync(long playerId, string displayName) =>
        ProfileWrite("UPDATE players SET display_name = @v WHERE id = @id", playerId, displayName);

    public Task SetAvatarUrlAsync(long playerId, string avatarUrl) =>
        ProfileWrite("UPDATE players SET avatar_url = @v WHERE id = @id", playerId, avatarUrl);

    private Task<int> ProfileWrite(string sql, long playerId, string value) =>
        WriteAsync(async (conn, tx) =>
        {
            var n = await Exec(conn, tx, sql, ("v", value), ("id", playerId));
            // Inside the transaction, so an engine that announces changes does so when the new
            // value is committed. The message carries the player's id and not the new text.
            await PublishBoardChangeAsync(conn, tx, BoardChange.Profile(playerId));
            return n;
        });

    /// <summary>
    /// Ids without a row are absent from the result, and a repeated id does no harm. Each id costs
    /// one SQL parameter, so very large sets meet the engine's parameter limit.
    /// </summary>
    public async Task<Dictionary<long, PlayerProfile>> GetProfilesAsync(IReadOnlyCollection<long> playerIds)
    {
        var result = new Dictionary<long, PlayerProfile>(playerIds.Count);
        // An empty set would produce "IN ()", which PostgreSQL rejects as a syntax error.
        if (playerIds.Count == 0) return result;
        await using var conn = await OpenAsync();
        await using var cmd = conn.CreateCommand();
        var names = new List<string>(playerIds.Count);
        var i = 0;
        foreach (var id in playerIds)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "i" + i;
            p.Value = id;
            cmd.Parameters.Add(p);
            names.Add("@i" + i++);
        }
        cmd.CommandText = $"SELECT id, display_name, avatar_url FROM players WHERE id IN ({string.Join(",", names)})";
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            result[reader.GetInt64(0)] = new PlayerProfile(NullableString(reader, 1), NullableString(reader, 2));
        return result;
    }

    // ---- sessions ---------------------------------------------------------------------------------

    public Task CreateSessionAsync(byte[] tokenHash, long playerId, long expiresMs) =>
        Write("INSERT INTO sessions (token_hash, player_id, expires_ms) VALUES (@h, @p, @e)",
            ("h", tokenHash), ("p", playerId), ("e", expiresMs));

    /// <summary>
    /// A session counts as valid while expires_ms is strictly later than nowMs.
    /// DeleteExpiredSessionsAsync uses the exact opposite test: one expiring at 1000 is no longer
    /// found at 1000 and may be deleted at 1000.
    /// </summary>
    public async Task<(long PlayerId, long ExpiresMs)?> FindSessionAsync(byte[] tokenHash, long nowMs)
    {
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null,
            "SELECT player_id, expires_ms FROM sessions WHERE token_hash = @h AND expires_ms > @now", ("h", tokenHash), ("now", nowMs));
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    /// <summary>
    /// Returns how many sessions were removed; they were already invisible to FindSessionAsync at
    /// the same nowMs.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(long nowMs) =>
        Write("DELETE FROM sessions WHERE expires_ms <= @now", ("now", nowMs));

    // ---- statistics -------------------------------------------------------------------------------

    public async Task<List<StatisticValue>> ReadStatisticsAsync(long playerId)
    {
        // A player without statistics gets an empty list, as does an unknown player.
        var list = new List<StatisticValue>();
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, "SELECT name, value FROM statistics WHERE player_id = @p ORDER BY name", ("p", playerId));
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) list.Add(new StatisticValue(reader.GetString(0), reader.GetInt64(1)));
        return list;
    }

    public virtual Task WriteStatisticsAsync(long playerId, IReadOnlyList<StatisticValue> values, long nowMs) =>
        WriteAsync(async (conn, tx) =>
        {
            // All values are stored or none. When a name occurs twice, the later entry wins.
            foreach (var v in values)
            {
                // Overwrites even with a lower value and renews updated_ms even when the value is
                // the same; RaiseStatisticAsync is the one that only goes up.
                await Exec(conn, tx, UpsertStatisticSql, ("p", playerId), ("n", v.Name), ("v", v.Value), ("t", nowMs));
                // PostgresStore sends nothing for a Set here and queues the key after the commit
                // instead.
                await PublishBoardChangeAsync(conn, tx, BoardChange.Set(v.Name, playerId, v.Value));
            }
            // WriteAsync needs a result type; callers see a plain Task and this value is not used.
            return true;
        });

    public async Task<(long Value, long UpdatedMs)?> GetStatisticAsync(long playerId, string name)
    {
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, "SELECT value, updated_ms FROM statistics WHERE player_id = @p AND name = @n", ("p", playerId), ("n", name));
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    public virtual Task<long> RaiseStatisticAsync(long playerId, string name, long value, long nowMs) =>
        WriteAsync(async (conn, tx) =>
        {
            // The appended WHERE belongs to DO UPDATE: statistics.value is the stored value and
            // excluded.value the proposed one. With 120 stored, proposing 100 or 120 leaves the
            // row and its updated_ms alone, while 130 replaces both. A first value has no conflict
            // and is inserted whatever it is.
            await Exec(conn, tx, UpsertStatisticSql + " WHERE statistics.value < excluded.value", ("p", playerId), ("n", name), ("v", value), ("t", nowMs));
            await using var cmd = Command(conn, tx, "SELECT value FROM statistics WHERE player_id = @p AND name = @n", ("p", playerId), ("n", name));
            // Read back in the same transaction, since the statement above may have kept the old
            // value. The row is there by now, either inserted or found.
            var stored = Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            await PublishBoardChangeAsync(conn, tx, BoardChange.Set(name, playerId, stored));
            return stored;
        });

    /// <summary>
    /// Ends in the SET list so that RaiseStatisticAsync can append a WHERE to it; adding anything
    /// after the last assignment would break that. It relies on (player_id, name) being unique.
    /// </summary>
    protected const string UpsertStatisticSql =
        "INSERT INTO statistics (player_id, name, value, updated_ms) VALUES (@p, @n, @v, @t) " +
        "ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms";

    /// <summary>
    /// Rows are handed out as they arrive and in no set order, so ranking is up to the caller. The
    /// connection stays in use until the enumeration ends or its enumerator is disposed.
    /// </summary>
    public async IAsyncEnumerable<(long PlayerId, long Value)> ReadBoardAsync(string statistic, [EnumeratorCancellation] CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT player_id, value FROM statistics WHERE name = @n", ("n", statistic));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) yield return (reader.GetInt64(0), reader.GetInt64(1));
    }

    // ---- referrals and inventory ------------------------------------------------------------------

    /// <summary>
    /// Run first in a transaction that must not overlap another one about the same player (engines with
    /// concurrent writers); parameter @id. Null when writers are serialised anyway.
    /// </summary>
    protected virtual string? PlayerLockSql => null;

    /// <summary>
    /// The steps depend on their order: lock both players, refuse a mutual pair, count the
    /// referrer's recent redeems, record this one, then pay. Recording and paying commit together,
    /// so a redeem cannot be stored without its payment.
    /// </summary>
    public Task<RedeemOutcome> RedeemReferralAsync(long redeemerId, long referrerId, string currency, long nowMs, int referrerGainsPerDay) =>
        WriteAsync(async (conn, tx) =>
        {
            // Both players, in id order: a mutual pair or a burst on one referrer is decided one at a time.
            if (PlayerLockSql is { } lockSql)
                foreach (var id in new[] { Math.Min(redeemerId, referrerId), Math.Max(redeemerId, referrerId) })
                    await Exec(conn, tx, lockSql, ("id", id));
            // The roles are swapped on purpose: when player 1 redeems the code of player 2, this
            // looks for a row in which 2 redeemed the code of 1.
            await using (var mutual = Command(conn, tx, "SELECT COUNT(*) FROM referrals WHERE redeemer_id = @f AND referrer_id = @r",
                ("f", referrerId), ("r", redeemerId)))
                if (Convert.ToInt64(await mutual.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) > 0) return RedeemOutcome.Mutual;
            // Counted before the insert, so the current redeem does not use up the limit itself.
            // The window is the last 86,400,000 ms, which is 24 hours; a redeem made exactly that
            // long ago is outside it.
            long recent;
            await using (var count = Command(conn, tx, "SELECT COUNT(*) FROM referrals WHERE referrer_id = @f AND created_ms > @since",
                ("f", referrerId), ("since", nowMs - 86_400_000)))
                recent = Convert.ToInt64(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            var inserted = await Exec(conn, tx,
                "INSERT INTO referrals (redeemer_id, referrer_id, created_ms) VALUES (@r, @f, @t) ON CONFLICT (redeemer_id) DO NOTHING",
                ("r", redeemerId), ("f", referrerId), ("t", nowMs));
            // redeemer_id is unique, so a player redeems once, whichever code it was. Returning
            // here comes before the payment, so a repeated call pays nobody.
            if (inserted == 0) return RedeemOutcome.AlreadyRedeemed;
            // With a limit of 3, a count of 2 still pays the referrer and a count of 3 does not. A
            // limit of 0 never pays the referrer.
            var referrerGains = recent < referrerGainsPerDay;
            // The redeemer is paid in both cases. A first unit creates the inventory row with
            // amount 1; later ones add 1 within the statement, so no earlier read can go stale.
            foreach (var player in referrerGains ? new[] { referrerId, redeemerId } : [redeemerId])
                await Exec(conn, tx,
                    "INSERT INTO inventory (player_id, currency, amount) VALUES (@p, @c, 1) " +
                    "ON CONFLICT (player_id, currency) DO UPDATE SET amount = inventory.amount + 1",
                    ("p", player), ("c", currency));
            return referrerGains ? RedeemOutcome.Redeemed : RedeemOutcome.RedeemedReferrerAtLimit;
        });

    public async Task<Dictionary<string, long>> ReadInventoryAsync(long playerId)
    {
        // Currency names are case-sensitive. A player who owns nothing gets an empty dictionary.
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, "SELECT currency, amount FROM inventory WHERE player_id = @p", ("p", playerId));
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) result[reader.GetString(0)] = reader.GetInt64(1);
        return result;
    }

    // ---- title data and settings ------------------------------------------------------------------

    public Task<Dictionary<string, string>> ReadTitleDataAsync() => ReadPairs("SELECT key, value FROM title_data");

    public Task SetTitleDataAsync(IReadOnlyDictionary<string, string?> values) =>
        WriteAsync(async (conn, tx) =>
        {
            // One transaction for the whole set, so readers do not see half of an edit. Removing a
            // key that does not exist changes nothing.
            foreach (var (key, value) in values)
            {
                if (value is null) await Exec(conn, tx, "DELETE FROM title_data WHERE key = @k", ("k", key));
                else await Exec(conn, tx,
                    "INSERT INTO title_data (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                    ("k", key), ("v", value));
            }
            return true;
        });

    public Task AddMissingTitleDataAsync(IReadOnlyDictionary<string, string> defaults) =>
        WriteAsync(async (conn, tx) =>
        {
            // DO NOTHING leaves stored values alone, so running this again with the same defaults
            // does not undo later edits.
            foreach (var (key, value) in defaults)
                await Exec(conn, tx, "INSERT INTO title_data (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ("k", key), ("v", value));
            return true;
        });

    public Task<bool> AdvanceLeagueAsync(string periodKey, string fromPeriod, string toPeriod, string leagueStatistic) =>
        WriteAsync(async (conn, tx) =>
        {
            // Both the check and the step. If two instances try to go from 7 to 8, the second
            // finds 8 stored, changes 0 rows and returns before the board is cleared a second
            // time.
            var changed = await Exec(conn, tx, "UPDATE title_data SET value = @to WHERE key = @k AND value = @from",
                ("to", toPeriod), ("k", periodKey), ("from", fromPeriod));
            if (changed == 0) return false;
            // Deletes this statistic for all players; the rest of their statistics stay.
            await Exec(conn, tx, "DELETE FROM statistics WHERE name = @n", ("n", leagueStatistic));
            // Tied to the same transaction, so other instances empty their boards only if the
            // period really moved.
            await PublishBoardChangeAsync(conn, tx, BoardChange.Clear(leagueStatistic));
            return true;
        });

    public Task<ScheduledAdvance?> AdvanceLeagueOnScheduleAsync(string scheduleKey, string expectedNext, string newNext, string periodKey, string leagueStatistic) =>
        WriteAsync<ScheduledAdvance?>(async (conn, tx) =>
        {
            // Moving the schedule is the gate: a caller whose expectedNext is out of date changes
            // 0 rows and leaves before touching the period or the board.
            if (await Exec(conn, tx, "UPDATE server_settings SET value = @v WHERE key = @k AND value = @old",
                    ("v", newNext), ("k", scheduleKey), ("old", expectedNext)) == 0)
                return null;
            string? current;
            await using (var cmd = Command(conn, tx, "SELECT value FROM title_data WHERE key = @k", ("k", periodKey)))
                current = await cmd.ExecuteScalarAsync() as string;
            // NumberStyles.None accepts digits alone, so "-1", "+7" and " 7" are invalid, as is a
            // missing value. The upper bound keeps number + 1 from overflowing. A stored "7" gives
            // "8" with From "7"; a stored "abc" gives "1" with From null.
            var valid = long.TryParse(current, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
                && number < long.MaxValue;
            var to = valid ? (number + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "1";
            // An upsert, because the period key may not exist yet.
            await Exec(conn, tx, "INSERT INTO title_data (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("k", periodKey), ("v", to));
            await Exec(conn, tx, "DELETE FROM statistics WHERE name = @n", ("n", leagueStatistic));
            await PublishBoardChangeAsync(conn, tx, BoardChange.Clear(leagueStatistic));
            return new ScheduledAdvance(valid ? current : null, to);
        });

    public async Task<string?> GetSettingAsync(string key)
    {
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, "SELECT value FROM server_settings WHERE key = @k", ("k", key));
        // Null when the key is absent, which is also what CompareAndSetSettingAsync takes as
        // "absent", so a value read here can be passed on as expected.
        return await cmd.ExecuteScalarAsync() as string;
    }

    public Task SetSettingAsync(string key, string value) =>
        Write("INSERT INTO server_settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("k", key), ("v", value));

    public async Task<bool> CompareAndSetSettingAsync(string key, string? expected, string value)
    {
        // Absence cannot be tested by an UPDATE, so null turns into an insert that does nothing if
        // the key has appeared meanwhile. Both forms change 1 row for the winner and 0 for a
        // caller that came late.
        var changed = expected is null
            ? await Write("INSERT INTO server_settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ("k", key), ("v", value))
            : await Write("UPDATE server_settings SET value = @v WHERE key = @k AND value = @old", ("v", value), ("k", key), ("old", expected));
        return changed == 1;
    }

    // ---- operator audit ---------------------------------------------------------------------------

    public Task AddAuditAsync(IReadOnlyList<AuditEntry> entries) =>
        WriteAsync(async (conn, tx) =>
        {
            // AtUtc must have the UTC kind: DateTimeOffset would read a local or unspecified
            // DateTime as machine time and shift the entry. Times are kept to the millisecond.
            foreach (var e in entries)
                await Exec(conn, tx, "INSERT INTO admin_audit (at_ms, who, action, item) VALUES (@t, @w, @a, @i)",
                    ("t", new DateTimeOffset(e.AtUtc).ToUnixTimeMilliseconds()), ("w", e.Who), ("a", e.Action), ("i", e.Item));
            return true;
        });

    public async Task<List<AuditEntry>> ReadAuditAsync(int max)
    {
        var list = new List<AuditEntry>();
        await using var conn = await OpenAsync();
        // Ordered by id and not by time, so entries of the same millisecond keep a definite order.
        await using var cmd = Command(conn, null, "SELECT at_ms, who, action, item FROM admin_audit ORDER BY id DESC LIMIT @m", ("m", max));
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) list.Add(new AuditEntry(FromMs(reader.GetInt64(0)), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        return list;
    }

    // ---- exams ------------------------------------------------------------------------------------

    public Task SaveExamAsync(long number, byte[] document, IReadOnlyList<ExamPicture> pictures, long nowMs) =>
        WriteAsync(async (conn, tx) =>
        {
            // Publishing a number again replaces its whole picture set, so old pictures go first;
            // names that are not in the new list disappear, and an empty list leaves none. The
            // transaction keeps readers from seeing the exam without its pictures in between.
            await Exec(conn, tx, "DELETE FROM exam_pictures WHERE exam_number = @n", ("n", number));
            await Exec(conn, tx,
                "INSERT INTO exams (number, document, published_ms) VALUES (@n, @d, @t) " +
                "ON CONFLICT (number) DO UPDATE SET document = excluded.document, published_ms = excluded.published_ms",
                ("n", number), ("d", document), ("t", nowMs));
            // After the exam row, which these rows refer to by number.
            foreach (var p in pictures)
                await Exec(conn, tx, "INSERT INTO exam_pictures (exam_number, name, content_type, data) VALUES (@n, @name, @c, @d)",
                    ("n", number), ("name", p.Name), ("c", p.ContentType), ("d", p.Data));
            return true;
        });

    public async Task<StoredFile?> GetExamDocumentAsync(long number)
    {
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, "SELECT document, published_ms FROM exams WHERE number = @n", ("n", number));
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        // The content type is fixed here, not stored. ModifiedUtc is the time of the last
        // publishing.
        return new StoredFile((byte[])reader.GetValue(0), "application/json", FromMs(reader.GetInt64(1)));
    }

    public async Task<StoredFile?> GetExamPictureAsync(long number, string name)
    {
        await using var conn = await OpenAsync();
        // The join fetches the exam's publishing time, as pictures have none of their own.
        // Publishing an exam again therefore renews the modified time of its pictures too.
        await using var cmd = Command(conn, null,
            "SELECT p.data, p.content_type, e.published_ms FROM exam_pictures p JOIN exams e ON e.number = p.exam_number " +
            "WHERE p.exam_number = @n AND p.name = @name", ("n", number), ("name", name));
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        return new StoredFile((byte[])reader.GetValue(0), reader.GetString(1), FromMs(reader.GetInt64(2)));
    }

    public async Task<List<string>> ListExamPictureNamesAsync(long number)
    {
        var names = new List<string>();
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, "SELECT name FROM exam_pictures WHERE exam_number = @n ORDER BY name", ("n", number));
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) names.Add(reader.GetString(0));
        return names;
    }

    public async Task<List<ExamSummary>> ListExamsAsync()
    {
        var list = new List<ExamSummary>();
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null,
            "SELECT e.number, LENGTH(e.document), (SELECT COUNT(*) FROM exam_pictures p WHERE p.exam_number = e.number), e.published_ms " +
            "FROM exams e ORDER BY e.number DESC");
        await using var reader = await cmd.ExecuteReaderAsync();
        // LENGTH and COUNT may arrive as integers of different widths depending on the engine, so
        // both go through Convert, which accepts either and throws if the value does not fit an
        // int.
        while (await reader.ReadAsync())
            list.Add(new ExamSummary(reader.GetInt64(0), Convert.ToInt32(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture),
                Convert.ToInt32(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture), FromMs(reader.GetInt64(3))));
        return list;
    }

    public async Task<bool> AnyExamAsync()
    {
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, "SELECT COUNT(*) FROM exams");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    // ---- helpers ----------------------------------------------------------------------------------

    protected virtual DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        // Null outside a transaction, as in the plain reads.
        cmd.Transaction = tx;
        Bind(cmd, args);
        return cmd;
    }

    protected static void Bind(DbCommand cmd, (string Name, object? Value)[] args)
    {
        // Clearing first allows a command to be bound again with new values.
        cmd.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            // Names are given without the "@" that the SQL text puts in front of them.
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null can count as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
    }

    /// <summary>
    /// Returns the number of rows changed, on which many callers base their answer: 0 means that a
    /// condition or conflict stopped the write. The count has no such meaning for statements that
    /// are not an INSERT, UPDATE or DELETE.
    /// </summary>
    protected async Task<int> Exec(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A write of one statement; engines that commit single statements on their own skip the transaction.</summary>
    protected virtual Task<int> Write(string sql, params (string Name, object? Value)[] args) =>
        WriteAsync((conn, tx) => Exec(conn, tx, sql, args));

    /// <summary>
    /// The SQL must select PlayerColumns. Takes the first row, and null stands for no match.
    /// </summary>
    private async Task<PlayerRecord?> QueryPlayer(string sql, params (string Name, object? Value)[] args)
    {
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadPlayer(reader) : null;
    }

    private async Task<Dictionary<string, string>> ReadPairs(string sql)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, sql);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) result[reader.GetString(0)] = reader.GetString(1);
        return result;
    }

    /// <summary>
    /// The id, public id and creation time are read without a null check, so those columns must
    /// hold values. The rest may be NULL, for instance the e-mail fields of an account made from a
    /// device.
    /// </summary>
    protected static PlayerRecord ReadPlayer(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), NullableString(r, 2), NullableString(r, 3), NullableString(r, 4),
        NullableString(r, 5), NullableString(r, 6), NullableString(r, 7), r.GetInt64(8));

    /// <summary>
    /// GetString throws on an SQL NULL, hence the check before it.
    /// </summary>
    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// Gives a DateTime of UTC kind, so a time can go back through DateTimeOffset without shifting.
    /// </summary>
    private static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
}
