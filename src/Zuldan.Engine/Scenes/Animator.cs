using System.Numerics;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;

namespace Zuldan.Engine.Scenes;

/// <summary>A named animation state: how long it plays, what it does to the object, where it goes after.</summary>
public sealed class AnimationClip(string name, float length, Action<SceneObject, float>? sample = null, string? next = null)
{
    public string name { get; } = name;
    public float length { get; } = length;
    /// <summary>Applies the clip at normalised time 0..1.</summary>
    public Action<SceneObject, float>? sample { get; } = sample;
    /// <summary>The state entered when the clip ends; null stays in this state.</summary>
    public string? next { get; } = next;
}

/// <summary>
/// A small state machine of named clips driven by named triggers. It starts in "Idle"; a trigger plays the
/// clip it names and the clip's end leads on to its next state. Plays in real time, like interface motion.
/// </summary>
public sealed class Animator : Component
{
    public const string IdleState = "Idle";

    private readonly Dictionary<string, AnimationClip> states = [];
    private readonly Dictionary<string, string> triggers = [];
    private AnimationClip? current;
    private float stateTime;

    public Animator() => AddState(new AnimationClip(IdleState, 0f));

    public Animator AddState(AnimationClip clip)
    {
        states[clip.name] = clip;
        return this;
    }

    public Animator AddTrigger(string trigger, string state)
    {
        triggers[trigger] = state;
        return this;
    }

    public string currentStateName => current?.name ?? IdleState;

    public bool IsInState(string state) => currentStateName == state;

    public AnimationClip? GetClip(string state) => states.GetValueOrDefault(state);

    public void SetTrigger(string trigger)
    {
        if (triggers.TryGetValue(trigger, out var state)) Play(state);
    }

    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var clip)) return;
        current = clip;
        stateTime = 0f;
        clip.sample?.Invoke(Owner, 0f);
        if (clip.length <= 0f) Finish();
    }

    protected override void Update()
    {
        if (current == null || current.length <= 0f) return;
        stateTime += Time.unscaledDeltaTime;
        var t = MathF.Min(stateTime / current.length, 1f);
        current.sample?.Invoke(Owner, t);
        if (t >= 1f) Finish();
    }

    private void Finish()
    {
        var clip = current!;
        clip.sample?.Invoke(Owner, 1f);
        if (clip.next != null && states.TryGetValue(clip.next, out var next))
        {
            current = next;
            stateTime = 0f;
            next.sample?.Invoke(Owner, 0f);
        }
    }

    /// <summary>The pop-in / pop-out every dialog uses: triggers "show" and "hide", back to "Idle" after showing.</summary>
    public static Animator PopUp(float showLength = 0.25f, float hideLength = 0.2f)
    {
        var a = new Animator();
        a.AddState(new AnimationClip("Show", showLength, static (o, t) =>
        {
            var e = Easing.Apply(Ease.OutBack, t);
            o.localScale = new Vector2(0.7f + 0.3f * e);
            o.alpha = Math.Clamp(t * 2.5f, 0f, 1f);
        }, IdleState));
        a.AddState(new AnimationClip("Hide", hideLength, static (o, t) =>
        {
            var e = Easing.Apply(Ease.InQuad, t);
            o.localScale = new Vector2(1f - 0.25f * e);
            o.alpha = 1f - t;
        }, "Hidden"));
        a.AddState(new AnimationClip("Hidden", 0f));
        a.AddTrigger("show", "Show").AddTrigger("hide", "Hide");
        return a;
    }
}
