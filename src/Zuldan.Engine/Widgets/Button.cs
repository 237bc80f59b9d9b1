using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;

namespace Zuldan.Engine.Widgets;

/// <summary>A pressable area the size of its object: shrinks a little while held, clicks on release inside.</summary>
public sealed class Button : Component, IPointerTarget
{
    public Action? onClick;
    public bool interactable = true;
    public Sound.Others? clickSound = Sound.Others.Button;
    public float pressedScale = 0.92f;
    /// <summary>Round buttons test a circle instead of the rectangle.</summary>
    public bool circular;

    private Vector2 restScale;
    private Tween? scaleTween;

    public bool HitTest(Vector2 screenPoint)
    {
        if (!interactable) return false;
        var r = Owner.ScreenRect;
        if (!circular) return r.Contains(screenPoint);
        return Vector2.Distance(r.Center, screenPoint) <= r.width / 2f;
    }

    public void OnPointerDown()
    {
        if (scaleTween == null || scaleTween.IsDone) restScale = Owner.localScale;
        scaleTween?.Kill();
        scaleTween = Tween.Scale(Owner, restScale * pressedScale, 0.06f).SetRealTime();
    }

    public void OnPointerUp(bool inside)
    {
        scaleTween?.Kill();
        scaleTween = Tween.Scale(Owner, restScale, 0.08f).SetRealTime();
        if (!inside || !interactable) return;
        if (clickSound is { } s) Sound.Play(s);
        onClick?.Invoke();
    }

    /// <summary>Presses the button from code, as a click would.</summary>
    public void Click()
    {
        if (!interactable) return;
        if (clickSound is { } s) Sound.Play(s);
        onClick?.Invoke();
    }
}
