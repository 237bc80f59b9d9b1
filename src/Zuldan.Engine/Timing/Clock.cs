namespace Zuldan.Engine.Timing;

/// <summary>The wall clock, behind a seam so tests can move time by hand.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class FakeWallClock(DateTime start) : IWallClock
{
    public DateTime UtcNow { get; set; } = start;
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>The one place game code reads the date and time of day from.</summary>
public static class WallClock
{
    public static IWallClock Current = new SystemWallClock();
    public static DateTime UtcNow => Current.UtcNow;
}
