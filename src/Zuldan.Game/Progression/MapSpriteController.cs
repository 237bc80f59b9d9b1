using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Progression;

public enum MapState { State1 = 0, State2, State3, State4, State5, State6, State7 }

/// <summary>
/// Keeps only the background sections the camera can reach: the land it is in and the one below.
/// The state follows the camera height through the pivots; below the first pivot it stays as it is.
/// </summary>
public sealed class MapSpriteController : Component
{
    public const string MapPartTag = "MapPart";

    public MapState curMapState = MapState.State1;
    public float[] mapPivots = [];
    public Template[] mapParts = [];
    public readonly List<SceneObject> activeMapParts = [];
    /// <summary>Where sections are placed (the map's world root).</summary>
    public SceneObject? mapTemp;
    private bool applied;

    protected override void OnEnable()
    {
        curMapState = StateFor(Camera.position.Y, curMapState);
        Apply();
    }

    protected override void Update()
    {
        var state = StateFor(Camera.position.Y, curMapState);
        if (state == curMapState && applied) return;
        curMapState = state;
        Apply();
    }

    public MapState StateFor(float y, MapState current)
    {
        var p = mapPivots;
        if (p.Length < 7 || y < p[0]) return current;
        if (y >= p[6]) return MapState.State7;
        for (var k = 5; k >= 0; k--)
            if (y >= p[k]) return (MapState)k;
        return current;
    }

    /// <summary>1-based section numbers wanted for a state: 1 alone for the first, k and k + 1 after.</summary>
    public static (int a, int b) SectionsFor(MapState state)
    {
        var k = (int)state;
        return k == 0 ? (1, 1) : (k, k + 1);
    }

    private void Apply()
    {
        applied = true;
        var (a, b) = SectionsFor(curMapState);
        for (var i = activeMapParts.Count - 1; i >= 0; i--)
        {
            var part = activeMapParts[i];
            var n = part.GetComponent<MapSection>()?.sectionNumber ?? 0;
            if (part.IsDestroyed || (n != a && n != b))
            {
                SceneManager.DestroyImmediate(part);
                activeMapParts.RemoveAt(i);
            }
        }
        Ensure(a);
        if (b != a) Ensure(b);
        // Lower lands first, so each land's edge overlaps the one below it.
        activeMapParts.Sort(static (x, y) => Number(x).CompareTo(Number(y)));
        for (var i = activeMapParts.Count - 1; i >= 0; i--) activeMapParts[i].SetAsFirstSibling();
    }

    private static int Number(SceneObject o) => o.GetComponent<MapSection>()?.sectionNumber ?? 0;

    private void Ensure(int number)
    {
        foreach (var part in activeMapParts)
            if (part.GetComponent<MapSection>()?.sectionNumber == number) return;
        if (number < 1 || number > mapParts.Length) return;
        var o = mapParts[number - 1].Instantiate(mapTemp ?? Owner, Vector2.Zero);
        o.tag = MapPartTag;
        o.localRotation = 0f;
        o.SetAsFirstSibling();
        activeMapParts.Add(o);
    }
}

/// <summary>
/// One land's background: its ground between two heights with a soft wavy edge at the bottom, and
/// its scenery. Only what the camera sees is drawn.
/// </summary>
public sealed class MapSection : Component
{
    public int sectionNumber;
    public int land;
    public float bottom, top;
    public SceneryItem[] items = [];

    public static Template Template(int land, float bottom, float top, Func<float, float> pathX)
    {
        // The scenery is laid out once; sections made again while scrolling back and forth share it.
        SceneryItem[]? items = null;
        return new("MapPart" + (land + 1), () =>
        {
            items ??= LandArt.Generate(land, bottom, top, pathX);
            var o = new SceneObject("MapPart" + (land + 1));
            o.AddComponent(new MapSection { sectionNumber = land + 1, land = land, bottom = bottom, top = top, items = items });
            return o;
        });
    }

    public override void Draw(IDrawer drawer)
    {
        var half = Camera.HalfExtents;
        var viewBottom = Camera.position.Y - half.Y;
        var viewTop = Camera.position.Y + half.Y;
        if (viewTop < bottom - 1f || viewBottom > top) return;
        var k = Camera.WorldToPixels;
        var pal = LandArt.Palettes[land % LandArt.Palettes.Length];

        var y0 = MathF.Max(bottom, viewBottom - 0.1f);
        var y1 = MathF.Min(top, viewTop + 0.1f);
        var screenTop = Camera.WorldToScreen(new Vector2(0, y1)).Y;
        var screenBottom = Camera.WorldToScreen(new Vector2(0, y0)).Y;
        drawer.FillRect(new RectF(0, screenTop, Camera.ReferenceWidth, screenBottom - screenTop), pal.ground);

        // A scalloped edge where this land meets the one below.
        if (sectionNumber > 1 && bottom > viewBottom - 1f && bottom < viewTop + 1f)
        {
            for (var x = -4.6f; x <= 4.6f; x += 0.7f)
            {
                var c = Camera.WorldToScreen(new Vector2(x, bottom));
                drawer.FillCircle(c, 0.48f * k, pal.ground);
            }
        }

        var items = this.items;
        // Items are sorted top to bottom (patches first); skip those far from the view.
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            var y = it.position.Y;
            if (y > viewTop + 2.5f || y < viewBottom - 2.5f) continue;
            LandArt.Draw(drawer, it, Camera.WorldToScreen(it.position), k, land);
        }
    }
}
