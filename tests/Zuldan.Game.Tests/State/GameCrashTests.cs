using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Zuldan.CrashProbe;

namespace Zuldan.Game.Tests.State;

/// <summary>
/// Plays the shipped levels in a separate process on a real data folder and kills it at random moments, over
/// and over. Every restart first checks what the killed run left (found words, points, coins, bonus count,
/// stars, locks and frontier agree) and that no level it had opened is locked again.
/// </summary>
public sealed class GameCrashTests(ITestOutputHelper output)
{
    // Two at a time: enough to keep the run short without starving the other test projects running beside it.
    private const int WORKERS = 2;
    private const int KILLS_PER_WORKER = 100;

    [Fact]
    public void Killing_a_playing_game_at_random_moments_always_leaves_a_consistent_player()
    {
        var content = Path.Combine(RepoRoot(), "content");
        var seed = Environment.TickCount;
        var results = new WorkerResult[WORKERS];
        Parallel.For(0, WORKERS, w => results[w] = Worker(content, seed + w * 7919));

        var kills = results.Sum(r => r.kills);
        output.WriteLine($"seed {seed}: {kills} kills, frontiers reached {string.Join(", ", results.Select(r => r.frontier))}, " +
                         $"{results.Sum(r => r.repaired)} restarts found the record older than the preference file");
        foreach (var r in results) Assert.True(r.failure == null, r.failure);
        Assert.Equal(WORKERS * KILLS_PER_WORKER, kills);
        Assert.All(results, r => Assert.True(r.frontier >= 10, $"only {r.frontier} levels won: the kills did not interrupt real play"));
    }

    private sealed record WorkerResult(int kills, int frontier, int repaired, string? failure);

    private static WorkerResult Worker(string content, int seed)
    {
        using var folder = new TempFolder();
        var random = new Random(seed);
        var opened = 0;
        var kills = 0;
        var repaired = 0;
        for (var run = 0; run <= KILLS_PER_WORKER; run++)
        {
            var context = $"seed {seed}, run {run}";
            // The last run only checks what the previous kill left.
            using var probe = new Probe(folder.Path, content, random.Next(), run == KILLS_PER_WORKER ? 0 : 30);
            var ready = probe.WaitUntilReady();
            if (ready == null) return new(kills, opened, repaired, $"{context}: {probe.Report()}");
            if (ready < opened) return new(kills, opened, repaired, $"{context}: frontier {ready} after level {opened} was opened");
            if (probe.Repaired) repaired++;
            if (run == KILLS_PER_WORKER) break;
            Thread.Sleep(random.Next(0, 400));
            probe.Kill();
            kills++;
            opened = Math.Max(opened, probe.Opened);
        }
        return new(kills, opened, repaired, null);
    }

    private sealed class Probe : IDisposable
    {
        private readonly Process process;
        private readonly ManualResetEventSlim ready = new();
        private readonly List<string> lines = [];
        private int? readyFrontier;
        private int opened;

        public Probe(string dataDir, string content, int seed, double seconds)
        {
            var info = new ProcessStartInfo(ProbeHost.Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(typeof(ProbeData).Assembly.Location);
            foreach (var a in new[] { "play", dataDir, content, seed.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            process = new Process { StartInfo = info, EnableRaisingEvents = true };
            process.OutputDataReceived += (_, e) => OnLine(e.Data);
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.Exited += (_, _) => ready.Set();
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Opened => Volatile.Read(ref opened);

        /// <summary>Whether the start took the backup copy over an older record.</summary>
        public bool Repaired { get; private set; }

        private void OnLine(string? line)
        {
            if (line == null) return;
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                readyFrontier = int.Parse(parts[1], CultureInfo.InvariantCulture);
                Repaired = parts.Length > 2;
                ready.Set();
            }
            else if (line.StartsWith("open ", StringComparison.Ordinal))
            {
                Volatile.Write(ref opened, int.Parse(line[5..], CultureInfo.InvariantCulture));
            }
            else
            {
                lock (lines) lines.Add(line);
            }
        }

        /// <summary>The frontier the run started from, or null when it stopped first (it found a problem).</summary>
        public int? WaitUntilReady()
        {
            ready.Wait(TimeSpan.FromSeconds(60));
            return readyFrontier;
        }

        public string Report()
        {
            Kill();
            lock (lines) return string.Join("\n", lines.Take(20));
        }

        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // already gone
            process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
            ready.Dispose();
        }
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zuldan.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }
}
