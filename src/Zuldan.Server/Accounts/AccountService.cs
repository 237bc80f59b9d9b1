using Microsoft.Extensions.Options;
using Zuldan.Server.Api;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Accounts;

public sealed record SignInResult(string PlayerId, string SessionToken, DateTime ExpiresUtc, bool NewlyCreated);

/// <summary>Sign-ins, registration and the player's own profile fields.</summary>
public sealed class AccountService(IStore store, IOptions<ServerOptions> options, TimeProvider time)
{
    private readonly ServerOptions _options = options.Value;

    public async Task<SignInResult> SignInWithDeviceAsync(string? deviceId, bool createAccount)
    {
        var id = Validation.DeviceId(deviceId);
        var player = await store.FindPlayerByDeviceAsync(id);
        var created = false;
        if (player is null)
        {
            if (!createAccount) throw ApiException.NotFound("AccountNotFound", "No account is linked to this device.");
            player = await store.CreateDevicePlayerAsync(id, Secrets.NewPlayerId(), NowMs);
            created = true;
        }
        return await OpenSession(player, created);
    }

    public async Task<SignInResult> SignInWithEmailAsync(string? email, string? password)
    {
        var address = Validation.Email(email);
        if (string.IsNullOrEmpty(password) || password.Length > Validation.MaxPasswordLength)
            throw ApiException.BadRequest("InvalidPassword", "A password is required.", "password");
        var player = await store.FindPlayerByEmailAsync(address);
        if (player is null || !Secrets.VerifyPassword(password, player.PasswordHash))
            throw new ApiException(401, "InvalidEmailOrPassword", "The e-mail address or the password is wrong.");
        return await OpenSession(player, false);
    }

    public async Task<SignInResult> RegisterAsync(string? email, string? password, string? username)
    {
        var address = Validation.Email(email);
        var pass = Validation.Password(password);
        var name = Validation.DisplayName(username, "username");
        var player = await store.CreateEmailPlayerAsync(address, Secrets.HashPassword(pass, _options.PasswordIterations), name,
            Secrets.NewPlayerId(), NowMs);
        if (player is null) throw new ApiException(409, "EmailAddressNotAvailable", "An account with this e-mail address exists.");
        return await OpenSession(player, true);
    }

    public async Task AddEmailLoginAsync(long playerId, string? email, string? password, string? username)
    {
        var address = Validation.Email(email);
        var pass = Validation.Password(password);
        var name = Validation.DisplayName(username, "username");
        var player = await store.GetPlayerAsync(playerId) ?? throw ApiException.Unauthorized();
        if (player.Email is not null)
            throw new ApiException(409, "AccountAlreadyLinked", "This account already has an e-mail login.");
        if (!await store.AddEmailLoginAsync(playerId, address, Secrets.HashPassword(pass, _options.PasswordIterations), name))
            throw new ApiException(409, "EmailAddressNotAvailable", "An account with this e-mail address exists.");
    }

    public async Task<string> SetDisplayNameAsync(long playerId, string? displayName)
    {
        var name = Validation.DisplayName(displayName);
        await store.SetDisplayNameAsync(playerId, name);
        return name;
    }

    public Task SetAvatarUrlAsync(long playerId, string? avatarUrl) =>
        store.SetAvatarUrlAsync(playerId, Validation.AvatarUrl(avatarUrl));

    /// <summary>The player behind a bearer token, or null when the token is unknown or expired.</summary>
    public async Task<long?> ResolveSessionAsync(string token)
    {
        if (token.Length is < 20 or > 100) return null;
        return await store.FindSessionAsync(Secrets.TokenHash(token), NowMs);
    }

    private async Task<SignInResult> OpenSession(PlayerRecord player, bool created)
    {
        var token = Secrets.NewToken();
        var expires = time.GetUtcNow().UtcDateTime.AddHours(_options.SessionHours);
        await store.CreateSessionAsync(Secrets.TokenHash(token), player.Id, new DateTimeOffset(expires).ToUnixTimeMilliseconds());
        return new SignInResult(player.PublicId, token, expires, created);
    }

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();
}
