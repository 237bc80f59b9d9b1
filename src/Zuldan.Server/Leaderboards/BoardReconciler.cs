using System.Diagnostics;
using Microsoft.Extensions.Options;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Leaderboards;

/// <summary>
/// On a shared database, checks every board against the database now and then and reloads a board that
/// differs: whatever an instance missed (an announcement lost with a killed instance, a write whose reply
/// never came back) is repaired within one interval. A check compares the count and a checksum of the
/// rows up to a version taken a moment before, leaving out players with newer rows, so writes still on
/// their way do not count as differences; a board is reloaded only when two checks in a row disagree.
/// The board is summed before the database is read, and players that change in between are counted with
/// the state they had when the sum was taken. The sum is kept up to date on every change, so a check
/// costs the board only the players changed during it, not a pass over all of them.
/// </summary>
public sealed class BoardReconciler(IStore store, LeaderboardService boards, IOptions<ServerOptions> options, ILogger<BoardReconciler> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var seconds = options.Value.BoardCheckSeconds;
        if (!store.IsShared || seconds <= 0) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(seconds));
        var settle = TimeSpan.FromSeconds(Math.Min(2, seconds / 3));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try { await CheckAllAsync(settle, stop); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("Board check failed ({Kind}); next one in {Seconds} s", e.GetType().Name, seconds);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>One round over every board. Returns the statistics whose boards were reloaded.</summary>
    public async Task<List<string>> CheckAllAsync(TimeSpan settle, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        var suspects = await DifferingAsync(LeaderboardService.Statistics, settle, ct);
        var reloaded = new List<string>();
        if (suspects.Count > 0)
        {
            // A second look: a write that took its version before the bound may have committed only just now.
            foreach (var (statistic, here, there) in await DifferingAsync(suspects.Select(s => s.Statistic).ToList(), settle, ct))
            {
                log.LogWarning("Board {Statistic} differs from the database ({HereCount} players, checksum {HereSum} here; " +
                               "{ThereCount}, {ThereSum} there); reloading it", statistic, here.Count, here.Sum, there.Count, there.Sum);
                await boards.RebuildAsync(statistic, ct);
                reloaded.Add(statistic);
            }
        }
        log.LogInformation("Boards checked against the database in {Ms} ms: {Boards} boards, {Reloaded} reloaded",
            clock.ElapsedMilliseconds, LeaderboardService.Statistics.Count, reloaded.Count);
        return reloaded;
    }

    private async Task<List<(string Statistic, (long Count, long Sum) Here, (long Count, long Sum) There)>> DifferingAsync(
        IReadOnlyList<string> statistics, TimeSpan settle, CancellationToken ct)
    {
        var differing = new List<(string, (long, long), (long, long))>();
        foreach (var statistic in statistics) boards.StartCheck(statistic);
        try
        {
            // Every write with a version up to the bound has committed and been announced once the moment has passed.
            var bound = await store.CurrentBoardVersionAsync(ct);
            await Task.Delay(settle, ct);
            // The boards are summed first and the database read after: a player can then only be newer there.
            var begun = statistics.ToDictionary(s => s, s => boards.BeginChecksum(s, bound), StringComparer.Ordinal);
            var database = await store.ChecksumBoardsAsync(statistics, bound, ct);
            foreach (var statistic in statistics)
            {
                var there = database[statistic];
                if (begun[statistic] is { } sums && boards.EndChecksum(statistic, bound, there.Newer, sums) is { } here
                    && here != (there.Count, there.Sum))
                    differing.Add((statistic, here, (there.Count, there.Sum)));
            }
        }
        finally
        {
            foreach (var statistic in statistics) boards.StopCheck(statistic);
        }
        return differing;
    }
}
