namespace Zuldan.Engine.Timing;

/// <summary>
/// Frame time as the game sees it. The host advances it once per frame; game time can be scaled and
/// paused, real time cannot, and the fixed step runs at its own rate.
/// </summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float realtimeSinceStartup { get; private set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }

    /// <summary>Time since the fixed-step clock last ran; the runtime drains it in whole steps.</summary>
    internal static float FixedAccumulator;

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        // A long stall (a debugger, a slow disk) must not make animations jump across the screen.
        if (realDelta > 0.25f) realDelta = 0.25f;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * timeScale;
        time += deltaTime;
        realtimeSinceStartup += realDelta;
        FixedAccumulator += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = realtimeSinceStartup = 0f;
        FixedAccumulator = 0f;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        frameCount = 0;
    }
}
