using System.Collections;
using Zuldan.Engine.Drawing;

namespace Zuldan.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: <see cref="Awake"/> when first active,
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first frame, <see cref="Update"/> every frame,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>; plus <see cref="OnApplicationPause"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool awoken, enabledSelf = true, isEnabledNow;
    internal bool started, destroyed;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("Component is not attached");
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner == null || !owner.ActiveInHierarchy) return;
            if (value) HandleActivated(); else HandleDeactivated();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => isEnabledNow;

    internal void Attach(SceneObject o) => owner = o;

    internal void HandleActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Awake();
        }
        if (enabledSelf && !isEnabledNow)
        {
            isEnabledNow = true;
            OnEnable();
        }
    }

    internal void HandleDeactivated()
    {
        if (!isEnabledNow) return;
        isEnabledNow = false;
        Coroutines.StopAll(this);
        OnDisable();
    }

    internal void HandleDestroyed()
    {
        if (destroyed) return;
        HandleDeactivated();
        destroyed = true;
        Coroutines.StopAll(this);
        if (awoken) OnDestroy();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Draws this component, in hierarchy order; the default draws nothing.</summary>
    public virtual void Draw(IDrawer drawer) { }

    /// <summary>
    /// Readies what the first draw would make (a label's rows), once after its scene's first frame, whether or
    /// not it is shown yet: a notice that appears mid-play then draws without making anything.
    /// </summary>
    public virtual void Prepare(IDrawer drawer) { }

    // ---- delayed steps ----

    /// <summary>Runs a coroutine that belongs to this component and stops with it.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls an action after a delay in game seconds (dropped if the component goes away first).</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(DelayRoutine(action, delaySeconds));

    private static IEnumerator DelayRoutine(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    public void Destroy(SceneObject o) => SceneManager.Destroy(o);
}
