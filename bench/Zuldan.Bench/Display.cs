using System.Diagnostics;

namespace Zuldan.Bench;

/// <summary>Window benchmarks need an X server: without one, the bench runs itself again under Xvfb.</summary>
internal static class Display
{
    /// <summary>Null when a display is there; otherwise the exit code of the re-run.</summary>
    public static int? Ensure(string[] args)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", typeof(Program).Assembly.Location }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("bench: no X display (DISPLAY is unset) and xvfb-run is not installed (apt-get install xvfb)");
            return 2;
        }
    }
}
