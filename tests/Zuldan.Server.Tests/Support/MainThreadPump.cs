using Zuldan.Engine.Threading;
using Zuldan.Game.Online;

namespace Zuldan.Server.Tests.Support;

/// <summary>
/// Plays the game's frame loop for client calls: runs the main-thread queue until the call completes,
/// and checks that it completed once, with one of its two callbacks, inside the queue.
/// </summary>
public static class MainThreadPump
{
    public sealed record Outcome<T>(T? Value, BackendError? Error)
    {
        public T Ok => Error is null ? Value! : throw new Xunit.Sdk.XunitException("expected success, got " + Error.Report);
        public BackendError Failed => Error ?? throw new Xunit.Sdk.XunitException("expected a failure, got success");
    }

    public static async Task<Outcome<T>> Run<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var calls = 0;
        var inQueue = false;
        Outcome<T>? outcome = null;
        call(v => { calls++; inQueue = Pumping; outcome = new Outcome<T>(v, null); },
            e => { calls++; inQueue = Pumping; outcome = new Outcome<T>(default, e); });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (outcome is null && DateTime.UtcNow < deadline)
        {
            lock (Gate)
            {
                Pumping = true;
                MainThread.RunPending();
                Pumping = false;
            }
            if (outcome is null) await Task.Delay(2);
        }
        Assert.NotNull(outcome);
        // A second completion would show up on the next frames.
        for (var i = 0; i < 5; i++)
        {
            await Task.Delay(2);
            lock (Gate)
            {
                Pumping = true;
                MainThread.RunPending();
                Pumping = false;
            }
        }
        Assert.Equal(1, calls);
        Assert.True(inQueue, "the completion ran outside the main-thread queue");
        return outcome!;
    }

    public static Task<Outcome<bool>> Run(Action<Action, Action<BackendError>> call) =>
        Run<bool>((ok, fail) => call(() => ok(true), fail));

    private static readonly object Gate = new();
    private static volatile bool Pumping;
}
