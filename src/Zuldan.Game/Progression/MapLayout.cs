using System.Numerics;
using Zuldan.Engine.Core;

namespace Zuldan.Game.Progression;

/// <summary>
/// Where everything on the level map stands, in world units (y up): the markers on their winding path,
/// the smoothed path through them, the land boundaries and the camera pivots that switch the scenery.
/// </summary>
public sealed class MapLayout
{
    public const float Step = 1.55f;
    public const float FirstY = 2.2f;
    public const int SamplesPerSegment = 8;
    /// <summary>Half of the visible height with the map camera (a 1080-wide screen).</summary>
    public const float CameraSize = 7.1f;

    public readonly int count;
    public readonly Vector2[] markers;
    /// <summary>The path through the markers, Catmull–Rom smoothed with eight samples per segment.</summary>
    public readonly Vector2[] positions;
    /// <summary>Bottom of land k is boundaries[k], its top boundaries[k + 1].</summary>
    public readonly float[] boundaries;
    /// <summary>Camera heights where the scenery state changes; see <see cref="MapSpriteController"/>.</summary>
    public readonly float[] mapPivots;

    public float Bottom => boundaries[0];
    public float Top => boundaries[^1];

    public MapLayout(int levelCount, IReadOnlyList<int> storyLevels)
    {
        count = Math.Max(levelCount, 1);
        markers = new Vector2[count];
        for (var i = 0; i < count; i++) markers[i] = MarkerPoint(i);
        positions = Smooth(markers, SamplesPerSegment);

        var lands = StoryCatalog.LandCount;
        boundaries = new float[lands + 1];
        boundaries[0] = FirstY - 3.5f;
        for (var k = 1; k < lands; k++)
        {
            // A land begins just below the marker of its story level.
            // (Lands 6 and 7 begin one level after their story level, as the level dialog counts them.)
            var level = k < storyLevels.Count ? storyLevels[k] + (k >= 5 ? 1 : 0) : count * k / lands;
            level = Math.Clamp(level, 1, count);
            boundaries[k] = markers[level - 1].Y - Step * 0.5f;
        }
        boundaries[lands] = markers[count - 1].Y + 6f;
        mapPivots = new float[lands + 1];
        for (var k = 0; k <= lands; k++) mapPivots[k] = boundaries[k] - CameraSize;
    }

    /// <summary>The winding: a slow sway with a faster ripple, wider in the middle of the screen.</summary>
    public static Vector2 MarkerPoint(int index)
    {
        var x = 2.05f * MathF.Sin(index * 0.58f) + 0.45f * MathF.Sin(index * 0.21f + 1.3f);
        return new Vector2(x, FirstY + index * Step);
    }

    public static Vector2[] Smooth(Vector2[] points, int samples)
    {
        if (points.Length < 2) return (Vector2[])points.Clone();
        var result = new Vector2[(points.Length - 1) * samples + 1];
        for (var i = 0; i < points.Length - 1; i++)
        {
            var p0 = points[Math.Max(i - 1, 0)];
            var p3 = points[Math.Min(i + 2, points.Length - 1)];
            for (var s = 0; s < samples; s++)
                result[i * samples + s] = Mathf.CatmullRom(p0, points[i], points[i + 1], p3, s / (float)samples);
        }
        result[^1] = points[^1];
        return result;
    }

    /// <summary>First and last marker index whose marker may show between two heights (with a margin).</summary>
    public (int first, int last) VisibleMarkers(float bottom, float top)
    {
        var first = (int)MathF.Floor((bottom - FirstY) / Step) - 1;
        var last = (int)MathF.Ceiling((top - FirstY) / Step) + 1;
        return (Math.Clamp(first, 0, count - 1), Math.Clamp(last, 0, count - 1));
    }

    /// <summary>The path samples between two markers, in walking order (either direction).</summary>
    public Vector2[] PathBetween(int fromIndex, int toIndex, Vector2 offset)
    {
        fromIndex = Math.Clamp(fromIndex, 0, count - 1);
        toIndex = Math.Clamp(toIndex, 0, count - 1);
        var a = fromIndex * SamplesPerSegment;
        var b = toIndex * SamplesPerSegment;
        var n = Math.Abs(b - a) + 1;
        var result = new Vector2[n];
        var dir = b >= a ? 1 : -1;
        for (var i = 0; i < n; i++) result[i] = positions[Math.Min(a + i * dir, positions.Length - 1)] + offset;
        return result;
    }

    /// <summary>
    /// The land (0–6) of a 1-based level from the story levels s: k for s_k ≤ n &lt; s_k+1 (k = 0…3),
    /// 4 for s4 ≤ n ≤ s5, 5 for s5 &lt; n ≤ s6, and 6 otherwise (also before the first story level).
    /// </summary>
    public static int LandOf(int n, IReadOnlyList<int> s)
    {
        if (s.Count < 7) return 0;
        if (s[0] <= n && n < s[1]) return 0;
        if (s[1] <= n && n < s[2]) return 1;
        if (s[2] <= n && n < s[3]) return 2;
        if (s[3] <= n && n < s[4]) return 3;
        if (s[4] <= n && n <= s[5]) return 4;
        if (s[5] < n && n <= s[6]) return 5;
        return 6;
    }
}
