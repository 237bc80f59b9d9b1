using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>What an operator's disk holds, and what a proxy in front may tell the service.</summary>
public sealed class SecretsAtRestTests
{
    private static async Task Exec(TestServer server, string sql)
    {
        await using var conn = await server.OpenDatabaseAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Device_ids_are_stored_as_keyed_hashes_and_clear_ones_from_before_are_migrated(StoreEngine engine)
    {
        await using var first = await TestServer.StartAsync(engine);
        var (playerId, _) = await first.SignInAsync("device-credential-0042");
        Assert.DoesNotContain("device-credential-0042", await first.SnapshotAsync(), StringComparison.Ordinal);
        // An account as an older version stored it.
        await Exec(first, "INSERT INTO players (public_id, device_id, created_ms) VALUES ('00000000000000AB', 'old-device-77', 0)");
        await first.StopAsync();

        await using var second = await TestServer.StartAsync(engine, dataDir: first.DataDir, sharedDatabase: first.DatabaseName);
        Assert.DoesNotContain("old-device-77", await second.SnapshotAsync(), StringComparison.Ordinal);
        Assert.Equal("00000000000000AB", (await second.SignInAsync("old-device-77")).PlayerId);
        Assert.Equal(playerId, (await second.SignInAsync("device-credential-0042")).PlayerId);
    }

    [Fact]
    public async Task The_data_folder_and_its_files_are_private_to_the_service_and_loose_ones_are_tightened()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Directory.CreateTempSubdirectory("zuldan-modes-").FullName, "data");
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:AdminToken"] = "" }, dataDir: dir);
        await server.SignInAsync("device-modes");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        foreach (var file in new[] { "zuldan.db", "zuldan.db-wal", "zuldan.db-shm", "admin-token", "device-id-key" })
            Assert.True(File.GetUnixFileMode(Path.Combine(dir, file)) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file);
        await server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // As an older version left them: 0755 and 0644.
        var loose = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(dir, loose | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(dir, "zuldan.db"), loose);
        await using var again = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:AdminToken"] = "" }, dataDir: dir);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "zuldan.db")));
    }
}
