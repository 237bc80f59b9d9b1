/*
 * Replaces the system clock in tests, so that hours can pass without waiting.
 */
using Microsoft.Extensions.DependencyInjection;

namespace Zuldan.Server.Tests.Support;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
    public void Set(DateTimeOffset at) => _now = at;
}

public static class ManualTimeRegistration
{
    /// <summary>
    /// The parameter's type makes this register as TimeProvider, the type under which services ask
    /// for a clock.
    /// </summary>
    public static IServiceCollection AddSingletonTime(this IServiceCollection services, TimeProvider time) =>
        services.AddSingleton(time);
}
