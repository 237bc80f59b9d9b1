/*
 * Lets callbacks fail on purpose and checks what is reported and what still runs. The constructor
 * turns off throwing, sends error messages to a list, registers scenes A and B and loads A. xUnit
 * creates a new instance for each test, so the host and the list start fresh, but the log sink and
 * ThrowOnError are static and Dispose has to set them back.
 */
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Threading;
using Zuldan.Engine.Tweens;

namespace Zuldan.Engine.Tests.Core;

/// <summary>Completions posted to the main thread, tweens and pointer handlers that throw or outlive their scene.</summary>
public class PostedCompletionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> errors = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink from before the
    /// replacement.
    /// </summary>
    private readonly Action<LogLevel, string> previousSink = Log.Sink;

    public PostedCompletionTests()
    {
        Runtime.ThrowOnError = false;   // as the shipped game runs
        Log.Sink = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        SceneManager.Register(0, "A", s => s.Create("a"));
        SceneManager.Register(1, "B", s => s.Create("b"));
        host.Load(0);
    }

    public void Dispose()
    {
        Log.Sink = previousSink;
        Runtime.ThrowOnError = true;
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_throwing_completion_is_reported_and_the_ones_after_it_still_run()
    {
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => throw new InvalidOperationException("reply handler broke"));
        MainThread.Post(() => ran.Add(3));
        host.Frame();
        Assert.Equal([1, 3], ran);
        Assert.Contains(errors, e => e.Contains("reply handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_completion_whose_scene_ended_is_dropped_and_one_posted_without_a_scene_runs()
    {
        var ran = new List<string>();
        MainThread.Post(() => ran.Add("of A"));                       // owned by the active scene A
        // A worker thread posts without an owning scene. Awaiting it makes sure the completion is
        // queued before scene B loads.
        await Task.Run(() => MainThread.Post(() => ran.Add("from a worker")));
        host.Load(1);
        host.Frame();
        Assert.Equal(["from a worker"], ran);

        MainThread.Post(() => ran.Add("of B"));
        host.Frame();
        Assert.Equal(["from a worker", "of B"], ran);
    }

    [Fact]
    public void A_throwing_tween_callback_ends_that_tween_only()
    {
        var o = SceneManager.activeScene!.Create("t");
        var completed = 0;
        var calls = 0;
        // Throws on its first call, so one call over 0.3 seconds shows the tween was dropped. The
        // second tween has the same owner and must still complete.
        Tween.Value(0f, 1f, 0.1f, _ => { calls++; throw new InvalidOperationException("tween step broke"); }, o);
        Tween.Value(0f, 1f, 0.1f, _ => { }, o).OnComplete(() => completed++);
        host.RunSeconds(0.3f);
        Assert.Equal(1, calls);
        Assert.Equal(1, completed);
        Assert.Single(errors);
    }
}
