/*
 * Turns frame time into eased progress and writes it to scene objects or callbacks. A factory
 * builds a tween, whose constructor queues it in TweenManager; the next Update moves it to the
 * live list and calls Step, which uses up the delay, runs the start hook, applies the eased value,
 * then repeats or ends. Ending a tween raises IsDone, and Update drops flagged tweens after its
 * pass. The two lists are static and have no lock, so calls must not overlap across threads.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;

namespace Zuldan.Engine.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutCubic, OutBack, InBack, InOutSine, OutBounce }

public static class Easing
{
    /// <summary>
    /// Progress is clamped but the result is not: at t = 0.5 OutBack gives about 1.088 and InBack
    /// about -0.088, so whatever consumes it must interpolate without clamping.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        const float s = 1.70158f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.OutBack: return 1f + (s + 1f) * MathF.Pow(t - 1f, 3f) + s * MathF.Pow(t - 1f, 2f);
            case Ease.InBack: return (s + 1f) * t * t * t - s * t * t;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Four arcs of one parabola; each branch recentres t and adds a height so neighbours
            // meet at 1. At t = 1 the last gives 0.015625 + 0.984375 = 1.
            case Ease.OutBounce:
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1f / d1) return n1 * t * t;
                if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            default: return t;
        }
    }
}

/// <summary>
/// An animation of a value over time, owned by the scene (and by an object when it has one: it dies with
/// it). Built fluently: <c>Tween.Scale(o, 1.2f, 0.1f).SetEase(Ease.OutBack).OnComplete(...)</c>.
/// </summary>
public sealed class Tween
{
    internal SceneObject? owner;
    internal bool persistentOwner;
    private readonly float duration;
    private readonly Action<float> apply;
    private float delay, elapsed;
    private Ease ease = Ease.Linear;
    private bool realTime, begun;
    private Action? onStart;
    private Action<float>? onUpdate;
    private Action? onComplete;
    /// <summary>
    /// Total runs, not extra ones; Step counts it down as each run ends.
    /// </summary>
    private int loops = 1;

    public bool IsDone { get; private set; }

    private Tween(SceneObject? owner, float duration, Action<float> apply)
    {
        this.owner = owner;
        this.duration = MathF.Max(0f, duration);
        this.apply = apply;
        // Read once here, so moving the owner under another root later does not change whether a
        // scene change ends the tween.
        persistentOwner = owner != null && owner.Root.IsPersistent;
        // Queues the tween before the factory has set onStart; that works because Add does not
        // step it.
        TweenManager.Add(this);
    }

    // ---- factories ----

    /// <summary>Moves an object along a smoothed path through the points (root-space positions).</summary>
    public static Tween Move(SceneObject o, Vector2[] path, float duration) =>
        new(o, duration, t => o.position = Mathf.CatmullRomPath(path, t));

    public static Tween MoveTo(SceneObject o, Vector2 target, float duration)
    {
        // Both lambdas share this variable. It is filled when the delay is over, so the move
        // starts from where the object is then, and repeats reuse the same start.
        Vector2 from = default;
        var tween = new Tween(o, duration, t => o.position = Vector2.Lerp(from, target, t));
        tween.onStart = () => from = o.position;
        return tween;
    }

    public static Tween MoveLocal(SceneObject o, Vector2 target, float duration)
    {
        Vector2 from = default;
        var tween = new Tween(o, duration, t => o.localPosition = Vector2.Lerp(from, target, t));
        tween.onStart = () => from = o.localPosition;
        return tween;
    }

    public static Tween Scale(SceneObject o, Vector2 to, float duration)
    {
        Vector2 from = default;
        var tween = new Tween(o, duration, t => o.localScale = Vector2.Lerp(from, to, t));
        tween.onStart = () => from = o.localScale;
        return tween;
    }

    public static Tween Scale(SceneObject o, float to, float duration) => Scale(o, new Vector2(to), duration);

    public static Tween Rotate(SceneObject o, float toDegrees, float duration)
    {
        // Angles are blended as plain numbers, not by the shortest turn: 350 to 10 passes through
        // 180.
        float from = 0;
        var tween = new Tween(o, duration, t => o.localRotation = Mathf.LerpUnclamped(from, toDegrees, t));
        tween.onStart = () => from = o.localRotation;
        return tween;
    }

    public static Tween Fade(SceneObject o, float to, float duration)
    {
        float from = 0;
        var tween = new Tween(o, duration, t => o.alpha = Mathf.LerpUnclamped(from, to, t));
        tween.onStart = () => from = o.alpha;
        return tween;
    }

    /// <summary>Animates a number from one value to another and hands each step to a callback.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, SceneObject? owner = null) =>
        new(owner, duration, t => onValue(Mathf.LerpUnclamped(from, to, t)));

    /// <summary>Calls an action after a delay (a tween with nothing to animate).</summary>
    public static Tween Delay(float seconds, Action action, SceneObject? owner = null) =>
        new Tween(owner, seconds, static _ => { }).OnComplete(action);

    // ---- settings ----

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    public Tween SetRealTime(bool value = true) { realTime = value; return this; }
    /// <summary>Repeats the animation; -1 repeats until killed.</summary>
    public Tween SetLoops(int count) { loops = count; return this; }
    /// <summary>
    /// Callbacks add up, and each receives linear progress from 0 to 1, not the eased value.
    /// </summary>
    public Tween OnUpdate(Action<float> action) { onUpdate += action; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>
    /// Leaves the value where it is and does not run onComplete.
    /// </summary>
    public void Kill() => IsDone = true;

    /// <summary>Jumps to the end: applies the final value and runs the completion callback.</summary>
    public void Complete()
    {
        if (IsDone) return;
        // The start value must be captured before apply, since a tween still waiting on its delay
        // has none yet.
        if (!begun) { begun = true; onStart?.Invoke(); }
        apply(Easing.Apply(ease, 1f));
        onUpdate?.Invoke(1f);
        // Set before the callback, so a Complete call from inside it returns at once.
        IsDone = true;
        onComplete?.Invoke();
    }

    internal void Step(float dt, float unscaledDt)
    {
        if (IsDone) return;
        // Checked before apply so a destroyed object is not written to; onComplete is skipped.
        if (owner is { IsDestroyed: true }) { IsDone = true; return; }
        var d = realTime ? unscaledDt : dt;
        if (delay > 0f)
        {
            delay -= d;
            if (delay > 0f) return;
            // Time left over from the delay goes to the animation: delay 0.05 with a step of 0.08
            // starts it at 0.03.
            d = -delay;
            delay = 0f;
        }
        if (!begun) { begun = true; onStart?.Invoke(); }
        elapsed += d;
        // A zero duration finishes on its first step and avoids dividing by zero.
        var t = duration <= 0f ? 1f : MathF.Min(elapsed / duration, 1f);
        apply(Easing.Apply(ease, t));
        onUpdate?.Invoke(t);
        if (t < 1f) return;
        // With 3 loops the count goes 2, 1, 0 and the third run ends the tween; -1 is tested first
        // and so is not decremented.
        if (loops == -1 || --loops > 0)
        {
            elapsed = 0f;
            return;
        }
        IsDone = true;
        onComplete?.Invoke();
    }
}

/// <summary>Runs every live tween once per frame.</summary>
public static class TweenManager
{
    private static readonly List<Tween> Live = [];
    /// <summary>
    /// Holds new tweens until the next Update, so a callback that creates one does not alter Live
    /// during the pass.
    /// </summary>
    private static readonly List<Tween> Added = [];

    public static int Count => Live.Count + Added.Count;

    internal static void Add(Tween t) => Added.Add(t);

    internal static void Update(float dt, float unscaledDt)
    {
        if (Added.Count > 0)
        {
            Live.AddRange(Added);
            Added.Clear();
        }
        // An index loop tolerates a callback that clears the list, where foreach would throw.
        for (var i = 0; i < Live.Count; i++)
        {
            var t = Live[i];
            // A callback that throws ends its tween and is reported like a component error; the frame goes on.
            try { t.Step(dt, unscaledDt); }
            catch (Exception e)
            {
                t.Kill();
                Scenes.Runtime.ReportError("tween", e);
            }
        }
        // Removal waits until the pass is over so that indexes do not shift and skip a tween.
        Live.RemoveAll(static t => t.IsDone);
    }

    public static void KillOwnedBy(SceneObject o)
    {
        // Flags tweens instead of removing them, so a callback can call this during Update. Tweens
        // owned by the object's children are not matched.
        foreach (var t in Live) if (t.owner == o) t.Kill();
        foreach (var t in Added) if (t.owner == o) t.Kill();
    }

    /// <summary>A scene change ends every tween that does not belong to a persistent object.</summary>
    internal static void KillSceneTweens()
    {
        // Tweens without an owner have this flag false, so they end too.
        foreach (var t in Live) if (!t.persistentOwner) t.Kill();
        foreach (var t in Added) if (!t.persistentOwner) t.Kill();
    }

    /// <summary>
    /// Empties both lists without marking tweens done or running their callbacks.
    /// </summary>
    internal static void Clear()
    {
        Live.Clear();
        Added.Clear();
    }
}
