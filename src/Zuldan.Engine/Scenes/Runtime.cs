using System.Numerics;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Threading;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;

namespace Zuldan.Engine.Scenes;

/// <summary>Something the primary pointer can press: buttons, blockers behind dialogs, the wheel.</summary>
public interface IPointerTarget
{
    /// <summary>Whether a screen point (reference pixels) falls on this target.</summary>
    bool HitTest(Vector2 screenPoint);
    void OnPointerDown();
    /// <summary>The pointer went up after pressing this target; <paramref name="inside"/> tells if it was released over it.</summary>
    void OnPointerUp(bool inside);
}

/// <summary>
/// The frame loop shared by every host: completions, pointer dispatch, fixed steps, updates, delayed
/// steps, tweens, late updates, drawing, end of frame, destruction and scene changes, in that order.
/// </summary>
public static class Runtime
{
    /// <summary>Tests want component errors thrown; the shipped game logs them and keeps running.</summary>
    public static bool ThrowOnError;

    /// <summary>The target pressed by the pointer, until it goes up.</summary>
    public static IPointerTarget? pressedTarget { get; private set; }

    /// <summary>True when the pointer went down this frame over a target (a button or a blocker).</summary>
    public static bool pointerOverTarget { get; private set; }

    private static IPointerTarget? hitBest;
    private static Vector2 hitPoint;

    public static void ReportError(string where, Exception e)
    {
        if (ThrowOnError) throw new InvalidOperationException($"Error in {where}: {e.Message}", e);
        Log.Error($"Error in {where}: {e}");
    }

    /// <summary>Runs one whole frame and draws it.</summary>
    public static void Tick(float realDelta, IDrawer drawer)
    {
        Time.Advance(realDelta);
        MainThread.RunPending();
        SceneManager.ApplyPendingLoad();
        DispatchPointer();

        var fixedDt = Time.fixedDeltaTime;
        while (Time.FixedAccumulator >= fixedDt)
        {
            Time.FixedAccumulator -= fixedDt;
            Coroutines.Run(CoroutinePhase.Fixed);
        }

        ForEachRoot(static o => UpdateTree(o, late: false));
        Coroutines.Run(CoroutinePhase.Update);
        TweenManager.Update(Time.deltaTime, Time.unscaledDeltaTime);
        ForEachRoot(static o => UpdateTree(o, late: true));

        ForEachRoot(DrawTreeAction, drawer);
        PrepareNewScene(drawer);

        Coroutines.Run(CoroutinePhase.EndOfFrame);
        SceneManager.FlushDestroyed();
        SceneManager.ApplyPendingLoad();
        Input.Input.EndFrame();
    }

    /// <summary>Tells every live component that the app was paused or resumed.</summary>
    public static void SetApplicationPaused(bool paused) => ForEachRoot(o => PauseTree(o, paused));

    private static readonly Action<SceneObject, IDrawer> DrawTreeAction = DrawTree;

    private static void ForEachRoot(Action<SceneObject> action)
    {
        if (SceneManager.activeScene is { } scene)
        {
            var roots = scene.roots;
            for (var i = 0; i < roots.Count; i++) action(roots[i]);
        }
        var persistent = SceneManager.PersistentScene.roots;
        for (var i = 0; i < persistent.Count; i++) action(persistent[i]);
    }

    private static void ForEachRoot(Action<SceneObject, IDrawer> action, IDrawer drawer)
    {
        if (SceneManager.activeScene is { } scene)
        {
            var roots = scene.roots;
            for (var i = 0; i < roots.Count; i++) action(roots[i], drawer);
        }
        var persistent = SceneManager.PersistentScene.roots;
        for (var i = 0; i < persistent.Count; i++) action(persistent[i], drawer);
    }

    private static void UpdateTree(SceneObject o, bool late)
    {
        if (!o.ActiveSelf || o.destroyed) return;
        var comps = o.components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (!c.started)
                {
                    c.started = true;
                    c.CallStart();
                    if (!c.isActiveAndEnabled) continue;
                }
                if (late) c.CallLateUpdate(); else c.CallUpdate();
            }
            catch (Exception e)
            {
                ReportError($"{c.GetType().Name} on {o.name}", e);
            }
            if (!o.ActiveSelf || o.destroyed) return;
        }
        var children = o.children;
        var m = children.Count;
        for (var i = 0; i < m && i < children.Count; i++) UpdateTree(children[i], late);
    }

    private static void DrawTree(SceneObject o, IDrawer drawer)
    {
        if (!o.ActiveSelf || o.destroyed || o.alpha <= 0f) return;
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.Draw(drawer); }
            catch (Exception e) { ReportError($"drawing {c.GetType().Name} on {o.name}", e); }
        }
        var children = o.children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i], drawer);
    }

    // The scene whose objects were last readied: each scene is readied once, after its first frame has run
    // the components' first steps (which set most texts).
    private static Scene? preparedScene;

    private static void PrepareNewScene(IDrawer drawer)
    {
        if (SceneManager.activeScene is not { } scene || ReferenceEquals(scene, preparedScene)) return;
        preparedScene = scene;
        var roots = scene.roots;
        for (var i = 0; i < roots.Count; i++) PrepareTree(roots[i], drawer);
    }

    private static void PrepareTree(SceneObject o, IDrawer drawer)
    {
        if (o.destroyed) return;
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            try { c.Prepare(drawer); }
            catch (Exception e) { ReportError($"preparing {c.GetType().Name} on {o.name}", e); }
        }
        var children = o.children;
        for (var i = 0; i < children.Count; i++) PrepareTree(children[i], drawer);
    }

    private static void PauseTree(SceneObject o, bool paused)
    {
        if (o.destroyed) return;
        foreach (var c in o.components.ToArray())
            if (c.isActiveAndEnabled) c.CallPause(paused);
        foreach (var child in o.children.ToArray()) PauseTree(child, paused);
    }

    // ---- pointer dispatch: the topmost target in draw order takes the press ----

    private static void DispatchPointer()
    {
        pointerOverTarget = false;
        if (Input.Input.pointerDown)
        {
            hitBest = null;
            hitPoint = Input.Input.pointerPosition;
            ForEachRoot(FindHitAction);
            pressedTarget = hitBest;
            pointerOverTarget = hitBest != null;
            hitBest = null;
            try { pressedTarget?.OnPointerDown(); }
            catch (Exception e) { ReportError("pointer down", e); }
        }
        if (Input.Input.pointerUp && pressedTarget != null)
        {
            var target = pressedTarget;
            pressedTarget = null;
            var inside = target is Component { isActiveAndEnabled: true } && target.HitTest(Input.Input.pointerPosition);
            try { target.OnPointerUp(inside); }
            catch (Exception e) { ReportError("pointer up", e); }
        }
    }

    // Made with the type, not on the first press (a cached lambda is made the first time it runs).
    private static readonly Action<SceneObject> FindHitAction = FindHit;

    private static void FindHit(SceneObject o)
    {
        if (!o.ActiveSelf || o.destroyed) return;
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerTarget t && comps[i].isActiveAndEnabled && t.HitTest(hitPoint))
                hitBest = t;
        var children = o.children;
        for (var i = 0; i < children.Count; i++) FindHit(children[i]);
    }

    /// <summary>Forgets every scene, object, coroutine and tween: a fresh process, for tests and hosts.</summary>
    public static void ResetAll()
    {
        SceneManager.Reset();
        Coroutines.Clear();
        TweenManager.Clear();
        MainThread.Clear();
        Time.Reset();
        Camera.Reset();
        preparedScene = null;
        Input.Input.Reset();
        pressedTarget = null;
    }
}
