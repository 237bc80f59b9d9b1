using System.Numerics;
using Zuldan.Engine.Core;

namespace Zuldan.Engine.Drawing;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// What components draw with. Everything is in reference-screen pixels (1080 × 1920, y down). Text
/// arrives already shaped and in visual order; the drawer only places glyphs left to right.
/// </summary>
public interface IDrawer
{
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void Line(Vector2 from, Vector2 to, float width, Color color);
    /// <summary>A filled convex polygon (stars, arrows, icons drawn from shapes).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    /// <summary>An image from the content folder by id, stretched into the rectangle and rotated about its centre.</summary>
    void Image(string imageId, RectF rect, Color tint, float rotationDegrees = 0f);
    /// <summary>Draws one row of visual-order text; position is the anchor on the baseline box's vertical centre.</summary>
    void Text(string visualText, Vector2 position, float size, Color color, TextAlign align = TextAlign.Center);
    /// <summary>
    /// Like <see cref="Text"/>, centred on the anchor and turned about it by an angle in degrees (counter-clockwise).
    /// A drawer that cannot turn text draws it upright.
    /// </summary>
    void RotatedText(string visualText, Vector2 position, float size, Color color, float rotationDegrees) => Text(visualText, position, size, color);
    /// <summary>Width in pixels of one row of visual-order text at the given size.</summary>
    float MeasureText(string visualText, float size);
    /// <summary>Clips what follows to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
