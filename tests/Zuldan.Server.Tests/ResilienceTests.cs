using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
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

    [Fact]
    public async Task One_address_cannot_take_every_connection()
    {
        if (!OperatingSystem.IsLinux()) return; // needs the whole 127.0.0.0/8 on loopback
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:MaxConnectionsPerAddress"] = "8" });
        var port = new Uri(server.BaseUrl).Port;
        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < 30; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
                await s.ConnectAsync(IPAddress.Loopback, port);
                flood.Add(s);
            }
            var closed = await Task.WhenAll(flood.Select(s => ClosedWithin(s, TimeSpan.FromSeconds(1))));
            Assert.Equal(30 - 8, closed.Count(c => c));

            // Another client is served while the flood holds its share.
            using var other = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = async (context, ct) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.4"), 0));
                    await s.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                },
            }) { BaseAddress = new Uri(server.BaseUrl) };
            Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/status.html")).StatusCode);
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
    }

    private static async Task<bool> ClosedWithin(Socket socket, TimeSpan time)
    {
        using var cts = new CancellationTokenSource(time);
        try
        {
            return await socket.ReceiveAsync(new byte[16], SocketFlags.None, cts.Token) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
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

public sealed class OutageTests
{
    [Fact]
    public async Task A_database_missing_at_start_up_means_503_until_it_comes_then_service()
    {
        var storage = new StorageSwitch { Down = true };
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, services: storage.Install);
        var refused = await server.Http.PostAsJsonAsync("/v1/auth/device", new { deviceId = "early-bird" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal("ServiceUnavailable", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetProperty("code").GetString());

        storage.Down = false;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        HttpStatusCode status;
        do
        {
            await Task.Delay(100);
            status = (await server.Http.PostAsJsonAsync("/v1/auth/device", new { deviceId = "early-bird" })).StatusCode;
        } while (status != HttpStatusCode.OK && DateTime.UtcNow < deadline);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task An_outage_is_logged_once_and_then_summarised()
    {
        var storage = new StorageSwitch();
        var logs = new LogLines();
        var clock = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, services: s =>
        {
            storage.Install(s);
            s.AddSingleton<ILoggerProvider>(logs);
            s.AddSingletonTime(clock);
        });
        var (_, token) = await server.SignInAsync("device-outage");
        storage.Down = true;
        for (var i = 0; i < 300; i++)
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.SendAsync(HttpMethod.Get, "/v1/statistics", token)).StatusCode);
        var lines = logs.Lines.Where(l => l.Level >= LogLevel.Warning && !l.Category.Contains("DeviceIds", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Single(lines);
        Assert.Contains("Storage unavailable", lines[0], StringComparison.Ordinal);

        clock.Advance(TimeSpan.FromSeconds(31));
        await server.SendAsync(HttpMethod.Get, "/v1/statistics", token);
        var summary = Assert.Single(logs.Of("StorageOutage").Skip(1));
        Assert.Contains("300 failures", summary, StringComparison.Ordinal);
    }
}

public sealed class BadTextTests
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (var engine in TestServer.Engines().Select(e => (StoreEngine)e[0]))
        {
            yield return [engine, "title data value with NUL", "admin", "PUT", "/v1/admin/title-data", "{\"data\":{\"PrizeMountText\":\"a\\u0000b\"}}"];
            yield return [engine, "title data value with half a surrogate pair", "admin", "PUT", "/v1/admin/title-data", "{\"data\":{\"PrizeMountText\":\"a\\ud800b\"}}"];
            yield return [engine, "referral code with NUL", "player", "POST", "/v1/functions/RedeemReferral", "{\"parameters\":{\"referralCode\":\"00000000\\u00000000000\"}}"];
            yield return [engine, "display name with NUL", "player", "PUT", "/v1/account/display-name", "{\"displayName\":\"name\\u0000x\"}"];
            yield return [engine, "device id with NUL", "none", "POST", "/v1/auth/device", "{\"deviceId\":\"dev\\u0000ice\"}"];
        }
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task Text_with_NUL_or_broken_surrogates_is_bad_input_on_both_engines(StoreEngine engine, string what, string who, string method, string path, string body)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, token) = await server.SignInAsync("device-text");
        var before = await server.SnapshotAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        if (who != "none") request.Headers.Authorization = new("Bearer", who == "admin" ? TestServer.AdminTokenValue : token);
        var response = await server.Http.SendAsync(request);
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.True((await response.Content.ReadFromJsonAsync<JsonElement>()).TryGetProperty("error", out _));
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0000000000000000000")]
    [InlineData("ZZZZZZZZZZZZZZZZ")]
    public async Task A_referral_code_of_the_wrong_form_is_refused_without_a_query(string code)
    {
        var storage = new StorageSwitch();
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, services: storage.Install);
        var (_, token) = await server.SignInAsync("device-form");
        storage.Down = true; // any query would now fail with 503
        var reply = await server.SendAsync(HttpMethod.Post, "/v1/functions/RedeemReferral", token, new { parameters = new { referralCode = code } });
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("ReferralCodeNotFound", (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetProperty("code").GetString());
    }
}
