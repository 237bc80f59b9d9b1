using System.Collections;

namespace Zuldan.Engine.Scenes;

/// <summary>What a coroutine yields to wait; <c>yield return null</c> waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract bool Ready(CoroutinePhase phase);
    internal virtual void Begin() { }
}

internal enum CoroutinePhase { Update, Fixed, EndOfFrame }

public static class Wait
{
    /// <summary>Waits a number of game seconds (scaled time).</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, false);
    /// <summary>Waits a number of real seconds, ignoring time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, true);
    public static readonly WaitInstruction EndOfFrame = new PhaseWait(CoroutinePhase.EndOfFrame);
    public static readonly WaitInstruction FixedStep = new PhaseWait(CoroutinePhase.Fixed);
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);
    public static WaitInstruction For(Task task) => new ConditionWait(() => task.IsCompleted, true);

    private sealed class SecondsWait(float seconds, bool real) : WaitInstruction
    {
        private float until;
        internal override void Begin() => until = (real ? Timing.Time.realtimeSinceStartup : Timing.Time.time) + seconds;
        internal override bool Ready(CoroutinePhase phase) =>
            phase == CoroutinePhase.Update && (real ? Timing.Time.realtimeSinceStartup : Timing.Time.time) >= until - 1e-5f;
    }

    private sealed class PhaseWait(CoroutinePhase wanted) : WaitInstruction
    {
        internal override bool Ready(CoroutinePhase phase) => phase == wanted;
    }

    private sealed class ConditionWait(Func<bool> condition, bool whenTrue) : WaitInstruction
    {
        internal override bool Ready(CoroutinePhase phase) => phase == CoroutinePhase.Update && condition() == whenTrue;
    }
}

/// <summary>A running delayed step. Nested enumerators run to completion before the outer one resumes.</summary>
public sealed class Coroutine
{
    internal readonly Component? owner;
    private readonly Stack<IEnumerator> stack = new();
    private WaitInstruction? waiting;
    private Coroutine? waitingFor;
    private int resumeFrame;
    public bool IsDone { get; private set; }

    internal Coroutine(Component? owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public void Stop() => IsDone = true;

    internal void Step(CoroutinePhase phase)
    {
        if (IsDone) return;
        if (waitingFor != null)
        {
            if (phase != CoroutinePhase.Update || !waitingFor.IsDone) return;
            waitingFor = null;
        }
        else if (waiting != null)
        {
            if (!waiting.Ready(phase)) return;
            waiting = null;
        }
        else if (phase != CoroutinePhase.Update || Timing.Time.frameCount < resumeFrame)
        {
            return;
        }
        Advance();
    }

    /// <summary>Runs the coroutine until its next wait; also used for the first step when it starts.</summary>
    internal void Advance()
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                IsDone = true;
                Runtime.ReportError("coroutine", e);
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitInstruction w:
                    w.Begin();
                    waiting = w;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Coroutine other:
                    waitingFor = other;
                    return;
                default:
                    // null (or any other value) waits one frame.
                    resumeFrame = Timing.Time.frameCount + 1;
                    return;
            }
        }
        IsDone = true;
    }
}

/// <summary>The scheduler of every running coroutine.</summary>
public static class Coroutines
{
    private static readonly List<Coroutine> Running = [];
    private static readonly List<Coroutine> Added = [];

    public static int Count => Running.Count + Added.Count;

    /// <summary>Starts a coroutine; its first step runs at once, as the caller expects.</summary>
    public static Coroutine Start(Component? owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        c.Advance();
        if (!c.IsDone) Added.Add(c);
        return c;
    }

    internal static void StopAll(Component owner)
    {
        foreach (var c in Running) if (c.owner == owner) c.Stop();
        foreach (var c in Added) if (c.owner == owner) c.Stop();
    }

    internal static void Run(CoroutinePhase phase)
    {
        if (Added.Count > 0)
        {
            Running.AddRange(Added);
            Added.Clear();
        }
        // Index loop: coroutines started during this pass wait in Added until the next pass.
        for (var i = 0; i < Running.Count; i++) Running[i].Step(phase);
        Running.RemoveAll(static c => c.IsDone);
    }

    /// <summary>Drops every coroutine whose owner is gone (after a scene change) or all of them.</summary>
    internal static void DropOwnedBy(Func<Component, bool> predicate)
    {
        foreach (var c in Running) if (c.owner != null && predicate(c.owner)) c.Stop();
        foreach (var c in Added) if (c.owner != null && predicate(c.owner)) c.Stop();
    }

    internal static void Clear()
    {
        Running.Clear();
        Added.Clear();
    }
}
