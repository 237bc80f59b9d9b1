using System.Data.Common;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting;
using Npgsql;
using Zuldan.Server;

namespace Zuldan.Server.Tests.Support;

public enum StoreEngine { Sqlite, Postgres }

/// <summary>
/// A real service on 127.0.0.1 with a fresh database: a temporary SQLite file, or a new database on the
/// PostgreSQL instance named by ZULDAN_TEST_PG.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "ZULDAN_TEST_PG";
    public const string AdminTokenValue = "test-admin-token-0123456789abcdef";

    private readonly string? _databaseName;
    private bool _stopped;

    private TestServer(WebApplication app, StoreEngine engine, string dataDir, string? connectionString, string? databaseName)
    {
        App = app;
        Engine = engine;
        DataDir = dataDir;
        PostgresConnection = connectionString;
        _databaseName = databaseName;
        BaseUrl = app.Urls.First().TrimEnd('/');
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public WebApplication App { get; }
    public StoreEngine Engine { get; }
    public string DataDir { get; }
    public string? PostgresConnection { get; }
    public string BaseUrl { get; }
    public HttpClient Http { get; }
    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    /// <summary>True when PostgreSQL tests can run here; in CI a missing database is an error, not a skip.</summary>
    public static bool PostgresAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))
        || Environment.GetEnvironmentVariable("CI") == "true";

    public static IEnumerable<object[]> Engines()
    {
        yield return [StoreEngine.Sqlite];
        if (PostgresAvailable) yield return [StoreEngine.Postgres];
    }

    public static async Task<TestServer> StartAsync(StoreEngine engine, IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? services = null, string? dataDir = null, string? sharedDatabase = null)
    {
        dataDir ??= Directory.CreateTempSubdirectory("zuldan-test-").FullName;
        string? connection = null, database = null;
        if (engine == StoreEngine.Postgres)
        {
            if (sharedDatabase is null)
            {
                database = "zt_" + Guid.NewGuid().ToString("N")[..16];
                await using var admin = new NpgsqlConnection(AdminConnection());
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin); // name is ours, not input
                await create.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(AdminConnection()) { Database = sharedDatabase ?? database }.ToString();
        }
        var values = new Dictionary<string, string?>
        {
            ["Zuldan:DataDir"] = dataDir,
            ["Zuldan:Postgres"] = connection ?? "",
            ["Zuldan:AdminToken"] = AdminTokenValue,
            ["Zuldan:PasswordIterations"] = "1000",
            ["Zuldan:SignInsPerMinute"] = "0",
            ["Zuldan:RegistrationsPerMinute"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (settings is not null) foreach (var (k, v) in settings) values[k] = v;
        var app = ZuldanServer.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            services?.Invoke(builder.Services);
        });
        await app.StartAsync();
        return new TestServer(app, engine, dataDir, connection, database);
    }

    /// <summary>The database name of a PostgreSQL server, for a second instance on the same database.</summary>
    public string? DatabaseName => PostgresConnection is null ? null : new NpgsqlConnectionStringBuilder(PostgresConnection).Database;

    /// <summary>A new empty database on the test PostgreSQL: its name and connection string.</summary>
    public static async Task<(string Name, string Connection)> CreateDatabaseAsync()
    {
        var name = "zt_" + Guid.NewGuid().ToString("N")[..16];
        await using var admin = new NpgsqlConnection(AdminConnection());
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin); // name is ours, not input
        await create.ExecuteNonQueryAsync();
        return (name, new NpgsqlConnectionStringBuilder(AdminConnection()) { Database = name }.ToString());
    }

    public static async Task DropDatabaseAsync(string name)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(AdminConnection());
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    private static string AdminConnection() =>
        Environment.GetEnvironmentVariable(PostgresVariable)
        ?? throw new InvalidOperationException($"{PostgresVariable} is not set: run the tests through scripts/test, which starts PostgreSQL.");

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await App.StopAsync();
        await App.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await StopAsync();
        if (_databaseName is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(AdminConnection());
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_databaseName} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        else if (Engine == StoreEngine.Sqlite)
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>A direct connection to the service's database, for checking what is stored.</summary>
    public async Task<DbConnection> OpenDatabaseAsync()
    {
        DbConnection conn = Engine == StoreEngine.Postgres
            ? new NpgsqlConnection(PostgresConnection)
            : new SqliteConnection($"Data Source={Path.Combine(DataDir, "zuldan.db")};Pooling=False");
        await conn.OpenAsync();
        return conn;
    }

    /// <summary>Every stored row of every table, as text in a fixed order.</summary>
    public async Task<string> SnapshotAsync()
    {
        string[] tables = ["players", "sessions", "statistics", "inventory", "referrals", "title_data", "server_settings", "exams", "exam_pictures"];
        var text = new System.Text.StringBuilder();
        await using var conn = await OpenDatabaseAsync();
        foreach (var table in tables)
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = $"SELECT * FROM {table}";
            var rows = new List<string>();
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var cells = new string[reader.FieldCount];
                for (var i = 0; i < cells.Length; i++)
                    cells[i] = reader.GetValue(i) is byte[] b ? Convert.ToHexString(b) : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "";
                rows.Add(string.Join("|", cells));
            }
            rows.Sort(StringComparer.Ordinal);
            text.Append(table).Append('\n');
            foreach (var r in rows) text.Append(r).Append('\n');
        }
        return text.ToString();
    }

    // ---- raw HTTP helpers -------------------------------------------------------------------------

    public async Task<(string PlayerId, string Token)> SignInAsync(string deviceId)
    {
        var response = await Http.PostAsJsonAsync("/v1/auth/device", new { deviceId, createAccount = true });
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionToken").GetString()!);
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token = null, object? json = null, string? adminToken = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminToken is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
        if (json is not null) request.Content = JsonContent.Create(json);
        return await Http.SendAsync(request);
    }
}
