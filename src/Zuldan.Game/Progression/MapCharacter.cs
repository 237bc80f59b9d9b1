using System.Collections;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;

namespace Zuldan.Game.Progression;

/// <summary>Zuldan on the map: a small traveller in a turquoise cloak who bobs while standing.</summary>
public sealed class MapCharacter : Component
{
    public float size = 1f;
    private bool facingLeft;

    public void SetWalking(bool towardsLeft) => facingLeft = towardsLeft;

    public override void Draw(IDrawer d)
    {
        var k = Camera.WorldToPixels * size;
        var walking = LevelsMap.instance?.isWalking == true;
        var t = Time.realtimeSinceStartup;
        var bob = walking ? MathF.Abs(MathF.Sin(t * 10f)) * 0.08f * k : MathF.Sin(t * 2.4f) * 0.03f * k;
        var feet = Camera.WorldToScreen(Owner.position - new Vector2(0, 0.45f));
        var a = Owner.WorldAlpha;
        var dir = facingLeft ? -1f : 1f;

        StoryArt.Ellipse(d, feet, 0.34f * k, 0.1f * k, Theme_Shadow(a));
        var body = feet - new Vector2(0, bob);
        StoryArt.Hero(d, body, k * 0.95f, dir, a, walking ? MathF.Sin(t * 10f) : 0f);
    }

    private static Color Theme_Shadow(float a) => new Color(0, 0, 0, 80).Faded(a);
}

/// <summary>Sets the map camera's size once the first frame is out: 7.1 at 1080 wide or more, 6.4 at 800 or less.</summary>
public sealed class CameraMapScreenManager : Component
{
    public static float SizeForWidth(float width) =>
        width >= 1080f ? 7.1f : width <= 800f ? 6.4f : 6.4f + (width - 800f) / 280f * 0.7f;

    protected override void Start() => StartCoroutine(AfterFirstFrame());

    private static IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        Camera.orthographicSize = SizeForWidth(Camera.ReferenceWidth);
    }
}
