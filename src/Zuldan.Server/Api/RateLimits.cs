using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Zuldan.Server.Api;

/// <summary>Per-address limits on sign-ins and registrations, answered with 429 in the usual error shape.</summary>
public static class RateLimits
{
    public const string SignIn = "sign-in";
    public const string Registration = "registration";

    public static void Add(IServiceCollection services, ServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(SignIn, context => PerAddress(context, options.SignInsPerMinute));
            limiter.AddPolicy(Registration, context => PerAddress(context, options.RegistrationsPerMinute));
            limiter.OnRejected = async (rejected, ct) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = "60";
                await ErrorResponses.Write(rejected.HttpContext, 429, "TooManyRequests", "Too many attempts from this address; wait a minute.");
            };
        });
    }

    /// <summary>
    /// The bucket of a client address: IPv4 addresses alone, IPv6 addresses by their /64 network, which is
    /// what one subscriber gets and can hop around in freely.
    /// </summary>
    public static string ClientKey(System.Net.IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new System.Net.IPAddress(bytes) + "/64";
    }

    private static RateLimitPartition<string> PerAddress(HttpContext context, int perMinute)
    {
        var address = ClientKey(context.Connection.RemoteIpAddress);
        if (perMinute <= 0) return RateLimitPartition.GetNoLimiter(address);
        return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }
}
