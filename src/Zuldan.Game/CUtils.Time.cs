using Zuldan.Engine.Timing;

namespace Zuldan.Game;

public static partial class CUtils
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Seconds since 1970-01-01 00:00:00 on the device's local clock, with fractions.</summary>
    public static double GetCurrentTime() => (WallClock.UtcNow.ToLocalTime() - Epoch).TotalSeconds;

    /// <summary>Records "now" as the moment of a named action, under "{name}_time".</summary>
    public static void SetActionTime(string actionName) => State.PrefStore.SetDouble(actionName + "_time", GetCurrentTime());

    /// <summary>The recorded moment of a named action; 0 when never recorded.</summary>
    public static double GetActionTime(string actionName) => State.PrefStore.GetDouble(actionName + "_time");

    /// <summary>Seconds since the named action was recorded (the whole clock value when it never was).</summary>
    public static double GetActionDeltaTime(string actionName) => GetCurrentTime() - GetActionTime(actionName);
}
