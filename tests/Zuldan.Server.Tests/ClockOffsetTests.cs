using Zuldan.Game.Online;
using Zuldan.Server.Tests.Support;
using static Zuldan.Server.Tests.Support.MainThreadPump;

namespace Zuldan.Server.Tests;

/// <summary>The operator's clock offset moves every time the service gives out; players cannot set it.</summary>
public sealed class ClockOffsetTests
{
    [Fact]
    public async Task The_offset_moves_the_backend_time_and_the_time_text()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:ClockOffsetSeconds"] = "86401" });
        using var client = new BackendService(server.BaseUrl);
        (await Run<string>((ok, fail) => client.SignInWithDevice("device-clock-1", true, ok, fail))).Ok.ToString();
        var utc = (await Run<DateTime>((ok, fail) => client.ReadServerTime(ok, fail))).Ok;
        var expected = DateTime.UtcNow.AddSeconds(86401);
        Assert.InRange((utc - expected).TotalSeconds, -30, 30);

        using var http = new HttpClient();
        var text = await http.GetStringAsync(server.BaseUrl + "/time/gettime.php");
        var said = DateTime.ParseExact(text, "yyyy-MM-dd/HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange((said - expected).TotalSeconds, -30, 30);
    }

    [Fact]
    public void An_offset_beyond_ten_years_is_refused_with_a_clear_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ShiftedClock.From(new ServerOptions { ClockOffsetSeconds = long.MaxValue }));
        Assert.Contains("ClockOffsetSeconds", e.Message);
        Assert.Same(TimeProvider.System, ShiftedClock.From(new ServerOptions()));
    }
}
