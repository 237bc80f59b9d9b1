using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;

namespace Zuldan.Engine.Widgets;

/// <summary>A filled rounded rectangle the size of its object, with an optional outline.</summary>
public sealed class Panel : Component
{
    public Color color = Color.White;
    public float cornerRadius = 24f;
    public Color outline = Color.Clear;
    public float outlineWidth = 4f;

    public override void Draw(IDrawer drawer)
    {
        var rect = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var r = cornerRadius * Owner.ScreenScale.Y;
        if (color.a > 0) drawer.FillRoundedRect(rect, r, color.Faded(a));
        if (outline.a > 0) drawer.StrokeRoundedRect(rect, r, outlineWidth * Owner.ScreenScale.Y, outline.Faded(a));
    }
}

/// <summary>A filled circle whose diameter is the object's width.</summary>
public sealed class Circle : Component
{
    public Color color = Color.White;
    public Color outline = Color.Clear;
    public float outlineWidth = 4f;

    public override void Draw(IDrawer drawer)
    {
        var rect = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        if (color.a > 0) drawer.FillCircle(rect.Center, rect.width / 2f, color.Faded(a));
        if (outline.a > 0) drawer.StrokeCircle(rect.Center, rect.width / 2f, outlineWidth * Owner.ScreenScale.Y, outline.Faded(a));
    }
}

/// <summary>An image from the content folder stretched over the object's rectangle.</summary>
public sealed class ImageView : Component
{
    public string imageId = "";
    public Color tint = Color.White;

    public override void Draw(IDrawer drawer)
    {
        if (imageId.Length == 0) return;
        drawer.Image(imageId, Owner.ScreenRect, tint.Faded(Owner.WorldAlpha), -Owner.WorldRotation);
    }
}

/// <summary>Takes every press that reaches it: sits behind a dialog so nothing under it reacts.</summary>
public sealed class PointerBlocker : Component, IPointerTarget
{
    public Color dim = new(0, 0, 0, 150);
    public Action? onPressed;

    public bool HitTest(Vector2 screenPoint) => true;
    public void OnPointerDown() => onPressed?.Invoke();
    public void OnPointerUp(bool inside) { }

    public override void Draw(IDrawer drawer)
    {
        if (dim.a > 0) drawer.FillRect(new RectF(0, 0, Camera.ReferenceWidth, Camera.ReferenceHeight), dim.Faded(Owner.WorldAlpha));
    }
}
