using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>The service stays up and keeps serving under floods, outages and bad data.</summary>
public sealed class ResilienceTests
{
    [Fact]
    public async Task Idle_connections_beyond_the_cap_are_refused_and_idle_ones_closed_while_others_are_served()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?>
        {
            ["Kestrel:Limits:MaxConcurrentConnections"] = "16",
            ["Zuldan:IdleTimeoutSeconds"] = "2",
        });
        var lifetime = server.Service<IHostApplicationLifetime>();
        var port = new Uri(server.BaseUrl).Port;
        // A client already connected keeps its connection through the flood.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/status.html")).StatusCode);

        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < 48; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(IPAddress.Loopback, port);
                sockets.Add(s);
            }
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/status.html")).StatusCode);

            // Those over the cap are closed at once, the rest after the idle timeout.
            var closedAt = await Task.WhenAll(sockets.Select(ClosedAfter));
            Assert.True(closedAt.Count(t => t < TimeSpan.FromSeconds(1.5)) >= 48 - 16, string.Join(", ", closedAt));
            Assert.All(closedAt, t => Assert.True(t < TimeSpan.FromSeconds(8), t.ToString()));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }

        using var fresh = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        Assert.Equal(HttpStatusCode.OK, (await fresh.GetAsync("/status.html")).StatusCode);
        Assert.False(lifetime.ApplicationStopping.IsCancellationRequested);
    }

    /// <summary>How long until the peer closed the socket (a read of 0 bytes or a reset), at most 10 s.</summary>
    private static async Task<TimeSpan> ClosedAfter(Socket socket)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            var buffer = new byte[16];
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
        catch (OperationCanceledException)
        {
        }
        return watch.Elapsed;
    }
}
