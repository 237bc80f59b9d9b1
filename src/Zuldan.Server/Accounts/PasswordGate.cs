using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Zuldan.Server.Api;

namespace Zuldan.Server.Accounts;

/// <summary>
/// Everything around a password check that is not the check itself: slow hashes run a few at a time, so
/// a flood of guesses cannot take every processor from the cheap calls; an unknown address costs the
/// same hash as a known one, so timing says nothing; and each account allows a few wrong passwords and
/// then one try per doubling delay, wherever the guesses come from.
/// </summary>
public sealed class PasswordGate
{
    private const int MaxTrackedAccounts = 100_000;
    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(15);

    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _hashing;
    private readonly Lazy<string> _dummyHash;
    private readonly ConcurrentDictionary<string, Failures> _failures = new(StringComparer.Ordinal);
    private int _running, _peak;

    private sealed record Failures(int Count, DateTimeOffset NextTry);

    public PasswordGate(IOptions<ServerOptions> options, TimeProvider time)
    {
        _options = options.Value;
        _time = time;
        var slots = _options.MaxConcurrentPasswordHashes > 0 ? _options.MaxConcurrentPasswordHashes : Math.Max(1, Environment.ProcessorCount / 2);
        _hashing = new SemaphoreSlim(slots, slots);
        _dummyHash = new(() => Secrets.HashPassword(Secrets.NewToken(), _options.PasswordIterations));
    }

    /// <summary>The most hashes that ever ran at once (for tests and diagnostics).</summary>
    public int PeakConcurrentHashes => Volatile.Read(ref _peak);

    /// <summary>Runs a slow hash in one of the few slots.</summary>
    public async Task<T> HashAsync<T>(Func<T> work)
    {
        await _hashing.WaitAsync();
        var running = Interlocked.Increment(ref _running);
        var peak = Volatile.Read(ref _peak);
        while (running > peak && Interlocked.CompareExchange(ref _peak, running, peak) != peak) peak = Volatile.Read(ref _peak);
        try
        {
            return work();
        }
        finally
        {
            Interlocked.Decrement(ref _running);
            _hashing.Release();
        }
    }

    /// <summary>
    /// Checks a password against an account's stored hash, or against a dummy one when there is no
    /// account, after the account's wait; counts the outcome.
    /// </summary>
    public async Task<bool> VerifyAsync(string account, string password, string? storedHash)
    {
        var now = _time.GetUtcNow();
        if (_failures.TryGetValue(account, out var seen) && now < seen.NextTry)
        {
            var wait = (int)Math.Ceiling((seen.NextTry - now).TotalSeconds);
            throw new ApiException(429, "TooManyAttempts",
                $"Too many wrong passwords for this account; try again in {wait} s.") { RetryAfterSeconds = wait };
        }
        var ok = await HashAsync(() =>
        {
            if (storedHash is not null) return Secrets.VerifyPassword(password, storedHash);
            Secrets.VerifyPassword(password, _dummyHash.Value); // the same cost as a real account
            return false;
        });
        if (ok)
        {
            _failures.TryRemove(account, out _);
            return true;
        }
        if (_failures.Count >= MaxTrackedAccounts) _failures.Clear();
        _failures.AddOrUpdate(account, _ => Next(1, now), (_, f) => Next(f.Count + 1, now));
        return false;
    }

    private Failures Next(int count, DateTimeOffset now)
    {
        var free = Math.Max(1, _options.PasswordFailuresBeforeBackoff);
        if (count < free) return new Failures(count, now);
        var wait = TimeSpan.FromSeconds(Math.Min(LongestWait.TotalSeconds, Math.Pow(2, Math.Min(30, count - free))));
        return new Failures(count, now + wait);
    }
}
