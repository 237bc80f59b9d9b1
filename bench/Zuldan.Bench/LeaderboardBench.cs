/*
 * Times the leaderboard dialog against a running embedded service and returns an exit code that
 * tells whether it met its budget. Run starts the service once to get a database, stops it, lets
 * Seed fill the tables, starts it again and hands its address to Measure. Measure points the
 * game's static services at that address, takes the baseline through Call, opens the dialog in
 * paced frames, and last drags the list that it left open.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Engine.Threading;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Ui;
using Zuldan.Server;

namespace Zuldan.Bench;

/// <summary>
/// The leaderboard dialog against the embedded backend with a big board: from the tap to the filled
/// list (sign-in, upload, top 100, own row), frames paced at 60 per second as in the window, against the
/// same four backend calls made back to back by the bare client in the same run; then the bytes
/// allocated per frame while the list is dragged.
/// </summary>
public static class LeaderboardBench
{
    public static int Run(string[] args)
    {
        var players = Options.Int(args, "--players", 1_000_000);
        var openings = Options.Int(args, "--openings", 25);
        var dir = Directory.CreateTempSubdirectory("zuldan-board-bench-").FullName;
        var serverDir = Path.Combine(dir, "server");
        try
        {
            var sw = Stopwatch.StartNew();
            // Seed only inserts, so this first start and stop has to leave zuldan.db with its
            // tables in place. The later start then loads the boards from the seeded rows.
            EmbeddedServer.StartAsync(serverDir, CancellationToken.None).GetAwaiter().GetResult().StopAsync().GetAwaiter().GetResult();
            Seed(Path.Combine(serverDir, "zuldan.db"), players);
            Console.WriteLine($"seeded {players:N0} players in {sw.Elapsed.TotalSeconds:0.0} s");
            sw.Restart();
            var server = EmbeddedServer.StartAsync(serverDir, new Dictionary<string, string?> { ["Zuldan:SignInsPerMinute"] = "0" }, CancellationToken.None)
                .GetAwaiter().GetResult();
            Console.WriteLine($"service up with the boards loaded in {sw.Elapsed.TotalSeconds:0.0} s");
            try
            {
                return Measure(server.BaseUrl, dir, openings);
            }
            finally
            {
                server.StopAsync().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // An IOException is swallowed because one thrown from a finally block would replace
            // the result or the real error; the directory then stays behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Measure(string baseUrl, string dir, int openings)
    {
        var host = new HeadlessHost();
        Runtime.ThrowOnError = false;
        Zuldan.Engine.Diagnostics.Log.Sink = (_, _) => { };
        // These statics are set before the scenes are registered, the game data created and the
        // home scene loaded, so that those steps find the memory stores, the temporary directory
        // and the bench's own service.
        PrefStore.Use(new MemoryPrefMedium());
        CredentialStore.current = new MemoryCredentialStore();
        DeviceIdentity.dataDir = dir;
        GameDataController.dataDir = dir;
        OnlineEndpoints.Current = OnlineEndpoints.FromBaseUrl(baseUrl);
        var backend = new BackendService(baseUrl);
        OnlineServices.Backend = backend;
        SceneList.RegisterAll();
        GameDataController.Create();
        host.Load(SceneList.Home);
        RunPaced(host, 60);   // the home screen's own start-up calls

        // Baseline: the same four calls back to back through the bare client.
        var raw = new double[openings];
        var bare = new BackendService(baseUrl);
        // The first three rounds are warm-up: with 25 openings the loop runs 28 times and round 3
        // fills slot 0. The dialog loop counts the same way, so both medians rest on equally many
        // samples.
        for (var i = 0; i < openings + 3; i++)
        {
            var t = Stopwatch.StartNew();
            Call<string>((ok, fail) => bare.SignInWithDevice("bench-bare", true, ok, fail));
            Call<CloudFunctionResult>((ok, fail) => bare.RunCloudFunction("UpdatePlayerStats", new System.Text.Json.Nodes.JsonObject { ["highScore"] = 1234.0 }, true, ok, fail));
            Call<List<LeaderboardEntry>>((ok, fail) => bare.ReadLeaderboard("PlayerHighScore", 0, 100, ok, fail));
            Call<List<LeaderboardEntry>>((ok, fail) => bare.ReadLeaderboardAroundPlayer("PlayerHighScore", 1, ok, fail));
            if (i >= 3) raw[i - 3] = t.Elapsed.TotalMilliseconds;
        }

        var dialog = new double[openings];
        var frames = new int[openings];
        for (var i = 0; i < openings + 3; i++)
        {
            var t = Stopwatch.StartNew();
            DialogController.instance!.ShowDialog(DialogType.LeaderBoard);
            var board = LeaderboardController.instance!;
            var n = 0;
            // Waits for an active panel with exactly 100 rows, the number the baseline asks for.
            // The check comes after a frame's sleep, so times fall close to whole frames: the 150
            // ms budget is 9 frames of 16.7 ms.
            while (!(board.leaderboardPanel!.ActiveSelf && board.RowCount == 100))
            {
                PacedFrame(host);
                n++;
                if (t.Elapsed.TotalSeconds > 10) throw new InvalidOperationException("the board did not fill within 10 s");
            }
            if (i >= 3)
            {
                dialog[i - 3] = t.Elapsed.TotalMilliseconds;
                frames[i - 3] = n;
            }
            // The last round leaves its dialog open because the scroll test needs the filled list.
            // The others close it and run half a second of frames outside the stopwatch.
            if (i < openings + 2)
            {
                DialogController.instance.CloseCurrentDialog();
                RunPaced(host, 30);
            }
        }

        // Scrolling the filled list: bytes allocated per frame while a finger drags it up and down.
        var view = LeaderboardController.instance!.scrollList!;
        var c = view.Owner.ScreenRect.Center;
        // Two shorter drags go first so that one-time allocations of scrolling are not charged to
        // the counted frames. The counter covers this thread alone.
        for (var k = 0; k < 2; k++) Drag(host, c, 240);
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int dragFrames = 1200;
        Drag(host, c, dragFrames);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)dragFrames;

        Array.Sort(dialog);
        Array.Sort(raw);
        Array.Sort(frames);
        // Index 12 of 25 sorted values is the middle one. The arrays are sorted separately, so the
        // printed frame count need not belong to the median opening.
        var median = dialog[openings / 2];
        var rawMedian = raw[openings / 2];
        Console.WriteLine($"leaderboard bench: {openings} openings against {baseUrl}");
        Console.WriteLine($"  backend alone, 4 calls back to back (baseline)  median {rawMedian,7:F1} ms   worst {raw[^1],7:F1} ms");
        Console.WriteLine($"  dialog, tap to filled list (60 fps frames)      median {median,7:F1} ms   worst {dialog[^1],7:F1} ms   x{median / rawMedian,5:F1} of baseline   {frames[openings / 2]} frames");
        Console.WriteLine($"  list dragged                                    {bytes,7:F2} B/frame over {dragFrames} frames");
        var ok = median < 150 && bytes < 1;
        Console.WriteLine(ok ? "leaderboard bench: within budget (under 150 ms, no allocation while scrolling)" : "leaderboard bench: OVER BUDGET");
        return ok ? 0 : 1;
    }

    private static void Drag(HeadlessHost host, Vector2 c, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // A triangle wave in steps of 12: y runs from c.Y - 350 at phase 0 to c.Y + 370 at
            // phase 60 and back to c.Y - 338 at phase 119, where the pointer lifts so that the
            // next cycle is a new press.
            var phase = i % 120;
            var y = c.Y - 350f + (phase < 60 ? phase : 120 - phase) * 12f;
            Input.FeedPointer(new Vector2(c.X, y), phase != 119);
            host.Frame();
        }
        Input.FeedPointer(c, false);
        host.Frame();
    }

    private static void RunPaced(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++) PacedFrame(host);
    }

    // A frame as the window runs it: the work, then the rest of its 1/60 s waiting.
    private static void PacedFrame(HeadlessHost host)
    {
        var t = Stopwatch.StartNew();
        host.Frame();
        // 4 ms of work leaves 12.7 ms to sleep; a frame over 16.7 ms does not sleep, and later
        // frames do not make up for it.
        var rest = 1000.0 / 60.0 - t.Elapsed.TotalMilliseconds;
        if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
    }

    /// <summary>
    /// Turns a callback call into a blocking one: it keeps running the main thread's queue, which
    /// this method would otherwise hold up, until either callback sets done. Sleep(0) yields
    /// without a set delay, which would inflate the baseline.
    /// </summary>
    private static T Call<T>(Action<Action<T>, Action<BackendError>> call)
    {
        T? value = default;
        BackendError? error = null;
        var done = false;
        call(v => { value = v; done = true; }, e => { error = e; done = true; });
        while (!done)
        {
            MainThread.RunPending();
            if (!done) Thread.Sleep(0);
        }
        if (error != null) throw new InvalidOperationException(error.Report);
        return value!;
    }

    private static void Seed(string dbPath, int players)
    {
        using var conn = new SqliteConnection($"Data Source={dbPath}");
        conn.Open();
        // Order matters: scores are selected from the players just inserted, and ANALYZE comes
        // last so that the planner's figures describe the full tables. Row x = 7 gets avatar '4'
        // (1 + 7 % 4); scores are random from 0 to 999,999 and can tie.
        string[] sql =
        [
            "WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c WHERE x < @n) " +
            "INSERT INTO players (public_id, device_id, display_name, avatar_url, created_ms) " +
            "SELECT printf('%016X', x), 'seed-' || x, 'بازیکن ' || x, CAST(1 + x % 4 AS TEXT), 0 FROM c",
            "INSERT INTO statistics (player_id, name, value, updated_ms) SELECT id, 'PlayerHighScore', abs(random()) % 1000000, 0 FROM players",
            "ANALYZE",
        ];
        foreach (var statement in sql)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = statement;
            cmd.CommandTimeout = 600;
            cmd.Parameters.AddWithValue("@n", players);
            cmd.ExecuteNonQuery();
        }
    }
}
