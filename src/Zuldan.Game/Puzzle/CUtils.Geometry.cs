using System.Numerics;

namespace Zuldan.Game;

public static partial class CUtils
{
    /// <summary>
    /// The bend point of a flight from begin to end: halfway along, pushed by delta along the left-hand
    /// normal of the travel direction (a negative delta bends the curve to the right).
    /// </summary>
    public static Vector2 GetMiddlePoint(Vector2 begin, Vector2 end, float delta)
    {
        var normal = new Vector2(-(end.Y - begin.Y), end.X - begin.X);
        var len = normal.Length();
        if (len > 0f) normal /= len;
        return (begin + end) * 0.5f + normal * delta;
    }
}
