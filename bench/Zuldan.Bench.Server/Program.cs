using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;
using Zuldan.Server;

namespace Zuldan.Bench.Server;

/// <summary>
/// Load generator for the backend: seeds a board of many players, starts the service on loopback and
/// measures sign-ins, statistic writes and the two leaderboard reads; on PostgreSQL it also restarts the
/// database in the middle of a load and checks that the service recovers by itself. Every phase is
/// bounded in time and in requests, and all traffic goes to 127.0.0.1.
/// </summary>
public static class Program
{
    private sealed record Options(string[] Engines, int Players, double Seconds, int Concurrency, int ReadConcurrency, string Repo);

    public static async Task<int> Main(string[] args)
    {
        var o = Parse(args);
        if (args.Contains("--store-only")) return await StoreOnly(o);
        if (args.Contains("--boards"))
        {
            var i = Array.IndexOf(args, "--sizes");
            return BoardBench.Run(BoardBench.ParseSizes(i >= 0 ? args[i + 1] : "1000000,10000000"), Math.Min(o.Seconds, 3));
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; players {o.Players:N0}; {o.Seconds:0.#} s per phase; " +
                          $"{o.Concurrency} writers, {o.ReadConcurrency} readers");
        var results = new List<string>();
        foreach (var engine in o.Engines) results.AddRange(await RunEngine(engine, o));
        Console.WriteLine();
        Console.WriteLine("summary");
        foreach (var r in results) Console.WriteLine("  " + r);
        return 0;
    }

    /// <summary>The storage calls of a sign-in alone, without HTTP, to tell where time goes.</summary>
    private static async Task<int> StoreOnly(Options o)
    {
        foreach (var engine in o.Engines)
        {
            var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
            var pg = engine == "postgres" ? await PrivatePostgres.StartAsync(o.Repo) : null;
            await using var store = ZuldanServer.CreateStore(new ServerOptions { DataDir = dataDir, Postgres = pg?.ConnectionString });
            await store.MigrateAsync(CancellationToken.None);
            async Task Time(string name, Func<int, int, Task> op)
            {
                var count = 0L;
                var sw = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, o.Concurrency).Select(w => Task.Run(async () =>
                {
                    for (var i = 0; sw.Elapsed.TotalSeconds < 3; i++) { await op(w, i); Interlocked.Increment(ref count); }
                })));
                Console.WriteLine($"{engine} {name}: {count / sw.Elapsed.TotalSeconds:N0}/s");
            }
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await Time("create device player + session", (w, i) => store.CreateDevicePlayerAsync($"d-{w}-{i}", Guid.NewGuid().ToString("N")[..16], Guid.NewGuid().ToByteArray(), now + 100000, now));
            await Time("find player by device", (w, i) => store.FindPlayerByDeviceAsync($"d-{w}-{i % 100}"));
            await Time("create session", (w, i) => store.CreateSessionAsync(Guid.NewGuid().ToByteArray(), 1, now + 100000));
            await Time("write statistic", (w, i) => store.WriteStatisticsAsync(1 + w, [new("PlayerHighScore", i)], now));
            await Time("find, then create device player + session", async (w, i) =>
            {
                await store.FindPlayerByDeviceAsync($"e-{w}-{i}");
                await store.CreateDevicePlayerAsync($"e-{w}-{i}", Guid.NewGuid().ToString("N")[..16], Guid.NewGuid().ToByteArray(), now + 100000, now);
            });
            if (pg is not null) await pg.StopAsync();
        }
        return 0;
    }

    private static Options Parse(string[] args)
    {
        string Get(string name, string fallback)
        {
            var i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var engine = Get("engine", "both");
        var repo = Get("repo", FindRepo());
        return new Options(engine == "both" ? ["sqlite", "postgres"] : [engine],
            int.Parse(Get("players", "1000000"), CultureInfo.InvariantCulture),
            double.Parse(Get("seconds", "10"), CultureInfo.InvariantCulture),
            int.Parse(Get("concurrency", "64"), CultureInfo.InvariantCulture),
            int.Parse(Get("read-concurrency", "8"), CultureInfo.InvariantCulture), repo);
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zuldan.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    private static async Task<List<string>> RunEngine(string engine, Options o)
    {
        Console.WriteLine();
        Console.WriteLine($"== {engine} ==");
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        var pg = engine == "postgres" ? await PrivatePostgres.StartAsync(o.Repo) : null;
        try
        {
            var settings = new Dictionary<string, string?>
            {
                ["Zuldan:DataDir"] = dataDir,
                ["Zuldan:Postgres"] = pg?.ConnectionString ?? "",
                ["Zuldan:AdminToken"] = "bench-admin-token-bench-admin-token",
                ["Zuldan:SignInsPerMinute"] = "0",
                ["Zuldan:RegistrationsPerMinute"] = "0",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Logging:LogLevel:Zuldan"] = "Warning",
            };
            var sw = Stopwatch.StartNew();
            await using (var store = ZuldanServer.CreateStore(new ServerOptions { DataDir = dataDir, Postgres = pg?.ConnectionString }))
            {
                await store.MigrateAsync(CancellationToken.None);
            }
            await Seed(engine, dataDir, pg?.ConnectionString, o.Players);
            Console.WriteLine($"seeded {o.Players:N0} players with two scores each in {sw.Elapsed.TotalSeconds:0.0} s");

            sw.Restart();
            var heapBefore = GC.GetTotalMemory(true);
            var app = ZuldanServer.Build([], b =>
            {
                b.Configuration.AddInMemoryCollection(settings);
                b.WebHost.UseUrls("http://127.0.0.1:0");
            });
            await app.StartAsync();
            var baseUrl = app.Urls.First();
            Console.WriteLine($"service up at {baseUrl} with boards loaded in {sw.Elapsed.TotalSeconds:0.0} s; " +
                              $"heap grew by {(GC.GetTotalMemory(true) - heapBefore) / 1048576.0:N0} MB");

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = new Uri(baseUrl),
                Timeout = TimeSpan.FromSeconds(30),
            };
            var lines = new List<string>();
            string Report(string line)
            {
                Console.WriteLine(line);
                lines.Add($"{engine}: {line}");
                return line;
            }

            // Warm up the JIT and the pools.
            await Phase(http, 16, 2, 20_000, async (w, i) => await SignIn(http, $"warm-{w}-{i}") is not null);

            var newTokens = new System.Collections.Concurrent.ConcurrentBag<string>();
            var signIns = await Phase(http, o.Concurrency, o.Seconds, 2_000_000, async (w, i) =>
            {
                var t = await SignIn(http, $"bench-{w}-{i}");
                if (t is not null && i < 4) newTokens.Add(t);
                return t is not null;
            });
            Report($"new-device sign-ins: {signIns.PerSecond:N0}/s ({signIns.Ok:N0} ok, {signIns.Failed} failed; {signIns.PerSecond / 900:0.0}x the 900/s reference)");
            var returning = await Phase(http, o.Concurrency, o.Seconds, 2_000_000, async (w, i) =>
                await SignIn(http, $"seed-{1 + (w * 7919 + i * 104729) % o.Players}") is not null);
            Report($"returning sign-ins: {returning.PerSecond:N0}/s ({returning.Ok:N0} ok, {returning.Failed} failed; {returning.PerSecond / 900:0.0}x)");

            var tokens = newTokens.ToArray();
            var random = new ThreadLocal<Random>(() => new Random());
            var writes = await Phase(http, o.Concurrency, o.Seconds, 2_000_000, (w, i) =>
                WriteScore(http, tokens[(w + i) % tokens.Length], random.Value!.Next(2_000_000)));
            Report($"statistic writes: {writes.PerSecond:N0}/s ({writes.Ok:N0} ok, {writes.Failed} failed)");

            var top = await Phase(http, o.ReadConcurrency, o.Seconds, 1_000_000, (w, i) =>
                Get(http, tokens[w % tokens.Length], "/v1/leaderboards/PlayerHighScore?start=0&max=100"));
            Report($"top-100 read: p50 {top.P(50):0.00} ms, p99 {top.P(99):0.00} ms, {top.PerSecond:N0}/s at {o.ReadConcurrency} readers");
            var around = await Phase(http, o.ReadConcurrency, o.Seconds, 1_000_000, (w, i) =>
                Get(http, tokens[(w + i) % tokens.Length], "/v1/leaderboards/PlayerHighScore/around-me?max=1"));
            Report($"around-player read: p50 {around.P(50):0.00} ms, p99 {around.P(99):0.00} ms, {around.PerSecond:N0}/s at {o.ReadConcurrency} readers");

            if (pg is not null) await RestartTest(http, pg, tokens, o, Report);

            await app.StopAsync();
            await app.DisposeAsync();
            return lines;
        }
        finally
        {
            if (pg is not null) await pg.StopAsync();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Sign-ins and writes for 3 x the phase time with a database restart a third of the way in.</summary>
    private static async Task RestartTest(HttpClient http, PrivatePostgres pg, string[] tokens, Options o, Func<string, string> report)
    {
        var timeline = new System.Collections.Concurrent.ConcurrentQueue<(double At, bool Ok)>();
        var clock = Stopwatch.StartNew();
        var seconds = Math.Max(9, o.Seconds * 1.5);
        var restart = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3));
            var at = clock.Elapsed.TotalSeconds;
            await pg.RestartAsync();
            return (at, clock.Elapsed.TotalSeconds);
        });
        var load = await Phase(http, 16, seconds, 5_000_000, async (w, i) =>
        {
            var ok = i % 2 == 0 ? await SignIn(http, $"restart-{w}-{i}") is not null : await WriteScore(http, tokens[(w + i) % tokens.Length], i);
            timeline.Enqueue((clock.Elapsed.TotalSeconds, ok));
            return ok;
        });
        var (down, up) = await restart;
        var events = timeline.OrderBy(e => e.At).ToList();
        var failures = events.Where(e => !e.Ok).ToList();
        var lastFailure = failures.Count > 0 ? failures[^1].At : down;
        var servedAfter = events.Count(e => e.Ok && e.At > lastFailure);
        var board = await Get(http, tokens[0], "/v1/leaderboards/PlayerHighScore?max=100");
        report($"database restart at {down:0.0} s (back at {up:0.0} s): {failures.Count} requests failed (503), " +
               $"last failure at {lastFailure:0.0} s, {servedAfter:N0} served after it; board read afterwards {(board ? "ok" : "FAILED")}");
    }

    // ---- requests --------------------------------------------------------------------------------

    private static async Task<string?> SignIn(HttpClient http, string device)
    {
        using var response = await http.PostAsync("/v1/auth/device",
            new StringContent($"{{\"deviceId\":\"{device}\",\"createAccount\":true}}", Encoding.UTF8, "application/json"));
        if (!response.IsSuccessStatusCode) return null;
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        return doc.RootElement.GetProperty("sessionToken").GetString();
    }


    private static async Task<bool> WriteScore(HttpClient http, string token, int value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, "/v1/statistics")
        {
            Content = new StringContent($"{{\"statistics\":[{{\"name\":\"PlayerHighScore\",\"value\":{value}}}]}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.IsSuccessStatusCode;
    }

    private static async Task<bool> Get(HttpClient http, string token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    }

    // ---- load loop -------------------------------------------------------------------------------

    private sealed record PhaseResult(long Ok, long Failed, double Seconds, double[] LatenciesMs)
    {
        public double PerSecond => Ok / Seconds;
        public double P(double percentile)
        {
            if (LatenciesMs.Length == 0) return double.NaN;
            var index = (int)Math.Ceiling(percentile / 100 * LatenciesMs.Length) - 1;
            return LatenciesMs[Math.Clamp(index, 0, LatenciesMs.Length - 1)];
        }
    }

    /// <summary>Runs <paramref name="workers"/> loops until the time or the request budget is spent.</summary>
    private static async Task<PhaseResult> Phase(HttpClient http, int workers, double seconds, long maxRequests,
        Func<int, int, Task<bool>> request)
    {
        long ok = 0, failed = 0, issued = 0;
        var latencies = new List<double>[workers];
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(100_000);
            for (var i = 0; deadline.Elapsed < limit && Interlocked.Increment(ref issued) <= maxRequests; i++)
            {
                var start = Stopwatch.GetTimestamp();
                bool success;
                try { success = await request(w, i); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { success = false; }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (success) Interlocked.Increment(ref ok); else Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new PhaseResult(ok, failed, deadline.Elapsed.TotalSeconds, all);
    }

    // ---- seeding ---------------------------------------------------------------------------------

    /// <summary>Players "seed-1".."seed-N" with random high and league scores, written straight into the schema.</summary>
    private static async Task Seed(string engine, string dataDir, string? pg, int players)
    {
        string[] sql = engine == "postgres"
            ?
            [
                "INSERT INTO players (public_id, device_id, display_name, avatar_url, created_ms) " +
                "SELECT upper(lpad(to_hex(x), 16, '0')), 'seed-' || x, 'p' || x, (1 + x % 4)::text, 0 FROM generate_series(1, @n) x",
                "INSERT INTO statistics (player_id, name, value, updated_ms) SELECT id, 'PlayerHighScore', (random() * 1000000)::bigint, 0 FROM players",
                "INSERT INTO statistics (player_id, name, value, updated_ms) SELECT id, 'PlayerLeagueScore', (random() * 5000)::bigint, 0 FROM players",
                "ANALYZE",
            ]
            :
            [
                "WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c WHERE x < @n) " +
                "INSERT INTO players (public_id, device_id, display_name, avatar_url, created_ms) " +
                "SELECT printf('%016X', x), 'seed-' || x, 'p' || x, CAST(1 + x % 4 AS TEXT), 0 FROM c",
                "INSERT INTO statistics (player_id, name, value, updated_ms) SELECT id, 'PlayerHighScore', abs(random()) % 1000000, 0 FROM players",
                "INSERT INTO statistics (player_id, name, value, updated_ms) SELECT id, 'PlayerLeagueScore', abs(random()) % 5000, 0 FROM players",
                "ANALYZE",
            ];
        await using System.Data.Common.DbConnection conn = engine == "postgres"
            ? new NpgsqlConnection(pg)
            : new SqliteConnection($"Data Source={Path.Combine(dataDir, "zuldan.db")}");
        await conn.OpenAsync();
        foreach (var statement in sql)
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = statement;
            cmd.CommandTimeout = 600;
            var p = cmd.CreateParameter();
            p.ParameterName = "n";
            p.Value = players;
            cmd.Parameters.Add(p);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>A durable PostgreSQL of our own for the run, through the project's service script.</summary>
internal sealed class PrivatePostgres
{
    private readonly string _script;
    private readonly Dictionary<string, string> _env;

    private PrivatePostgres(string script, string connectionString, Dictionary<string, string> env)
    {
        _script = script;
        ConnectionString = connectionString;
        _env = env;
    }

    public string ConnectionString { get; }

    public static async Task<PrivatePostgres> StartAsync(string repo)
    {
        var env = new Dictionary<string, string>
        {
            ["ZULDAN_PG_DURABLE"] = "1",
            ["ZULDAN_PG_STATE"] = Path.Combine(Path.GetTempPath(), "zuldan-bench-postgres.state"),
        };
        var script = Path.Combine(repo, "scripts", "services", "postgres.sh");
        var output = await Run(script, "start", env);
        var line = output.Split('\n').First(l => l.StartsWith("export ZULDAN_TEST_PG=", StringComparison.Ordinal));
        var value = line["export ZULDAN_TEST_PG=".Length..].Trim('\'');
        var connection = new NpgsqlConnectionStringBuilder(value) { MaxPoolSize = 64 }.ToString();
        Console.WriteLine("private durable PostgreSQL started (fsync on, synchronous_commit on)");
        return new PrivatePostgres(script, connection, env);
    }

    public Task RestartAsync() => Run(_script, "restart", _env);

    public Task StopAsync() => Run(_script, "stop", _env);

    private static async Task<string> Run(string script, string verb, Dictionary<string, string> env)
    {
        var info = new ProcessStartInfo("bash", [script, verb]) { RedirectStandardOutput = true };
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException($"postgres.sh {verb} failed with {process.ExitCode}");
        return output;
    }
}
