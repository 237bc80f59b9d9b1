/*
 * Starts a test server whose clock is moved forward and checks that the shift reaches the backend
 * time, the plain time text and the time the game stores. The offset is 86401 seconds, a day and
 * one second, so a reply that ignored it would miss the 30-second tolerance by far. The last test
 * replaces static state of the game, its preference medium and its backend factory, and restores
 * both in a finally block so that later tests don't inherit them.
 */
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
        // Taken after the reply has arrived, so the time spent on the request and the rounding to
        // seconds have to fit within the 30 seconds.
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
        // The refusal has to come while the clock is being built, not at its first use. With no
        // offset set, the result must be the system provider itself, which Same checks by
        // reference.
        var e = Assert.Throws<InvalidOperationException>(() => ShiftedClock.From(new ServerOptions { ClockOffsetSeconds = long.MaxValue }));
        Assert.Contains("ClockOffsetSeconds", e.Message);
        Assert.Same(TimeProvider.System, ShiftedClock.From(new ServerOptions()));
    }

    [Fact]
    public async Task The_game_keeps_the_moved_backend_time_and_keeps_the_old_one_when_the_backend_is_gone()
    {
        var previous = Zuldan.Game.State.PrefStore.Medium;
        var backend = ServerClock.backend;
        Zuldan.Game.State.PrefStore.Use(new Zuldan.Engine.Storage.MemoryPrefMedium());
        try
        {
            await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?> { ["Zuldan:ClockOffsetSeconds"] = "86401" });
            using var client = new BackendService(server.BaseUrl);
            ServerClock.backend = () => client;
            Assert.True((await Run<bool>((ok, _) => ServerClock.Refresh(ok))).Ok);
            var stored = Zuldan.Game.State.CurrencyHandler.GetCurServerTime();
            Assert.InRange(stored - ServerClock.ToServerSeconds(DateTime.UtcNow.AddSeconds(86401)), -30, 30);

            // Nothing listens here: the read fails quickly and the stored time stays.
            using var gone = new BackendService("http://127.0.0.1:9") { Timeout = TimeSpan.FromSeconds(5) };
            ServerClock.backend = () => gone;
            Assert.False((await Run<bool>((ok, _) => ServerClock.Refresh(ok))).Ok);
            // Exact equality, not a range: the getter must return the stored number, not one that
            // has run on with the clock since.
            Assert.Equal(stored, Zuldan.Game.State.CurrencyHandler.GetCurServerTime());
        }
        finally
        {
            ServerClock.backend = backend;
            Zuldan.Game.State.PrefStore.Use(previous);
        }
    }
}
