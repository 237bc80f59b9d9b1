/*
 * Describes a rectangle by its top-left corner and size, and derives its edges, centre, hit test
 * and grown copy from them.
 */
using System.Numerics;

namespace Zuldan.Engine.Core;

/// <summary>An axis-aligned rectangle in screen pixels (y grows downward), x/y the top-left corner.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float Left => x;
    public float Top => y;
    public float Right => x + width;
    public float Bottom => y + height;
    public Vector2 Center => new(x + width / 2f, y + height / 2f);

    public static RectF FromCenter(Vector2 center, float width, float height) => new(center.X - width / 2f, center.Y - height / 2f, width, height);

    /// <summary>
    /// All four edges count as inside, so two touching rectangles both contain a point on their
    /// shared edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public RectF Inflate(float by) => new(x - by, y - by, width + 2 * by, height + 2 * by);
}
