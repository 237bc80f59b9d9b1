using Zuldan.Server.Accounts;

namespace Zuldan.Server.Api;

/// <summary>
/// The signed-in player of a request. Declaring a handler parameter of this type is what makes the
/// endpoint require a valid "Authorization: Bearer" session token.
/// </summary>
public sealed record Session(long PlayerId)
{
    public static async ValueTask<Session> BindAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw ApiException.Unauthorized("A session token is required: sign in first.");
        var accounts = context.RequestServices.GetRequiredService<AccountService>();
        var player = await accounts.ResolveSessionAsync(header[prefix.Length..].Trim());
        return player is { } id ? new Session(id) : throw ApiException.Unauthorized("The session token is unknown or has expired.");
    }
}
