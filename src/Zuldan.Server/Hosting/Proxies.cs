using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Zuldan.Server.Api;

namespace Zuldan.Server.Hosting;

/// <summary>
/// The service behind a reverse proxy: X-Forwarded-For and X-Forwarded-Proto are believed only from the
/// configured proxies (anyone else could claim any address), and the addresses handed to players come
/// from the configured public base address, not from whatever Host a client sent.
/// </summary>
public static class Proxies
{
    /// <summary>Whether an address is one of the trusted proxies (their connections carry many players).</summary>
    public static Func<IPAddress, bool> IsTrusted(ServerOptions options)
    {
        var entries = options.TrustedProxies.Where(e => !string.IsNullOrWhiteSpace(e))
            .SelectMany(e => e.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
        var addresses = entries.Select(e => IPAddress.TryParse(e, out var a) ? a : null).OfType<IPAddress>().ToHashSet();
        var networks = entries.Select(e => e.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(e, out var n) ? n : (System.Net.IPNetwork?)null)
            .OfType<System.Net.IPNetwork>().ToList();
        return address => addresses.Contains(address) || networks.Any(n => n.Contains(address));
    }

    /// <summary>Sets up forwarded headers when proxies are configured; false when there are none.</summary>
    public static bool Configure(IServiceCollection services, ServerOptions options)
    {
        var entries = options.TrustedProxies.Where(e => !string.IsNullOrWhiteSpace(e)).SelectMany(e => e.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
        if (entries.Count == 0) return false;
        var addresses = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in entries)
        {
            if (entry.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(entry, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(entry, out var address)) addresses.Add(address);
            else throw new InvalidOperationException($"Zuldan:TrustedProxies: \"{entry}\" is neither an IP address nor a network such as 10.0.0.0/8.");
        }
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var a in addresses) o.KnownProxies.Add(a);
            foreach (var n in networks) o.KnownIPNetworks.Add(n);
        });
        return true;
    }

    public static void CheckPublicBaseUrl(ServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.PublicBaseUrl)) return;
        if (!Uri.TryCreate(options.PublicBaseUrl.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new InvalidOperationException($"Zuldan:PublicBaseUrl must be an http or https address such as https://zuldan.example.com, not \"{options.PublicBaseUrl}\".");
    }

    /// <summary>Where players reach the service: the configured public address, else the address this request came to.</summary>
    public static string BaseUrl(HttpRequest request)
    {
        var configured = request.HttpContext.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerOptions>>().Value.PublicBaseUrl;
        return string.IsNullOrWhiteSpace(configured)
            ? $"{request.Scheme}://{request.Host}{request.PathBase}"
            : configured.Trim().TrimEnd('/');
    }

    /// <summary>
    /// Endpoint filter for calls that carry a password: over plain HTTP only from this machine, unless
    /// the operator allows it (a network that is private anyway).
    /// </summary>
    public static async ValueTask<object?> RequireSecureTransport(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var remote = http.Connection.RemoteIpAddress;
        var allowed = http.Request.IsHttps || (remote is not null && IPAddress.IsLoopback(remote))
            || http.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerOptions>>().Value.AllowPlainHttpPasswords;
        if (!allowed)
            throw new ApiException(403, "HttpsRequired", "Passwords are accepted only over HTTPS.");
        return await next(context);
    }
}
