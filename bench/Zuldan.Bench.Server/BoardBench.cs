/*
 * Fills a RankedBoard and a LinearRankedBoard with the same seeded random scores, applies the same
 * moves to both, and times single-threaded ranks and pages on each with PerCall. It then copies
 * the moved board into a LeaderboardService and lets Reads count how many lookups several threads
 * finish per second under different locks and through the service itself. Run repeats the whole
 * sequence for each size. The moves end before the threaded phases begin, so those phases only
 * read the boards.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;

namespace Zuldan.Bench.Server;

/// <summary>
/// The in-memory board alone, against its earlier form (linear walk over blocks, one monitor per board)
/// built from the same players in the same run: a rank, a page of 100 rows at a random place, memory per
/// board, and reads per second with 1 to N threads through the service's locking.
/// </summary>
public static class BoardBench
{
    /// <summary>
    /// Each size must be at least 100, because the page starts are drawn with random.Next(players -
    /// 100), which throws on a negative bound.
    /// </summary>
    public static int Run(int[] sizes, double seconds)
    {
        Console.WriteLine($"board benchmark: {Environment.ProcessorCount} cores, {seconds:0.#} s per read phase; {Program.LoadAverage()}");
        foreach (var players in sizes)
        {
            // The fixed seed gives the same scores and lookups in each run; the generator carries
            // on below to draw the ids and page starts.
            var random = new Random(42);
            var values = new long[players];
            for (var i = 0; i < players; i++) values[i] = random.Next(1_000_000);

            // GetTotalMemory(true) collects garbage before it reads, so the difference is what the
            // loaded board keeps. The values array exists before the first reading and is not
            // counted.
            var before = GC.GetTotalMemory(true);
            var linear = new LinearRankedBoard();
            linear.Load(values.Select((v, i) => new LinearRankedBoard.Entry(i + 1, v)));
            var linearBytes = GC.GetTotalMemory(true) - before;
            before = GC.GetTotalMemory(true);
            var board = new RankedBoard();
            // Loaded rows carry version 1 and the moves below use 2 + i, so versions keep rising:
            // the first move has version 2.
            board.Load(values.Select((v, i) => ((long)i + 1, v, 1L)));
            var boardBytes = GC.GetTotalMemory(true) - before;
            // A few hundred thousand moves, so both boards have split blocks as in service.
            var moves = new Random(7);
            for (var i = 0; i < Math.Min(players, 300_000); i++)
            {
                // The player and value are drawn once and given to both boards, which keeps their
                // contents equal for the comparison.
                var p = 1 + moves.Next(players);
                var v = moves.Next(1_000_000);
                linear.Set(p, v);
                board.Set(p, v, 2 + i);
            }

            // Ids and starts are drawn before timing, so the cost of the generator stays out of
            // the figures. A start is at most players - 101, so a page of 100 is always full.
            var ids = Enumerable.Range(0, 100_000).Select(_ => 1L + random.Next(players)).ToArray();
            var starts = Enumerable.Range(0, 100_000).Select(_ => random.Next(players - 100)).ToArray();
            var rankOld = PerCall(ids.Length, i => linear.RankOf(ids[i]));
            var rankNew = PerCall(ids.Length, i => board.RankOf(ids[i]));
            // The linear board walks over the blocks before the start, so it gets only the first
            // 10,000 starts. PerCall divides by the number of calls, so the two figures still
            // compare.
            var pageOld = PerCall(starts.Length / 10, i => linear.Range(starts[i], 100).Count);
            var pageNew = PerCall(starts.Length, i => board.Range(starts[i], 100).Count);
            // The last page is the linear walk's longest: 1,000,000 players load as blocks of 256,
            // about 3,907 of them, and nearly all are passed.
            var lastOld = PerCall(1000, _ => linear.Range(players - 100, 100).Count);
            var lastNew = PerCall(100_000, _ => board.Range(players - 100, 100).Count);
            Console.WriteLine();
            Console.WriteLine($"== {players:N0} players ==");
            Console.WriteLine($"rank of a player:     {rankNew:0.00} µs, was {rankOld:0.00} µs  ({rankNew / rankOld:0.000}x)");
            Console.WriteLine($"100 rows, random:     {pageNew:0.00} µs, was {pageOld:0.00} µs  ({pageNew / pageOld:0.000}x)");
            Console.WriteLine($"last 100 rows:        {lastNew:0.00} µs, was {lastOld:0.00} µs  ({lastNew / lastOld:0.000}x)");
            Console.WriteLine($"memory, loaded board: {boardBytes / 1048576.0:N0} MB, was {linearBytes / 1048576.0:N0} MB  ({(double)boardBytes / linearBytes:0.00}x)");
            // The lambdas above share this variable, so it must be cleared before the collection
            // can free the linear board.
            linear = null;
            GC.Collect();

            // Reads through the service (reader-writer lock) against the same reads under one monitor.
            var service = new LeaderboardService(null!, NullLogger<LeaderboardService>.Instance);
            var loadSw = Stopwatch.StartNew();
            // Rows are copied out first, so the service is filled after the walk over the board
            // has finished.
            var snapshot = new List<(long, long, long)>(players);
            board.ForEach((p, v, ver) => snapshot.Add((p, v, ver)));
            foreach (var (p, v, ver) in snapshot) service.Apply(BoardChange.Set(LeaderboardService.HighScore, p, v, ver));
            snapshot = null;
            var hold = Stopwatch.StartNew();
            service.StartCheck(LeaderboardService.HighScore);
            // EndChecksum needs the value returned here, so the calls between StartCheck and
            // StopCheck must keep this order.
            var begun = service.BeginChecksum(LeaderboardService.HighScore, long.MaxValue)!.Value;
            service.EndChecksum(LeaderboardService.HighScore, long.MaxValue, [], begun);
            service.StopCheck(LeaderboardService.HighScore);
            Console.WriteLine($"a board check holds the board for {hold.Elapsed.TotalMicroseconds:0} µs in all (its sum is kept on every change)");
            // The same raw lookups (a rank, or 100 rows at a random place) under three locks: the board's
            // own, a ReaderWriterLockSlim, and the one monitor per board the service used before.
            var gate = new object();
            var slim = new ReaderWriterLockSlim();
            var mostly = new ReadMostlyLock();
            void Lookup(int r, Random rnd)
            {
                // Even r asks for a rank and odd r for a page, so a batch of 256 from Reads is 128
                // of each.
                if (r % 2 == 0) board.RankOf(1 + rnd.Next(players));
                else board.Range(rnd.Next(players - 100), 100);
            }
            void RankOnly(int r, Random rnd) => board.RankOf(1 + rnd.Next(players));
            // Each holds the throughput at the first thread count shown, which later rows are
            // divided by.
            double? one = null, oneSlim = null, oneMonitor = null, oneService = null, oneRanks = null;
            foreach (var threads in new[] { 0 }.Concat(ThreadCounts())) // 0: a warm-up pass on one thread, not shown
            {
                var phase = threads == 0 ? 0.5 : seconds;
                var own = Reads(Math.Max(1, threads), phase, (r, rnd) =>
                {
                    // EnterRead returns a stripe that must go back to ExitRead, and the finally
                    // releases it even if the lookup throws.
                    var stripe = mostly.EnterRead();
                    try { Lookup(r, rnd); } finally { mostly.ExitRead(stripe); }
                });
                var ranks = Reads(Math.Max(1, threads), phase, (r, rnd) =>
                {
                    var stripe = mostly.EnterRead();
                    try { RankOnly(r, rnd); } finally { mostly.ExitRead(stripe); }
                });
                var withSlim = Reads(Math.Max(1, threads), phase, (r, rnd) =>
                {
                    slim.EnterReadLock();
                    try { Lookup(r, rnd); } finally { slim.ExitReadLock(); }
                });
                var monitor = Reads(Math.Max(1, threads), phase, (r, rnd) => { lock (gate) Lookup(r, rnd); });
                // No lock is taken here because the service does its own locking; the even and odd
                // split matches Lookup.
                var viaService = Reads(Math.Max(1, threads), phase, (r, rnd) =>
                {
                    if (r % 2 == 0) service.Around(LeaderboardService.HighScore, 1 + rnd.Next(players), 1);
                    else service.Top(LeaderboardService.HighScore, rnd.Next(players - 100), 100);
                });
                // Skipping here keeps the warm-up from becoming the baseline that the ??= lines
                // below set.
                if (threads == 0) continue;
                one ??= own;
                oneRanks ??= ranks;
                oneSlim ??= withSlim;
                oneMonitor ??= monitor;
                oneService ??= viaService;
                Console.WriteLine($"reads, {threads,2} threads: board lock {own,11:N0}/s ({own / one:0.00}x one thread, {own / monitor:0.00}x the monitor); " +
                                  $"ReaderWriterLockSlim {withSlim / oneSlim:0.00}x; monitor {monitor / oneMonitor:0.00}x; " +
                                  $"service rows {viaService,11:N0}/s ({viaService / oneService:0.00}x); " +
                                  $"ranks alone (no page copied) {ranks / oneRanks:0.00}x");
            }
        }
        return 0;
    }

    /// <summary>
    /// Gives 1, 2, 4 and 8 where below the core count, then the core count itself: 6 cores give 1,
    /// 2, 4, 6 and one core gives just 1.
    /// </summary>
    private static IEnumerable<int> ThreadCounts()
    {
        var max = Environment.ProcessorCount;
        foreach (var n in new[] { 1, 2, 4, 8 }) if (n < max) yield return n;
        yield return max;
    }

    /// <summary>Microseconds per call, best of three passes.</summary>
    private static double PerCall(int calls, Func<int, int> call)
    {
        var best = double.MaxValue;
        // Summing the results and keeping the sum alive stops the JIT from dropping calls whose
        // results are otherwise unused.
        var sink = 0;
        for (var pass = 0; pass < 3; pass++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++) sink += call(i);
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds / calls);
        }
        GC.KeepAlive(sink);
        return best;
    }

    private static double Reads(int threads, double seconds, Action<int, Random> read)
    {
        long total = 0;
        var sw = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Random is not thread-safe, so each thread has its own, seeded by its index to repeat
            // the same sequence.
            var rnd = new Random(t);
            long n = 0;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                // The clock is read once per 256 reads, so its cost hardly shows; a thread may
                // overrun the time by one batch.
                for (var i = 0; i < 256; i++) read(i, rnd);
                n += 256;
            }
            Interlocked.Add(ref total, n);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // The total is read after the joins, when each thread has added its count, and is divided
        // by the real elapsed time, overrun included.
        return total / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// "1000000,10000000" gives two sizes; an empty or non-numeric part throws.
    /// </summary>
    public static int[] ParseSizes(string text) =>
        text.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}
