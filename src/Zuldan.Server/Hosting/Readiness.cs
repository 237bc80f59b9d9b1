/*
 * Refuses requests through Gate until MarkReady sets a flag that nothing here resets.
 */
using Zuldan.Server.Api;

namespace Zuldan.Server.Hosting;

/// <summary>Whether start-up reached the database; until then every request is answered 503.</summary>
public sealed class Readiness
{
    /// <summary>
    /// Volatile lets request threads see the change without a lock.
    /// </summary>
    private volatile bool _ready;

    public bool IsReady => _ready;

    public void MarkReady() => _ready = true;

    public static Task Gate(HttpContext context, RequestDelegate next)
    {
        // Needs the same instance that was marked; a fresh one starts unready.
        if (context.RequestServices.GetRequiredService<Readiness>().IsReady) return next(context);
        // In seconds; set before the body starts, when headers lock.
        context.Response.Headers.RetryAfter = "5";
        return ErrorResponses.Write(context, 503, "ServiceUnavailable", "The service is starting and its storage is not reachable yet; try again shortly.");
    }
}
