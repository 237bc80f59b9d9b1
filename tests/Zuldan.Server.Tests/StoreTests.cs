/*
 * Checks the storage layer through a running service: what is left on disk after a stop, where
 * data goes by default, and how writes behave when many arrive at once. The concurrency tests run
 * on each engine that TestServer lists. They start all their calls together, then compare the
 * replies with what was actually stored, since a reply alone could hide a lost or doubled write.
 */
using System.Data.Common;
using Zuldan.Server.Storage;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

public sealed class StoreTests
{
    [Fact]
    public async Task A_clean_stop_leaves_the_sqlite_database_as_one_file()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var dir = server.DataDir;
        await server.SignInAsync("one-file-player");
        Assert.True(File.Exists(Path.Combine(dir, "zuldan.db-wal")));   // open: the log is in use
        await server.StopAsync();

        Assert.False(File.Exists(Path.Combine(dir, "zuldan.db-wal")), "the write-ahead log is still beside the database");
        Assert.False(File.Exists(Path.Combine(dir, "zuldan.db-shm")));
        Assert.True(new FileInfo(Path.Combine(dir, "zuldan.db")).Length > 0);
    }

    [Fact]
    public void Without_a_data_folder_the_service_uses_the_games_data_folder_never_the_working_directory()
    {
        // Built directly, with no configuration bound to it, so this is the default folder.
        var dir = new Zuldan.Server.ServerOptions().DataDir;
        Assert.True(Path.IsPathRooted(dir), dir);
        Assert.Equal("server", Path.GetFileName(dir));
        // Fails only when the folder lies below the working directory and ZULDAN_DATA_DIR is
        // unset, as that variable may point anywhere. The added separator keeps a sibling such as
        // /a/bc from counting as inside /a/b.
        Assert.False(dir.StartsWith(Directory.GetCurrentDirectory() + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                     && Environment.GetEnvironmentVariable("ZULDAN_DATA_DIR") is null, dir);
    }

    /// <summary>Writes that commit together (SQLite's batches) must not take a good write down with a bad one.</summary>
    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task A_failing_write_among_concurrent_writes_fails_alone(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var store = server.Service<IStore>();
        await server.SignInAsync("store-player");
        // The store knows devices only by their hash, so the lookup has to use the service's own
        // hasher.
        var player = (await store.FindPlayerByDeviceAsync(server.Service<Zuldan.Server.Accounts.DeviceIds>().Hash("store-player")))!.Id;
        var duplicate = new byte[32];
        // Claims the key, so that each later insert of it must fail.
        await store.CreateSessionAsync(duplicate, player, long.MaxValue);

        // The remainder is 7 for i = 7, 57, 107 and 157, so 4 of the 200 writes fail. ToList
        // starts them all before any is awaited.
        var writes = Enumerable.Range(0, 200).Select(i => i % 50 == 7
            ? store.CreateSessionAsync(duplicate, player, long.MaxValue) // violates the primary key
            : store.CreateSessionAsync(Guid.NewGuid().ToByteArray(), player, long.MaxValue)).ToList();
        // Turns each database failure into false, so one failed write does not hide the other
        // results. Any other exception still fails the test.
        var outcomes = await Task.WhenAll(writes.Select(async w =>
        {
            try { await w; return true; }
            catch (DbException) { return false; }
        }));
        Assert.Equal(4, outcomes.Count(ok => !ok));

        await using var conn = await server.OpenDatabaseAsync();
        await using var count = conn.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM sessions";
        // One session from the sign-in, one from the first use of the duplicate key, and the 196
        // good writes.
        Assert.Equal(1 + 1 + 196, Convert.ToInt32(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Concurrent_first_sign_ins_of_one_device_make_one_account(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var ids = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.SignInAsync("same-new-device")));
        Assert.Single(ids.Select(i => i.PlayerId).Distinct());
        // One account, but each of the 20 sign-ins must have its own session.
        Assert.Equal(20, ids.Select(i => i.Token).Distinct().Count());
    }

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Concurrent_redeems_by_one_account_grant_once(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (friendId, _) = await server.SignInAsync("redeem-friend");
        var (_, token) = await server.SignInAsync("redeem-me");
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            server.SendAsync(HttpMethod.Post, "/v1/functions/RedeemReferral", token, new { parameters = new { referralCode = friendId } })));
        var bodies = await Task.WhenAll(replies.Select(r => r.Content.ReadAsStringAsync()));
        Assert.Single(bodies, b => b.Contains("1 GM granted", StringComparison.Ordinal));
        // The balance is read separately, because a double grant could happen even if only one
        // reply mentioned it.
        var inventory = await (await server.SendAsync(HttpMethod.Get, "/v1/inventory", token)).Content.ReadAsStringAsync();
        Assert.Contains("\"GM\":1", inventory, StringComparison.Ordinal);
    }
}
