/*
 * Signs players in by device or e-mail and later resolves their session tokens to player ids. Each
 * sign-in validates its input, finds or creates the player and issues a new token; the caller
 * receives the token itself, while the store and the in-memory SessionCache get only its hash.
 * ResolveSessionAsync hashes an incoming token the same way, asks the cache first and falls back
 * to the store. Failures the client should see are raised as ApiException.
 */
using Microsoft.Extensions.Options;
using Zuldan.Server.Api;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Accounts;

/// <summary>
/// SessionToken is the only copy of the token in usable form, since just its hash is kept; a client
/// that loses it has to sign in again.
/// </summary>
public sealed record SignInResult(string PlayerId, string SessionToken, DateTime ExpiresUtc, bool NewlyCreated);

/// <summary>Sign-ins, registration and the player's own profile fields.</summary>
public sealed class AccountService(IStore store, IOptions<ServerOptions> options, TimeProvider time, LeaderboardService boards, PasswordGate passwords,
    DeviceIds deviceIds)
{
    private readonly ServerOptions _options = options.Value;
    private readonly SessionCache _sessions = new();

    public async Task<SignInResult> SignInWithDeviceAsync(string? deviceId, bool createAccount)
    {
        // The clear id is needed only for the fallback lookup below; new accounts are stored under
        // the hash.
        var clear = Validation.DeviceId(deviceId);
        var id = deviceIds.Hash(clear);
        var player = await store.FindPlayerByDeviceAsync(id);
        // An account an older instance stored in the clear after start-up hashed the rest (a rolling upgrade).
        if (player is null && await store.FindPlayerByDeviceAsync(clear) is not null && await store.RehashDeviceIdAsync(clear, id))
            player = await store.FindPlayerByDeviceAsync(id);
        if (player is not null) return await OpenSession(player, false);
        // Lets a client ask whether the device has an account without creating one.
        if (!createAccount) throw ApiException.NotFound("AccountNotFound", "No account is linked to this device.");
        // A new device: the account and its first session are one write.
        var (token, hash, expires) = NewSession();
        player = await store.CreateDevicePlayerAsync(id, Secrets.NewPlayerId(), hash, ExpiresMs(expires), NowMs);
        // Cached only after the write has succeeded, so a failed creation leaves no session behind
        // in memory.
        _sessions.Add(hash, player.Id, ExpiresMs(expires), NowMs);
        return new SignInResult(player.PublicId, token, expires, true);
    }

    public async Task<SignInResult> SignInWithEmailAsync(string? email, string? password)
    {
        var address = Validation.Email(email);
        if (string.IsNullOrEmpty(password) || password.Length > Validation.MaxPasswordLength)
            throw ApiException.BadRequest("InvalidPassword", "A password is required.", "password");
        var player = await store.FindPlayerByEmailAsync(address);
        // The gate is called even when no account was found, with a null hash, and both failures
        // give the same 401, so the answer does not tell whether the address is registered.
        if (!await passwords.VerifyAsync(address, password, player?.PasswordHash) || player is null)
            throw new ApiException(401, "InvalidEmailOrPassword", "The e-mail address or the password is wrong.");
        return await OpenSession(player, false);
    }

    public async Task<SignInResult> RegisterAsync(string? email, string? password, string? username)
    {
        var address = Validation.Email(email);
        var pass = Validation.Password(password);
        var name = Validation.DisplayName(username, "username");
        // Validation comes first so that bad input costs no password hashing.
        var hash = await passwords.HashAsync(() => Secrets.HashPassword(pass, _options.PasswordIterations));
        var player = await store.CreateEmailPlayerAsync(address, hash, name,
            Secrets.NewPlayerId(), NowMs);
        // A null player is the store's sign that the address is taken; there is no separate check
        // beforehand that another registration could slip past.
        if (player is null) throw new ApiException(409, "EmailAddressNotAvailable", "An account with this e-mail address exists.");
        return await OpenSession(player, true);
    }

    public async Task AddEmailLoginAsync(long playerId, string? email, string? password, string? username)
    {
        var address = Validation.Email(email);
        var pass = Validation.Password(password);
        var name = Validation.DisplayName(username, "username");
        var player = await store.GetPlayerAsync(playerId) ?? throw ApiException.Unauthorized();
        // Checked before hashing to spare the work and to give this case its own error code; a
        // false result from the store below is reported as a taken address.
        if (player.Email is not null)
            throw new ApiException(409, "AccountAlreadyLinked", "This account already has an e-mail login.");
        var hash = await passwords.HashAsync(() => Secrets.HashPassword(pass, _options.PasswordIterations));
        if (!await store.AddEmailLoginAsync(playerId, address, hash, name))
            throw new ApiException(409, "EmailAddressNotAvailable", "An account with this e-mail address exists.");
    }

    public async Task<string> SetDisplayNameAsync(long playerId, string? displayName)
    {
        var name = Validation.DisplayName(displayName);
        await store.SetDisplayNameAsync(playerId, name);
        // Comes after the write: forgetting first would let a read in between pick up the old name
        // again.
        boards.ForgetProfile(playerId);
        return name;
    }

    public async Task SetAvatarUrlAsync(long playerId, string? avatarUrl)
    {
        await store.SetAvatarUrlAsync(playerId, Validation.AvatarUrl(avatarUrl));
        boards.ForgetProfile(playerId);
    }

    /// <summary>The player behind a bearer token, or null when the token is unknown or expired.</summary>
    public async Task<long?> ResolveSessionAsync(string token)
    {
        // Rejects strings of impossible length before any hashing or lookup; 20 and 100 themselves
        // pass.
        if (token.Length is < 20 or > 100) return null;
        var hash = Secrets.TokenHash(token);
        var now = NowMs;
        if (_sessions.TryGet(hash, now) is { } cached) return cached;
        // Unknown tokens are not cached, so each further try with one reaches the store again.
        if (await store.FindSessionAsync(hash, now) is not { } found) return null;
        _sessions.Add(hash, found.PlayerId, found.ExpiresMs, now);
        return found.PlayerId;
    }

    private async Task<SignInResult> OpenSession(PlayerRecord player, bool created)
    {
        var (token, hash, expires) = NewSession();
        // Store first, then cache, so that a session is never accepted from memory when its write
        // failed.
        await store.CreateSessionAsync(hash, player.Id, ExpiresMs(expires));
        _sessions.Add(hash, player.Id, ExpiresMs(expires), NowMs);
        return new SignInResult(player.PublicId, token, expires, created);
    }

    private (string Token, byte[] Hash, DateTime Expires) NewSession()
    {
        var token = Secrets.NewToken();
        return (token, Secrets.TokenHash(token), time.GetUtcNow().UtcDateTime.AddHours(_options.SessionHours));
    }

    /// <summary>
    /// Needs a DateTime of kind Utc, as NewSession supplies; an unspecified kind would be read as
    /// local time and shift the expiry.
    /// </summary>
    private static long ExpiresMs(DateTime expires) => new DateTimeOffset(expires).ToUnixTimeMilliseconds();

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();
}

/// <summary>
/// Sessions already checked against the database, so a call costs no lookup. Sessions end only by
/// expiry, which every entry carries, so the cache can never keep a dead session alive; entries are
/// also re-checked after a minute and the cache is emptied when it grows too large.
/// </summary>
internal sealed class SessionCache
{
    private const int MaxEntries = 200_000;
    private const long RecheckMs = 60_000;
    /// <summary>
    /// The key is the hash as Base64 text, because byte arrays compare by reference and an equal
    /// hash in another array would not match.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Player, long ExpiresMs, long RecheckAtMs)> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// An entry added at 0 that expires at 40,000 ms misses from 40,000 on; one that expires after
    /// an hour misses from 60,000 on. Stale entries stay until overwritten or cleared, and the miss
    /// sends ResolveSessionAsync back to the store.
    /// </summary>
    public long? TryGet(byte[] hash, long nowMs) =>
        _entries.TryGetValue(Convert.ToBase64String(hash), out var e) && nowMs < e.ExpiresMs && nowMs < e.RecheckAtMs ? e.Player : null;

    /// <summary>
    /// Counts additions since the last clear, including those that overwrite an entry, so it can
    /// run ahead of the real size.
    /// </summary>
    private int _added;

    public void Add(byte[] hash, long player, long expiresMs, long nowMs)
    {
        // Counting a concurrent dictionary takes all its locks; an approximate count of additions will do.
        if (Interlocked.Increment(ref _added) >= MaxEntries)
        {
            // Clearing loses no session, only the saved lookups. It precedes the write below so
            // that the new entry is not swept away by its own clear.
            _entries.Clear();
            Interlocked.Exchange(ref _added, 0);
        }
        _entries[Convert.ToBase64String(hash)] = (player, expiresMs, nowMs + RecheckMs);
    }
}
