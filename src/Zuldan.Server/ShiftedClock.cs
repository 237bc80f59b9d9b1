namespace Zuldan.Server;

/// <summary>
/// The service's clock moved by a fixed offset from the machine's: an operator's or a test's way to see
/// tomorrow's daily reward or league period today. Players cannot reach it; it is service configuration.
/// </summary>
public sealed class ShiftedClock(TimeProvider inner, TimeSpan offset) : TimeProvider
{
    public TimeSpan Offset { get; } = offset;

    public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + Offset;

    public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

    public override long GetTimestamp() => inner.GetTimestamp();

    /// <summary>The system clock, shifted when the setting asks for it.</summary>
    public static TimeProvider From(ServerOptions options)
    {
        if (options.ClockOffsetSeconds == 0) return System;
        if (Math.Abs(options.ClockOffsetSeconds) > MaxOffsetSeconds)
            throw new InvalidOperationException($"Zuldan:ClockOffsetSeconds must lie within ±{MaxOffsetSeconds} seconds (ten years).");
        return new ShiftedClock(System, TimeSpan.FromSeconds(options.ClockOffsetSeconds));
    }

    public const long MaxOffsetSeconds = 10L * 366 * 86400;
}
