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

    private static RateLimitPartition<string> PerAddress(HttpContext context, int perMinute)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (perMinute <= 0) return RateLimitPartition.GetNoLimiter(address);
        return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }
}
