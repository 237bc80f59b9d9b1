using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Zuldan.Engine.Diagnostics;
using Zuldan.Game.Online;
using Zuldan.Server;

namespace Zuldan.Desktop;

/// <summary>
/// Finds the backend the game talks to: the one configured, or our own service started in this process
/// on a free loopback port with SQLite in the player's data folder. The address is known at once; the
/// service is launched once the first frame is on screen (its start costs a quarter second and more of
/// CPU the window would otherwise wait for), and online calls made before it listens wait for it.
/// </summary>
public sealed partial class BackendHost : IAsyncDisposable
{
    private readonly int port;
    private readonly string? serverDir;
    private readonly TaskCompletionSource<EmbeddedServer.Handle>? started;
    private Task<EmbeddedServer.Handle>? embedded;

    public OnlineEndpoints endpoints { get; }

    /// <summary>Completes once the embedded service listens (or failed to start); done at once for a configured one.</summary>
    public Task Ready => embedded is { } task ? task.ContinueWith(static _ => { }, TaskScheduler.Default) : Task.CompletedTask;

    private BackendHost(OnlineEndpoints endpoints, int port = 0, string? serverDir = null)
    {
        this.endpoints = endpoints;
        this.port = port;
        this.serverDir = serverDir;
        if (serverDir == null)
        {
            BackendGate.Open();
            return;
        }
        started = new TaskCompletionSource<EmbeddedServer.Handle>(TaskCreationOptions.RunContinuationsAsynchronously);
        embedded = started.Task;
        BackendGate.WaitFor(started.Task);
    }

    /// <summary>The configured backend, or the embedded one's address with its start left to <see cref="Launch"/>.</summary>
    public static BackendHost Start(string? backendOption, string dataDir)
    {
        var configured = backendOption ?? OnlineEndpoints.ConfiguredBackendUrl(null);
        if (configured != null) return new BackendHost(OnlineEndpoints.FromBaseUrl(configured));

        var port = FreeLoopbackPort();
        var serverDir = Path.Combine(dataDir, "server");
        Log.Info($"embedded backend on http://127.0.0.1:{port} (data in {serverDir})");
        return new BackendHost(OnlineEndpoints.FromBaseUrl($"http://127.0.0.1:{port}"), port, serverDir);
    }

    /// <summary>Starts the embedded service in the background; later calls do nothing.</summary>
    public void Launch()
    {
        if (started == null || serverDir == null || launched) return;
        launched = true;
        var dir = serverDir;
        var tcs = started;
        _ = Task.Run(async () =>
        {
            try { tcs.TrySetResult(await EmbeddedServer.StartAsync(dir, null, CancellationToken.None, port)); }
            catch (Exception e)
            {
                Log.Warning($"the embedded backend did not start ({e.Message}); online screens will report no connection");
                tcs.TrySetException(e);
            }
        });
    }

    private bool launched;

    private static int FreeLoopbackPort()
    {
        if (OperatingSystem.IsLinux() && LinuxLoopbackPort() is int port and > 0) return port;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // The kernel's choice of a free port, asked with the plain socket calls: .NET's socket stack takes
    // some 30 ms to start, on the boot's path, and the service needs it only once it launches.
    private static unsafe int? LinuxLoopbackPort()
    {
        const int afInet = 2, sockStream = 1;
        var fd = Socket(afInet, sockStream, 0);
        if (fd < 0) return null;
        try
        {
            // struct sockaddr_in: family, port and address in network order, eight bytes of zeros.
            var address = stackalloc byte[16];
            new Span<byte>(address, 16).Clear();
            address[0] = afInet;
            address[4] = 127;
            address[7] = 1;
            var length = 16;
            if (Bind(fd, address, 16) != 0 || GetSockName(fd, address, &length) != 0) return null;
            return (address[2] << 8) | address[3];
        }
        finally { Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "bind")]
    private static unsafe partial int Bind(int fd, byte* address, int length);

    [LibraryImport("libc", EntryPoint = "getsockname")]
    private static unsafe partial int GetSockName(int fd, byte* address, int* length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public async ValueTask DisposeAsync()
    {
        if (embedded == null) return;
        var task = embedded;
        embedded = null;
        if (!launched)
        {
            // Closed before the first frame: nothing was started, and no call may wait for it now.
            started?.TrySetCanceled();
            BackendGate.Open();
            return;
        }
        try
        {
            var handle = await task.WaitAsync(TimeSpan.FromSeconds(10));
            await handle.StopAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e)
        {
            Log.Warning($"the embedded backend did not stop cleanly: {e.Message}");
        }
    }
}
