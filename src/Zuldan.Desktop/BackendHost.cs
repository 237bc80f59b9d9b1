using System.Net;
using System.Net.Sockets;
using Zuldan.Engine.Diagnostics;
using Zuldan.Game.Online;
using Zuldan.Server;

namespace Zuldan.Desktop;

/// <summary>
/// Finds the backend the game talks to: the one configured, or our own service started in this process
/// on a free loopback port with SQLite in the player's data folder. The address is known at once; the
/// service comes up in the background so the window does not wait for it.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private Task<EmbeddedServer.Handle>? embedded;

    public OnlineEndpoints endpoints { get; }

    /// <summary>Completes once the embedded service listens (or failed to start); done at once for a configured one.</summary>
    public Task Ready => embedded is { } task ? task.ContinueWith(static _ => { }, TaskScheduler.Default) : Task.CompletedTask;

    private BackendHost(OnlineEndpoints endpoints, Task<EmbeddedServer.Handle>? embedded)
    {
        this.endpoints = endpoints;
        this.embedded = embedded;
    }

    public static BackendHost Start(string? backendOption, string dataDir)
    {
        var configured = backendOption ?? OnlineEndpoints.ConfiguredBackendUrl(null);
        if (configured != null) return new BackendHost(OnlineEndpoints.FromBaseUrl(configured), null);

        var port = FreeLoopbackPort();
        var serverDir = Path.Combine(dataDir, "server");
        var task = Task.Run(async () =>
        {
            try { return await EmbeddedServer.StartAsync(serverDir, null, CancellationToken.None, port); }
            catch (Exception e)
            {
                Log.Warning($"the embedded backend did not start ({e.Message}); online screens will report no connection");
                throw;
            }
        });
        Log.Info($"embedded backend on http://127.0.0.1:{port} (data in {serverDir})");
        return new BackendHost(OnlineEndpoints.FromBaseUrl($"http://127.0.0.1:{port}"), task);
    }

    private static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded == null) return;
        var task = embedded;
        embedded = null;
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
