/*
 * Runs the service as a separate operating system process and reports its address, log, memory and
 * CPU time. StartAsync launches it on a port the system picks, reads both output streams, and
 * returns once a log line has given the real address. If the process exits or the timeout passes
 * first, it is killed and the call throws. The log is shared with the output callbacks, so it is
 * used only under its lock.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zuldan.Server.Tests.Support;

/// <summary>
/// One instance of the service in a process of its own (the built Zuldan.Server.dll beside this
/// assembly), listening on a free loopback port, so it can be killed like a real one. Settings are
/// passed as ZULDAN__ environment variables. Shared with the load benchmark.
/// </summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _log = [];

    private ServiceProcess(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    public string Name { get; }
    public string BaseUrl { get; private set; } = "";
    public int Id => _process.Id;
    public bool Alive => !_process.HasExited;

    /// <summary>Lines the instance logged so far.</summary>
    public List<string> Log
    {
        // Returns a copy, so callers can go through it while more lines arrive.
        get { lock (_log) return [.. _log]; }
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    public static async Task<ServiceProcess> StartAsync(string name, IDictionary<string, string> settings, TimeSpan? timeout = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zuldan.Server.dll");
        // Port 0 asks the system for a free port, so several instances can run side by side.
        var info = new ProcessStartInfo("dotnet", [dll, "--urls", "http://127.0.0.1:0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        // The "Now listening on" line is logged in this category at Information. Under the Warning
        // default it would be missing and the start would time out.
        info.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        info.Environment["Logging__LogLevel__Zuldan"] = "Information";
        info.Environment["Logging__Console__FormatterName"] = "simple";
        info.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        foreach (var (key, value) in settings) info.Environment["ZULDAN__" + key] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the service did not start");
        var service = new ServiceProcess(process, name);
        // Keeps the waiting caller from resuming on the thread that reads the output.
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (service._log) service._log.Add(line);
            // Only the first address counts; TrySetResult ignores later ones.
            if (Listening().Match(line) is { Success: true } m) url.TrySetResult(m.Groups[1].Value.TrimEnd('/'));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Ends the wait as soon as the process dies, with its log in the message. Once the address
        // is known, this has no effect.
        _ = process.WaitForExitAsync().ContinueWith(_ => url.TrySetException(
            new InvalidOperationException($"{name} exited before it listened:\n" + string.Join("\n", service.Log))), TaskScheduler.Default);
        try
        {
            service.BaseUrl = await url.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(120));
        }
        catch
        {
            // The caller never receives the object on failure, so the process has to be ended
            // here.
            await service.DisposeAsync();
            throw;
        }
        return service;
    }

    /// <summary>Ends the process at once, as kill -9 does: nothing of it runs after this.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: false);
        await _process.WaitForExitAsync();
    }

    public double ResidentMegabytes
    {
        get
        {
            // Process caches its figures, so without a refresh repeated reads could return old
            // values. After exit the result is 0.
            _process.Refresh();
            return _process.HasExited ? 0 : _process.WorkingSet64 / 1048576.0;
        }
    }

    /// <summary>CPU seconds the process has used so far.</summary>
    public double CpuSeconds
    {
        get
        {
            _process.Refresh();
            return _process.HasExited ? 0 : _process.TotalProcessorTime.TotalSeconds;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Disposing a Process only releases the handle and leaves the program running, so it is
        // killed first.
        await KillAsync();
        _process.Dispose();
    }
}
