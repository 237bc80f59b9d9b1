using System.Numerics;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;

namespace Zuldan.Game.Online;

/// <summary>
/// A vertical list in a clipped view: dragging inside the view moves its content, with a little glide
/// after release. Only positions change while it scrolls, so nothing is allocated.
/// </summary>
public sealed class ScrollList : Component
{
    public SceneObject? content;
    public float contentHeight;
    public float scroll { get; private set; }
    private bool dragging;
    private float pressY, pressScroll, lastY, velocity;

    public float ViewHeight => Owner.size.Y;
    public float MaxScroll => MathF.Max(0f, contentHeight - ViewHeight);

    public void SetScroll(float value)
    {
        scroll = Math.Clamp(value, 0f, MaxScroll);
        if (content != null) content.localPosition = new Vector2(0, ViewHeight / 2f + scroll);
    }

    protected override void OnEnable() => SetScroll(0f);

    protected override void Update()
    {
        var rect = Owner.ScreenRect;
        var k = Owner.ScreenScale.Y;
        if (Input.pointerDown && rect.Contains(Input.pointerPosition))
        {
            dragging = true;
            pressY = lastY = Input.pointerPosition.Y;
            pressScroll = scroll;
            velocity = 0f;
        }
        else if (dragging)
        {
            var y = Input.pointerPosition.Y;
            if (Input.pointerHeld)
            {
                // Screen y grows downward and the content's top starts at the view's top: dragging up scrolls on.
                SetScroll(pressScroll + (pressY - y) / k);
                var dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
                velocity = (lastY - y) / k / dt;
                lastY = y;
            }
            if (!Input.pointerHeld) dragging = false;
        }
        else if (velocity != 0f)
        {
            SetScroll(scroll + velocity * Time.unscaledDeltaTime);
            velocity *= MathF.Pow(0.04f, Time.unscaledDeltaTime);
            if (MathF.Abs(velocity) < 5f || scroll <= 0f || scroll >= MaxScroll) velocity = 0f;
        }
    }
}
