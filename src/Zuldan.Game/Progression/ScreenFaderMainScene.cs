using System.Collections;
using System.Numerics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// The full-screen fader that lives for the whole run: darkens the screen, swaps the scene behind it,
/// and clears again once the new scene is up. While it is dark it takes every press.
/// </summary>
public sealed class ScreenFaderMainScene : Component
{
    public const float DURATION = 0.3f;
    public const string FadeOutState = "fade_out", OutState = "ScreenFader_Out", FadeInState = "fade_in";

    public static ScreenFaderMainScene? instance;

    public SceneObject? screenFader;
    public Animator? anim;
    private PointerBlocker? blocker;
    private int pendingScene = -1;

    /// <summary>True from the start of a fade out until the scene it leads to has been asked for.</summary>
    public bool isGoingToScene => pendingScene >= 0;

    protected override void Awake()
    {
        instance = this;
        anim ??= Owner.GetComponent<Animator>();
        blocker = screenFader?.GetComponent<PointerBlocker>();
        if (blocker != null) blocker.enabled = false;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (instance == this) instance = null;
    }

    public void FadeOut(Action? onComplete)
    {
        anim?.SetTrigger(FadeOutState);
        if (blocker != null) blocker.enabled = true;
        StartCoroutine(After(DURATION, () => onComplete?.Invoke()));
    }

    public void FadeIn(Action? onComplete)
    {
        anim?.SetTrigger(FadeInState);
        StartCoroutine(After(DURATION, () =>
        {
            if (blocker != null) blocker.enabled = false;
            onComplete?.Invoke();
        }));
    }

    /// <summary>Fades out, then replaces the scene. A second request while one is under way is dropped.</summary>
    public void GotoScene(int index)
    {
        if (pendingScene >= 0) return;
        pendingScene = index;
        FadeOut(() =>
        {
            var target = pendingScene;
            pendingScene = -1;
            SceneManager.LoadScene(target);
        });
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (anim != null && (anim.IsInState(OutState) || anim.IsInState(FadeOutState))) FadeIn(null);
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }

    /// <summary>The fader object: a dark full-screen card on top of every scene, clear while idle.</summary>
    public static SceneObject Create(SceneObject parent)
    {
        var root = parent.CreateChild("ScreenFader");
        var anim = new Animator();
        anim.AddState(new AnimationClip(FadeOutState, DURATION, static (o, t) => o.alpha = t, OutState));
        anim.AddState(new AnimationClip(OutState, 0f, static (o, _) => o.alpha = 1f));
        anim.AddState(new AnimationClip(FadeInState, DURATION, static (o, t) => o.alpha = 1f - t, Animator.IdleState));
        anim.AddTrigger(FadeOutState, FadeOutState).AddTrigger(FadeInState, FadeInState);
        root.alpha = 0f;
        var image = root.CreateChild("Image");
        image.size = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        image.AddComponent(new Panel { color = Theme.Night, cornerRadius = 0 });
        image.AddComponent(new PointerBlocker { dim = Engine.Core.Color.Clear });
        root.AddComponent(anim);
        root.AddComponent(new ScreenFaderMainScene { screenFader = image, anim = anim });
        return root;
    }
}
