/*
 * Plays one story as a moving picture driven by a single clock, elapsed. Awake lays out the
 * scenery once from the story and its index, so both must be set before it runs. Update advances
 * the clock, works out which narration line is due and fades its card. Draw then repaints the
 * whole scene from back to front, deriving each movement from the same clock, so picture and text
 * stay in step.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Progression;

/// <summary>
/// The animation of a story scene, drawn from shapes: the land's sky and ground, drifting clouds, Zuldan
/// walking across, a falling or shining star where the story has one, and the narration line by line.
/// </summary>
public sealed class StoryView : Component
{
    public Story story = StoryBook.Stories[0];
    public int storyIndex;
    public Label? narration;
    public SceneObject? narrationCard;
    public float elapsed;
    /// <summary>
    /// Starts at -1, which no shot can equal, so the first Update writes the opening line.
    /// </summary>
    private int shownShot = -1;
    private SceneryItem[] scenery = [];
    private static readonly Vector2[] StarPoints = new Vector2[12];

    public float length => StoryBook.Length(story);
    /// <summary>
    /// Once the time is up the clamp holds the last line. A story needs at least one line: with
    /// none the upper bound is -1 and Clamp throws.
    /// </summary>
    public int shot => Math.Clamp((int)(elapsed / StoryBook.ShotSeconds), 0, story.lines.Length - 1);

    protected override void Awake()
    {
        // The seed depends on the story alone, so a story gets the same layout on each visit.
        // Adding or reordering draws from rng changes it.
        var rng = new Random(31 + storyIndex * 7);
        var list = new List<SceneryItem>();
        var kinds = new[] { SceneryKind.Tree, SceneryKind.Pine, SceneryKind.Dune, SceneryKind.Rock, SceneryKind.SnowHill, SceneryKind.Tree, SceneryKind.Tower };
        var main = kinds[story.land % kinds.Length];
        for (var i = 0; i < 7; i++)
        {
            // Every third item is a bush, and the later tests may replace the choice. In land 6,
            // item 5 first becomes a bush and then a star, because 5 is odd.
            var kind = i % 3 == 2 ? SceneryKind.Bush : main;
            if (story.land == 1 && i % 3 == 1) kind = SceneryKind.Palm;
            if (story.land == 5 && i % 3 == 1) kind = SceneryKind.Flower;
            if (story.land == 6 && i % 2 == 1) kind = SceneryKind.Star;
            // Stars and flowers have a fixed size and skip the NextSingle draw, so changing an
            // item's kind also shifts the random values of those after it.
            list.Add(new SceneryItem { kind = kind, position = new Vector2(80 + i * 150 + rng.Next(-30, 30), 1180 + rng.Next(-40, 40)), size = kind == SceneryKind.Star || kind == SceneryKind.Flower ? 0.35f : 1.1f + rng.NextSingle() * 0.5f, shade = (byte)rng.Next(3) });
        }
        // Items higher on the screen are drawn first, so nearer ones cover them.
        list.Sort(static (a, b) => a.position.Y.CompareTo(b.position.Y));
        scenery = [.. list];
    }

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        var s = shot;
        if (s != shownShot)
        {
            shownShot = s;
            if (narration != null) narration.Text = story.lines[s];
        }
        if (narrationCard != null)
        {
            // Each line fades in, stays, and fades out before the next; the last one stays.
            var local = elapsed - s * StoryBook.ShotSeconds;
            var fadeIn = Math.Clamp(local / 0.5f, 0f, 1f);
            // The card reaches zero alpha just as the shot ends, and the next line starts from
            // zero, so the change of text is not seen.
            var fadeOut = s == story.lines.Length - 1 ? 1f : Math.Clamp((StoryBook.ShotSeconds - local) / 0.4f, 0f, 1f);
            narrationCard.alpha = MathF.Min(fadeIn, fadeOut);
        }
    }

    public override void Draw(IDrawer d)
    {
        var pal = LandArt.Palettes[story.land % LandArt.Palettes.Length];
        var t = elapsed;
        var skyTop = story.night ? Color.Hex(0x120C33) : pal.sky;
        var skyLow = story.night ? Color.Hex(0x3A2C7A) : Color.Lerp(pal.sky, Color.White, 0.45f);
        const float horizon = 1150f;
        // The sky gradient is eight flat bands of 143.75 pixels. Each is one pixel taller than its
        // step, so no seam shows, and dividing by 7 makes the last band exactly skyLow.
        for (var i = 0; i < 8; i++)
            d.FillRect(new RectF(0, i * horizon / 8f, Camera.ReferenceWidth, horizon / 8f + 1f), Color.Lerp(skyTop, skyLow, i / 7f));

        if (story.night)
        {
            for (var i = 0; i < 40; i++)
            {
                // Multiplying and wrapping scatters the stars without a random generator, so they
                // keep their places between frames. Star 5 lands at x = 1315 - 1080 = 235.
                var x = (i * 263 % 1080);
                var y = (i * 151 % 900) + 40;
                var k = 0.5f + 0.5f * MathF.Sin(t * 2f + i);
                d.FillCircle(new Vector2(x, y), 2.5f + 2.5f * k, Color.White.WithAlpha(0.3f + 0.6f * k));
            }
            StoryArt.Moon(d, new Vector2(820, 260), 70, skyTop, 1f);
        }
        else
        {
            StoryArt.Sun(d, new Vector2(830, 260), 75, t, 1f);
        }
        for (var i = 0; i < 3; i++)
        {
            // Clouds drift at 18, 24 and 30 pixels a second. Their x runs from -160 up to 1240 and
            // starts over.
            var x = ((i * 420 + t * (18 + i * 6)) % 1400f) - 160f;
            StoryArt.Cloud(d, new Vector2(x, 320 + i * 140), 120 + i * 25, story.night ? 0.25f : 0.9f);
        }

        // distant hills, then the ground
        d.FillCircle(new Vector2(200, horizon + 260), 420, pal.groundDark);
        d.FillCircle(new Vector2(880, horizon + 300), 480, Color.Lerp(pal.groundDark, pal.ground, 0.4f));
        d.FillRect(new RectF(0, horizon + 60, Camera.ReferenceWidth, Camera.ReferenceHeight - horizon - 60), pal.ground);
        // the road the hero walks
        d.FillRoundedRect(new RectF(-40, 1290, 1160, 60), 30, Color.Hex(0xF4E2B8));
        foreach (ref readonly var it in scenery.AsSpan()) LandArt.Draw(d, it, it.position, 100f, story.land);

        // Drawn after the scenery and before the hero, so he passes in front of the event.
        DrawEvent(d, t);

        // Zuldan walks from right to left across the whole story (the way Persian reads).
        var progress = length <= 0 ? 1f : Math.Clamp(t / length, 0f, 1f);
        // Goes from x = 940 at the start to 180 at the end, with 560 halfway. Hero gets -1 as its
        // direction to match.
        var x0 = 940f - progress * 760f;
        var swing = MathF.Sin(t * 8f);
        // The absolute value gives two rises per leg cycle, one for each step. Only the body
        // lifts; the shadow stays on the road.
        var bob = MathF.Abs(swing) * 6f;
        StoryArt.Ellipse(d, new Vector2(x0, 1320), 55, 14, new Color(0, 0, 0, 70));
        StoryArt.Hero(d, new Vector2(x0, 1318 - bob), 230f, -1f, 1f, swing);
    }

    /// <summary>The moment each story is about: a star falling, shining, a fire, a tree in fruit.</summary>
    private void DrawEvent(IDrawer d, float t)
    {
        var s = shot;
        var local = t - s * StoryBook.ShotSeconds;
        // Stories 1 and 2 match no case and show no event; the others wait for the shot named in
        // their guard.
        switch (storyIndex)
        {
            case 0 when s == 1:
                // The fall takes 2.5 seconds, after which the star rests at its end point for
                // whatever is left of the shot.
                var k = Math.Clamp(local / 2.5f, 0f, 1f);
                var p = Vector2.Lerp(new Vector2(150, 120), new Vector2(700, 900), k);
                // The trail shrinks and fades away from the star: radius 14 and alpha 170 at i =
                // 1, down to 4 and 20 at i = 6.
                for (var i = 1; i <= 6; i++) d.FillCircle(p - new Vector2(55, 98) * (i * 0.12f), 16 - i * 2, Color.Hex(0xFFE999, (byte)(200 - i * 30)));
                StarShape(d, p, 36, Color.Hex(0xFFD866));
                break;
            case 3 when s == 3:
            case 6 when s >= 1:
            case 7 when s >= 2:
                // Swings between 0.2 and 1, so the halo's radius runs from 22 to 110 while the
                // star only varies from 72 to 80.
                var glow = 0.6f + 0.4f * MathF.Sin(t * 3f);
                var c = storyIndex == 3 ? new Vector2(540, 380) : new Vector2(540, 520);
                d.FillCircle(c, 110 * glow, Color.Hex(0xFFE999, 60));
                StarShape(d, c, 70 + 10 * glow, Color.Hex(0xFFD866));
                break;
            case 4 when s >= 3:
                var fc = new Vector2(300, 1250);
                d.FillRect(RectF.FromCenter(fc + new Vector2(0, 30), 120, 24), Color.Hex(0x6B4226));
                for (var i = 0; i < 3; i++)
                {
                    // The offset of 2 per flame keeps the three out of step. Each tip rises
                    // between 36 and 60 pixels above the fire's centre.
                    var f = 0.8f + 0.2f * MathF.Sin(t * 9f + i * 2f);
                    LandArt.Triangle(d, fc + new Vector2(-40 + i * 40, 20), fc + new Vector2(-10 + i * 40, 20), fc + new Vector2(-25 + i * 40, -60 * f), i == 1 ? Color.Hex(0xFFD23F) : Color.Hex(0xFF7A2F));
                }
                break;
            case 5 when s >= 3:
                for (var i = 0; i < 6; i++)
                    d.FillCircle(new Vector2(120 + i * 160, 1080 + (i % 2) * 40), 16, Color.Hex(0xD7263D));
                break;
        }
    }

    private static void StarShape(IDrawer d, Vector2 c, float r, Color color)
    {
        // With the centre first, a triangle fan from this point covers the star without filling
        // its notches. The loop's eleventh point repeats the first and closes the outline.
        StarPoints[0] = c;
        for (var i = 0; i <= 10; i++)
        {
            var a = -MathF.PI / 2f - i * MathF.PI / 5f;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            StarPoints[1 + i] = c + new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        d.FillPolygon(StarPoints, color);
    }
}
