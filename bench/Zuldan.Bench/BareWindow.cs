using Raylib_cs;
using Zuldan.Desktop;
using Zuldan.Desktop.Graphics;

namespace Zuldan.Bench;

/// <summary>The baseline: the least a raylib program does to show a frame (same runtime, same window size).</summary>
internal static class BareWindow
{
    public const string Mode = "bare-window";

    public static int Run()
    {
        StartupReport.Mark("runtime");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        StartupReport.Mark("window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        StartupReport.FirstFrame();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The baseline of a running game: each frame draws into a render target of the reference size and
    /// shows it letterboxed in the window. Prints each frame's milliseconds, or with a positive pace the
    /// CPU seconds used per wall second at that frame rate.
    /// </summary>
    public static int Loop(int frames, int pacedFps)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "bare loop");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(pacedFps);
        var target = Raylib.LoadRenderTexture(1080, 1920);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var times = new double[frames];
        var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.DrawRectangle(100, 100 + i % 200, 300, 300, Color.Orange);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 1080, -1920), new Rectangle(box.offsetX, box.offsetY, box.Width, box.Height), System.Numerics.Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var seconds = wall.Elapsed.TotalSeconds;
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (pacedFps > 0) Console.WriteLine((cpu / seconds).ToString("R", ci));
        else foreach (var t in times) Console.WriteLine(t.ToString("R", ci));
        return 0;
    }
}
