/*
 * Main parses the options and picks one of three modes: storage calls alone, the in-memory board
 * benchmark, or the full load run. In the full run, RunEngine migrates and seeds a database for
 * each pair of size and engine, starts the service processes and hands them to MeasureInstances,
 * then to RestartTest on PostgreSQL. Phase drives the HTTP load and returns the counts and
 * latencies the reports are built from. Requests sign in as seeded players through SeedToken, so
 * Seed must store hashes of exactly those tokens. PrivatePostgres runs the database server through
 * a shell script and reads its counters.
 */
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
    private sealed record Options(string[] Engines, int[] PlayerCounts, double Seconds, int Concurrency, int ReadConcurrency, string Repo, int[] Instances)
    {
        /// <summary>
        /// RunEngine receives a copy of the options narrowed to one size, so inside it this is the
        /// size being measured.
        /// </summary>
        public int Players => PlayerCounts[0];
    }

    // The first board size's figures, for "what grows with players" in later sizes of the same run.
    private static readonly Dictionary<string, double> FirstSize = [];

    /// <summary>
    /// The first call for a key stores its value and later calls divide by it. With 4 ms stored at
    /// the first size, 6 ms at a later one gives "1.50x the first size". The key must therefore
    /// name the engine and the instance count, as "postgres/2/p99" does.
    /// </summary>
    private static string AgainstFirstSize(string key, double value, int players)
    {
        if (!FirstSize.TryGetValue(key, out var first))
        {
            FirstSize[key] = value;
            return $"baseline size {players:N0}";
        }
        return $"{value / first:0.00}x the first size";
    }

    public static async Task<int> Main(string[] args)
    {
        // Options are parsed before a mode is chosen, so a malformed number stops the program in
        // the other modes too.
        var o = Parse(args);
        if (args.Contains("--store-only")) return await StoreOnly(o);
        if (args.Contains("--boards"))
        {
            // The board benchmark takes its sizes from --sizes, not --players, and caps each read
            // phase at 3 seconds: the default of 10 becomes 3.
            var i = Array.IndexOf(args, "--sizes");
            return BoardBench.Run(BoardBench.ParseSizes(i >= 0 ? args[i + 1] : "1000000,10000000"), Math.Min(o.Seconds, 3));
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; players {string.Join(", ", o.PlayerCounts.Select(n => n.ToString("N0", CultureInfo.InvariantCulture)))}; " +
                          $"{o.Seconds:0.#} s per phase; {o.Concurrency} writers, {o.ReadConcurrency} readers");
        // Sizes form the outer loop, so each engine meets the first size before any later one, as
        // AgainstFirstSize needs. The report lines are kept to be printed again together at the
        // end.
        var results = new List<string>();
        // Several sizes in one run show what grows with players: the first size is the baseline.
        foreach (var players in o.PlayerCounts)
            foreach (var engine in o.Engines) results.AddRange(await RunEngine(engine, o with { PlayerCounts = [players] }));
        Console.WriteLine();
        Console.WriteLine("summary");
        foreach (var r in results) Console.WriteLine("  " + r);
        return 0;
    }

    /// <summary>The machine's load when a phase starts: other work on a shared machine moves every figure.</summary>
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? "load average " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "";

    /// <summary>The storage calls of a sign-in alone, without HTTP, to tell where time goes.</summary>
    private static async Task<int> StoreOnly(Options o)
    {
        foreach (var engine in o.Engines)
        {
            var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
            var pg = engine == "postgres" ? await PrivatePostgres.StartAsync(o.Repo) : null;
            // The connection string is null unless the engine is postgres, which leaves the store
            // to use the data directory.
            await using var store = ZuldanServer.CreateStore(new ServerOptions { DataDir = dataDir, Postgres = pg?.ConnectionString });
            await store.MigrateAsync(CancellationToken.None);
            // Runs Concurrency workers for three seconds. Each passes its worker number and a
            // rising counter, from which the operation builds ids that do not collide.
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
            // Sessions expire 100 seconds after this moment, well beyond the five timed runs of
            // three seconds each.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // This run has to come first: the lookups, sessions and statistics below use the
            // devices and players it creates.
            await Time("create device player + session", (w, i) => store.CreateDevicePlayerAsync($"d-{w}-{i}", Guid.NewGuid().ToString("N")[..16], Guid.NewGuid().ToByteArray(), now + 100000, now));
            // The counter wraps at 100, so each worker looks up its own first hundred devices from
            // the run above.
            await Time("find player by device", (w, i) => store.FindPlayerByDeviceAsync($"d-{w}-{i % 100}"));
            await Time("create session", (w, i) => store.CreateSessionAsync(Guid.NewGuid().ToByteArray(), 1, now + 100000));
            await Time("write statistic", (w, i) => store.WriteStatisticsAsync(1 + w, [new("PlayerHighScore", i)], now));
            // The "e-" prefix makes these devices new, so the lookup finds nothing and the create
            // that follows is the first for that device.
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
        // Returns the word after --name, or the fallback when the option is absent or is the last
        // word with nothing after it.
        string Get(string name, string fallback)
        {
            var i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var engine = Get("engine", "both");
        var repo = Get("repo", FindRepo());
        // "both" expands to the two engines. Any other word is passed on as it is, and the rest of
        // the code takes everything but "postgres" down the SQLite path.
        return new Options(engine == "both" ? ["sqlite", "postgres"] : [engine],
            Get("players", "1000000").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray(),
            double.Parse(Get("seconds", "10"), CultureInfo.InvariantCulture),
            int.Parse(Get("concurrency", "64"), CultureInfo.InvariantCulture),
            int.Parse(Get("read-concurrency", "8"), CultureInfo.InvariantCulture), repo,
            Get("instances", "1,2,3").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>
    /// Climbs from the program's own directory to the first one holding Zuldan.sln, and falls back
    /// to the current directory. PrivatePostgres needs this root to find its script.
    /// </summary>
    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zuldan.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    private static async Task<List<string>> RunEngine(string engine, Options o)
    {
        Console.WriteLine();
        Console.WriteLine($"== {engine}, {o.Players:N0} players ==");
        var dataDir = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;
        var pg = engine == "postgres" ? await PrivatePostgres.StartAsync(o.Repo) : null;
        var lines = new List<string>();
        // Prints the line at once and keeps a copy prefixed with engine and size for the summary.
        // It returns the line only to fit the Func<string, string> that the measuring methods
        // take.
        string Report(string line)
        {
            Console.WriteLine(line);
            lines.Add($"{engine} {o.Players:N0}: {line}");
            return line;
        }
        try
        {
            var sw = Stopwatch.StartNew();
            // This store exists only to create the schema and is disposed before seeding opens its
            // own connection.
            await using (var store = ZuldanServer.CreateStore(new ServerOptions { DataDir = dataDir, Postgres = pg?.ConnectionString }))
            {
                await store.MigrateAsync(CancellationToken.None);
            }
            // Seeding must follow the migration, which makes the tables, and come before the
            // services start, because they load their boards on start-up.
            await Seed(engine, dataDir, pg?.ConnectionString, o.Players);
            Console.WriteLine($"seeded {o.Players:N0} players with two scores and a session each in {sw.Elapsed.TotalSeconds:0.0} s");
            // Measured while no service is running, so the database counters move only for the
            // check itself.
            if (pg is not null) await BoardCheckCost(pg, Report);

            // The instances all get these same settings, so they share one data directory and one
            // database.
            var settings = new Dictionary<string, string>
            {
                ["DataDir"] = dataDir,
                ["Postgres"] = pg?.ConnectionString ?? "",
                ["AdminToken"] = "bench-admin-token-bench-admin-token",
                ["SignInsPerMinute"] = "0",
                ["RegistrationsPerMinute"] = "0",
                // The check's own cost is measured on its own above; here it would land in a phase by chance.
                ["BoardCheckSeconds"] = "0",
            };
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                // A request that runs past this throws TaskCanceledException, which Phase counts
                // as a failure.
                Timeout = TimeSpan.FromSeconds(30),
            };
            // Lives for one engine and one size; the first instance count fills it and later
            // counts are compared with it.
            var baseline = new Dictionary<string, double>();
            // SQLite is measured with one instance whatever --instances says; PostgreSQL goes
            // through the list in order.
            foreach (var count in engine == "postgres" ? o.Instances : [1])
            {
                Console.WriteLine();
                Console.WriteLine($"-- {count} instance(s) --");
                sw.Restart();
                var instances = new List<Zuldan.Server.Tests.Support.ServiceProcess>();
                for (var i = 0; i < count; i++)
                    instances.Add(await Zuldan.Server.Tests.Support.ServiceProcess.StartAsync($"{engine}-{i}", settings, TimeSpan.FromMinutes(5)));
                Console.WriteLine($"{count} instance(s) up with boards loaded in {sw.Elapsed.TotalSeconds:0.0} s; " +
                                  $"first instance's resident memory {instances[0].ResidentMegabytes:N0} MB; {LoadAverage()}");
                try
                {
                    await MeasureInstances(engine, http, instances, pg, o, count, baseline, Report);
                    // The restart test runs after the normal phases of the last instance count, so
                    // with "1,2,3" it runs on three instances and cannot disturb the earlier
                    // figures.
                    if (pg is not null && count == o.Instances[^1]) await RestartTest(http, pg, instances, o, Report);
                }
                finally
                {
                    // The set is stopped before the next one starts; otherwise old processes would
                    // share the machine with the ones being measured.
                    foreach (var i in instances) await i.DisposeAsync();
                }
            }
            return lines;
        }
        finally
        {
            if (pg is not null) await pg.StopAsync();
            // Pooled connections keep the SQLite file open, which on some systems would block the
            // deletion below.
            SqliteConnection.ClearAllPools();
            // If the directory still cannot be deleted it is left in the temporary folder, so
            // clean-up does not hide the result or an earlier error.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The phases with one set of instances; ratios are against the first set measured in this run.</summary>
    private static async Task MeasureInstances(string engine, HttpClient http, List<Zuldan.Server.Tests.Support.ServiceProcess> instances,
        PrivatePostgres? pg, Options o, int count, Dictionary<string, double> baseline, Func<string, string> report)
    {
        // Ties each worker to one instance: with three instances, worker 4 uses instance 1.
        string Url(int w) => instances[w % instances.Count].BaseUrl;
        // Stores the first value seen for a key and reports later ones relative to it: 5,000/s and
        // then 9,000/s gives "1.80x the first set".
        string Ratio(string key, double value)
        {
            if (!baseline.TryGetValue(key, out var first)) { baseline[key] = value; return "baseline"; }
            return $"{value / first:0.00}x the first set";
        }
        // CPU time of the service processes only. Differences between two readings leave out this
        // load generator and the database server.
        double Cpu() => instances.Sum(i => i.CpuSeconds);

        // Warm up the JIT and the pools.
        await Phase(16, 2, 20_000, async (w, i) => await SignIn(http, Url(w), $"warm-{count}-{w}-{i}") is not null);

        var cpu = Cpu();
        // The device id includes the instance count because the database is kept between sets;
        // without it, a later set would meet devices an earlier one had created.
        var signIns = await Phase(o.Concurrency, o.Seconds, 2_000_000, async (w, i) => await SignIn(http, Url(w), $"bench-{count}-{w}-{i}") is not null);
        // The floor of 0.001 avoids a division by zero when no CPU time was recorded.
        var perCpu = signIns.Ok / Math.Max(0.001, Cpu() - cpu);
        report($"{count} inst: new-device sign-ins {signIns.PerSecond:N0}/s ({Ratio("new", signIns.PerSecond)}), " +
               $"{perCpu:N0} per service CPU-second, {signIns.Failed} failed");

        cpu = Cpu();
        // Spreads sign-ins over the seeded devices without a random generator, always landing in 1
        // to Players. Worker 1 at step 2 gives 7919 + 209458 = 217377, so with 1,000,000 players
        // it uses seed-217378. The L suffixes keep the products from overflowing an int.
        var returning = await Phase(o.Concurrency, o.Seconds, 2_000_000, async (w, i) =>
            await SignIn(http, Url(w), $"seed-{1 + (w * 7919L + i * 104729L) % o.Players}") is not null);
        perCpu = returning.Ok / Math.Max(0.001, Cpu() - cpu);
        report($"{count} inst: returning-device sign-ins {returning.PerSecond:N0}/s ({Ratio("returning", returning.PerSecond)}), " +
               $"{perCpu:N0} per service CPU-second, {returning.Failed} failed");

        // Runs only with a single instance, so a list such as "2,3" leaves out the password
        // figures.
        if (count == 1)
        {
            // Password sign-ins: the cost is the salted hash, so it is stated beside the figure.
            var hashMs = HashCostMs(100_000);
            var accounts = 64;
            // Accounts are registered before the CPU reading below, so the work of registering is
            // not charged to the sign-ins.
            for (var a = 0; a < accounts; a++) await Register(http, Url(0), $"bench{a}-{engine}@example.com");
            cpu = Cpu();
            var email = await Phase(o.Concurrency, o.Seconds, 200_000, async (w, i) =>
                await EmailSignIn(http, Url(w), $"bench{(w + i) % accounts}-{engine}@example.com"));
            perCpu = email.Ok / Math.Max(0.001, Cpu() - cpu);
            // The bound is 1000 ms divided by the cost of one hash: at 25 ms, one CPU-second can
            // do at most 40 sign-ins.
            report($"{count} inst: password sign-ins {email.PerSecond:N0}/s, {perCpu:N0} per service CPU-second; one PBKDF2-SHA256 " +
                   $"hash of 100,000 iterations costs {hashMs:0.0} ms here, so at most {1000 / hashMs:N0} per CPU-second");
        }

        // The default is never used: without PostgreSQL the block that subtracts these counters is
        // skipped.
        var before = pg is null ? default : await pg.StatsAfterQuietAsync();
        // Workers run on many pool threads and a Random instance is not thread-safe, so each
        // thread gets its own.
        var random = new ThreadLocal<Random>(() => new Random());
        // Players are picked from the whole board, and the values reach up to 2,000,000, twice the
        // range that was seeded, so rows move over long distances.
        var writes = await Phase(o.Concurrency, o.Seconds, 5_000_000, (w, i) =>
            WriteScore(http, Url(w), SeedToken(1 + random.Value!.Next(o.Players)), random.Value!.Next(2_000_000)));
        var line = $"{count} inst: statistic writes over all {o.Players:N0} players {writes.PerSecond:N0}/s ({Ratio("writes", writes.PerSecond)}), " +
                   $"p50 {writes.P(50):0.0} ms, p99 {writes.P(99):0.0} ms ({AgainstFirstSize($"{engine}/{count}/p99", writes.P(99), o.Players)}), {writes.Failed} failed";
        if (pg is not null)
        {
            // Reading again after a quiet spell lets the last writes reach the counters; the
            // difference between the two readings is then shared out per write.
            var after = await pg.StatsAfterQuietAsync();
            // Only successful writes are divided by, and at least 1 to avoid a division by zero.
            // For example, 500 flushes over 10,000 writes print as 0.050, meaning about 20 writes
            // shared each flush.
            var n = Math.Max(1, writes.Ok);
            var fetched = (after.Fetched - before.Fetched) / (double)n;
            var tableRows = (after.TableRows - before.TableRows) / (double)n;
            var commits = (after.Commits - before.Commits) / (double)n;
            var flushes = (after.WalSyncs - before.WalSyncs) / (double)n;
            line += $"; per write: {fetched:0.00} rows fetched ({Ratio("fetched", fetched)}), {(after.Returned - before.Returned) / (double)n:0.00} returned, " +
                    $"{tableRows:0.00} read from the service's tables ({Ratio("tables", tableRows)}), " +
                    $"{commits:0.00} transactions committed ({Ratio("commits", commits)}; reads and connection resets count), " +
                    $"{flushes:0.000} WAL flushes ({Ratio("flushes", flushes)})";
        }
        report(line);

        // Each reader keeps one seeded player's token and asks for the same page, so the figure
        // shows the cost of a repeated read at the top.
        var top = await Phase(o.ReadConcurrency, o.Seconds, 1_000_000, (w, i) =>
            Get(http, Url(w), SeedToken(1 + w), "/v1/leaderboards/PlayerHighScore?start=0&max=100"));
        report($"{count} inst: top-100 read p50 {top.P(50):0.00} ms, p99 {top.P(99):0.00} ms, {top.PerSecond:N0}/s at {o.ReadConcurrency} readers");
        // Here the player changes with each request, so the reads land all over the board.
        var around = await Phase(o.ReadConcurrency, o.Seconds, 1_000_000, (w, i) =>
            Get(http, Url(w), SeedToken(1 + random.Value!.Next(o.Players)), "/v1/leaderboards/PlayerHighScore/around-me?max=1"));
        report($"{count} inst: around-player read p50 {around.P(50):0.00} ms, p99 {around.P(99):0.00} ms, {around.PerSecond:N0}/s at {o.ReadConcurrency} readers");
    }

    /// <summary>What one board check costs the database: one board's checksum at this size.</summary>
    private static async Task BoardCheckCost(PrivatePostgres pg, Func<string, string> report)
    {
        await using var store = new Zuldan.Server.Storage.PostgresStore(pg.ConnectionString);
        // The version bound is taken before the counters are first read, so this query is not
        // charged to the check.
        var bound = await store.CurrentBoardVersionAsync(CancellationToken.None);
        var before = await pg.StatsAfterQuietAsync();
        var sw = Stopwatch.StartNew();
        var sums = await store.ChecksumBoardsAsync(Zuldan.Server.Leaderboards.LeaderboardService.Statistics, bound, CancellationToken.None);
        // The time is taken before the next counter reading, which waits for several seconds and
        // would swamp it.
        var ms = sw.Elapsed.TotalMilliseconds;
        var after = await pg.StatsAfterQuietAsync();
        report($"board check of all boards ({sums.Values.Sum(c => c.Count):N0} rows): {ms:N0} ms in the database, {after.Returned - before.Returned:N0} rows read " +
               $"({after.Fetched - before.Fetched:N0} through an index); each instance does this once per BoardCheckSeconds");
    }

    /// <summary>
    /// The first hash is left out of the timing because it includes JIT work; the figure is the
    /// mean of the ten that follow, so 250 ms in all gives 25 ms.
    /// </summary>
    private static double HashCostMs(int iterations)
    {
        Zuldan.Server.Accounts.Secrets.HashPassword("warm-up-password", iterations);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++) Zuldan.Server.Accounts.Secrets.HashPassword("bench-password", iterations);
        return sw.Elapsed.TotalMilliseconds / 10;
    }

    /// <summary>Sign-ins and writes for 1.5 x the phase time with a database restart a third of the way in.</summary>
    private static async Task RestartTest(HttpClient http, PrivatePostgres pg, List<Zuldan.Server.Tests.Support.ServiceProcess> instances, Options o, Func<string, string> report)
    {
        // Sixteen workers add to this at once, so it has to be a concurrent collection.
        var timeline = new System.Collections.Concurrent.ConcurrentQueue<(double At, bool Ok)>();
        var clock = Stopwatch.StartNew();
        // At least 9 seconds, so the parts before and after the restart are long enough to see.
        // The default of 10 gives 15 seconds with the restart at 5; 2 gives 9 with the restart at
        // 3.
        var seconds = Math.Max(9, o.Seconds * 1.5);
        var restart = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3));
            // Uses the same clock as the timeline, so the restart's start and end can be compared
            // directly with the request times.
            var at = clock.Elapsed.TotalSeconds;
            await pg.RestartAsync();
            return (at, clock.Elapsed.TotalSeconds);
        });
        var load = await Phase(16, seconds, 5_000_000, async (w, i) =>
        {
            var url = instances[w % instances.Count].BaseUrl;
            // Even steps sign in a new device and odd steps write a score for a seeded player, so
            // both kinds of database work meet the restart.
            var ok = i % 2 == 0 ? await SignIn(http, url, $"restart-{w}-{i}") is not null : await WriteScore(http, url, SeedToken(1 + (w * 31 + i) % o.Players), i);
            // Only requests that got a response reach the timeline; one that throws goes straight
            // to the handler in Phase.
            timeline.Enqueue((clock.Elapsed.TotalSeconds, ok));
            return ok;
        });
        // Awaiting here brings up an error from the restart script before anything is reported.
        var (down, up) = await restart;
        // Workers add events in no strict order, and the last failure is found by position, so the
        // list is sorted by time first.
        var events = timeline.OrderBy(e => e.At).ToList();
        var failures = events.Where(e => !e.Ok).ToList();
        // With no failures the restart's start stands in, so the count below still covers what was
        // served from then on.
        var lastFailure = failures.Count > 0 ? failures[^1].At : down;
        var servedAfter = events.Count(e => e.Ok && e.At > lastFailure);
        // One more read after the load shows whether the first instance still serves its board.
        var board = await Get(http, instances[0].BaseUrl, SeedToken(1), "/v1/leaderboards/PlayerHighScore?max=100");
        report($"{instances.Count} inst: database restart at {down:0.0} s (back at {up:0.0} s): {failures.Count} requests failed (503), " +
               $"last failure at {lastFailure:0.0} s, {servedAfter:N0} served after it; board read afterwards {(board ? "ok" : "FAILED")}");
    }

    // ---- requests --------------------------------------------------------------------------------

    /// <summary>The session every seeded player has (its hash is seeded with the player).</summary>
    private static string SeedToken(long player) => $"bench-seeded-session-{player:D10}";

    /// <summary>
    /// Returns the session token, or null for any unsuccessful status, which is how callers tell
    /// failure. The device id goes into the JSON without escaping, so it must hold no quotes or
    /// backslashes.
    /// </summary>
    private static async Task<string?> SignIn(HttpClient http, string baseUrl, string device)
    {
        using var response = await http.PostAsync(baseUrl + "/v1/auth/device",
            new StringContent($"{{\"deviceId\":\"{device}\",\"createAccount\":true}}", Encoding.UTF8, "application/json"));
        if (!response.IsSuccessStatusCode) return null;
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        return doc.RootElement.GetProperty("sessionToken").GetString();
    }


    /// <summary>
    /// Throws where the other requests return false, because the password phase would measure
    /// nothing useful without its accounts.
    /// </summary>
    private static async Task Register(HttpClient http, string baseUrl, string email)
    {
        using var response = await http.PostAsync(baseUrl + "/v1/auth/register",
            new StringContent($"{{\"email\":\"{email}\",\"password\":\"bench-password\",\"username\":\"bench\"}}", Encoding.UTF8, "application/json"));
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"registration failed: {(int)response.StatusCode}");
    }

    /// <summary>
    /// The password must be the one Register sends.
    /// </summary>
    private static async Task<bool> EmailSignIn(HttpClient http, string baseUrl, string email)
    {
        using var response = await http.PostAsync(baseUrl + "/v1/auth/email",
            new StringContent($"{{\"email\":\"{email}\",\"password\":\"bench-password\"}}", Encoding.UTF8, "application/json"));
        return response.IsSuccessStatusCode;
    }

    private static async Task<bool> WriteScore(HttpClient http, string baseUrl, string token, int value)
    {
        // An HttpRequestMessage can be sent only once, so each call builds its own.
        using var request = new HttpRequestMessage(HttpMethod.Put, baseUrl + "/v1/statistics")
        {
            Content = new StringContent($"{{\"statistics\":[{{\"name\":\"PlayerHighScore\",\"value\":{value}}}]}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.IsSuccessStatusCode;
    }

    private static async Task<bool> Get(HttpClient http, string baseUrl, string token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        // The body is read in full so the latency Phase records covers the transfer of the whole
        // page.
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    }

    // ---- load loop -------------------------------------------------------------------------------

    private sealed record PhaseResult(long Ok, long Failed, double Seconds, double[] LatenciesMs)
    {
        /// <summary>
        /// Only successful requests count towards the rate, so a phase full of quick failures does
        /// not look fast.
        /// </summary>
        public double PerSecond => Ok / Seconds;
        /// <summary>
        /// Nearest-rank percentile; it relies on Phase having sorted the latencies. With five
        /// samples, p50 gives ceil(2.5) - 1 = 2, the third smallest, and p99 gives index 4, the
        /// largest. Without samples the result is NaN.
        /// </summary>
        public double P(double percentile)
        {
            if (LatenciesMs.Length == 0) return double.NaN;
            var index = (int)Math.Ceiling(percentile / 100 * LatenciesMs.Length) - 1;
            return LatenciesMs[Math.Clamp(index, 0, LatenciesMs.Length - 1)];
        }
    }

    /// <summary>Runs <paramref name="workers"/> loops until the time or the request budget is spent.</summary>
    private static async Task<PhaseResult> Phase(int workers, double seconds, long maxRequests,
        Func<int, int, Task<bool>> request)
    {
        // Shared by the workers and changed only through Interlocked while they run.
        long ok = 0, failed = 0, issued = 0;
        // Each worker fills its own list, so recording a latency needs no lock.
        var latencies = new List<double>[workers];
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(100_000);
            // A worker sends its next request only after the last one has ended, so no more than
            // workers requests are in flight. Time is checked first; then Interlocked.Increment
            // claims one request from the shared budget, and a worker that gets a number above
            // maxRequests stops without sending.
            for (var i = 0; deadline.Elapsed < limit && Interlocked.Increment(ref issued) <= maxRequests; i++)
            {
                var start = Stopwatch.GetTimestamp();
                bool success;
                // Refused connections and timeouts count as failed requests. Any other exception
                // ends the worker and comes out of Task.WhenAll below.
                try { success = await request(w, i); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { success = false; }
                // Failed requests are recorded too, so timeouts push the high percentiles up.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (success) Interlocked.Increment(ref ok); else Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Uses the real elapsed time, which can pass the limit while the last requests finish.
        return new PhaseResult(ok, failed, deadline.Elapsed.TotalSeconds, all);
    }

    // ---- seeding ---------------------------------------------------------------------------------

    /// <summary>
    /// Players "seed-1".."seed-N" with random high and league scores and a session each (the token is
    /// <see cref="SeedToken"/>), written straight into the schema.
    /// </summary>
    private static async Task Seed(string engine, string dataDir, string? pg, int players)
    {
        // Both lists rely on a fresh database in which player ids run from 1 to N, since the
        // tokens are built from ids. The PostgreSQL hash expression must stay equal to SeedToken:
        // player 42 is padded to "bench-seeded-session-0000000042" in both. The order matters,
        // because statistics and sessions select from the players inserted first.
        string[] sql = engine == "postgres"
            ?
            [
                "INSERT INTO players (public_id, device_id, display_name, avatar_url, created_ms) " +
                "SELECT upper(lpad(to_hex(x), 16, '0')), 'seed-' || x, 'p' || x, (1 + x % 4)::text, 0 FROM generate_series(1, @n) x",
                "INSERT INTO statistics (player_id, name, value, updated_ms, version) SELECT id, 'PlayerHighScore', (random() * 1000000)::bigint, 0, nextval('statistic_versions') FROM players",
                "INSERT INTO statistics (player_id, name, value, updated_ms, version) SELECT id, 'PlayerLeagueScore', (random() * 5000)::bigint, 0, nextval('statistic_versions') FROM players",
                "INSERT INTO sessions (token_hash, player_id, expires_ms) " +
                "SELECT sha256(convert_to('bench-seeded-session-' || lpad(id::text, 10, '0'), 'UTF8')), id, 9000000000000 FROM players",
                "ANALYZE",
            ]
            :
            [
                "WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c WHERE x < @n) " +
                "INSERT INTO players (public_id, device_id, display_name, avatar_url, created_ms) " +
                "SELECT printf('%016X', x), 'seed-' || x, 'p' || x, CAST(1 + x % 4 AS TEXT), 0 FROM c",
                "INSERT INTO statistics (player_id, name, value, updated_ms) SELECT id, 'PlayerHighScore', abs(random()) % 1000000, 0 FROM players",
                "INSERT INTO statistics (player_id, name, value, updated_ms) SELECT id, 'PlayerLeagueScore', abs(random()) % 5000, 0 FROM players",
            ];
        // The SQLite path must name the same file that the store migrated in this directory, or
        // the tables would be missing.
        await using System.Data.Common.DbConnection conn = engine == "postgres"
            ? new NpgsqlConnection(pg)
            : new SqliteConnection($"Data Source={Path.Combine(dataDir, "zuldan.db")}");
        await conn.OpenAsync();
        foreach (var statement in sql)
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = statement;
            // Ten minutes per statement, because inserting millions of rows can outlast the
            // drivers' default timeout.
            cmd.CommandTimeout = 600;
            // Each statement is given n, although only the one that creates the players uses it.
            var p = cmd.CreateParameter();
            p.ParameterName = "n";
            p.Value = players;
            cmd.Parameters.Add(p);
            await cmd.ExecuteNonQueryAsync();
        }
        if (engine == "postgres") return;
        // SQLite has no SHA-256 of its own: the session hashes are made here, in one transaction.
        await using (var tx = await conn.BeginTransactionAsync())
        await using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO sessions (token_hash, player_id, expires_ms) VALUES (@h, @p, 9000000000000)";
            var h = cmd.CreateParameter();
            h.ParameterName = "h";
            var id = cmd.CreateParameter();
            id.ParameterName = "p";
            cmd.Parameters.Add(h);
            cmd.Parameters.Add(id);
            // The statement is prepared once and only its two values change, which matters when it
            // runs once per player.
            cmd.Prepare();
            for (var player = 1L; player <= players; player++)
            {
                // Hashes the UTF-8 bytes of the token, matching what the PostgreSQL branch
                // computes in SQL.
                h.Value = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(SeedToken(player)));
                id.Value = player;
                await cmd.ExecuteNonQueryAsync();
            }
            // A single commit saves SQLite from syncing the file for each row; if the loop throws,
            // none of the sessions are kept.
            await tx.CommitAsync();
        }
        // Runs after all rows are in, so the query planner's statistics describe the full tables.
        // The PostgreSQL list ends with the same step.
        await using (var analyze = conn.CreateCommand())
        {
            analyze.CommandText = "ANALYZE";
            await analyze.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>
/// PostgreSQL's counters: rows fetched and returned and transactions committed in the database, rows
/// read from the service's tables (scans and index fetches, without the server's own upkeep), and WAL
/// flushes (commits made durable; one flush may carry many commits).
/// </summary>
internal readonly record struct PgStats(long Fetched, long Returned, long Commits, long TableRows, long WalSyncs);

/// <summary>A durable PostgreSQL of our own for the run, through the project's service script.</summary>
internal sealed class PrivatePostgres
{
    private readonly string _script;
    /// <summary>
    /// Passed unchanged to start, restart and stop, so that the later commands see the same state
    /// path as the first.
    /// </summary>
    private readonly Dictionary<string, string> _env;

    /// <summary>
    /// Private because an instance makes sense only after the script has started a server;
    /// StartAsync is the way to get one.
    /// </summary>
    private PrivatePostgres(string script, string connectionString, Dictionary<string, string> env)
    {
        _script = script;
        ConnectionString = connectionString;
        _env = env;
    }

    public string ConnectionString { get; }

    public static async Task<PrivatePostgres> StartAsync(string repo)
    {
        // The state path contains this process's id, so two benchmark runs on one machine keep
        // separate files.
        var env = new Dictionary<string, string>
        {
            ["ZULDAN_PG_DURABLE"] = "1",
            ["ZULDAN_PG_STATE"] = Path.Combine(Path.GetTempPath(), $"zuldan-bench-postgres-{Environment.ProcessId}.state"),
        };
        var script = Path.Combine(repo, "scripts", "services", "postgres.sh");
        var output = await Run(script, "start", env);
        // The script announces the connection string as a shell export line. First throws if no
        // such line was printed, so a start without an address does not go unnoticed.
        var line = output.Split('\n').First(l => l.StartsWith("export ZULDAN_TEST_PG=", StringComparison.Ordinal));
        // Drops the prefix and the surrounding single quotes, leaving the bare connection string.
        var value = line["export ZULDAN_TEST_PG=".Length..].Trim('\'');
        // The limit holds for each process's pool, so three instances using this string could
        // reach 3 x 64 = 192 connections.
        var connection = new NpgsqlConnectionStringBuilder(value) { MaxPoolSize = 64 }.ToString();
        Console.WriteLine("private durable PostgreSQL started (fsync on, synchronous_commit on)");
        return new PrivatePostgres(script, connection, env);
    }

    public Task RestartAsync() => Run(_script, "restart", _env);

    /// <summary>
    /// The database's own counters, read after a quiet spell: backends report what they did at most once a
    /// second while busy and within ten seconds once idle, so a reading taken at once would miss the end.
    /// </summary>
    public async Task<PgStats> StatsAfterQuietAsync()
    {
        // One second more than the ten that an idle backend may take to report. Each reading
        // therefore adds 11 seconds to the run, and callers must keep it outside their timed
        // sections.
        await Task.Delay(TimeSpan.FromSeconds(11));
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        // idx_tup_fetch is null for a table without indexes, hence the coalesce. A sum of bigint
        // is numeric in PostgreSQL, so it is cast back for GetInt64. The first four figures cover
        // the current database, while pg_stat_wal counts for the whole server.
        await using var cmd = new NpgsqlCommand(
            "SELECT d.tup_fetched, d.tup_returned, d.xact_commit, " +
            "(SELECT sum(coalesce(seq_tup_read, 0) + coalesce(idx_tup_fetch, 0))::bigint FROM pg_stat_user_tables), " +
            "(SELECT wal_sync FROM pg_stat_wal) FROM pg_stat_database d WHERE d.datname = current_database()", conn);
        await using var reader = await cmd.ExecuteReaderAsync();
        await reader.ReadAsync();
        // Columns are read by position, so the order of the SELECT list and of PgStats must change
        // together.
        return new PgStats(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
    }

    public Task StopAsync() => Run(_script, "stop", _env);

    /// <summary>
    /// Runs the script with one verb and returns what it printed. Only standard output is captured,
    /// so its error messages still reach the console.
    /// </summary>
    private static async Task<string> Run(string script, string verb, Dictionary<string, string> env)
    {
        var info = new ProcessStartInfo("bash", [script, verb]) { RedirectStandardOutput = true };
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        // Output is read to the end before waiting for the exit; the other way round, a full pipe
        // could block the script and hang both sides.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        // A non-zero exit becomes an exception, so a failed start, restart or stop ends the run
        // instead of giving figures for a server in an unknown state.
        if (process.ExitCode != 0) throw new InvalidOperationException($"postgres.sh {verb} failed with {process.ExitCode}");
        return output;
    }
}
