using System.Data.Common;

namespace Zuldan.Server.Hosting;

/// <summary>
/// Logs a storage outage once when it starts and then a summary at most every 30 s, instead of one
/// line per refused request. An outage ends when start-up succeeds or after a minute without failures.
/// </summary>
public sealed class StorageOutage(TimeProvider time, ILogger<StorageOutage> log)
{
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan QuietEnd = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private bool _down;
    private long _sinceSummary, _total;
    private DateTimeOffset _started, _lastSummary, _lastFailure;

    /// <summary>True for the faults that mean "the database is not reachable", as opposed to a bug.</summary>
    public static bool IsStorageFault(Exception e) =>
        e is DbException or TimeoutException or System.Net.Sockets.SocketException
        || e is InvalidOperationException { InnerException: DbException or System.Net.Sockets.SocketException };

    public void Failed(Exception error, string where)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (_down && now - _lastFailure > QuietEnd) EndLocked(_lastFailure);
            _lastFailure = now;
            if (!_down)
            {
                _down = true;
                _started = _lastSummary = now;
                _sinceSummary = 0;
                _total = 1;
                log.LogWarning("Storage unavailable ({Kind} in {Where}): answering 503; further failures are summarised every {Seconds} s",
                    error.GetType().Name, where, SummaryInterval.TotalSeconds);
                return;
            }
            _sinceSummary++;
            _total++;
            if (now - _lastSummary < SummaryInterval) return;
            log.LogWarning("Storage still unavailable: {Count} failures in the last {Seconds:0} s, {Total} since {Started:u} (last: {Kind})",
                _sinceSummary, (now - _lastSummary).TotalSeconds, _total, _started, error.GetType().Name);
            _lastSummary = now;
            _sinceSummary = 0;
        }
    }

    public void Recovered()
    {
        lock (_lock)
        {
            if (_down) EndLocked(time.GetUtcNow());
        }
    }

    private void EndLocked(DateTimeOffset at)
    {
        _down = false;
        log.LogWarning("Storage outage over: {Total} failures from {Started:u} to {Ended:u}", _total, _started, at);
    }
}
