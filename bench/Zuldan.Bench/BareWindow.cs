using Raylib_cs;
using Zuldan.Desktop;

namespace Zuldan.Bench;

/// <summary>The baseline: the least a raylib program does to show a frame (same runtime, same window size).</summary>
internal static class BareWindow
{
    public const string Mode = "bare-window";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        StartupReport.FirstFrame();
        Raylib.CloseWindow();
        return 0;
    }
}
