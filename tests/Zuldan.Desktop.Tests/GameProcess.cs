/*
 * Holds what the desktop tests share: attributes that skip a window test when DISPLAY is unset, a
 * runner that starts the built game as a child process and collects its exit code and output, and
 * a scratch folder deleted on disposal. A test usually creates the folder, passes paths inside it
 * as arguments, runs the game and then reads the files it left.
 */
using System.Diagnostics;

namespace Zuldan.Desktop.Tests;

/// <summary>Tests that need an X server; scripts/test provides one with Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display (DISPLAY is unset); scripts/test runs window tests under Xvfb";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display (DISPLAY is unset); scripts/test runs window tests under Xvfb";
    }
}

/// <summary>Runs the built game (zuldan.dll beside the tests) as its own process.</summary>
public static class GameProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    public static string GameDll
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "zuldan.dll");
            Assert.True(File.Exists(path), $"the game is not built beside the tests: {path}");
            return path;
        }
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // An inherited data folder would leak into the run. It is removed before env is applied,
        // so a caller can still set one.
        psi.Environment.Remove("ZULDAN_DATA_DIR");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Killing the descendants too closes their ends of the pipes, so reading stderr for
            // the message can finish.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string path = Directory.CreateTempSubdirectory("zuldan-test-").FullName;

    /// <summary>
    /// Without text only the path is returned and nothing is created.
    /// </summary>
    public string File(string name, string? text = null)
    {
        var p = Path.Combine(path, name);
        if (text != null) System.IO.File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { }
    }
}
