/*
 * Runs three service processes against one PostgreSQL database and compares the boards they serve
 * with the order computed by SQL. SeedAsync writes players, sessions and scores directly, so no
 * sign-in is needed. Each stage opens a WriteLoad, causes its fault while the writers run, and
 * leaves the block, which stops the writers before AssertBoardsMatch reads anything; comparing
 * under writes would count changes as errors. The tokens built by Token must match the hashes that
 * SeedAsync stores. Processes and database are removed in the finally block.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;
using Xunit.Abstractions;
using Zuldan.Server.Storage;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>
/// Three instances in processes of their own on one PostgreSQL database, each fault met while writes
/// flow: an instance started under load, the pooled connections terminated, an instance killed with
/// kill -9. After the board check interval every position of every board on every live instance must
/// match the database.
/// </summary>
public sealed class MultiInstanceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the seeding and the writers, which draw players from 1 to this number; the tokens
    /// match only if the ids in the fresh database run over the same range.
    /// </summary>
    private const int Players = 2000;
    /// <summary>
    /// Goes to the instances as BoardCheckSeconds and also sets how long AssertBoardsMatch waits,
    /// so the two stay in step.
    /// </summary>
    private const int CheckSeconds = 2;
    private static readonly string[] Boards = ["PlayerHighScore", "PlayerLeagueScore"];

    [Fact]
    public async Task Three_instances_match_the_database_after_each_fault()
    {
        if (!TestServer.PostgresAvailable) return; // needs the shared engine
        var (database, connection) = await TestServer.CreateDatabaseAsync();
        var instances = new List<ServiceProcess>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            await SeedAsync(connection);
            var settings = new Dictionary<string, string>
            {
                ["Postgres"] = connection,
                ["AdminToken"] = TestServer.AdminTokenValue,
                ["SignInsPerMinute"] = "0",
                ["BoardCheckSeconds"] = CheckSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["DataDir"] = Directory.CreateTempSubdirectory("zuldan-multi-").FullName,
            };
            Task<ServiceProcess> Start(string name) => ServiceProcess.StartAsync(name, settings);
            instances.Add(await Start("a"));
            instances.Add(await Start("b"));

            // 1. An instance started while the others take writes.
            await using (var load = new WriteLoad(http, [.. instances]))
            {
                await load.Running(TimeSpan.FromMilliseconds(500));
                instances.Add(await Start("c"));
                // A new list is assigned instead of growing the old one, because the writers read
                // Targets without a lock.
                load.Targets = [.. instances];
                await load.Running(TimeSpan.FromSeconds(1.5));
            }
            await AssertBoardsMatch("started under load", http, connection, instances);

            // 2. Every pooled connection cut (an idle reaper, a proxy's timeout) while writes flow; the feeds survive.
            await using (var load = new WriteLoad(http, [.. instances]))
            {
                for (var i = 0; i < 3; i++)
                {
                    await load.Running(TimeSpan.FromMilliseconds(400));
                    output.WriteLine($"terminated {await TerminatePooledAsync(connection)} pooled connections");
                }
                await load.Running(TimeSpan.FromMilliseconds(500));
            }
            await AssertBoardsMatch("pooled connections terminated", http, connection, instances);
            // Nothing was missed so far, so no check may have found a difference: writes on their way are none.
            Assert.All(instances, i => Assert.DoesNotContain(i.Log, l => l.Contains("reloading it", StringComparison.Ordinal)));

            // 3. An instance killed with kill -9 in the middle of writes: its last announcements die with it.
            var victim = instances[1];
            await using (var load = new WriteLoad(http, [.. instances]))
            {
                await load.Running(TimeSpan.FromMilliseconds(800));
                await victim.KillAsync();
                // Between the kill and this line writers may still pick the dead instance; those
                // requests fail and are ignored.
                load.Targets = instances.Where(i => i.Alive).ToList();
                await load.Running(TimeSpan.FromMilliseconds(500));
            }
            await AssertBoardsMatch("an instance killed", http, connection, instances.Where(i => i.Alive).ToList());
            // Reloads are printed here and not forbidden as in the stage before, since the killed
            // instance may have left announcements unsent.
            foreach (var i in instances.Where(i => i.Alive))
                output.WriteLine($"{i.Name}: " + string.Join(" | ", i.Log.Where(l => l.Contains("reloading it", StringComparison.Ordinal)).Take(5)));
        }
        finally
        {
            // The processes go first, as they work on the database that is dropped next. The
            // killed one is disposed as well.
            foreach (var i in instances) await i.DisposeAsync();
            await TestServer.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// Waits out the board check interval (two checks and their second looks), then compares every
    /// position. Also reports how many positions were off just after the load, before any check.
    /// </summary>
    private async Task AssertBoardsMatch(string stage, HttpClient http, string connection, List<ServiceProcess> instances)
    {
        await Task.Delay(300); // announcements in flight land
        // The early figure is only reported; the test fails on the late one alone.
        var early = await MismatchesAsync(http, connection, instances);
        // With a check interval of 2 seconds this waits 2 * 3 + 2 = 8 seconds.
        await Task.Delay(TimeSpan.FromSeconds(CheckSeconds * 3 + 2));
        var late = await MismatchesAsync(http, connection, instances);
        output.WriteLine($"{stage} ({WriteLoad.LastRate:N0} writes/s acknowledged): {early} positions off 0.3 s after the load, {late} after the check interval");
        Assert.True(late == 0, $"{stage}: {late} board positions differ from the database after the check interval");
    }

    private static async Task<int> MismatchesAsync(HttpClient http, string connection, List<ServiceProcess> instances)
    {
        var off = 0;
        foreach (var board in Boards)
        {
            var expected = await DatabaseBoardAsync(connection, board);
            foreach (var instance in instances)
            {
                var shown = await InstanceBoardAsync(http, instance, board);
                // Missing or surplus rows count once each, then the shared length is compared
                // place by place. One row lost at the top of 2000 therefore counts 2000: 1 for the
                // length and 1999 for the shifted places, as the names are unique.
                off += Math.Abs(shown.Count - expected.Count);
                for (var i = 0; i < Math.Min(shown.Count, expected.Count); i++)
                    if (shown[i] != expected[i]) off++;
            }
        }
        return off;
    }

    private static async Task<List<(string Name, long Value)>> DatabaseBoardAsync(string connection, string board)
    {
        var rows = new List<(string, long)>();
        // The application name marks this connection so that TerminatePooledAsync leaves it alone;
        // it goes back to the pool after use and would otherwise be cut there.
        await using var conn = new NpgsqlConnection(connection + ";Application Name=" + Checker);
        await conn.OpenAsync();
        // Ties go to the lower player id. The instances must rank by the same rule, or equal
        // scores would show as mismatches.
        await using var cmd = new NpgsqlCommand(
            "SELECT p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @n ORDER BY s.value DESC, s.player_id", conn);
        cmd.Parameters.AddWithValue("n", board);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }

    private static async Task<List<(string Name, long Value)>> InstanceBoardAsync(HttpClient http, ServiceProcess instance, string board)
    {
        var rows = new List<(string, long)>();
        // Reads pages of 100 until one comes back short. With 2000 rows that is 21 requests, the
        // last one empty. The pages are separate reads, so they form one consistent board only
        // while no writes run.
        for (var start = 0; ; start += 100)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"{instance.BaseUrl}/v1/leaderboards/{board}?start={start}&max=100");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token(1));
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            var entries = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("entries");
            foreach (var e in entries.EnumerateArray()) rows.Add((e.GetProperty("displayName").GetString()!, e.GetProperty("statValue").GetInt64()));
            if (entries.GetArrayLength() < 100) return rows;
        }
    }

    // The test's own connections, which the cut spares.
    private const string Checker = "zuldan-multi-instance-check";

    /// <summary>
    /// D8 pads with zeros, so player 7 ends in 00000007. The SQL in SeedAsync builds the same text
    /// with lpad before hashing; change both together.
    /// </summary>
    private static string Token(long player) => $"multi-instance-session-{player:D8}";

    /// <summary>Players 1..N named after their id, each with a session and both scores.</summary>
    private static async Task SeedAsync(string connection)
    {
        await using (var store = new PostgresStore(connection)) await store.MigrateAsync(CancellationToken.None);
        await using var conn = new NpgsqlConnection(connection);
        await conn.OpenAsync();
        // The order matters: sessions and statistics are selected from the players that the first
        // statement inserts.
        foreach (var sql in new[]
        {
            "INSERT INTO players (public_id, device_id, display_name, created_ms) SELECT 'multi' || x, 'multi-' || x, 'p' || x, 0 FROM generate_series(1, @n) x",
            "INSERT INTO sessions (token_hash, player_id, expires_ms) SELECT sha256(convert_to('multi-instance-session-' || lpad(id::text, 8, '0'), 'UTF8')), id, 9000000000000 FROM players",
            "INSERT INTO statistics (player_id, name, value, updated_ms, version) SELECT id, 'PlayerHighScore', (random() * 1000)::bigint, 0, nextval('statistic_versions') FROM players",
            "INSERT INTO statistics (player_id, name, value, updated_ms, version) SELECT id, 'PlayerLeagueScore', (random() * 100)::bigint, 0, nextval('statistic_versions') FROM players",
        })
        {
            await using var cmd = new NpgsqlCommand(sql, conn);
            cmd.Parameters.AddWithValue("n", Players);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Ends every connection to the database except the instances' change feeds (which are listening).</summary>
    private static async Task<int> TerminatePooledAsync(string connection)
    {
        // Without pooling this connection closes for real at the end and leaves no idle backend
        // behind.
        await using var conn = new NpgsqlConnection(connection + ";Pooling=false");
        await conn.OpenAsync();
        // For an idle backend pg_stat_activity shows its last statement, so a feed waiting after
        // LISTEN is recognised by that text. A feed that ran another statement on its connection
        // afterwards would be cut too.
        await using var cmd = new NpgsqlCommand(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() " +
            "AND pid <> pg_backend_pid() AND query NOT LIKE 'LISTEN%' AND application_name <> @checker", conn);
        cmd.Parameters.AddWithValue("checker", Checker);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sixteen writers putting random scores of random players to the live instances in turn, until
    /// disposed (or a bound on requests is reached). Failed requests during a fault are expected.
    /// </summary>
    private sealed class WriteLoad : IAsyncDisposable
    {
        private const int MaxRequests = 500_000;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task[] _writers;
        private long _issued, _ok;
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

        /// <summary>Writes acknowledged per second while the load ran.</summary>
        public double Rate { get; private set; }

        public WriteLoad(HttpClient http, List<ServiceProcess> targets)
        {
            Targets = targets;
            _writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                // A fixed seed per writer repeats its sequence of picks, though the interleaving
                // of the writers still varies.
                var random = new Random(w);
                while (!_stop.IsCancellationRequested && Interlocked.Increment(ref _issued) <= MaxRequests)
                {
                    // One local copy keeps Count and the index on the same list when Targets is
                    // replaced meanwhile.
                    var live = Targets;
                    var target = live[random.Next(live.Count)];
                    var board = Boards[random.Next(Boards.Length)];
                    using var request = new HttpRequestMessage(HttpMethod.Put, target.BaseUrl + "/v1/statistics")
                    {
                        Content = new StringContent($"{{\"statistics\":[{{\"name\":\"{board}\",\"value\":{random.Next(1000)}}}]}}", Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token(1 + random.Next(Players)));
                    try
                    {
                        // A request cancelled at disposal may still have been stored without being
                        // counted in _ok. The board check is not affected, as it compares with the
                        // database and not with what was sent.
                        using var response = await http.SendAsync(request, _stop.Token);
                        if (response.IsSuccessStatusCode) Interlocked.Increment(ref _ok);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                }
            })).ToArray();
        }

        public volatile List<ServiceProcess> Targets;

        public Task Running(TimeSpan time) => Task.Delay(time);

        /// <summary>
        /// Static because AssertBoardsMatch runs after the load is disposed and has no reference to
        /// it.
        /// </summary>
        public static double LastRate;

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            // After this wait no writer sends any more, so the counters are final and the caller
            // may compare boards.
            await Task.WhenAll(_writers);
            Rate = Interlocked.Read(ref _ok) / _clock.Elapsed.TotalSeconds;
            LastRate = Rate;
            // A load that sent next to nothing would let the boards match without testing
            // anything.
            Assert.True(Interlocked.Read(ref _issued) > 100, "the load generator sent almost nothing");
        }
    }
}
