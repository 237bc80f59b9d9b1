/*
 * Each test starts its own service instance through TestServer, drives it over HTTP and then
 * checks the replies, the stored data or the file modes. The storage tests stop one instance and
 * start another on the same folder, so the second start has to cope with whatever the first one,
 * or raw SQL run through Exec, left there. The proxy tests vary the settings and the X-Forwarded
 * headers, and read from the reply which client address or scheme the service believed. A new
 * instance per case also means that sign-in limits start unused.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>What an operator's disk holds, and what a proxy in front may tell the service.</summary>
public sealed class SecretsAtRestTests
{
    /// <summary>
    /// Goes straight to the database on its own connection, past the service, so a test can plant
    /// rows that the API would now store differently.
    /// </summary>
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
        // A database as an older version left it: accounts in the clear, never migrated.
        await Exec(first, "INSERT INTO players (public_id, device_id, created_ms) VALUES ('00000000000000AB', 'old-device-77', 0)");
        // Without this row the next start has no record of a finished migration and must look at
        // the stored ids again.
        await Exec(first, "DELETE FROM server_settings WHERE key = 'device-ids.hashed'");
        await first.StopAsync();

        // Both the folder and the database are carried over. The folder holds device-id-key, and
        // with another key the same device id would hash differently and match no stored account.
        await using var second = await TestServer.StartAsync(engine, dataDir: first.DataDir, sharedDatabase: first.DatabaseName);
        // Checked before anyone signs in with this id, so it is the start itself that must have
        // hashed it.
        Assert.DoesNotContain("old-device-77", await second.SnapshotAsync(), StringComparison.Ordinal);
        Assert.Equal("00000000000000AB", (await second.SignInAsync("old-device-77")).PlayerId);
        // This id was already hashed when the migration ran again. Had it been hashed twice, the
        // sign-in would miss the row and return a different player id.
        Assert.Equal(playerId, (await second.SignInAsync("device-credential-0042")).PlayerId);

        // An older instance beside this one (a rolling upgrade) still stores one in the clear: its first sign-in here hashes it.
        await Exec(second, "INSERT INTO players (public_id, device_id, created_ms) VALUES ('00000000000000AC', 'old-device-78', 0)");
        // The row was planted after this instance started, so the migration at start cannot have
        // covered it. Getting 00000000000000AC back shows that the clear row was found, not that a
        // new account was made.
        Assert.Equal("00000000000000AC", (await second.SignInAsync("old-device-78")).PlayerId);
        Assert.DoesNotContain("old-device-78", await second.SnapshotAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_data_folder_and_its_files_are_private_to_the_service_and_loose_ones_are_tightened()
    {
        // Unix file modes do not exist on Windows, and reading them there throws.
        if (OperatingSystem.IsWindows()) return;
        // The "data" subfolder does not exist yet, so its mode is the service's own doing. The
        // temporary parent is created private by the platform and would prove nothing.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("zuldan-modes-").FullName, "data");
        // An empty admin token makes the service generate one and write it to the admin-token file
        // checked below.
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:AdminToken"] = "" }, dataDir: dir);
        await server.SignInAsync("device-modes");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        // The -wal and -shm files exist only while the database is open, so this loop must run
        // before the stop. The file name is passed as the message to show which one failed.
        foreach (var file in new[] { "zuldan.db", "zuldan.db-wal", "zuldan.db-shm", "admin-token", "device-id-key" })
            Assert.True(File.GetUnixFileMode(Path.Combine(dir, file)) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file);
        await server.StopAsync();
        // Pooled connections can keep the database file open after the stop. Closing them lets the
        // next start open it afresh.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // As an older version left them: 0755 and 0644.
        var loose = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // The loose value is 0644; adding the three execute bits (0111) gives 0755 for the folder.
        File.SetUnixFileMode(dir, loose | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(dir, "zuldan.db"), loose);
        await using var again = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:AdminToken"] = "" }, dataDir: dir);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "zuldan.db")));
    }
}

public sealed class ProxyTests
{
    /// <summary>
    /// Returns only the status of one device sign-in. A null header argument leaves that header
    /// out, and the device stays the same by default, so the address is what varies between calls.
    /// </summary>
    private static async Task<HttpStatusCode> SignIn(TestServer server, string? forwardedFor, string? proto = null, string device = "device-proxy")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/device") { Content = JsonContent.Create(new { deviceId = device }) };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        if (proto is not null) request.Headers.Add("X-Forwarded-Proto", proto);
        return (await server.Http.SendAsync(request)).StatusCode;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Forwarded_addresses_count_only_from_configured_proxies(bool trusted)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?>
        {
            ["Zuldan:SignInsPerMinute"] = "2",
            ["Zuldan:TrustedProxies:0"] = trusted ? "127.0.0.0/8" : null,
        });
        var statuses = new List<HttpStatusCode>();
        foreach (var client in new[] { "198.51.100.1", "198.51.100.1", "198.51.100.1", "198.51.100.2" })
            statuses.Add(await SignIn(server, client));
        // Behind a trusted proxy every player has a bucket; otherwise the header is a claim anyone can make.
        Assert.Equal(trusted
            ? [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK]
            : [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task Addresses_handed_out_come_from_the_public_base_address_not_the_Host_a_client_sends()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:PublicBaseUrl"] = "https://play.example.com/" });
        var (_, token) = await server.SignInAsync("device-host");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/title-data");
        request.Headers.Authorization = new("Bearer", token);
        // Replaces the host that the client would take from the URL. An address built from the
        // request would then start with evil.example.
        request.Headers.Host = "evil.example";
        var data = (await (await server.Http.SendAsync(request)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
        // The configured base ends in a slash, and the result must still have just one before
        // "exams".
        Assert.Equal("https://play.example.com/exams/1.json", data.GetProperty("ExamUrl").GetString());
    }

    [Theory]
    [InlineData(null, null, false, 200)]                 // this machine, plain HTTP: the embedded service
    [InlineData("203.0.113.9", null, false, 403)]        // another machine, plain HTTP
    [InlineData("203.0.113.9", "https", false, 200)]     // another machine through a TLS proxy
    [InlineData("203.0.113.9", null, true, 200)]         // plain HTTP allowed by the operator
    public async Task Passwords_travel_over_plain_HTTP_only_on_loopback_unless_allowed(string? client, string? proto, bool allow, int status)
    {
        // Loopback is trusted here so that the forwarded headers count. Without them the caller is
        // the loopback address itself, which is the first case.
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?>
        {
            ["Zuldan:TrustedProxies:0"] = "127.0.0.1",
            ["Zuldan:AllowPlainHttpPasswords"] = allow ? "true" : "false",
        });
        // Registration comes first because the e-mail sign-in needs the account it creates. Where
        // 403 is expected, both calls must be refused.
        foreach (var (path, body) in new (string, object)[]
        {
            ("/v1/auth/register", new { email = "sam@example.com", password = "secret-1", username = "sam_s" }),
            ("/v1/auth/email", new { email = "sam@example.com", password = "secret-1" }),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
            if (client is not null) request.Headers.Add("X-Forwarded-For", client);
            if (proto is not null) request.Headers.Add("X-Forwarded-Proto", proto);
            var reply = await server.Http.SendAsync(request);
            Assert.Equal(status, (int)reply.StatusCode);
            if (status == 403)
                Assert.Equal("HttpsRequired", (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetProperty("code").GetString());
        }
    }
}
