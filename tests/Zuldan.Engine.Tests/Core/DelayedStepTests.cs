/*
 * Drives coroutines, delayed calls and tweens on a headless host, where the test itself decides
 * how many frames or seconds go by. Setup registers a scene with a single object, loads it and
 * returns the component on which the tests start their coroutines. The tests then step the host
 * and compare what was logged or counted with the moment it should have happened. Time and scenes
 * are static engine state, so these tests rely on running one at a time.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;

namespace Zuldan.Engine.Tests.Core;

public class DelayedStepTests
{
    /// <summary>
    /// Adds nothing of its own; the tests only need a component attached to an object to start
    /// coroutines and delayed calls.
    /// </summary>
    private sealed class Runner : Component { }

    private static Runner Setup(HeadlessHost host)
    {
        Runner? r = null;
        // The variable is filled when the scene is built, which happens during Load, so it may be
        // used only after that call.
        SceneManager.Register(0, "A", s => r = s.Create("o").AddComponent<Runner>());
        host.Load(0);
        return r!;
    }

    [Fact]
    public void Waits_resume_at_the_right_moment()
    {
        var host = new HeadlessHost();
        var r = Setup(host);
        var log = new List<string>();
        var flag = false;
        var tcs = new TaskCompletionSource();
        IEnumerator Routine()
        {
            log.Add($"start {Time.frameCount}");
            yield return null;
            log.Add($"frame {Time.frameCount}");
            yield return Wait.Seconds(0.5f);
            log.Add($"seconds {Time.time:0.00}");
            yield return Wait.Until(() => flag);
            log.Add("until");
            yield return Wait.For(tcs.Task);
            log.Add("task");
            yield return Nested();
            log.Add("after nested");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
        IEnumerator Nested() { log.Add("nested"); yield return null; }

        var startFrame = Time.frameCount;
        r.StartCoroutine(Routine());
        // A coroutine runs up to its first yield inside StartCoroutine, so the first entry is
        // there before any frame has passed.
        Assert.Equal([$"start {startFrame}"], log);
        host.Frame();
        Assert.Equal($"frame {startFrame + 1}", log[1]);
        host.RunSeconds(0.5f);
        Assert.StartsWith("seconds 0.5", log[2]);
        host.Frames(2);
        // The flag is still false, so two more frames must add nothing to the three entries.
        Assert.Equal(3, log.Count);
        flag = true;
        host.Frame();
        Assert.Equal("until", log[3]);
        tcs.SetResult();
        host.Frames(3);
        // The first four entries were checked above. These last waits are checked only for their
        // order, not for the exact frame in which each one ends.
        Assert.Equal(["task", "nested", "after nested", "end of frame"], log.Skip(4));
    }

    [Fact]
    public void Game_seconds_follow_time_scale_and_real_seconds_do_not()
    {
        var host = new HeadlessHost();
        var r = Setup(host);
        Time.timeScale = 0f;
        var game = false;
        var real = false;
        // A delayed call counts game seconds, which stand still at a time scale of 0, while 0.2
        // real seconds are enough for the 0.1 second wait.
        r.Invoke(() => game = true, 0.1f);
        r.StartCoroutine(RealWait(() => real = true));
        host.RunSeconds(0.2f);
        Assert.False(game);
        Assert.True(real);
        static IEnumerator RealWait(Action done) { yield return Wait.RealSeconds(0.1f); done(); }
    }

    [Fact]
    public void Fixed_step_runs_at_its_own_rate()
    {
        var host = new HeadlessHost();
        var r = Setup(host);
        var steps = 0;
        IEnumerator Fixed() { while (true) { yield return Wait.FixedStep; steps++; } }
        r.StartCoroutine(Fixed());
        host.RunSeconds(1f);
        // Fifty steps a second, one every 0.02 seconds, with one either way for where the run
        // starts and ends.
        Assert.InRange(steps, 49, 51);
    }

    /// <summary>
    /// At one half, InQuad gives 0.5 * 0.5 = 0.25 and OutQuad gives 1 - 0.25 = 0.75. OutBack
    /// overshoots on its way, so what matters is that it still ends at 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Easings_hit_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 3);

    [Fact]
    public void Tweens_move_along_the_path_and_report_steps_and_completion()
    {
        var host = new HeadlessHost();
        var r = Setup(host);
        var o = r.Owner;
        var path = new[] { new Vector2(0, 0), new Vector2(1, 2), new Vector2(2, 0) };
        var steps = 0;
        var done = 0;
        Tween.Move(o, path, 1f).OnUpdate(_ => steps++).OnComplete(() => done++);
        host.RunSeconds(0.5f);
        // A Catmull-Rom path passes through its middle point halfway along.
        Assert.Equal(1f, o.position.X, 1);
        Assert.Equal(2f, o.position.Y, 1);
        host.RunSeconds(0.6f);
        // After 1.1 seconds the one-second move is over, and the object must stand on the last
        // point exactly, not merely near it.
        Assert.Equal(new Vector2(2, 0), o.position);
        Assert.Equal(1, done);
        // One update per frame gives about 60 in a second. Updates that went on after completion
        // would reach about 66 by now.
        Assert.InRange(steps, 59, 62);

        var values = new List<float>();
        Tween.Value(10, 20, 0.1f, values.Add);
        Tween.Fade(o, 0f, 0.1f);
        host.RunSeconds(0.2f);
        // The last call must deliver the end value itself, even when the final frame overshoots
        // the duration.
        Assert.Equal(20f, values[^1]);
        Assert.Equal(0f, o.alpha);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_tweens_and_coroutines()
    {
        var host = new HeadlessHost();
        var r = Setup(host);
        var ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        r.StartCoroutine(Loop());
        var completed = false;
        Tween.Scale(r.Owner, 3f, 1f).OnComplete(() => completed = true);
        SceneManager.Destroy(r.Owner);
        host.Frame();
        // The count is read one frame after the destruction, so a last tick within that frame is
        // allowed but none later.
        var at = ticks;
        // This outlasts the one-second tween, so a completion wrongly reported would show up.
        host.RunSeconds(1.5f);
        Assert.Equal(at, ticks);
        Assert.False(completed);
        // The count covers the whole engine, so a coroutine left running by anything else would
        // also fail this check.
        Assert.Equal(0, Coroutines.Count);
    }
}
