/*
 * Creates the scene objects a video offer needs, all meant to hang under one shared layer: a
 * button with a count badge, a question panel and a waiting overlay. The two panels are returned
 * inactive, and the caller switches them on and off; their buttons only run the callbacks passed
 * in. Two small private components draw the play symbol and the spinner anew on each Draw call,
 * from the owner's current screen rectangle.
 */
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Ads;

/// <summary>The pieces every video controller shows: the video button, the accept panel and the waiting overlay.</summary>
public static class AdPanels
{
    public const string LoadingText = "در حال آماده‌سازی ویدیو…";
    public const string WatchText = "تماشا";
    public const string DeclineText = "نه، ممنون";

    /// <summary>A layer of its own for the panels, above the scene's interface and below its dialogs.</summary>
    public static SceneObject Layer(Scene scene) => scene.Find("AdPanels") ?? UiFactory.Canvas(scene, "AdPanels", sortingOrder: 90);

    /// <summary>The round video button with a small badge for the videos left; returns the button and the badge label.</summary>
    public static (Button button, Label badge) VideoButton(SceneObject parent, string name, Vector2 position, Action onClick)
    {
        var b = UiFactory.RoundButton(parent, name, "", position, 150f, Theme.Rose, onClick);
        var play = b.Owner.CreateChild("Play");
        play.size = new Vector2(70, 70);
        play.AddComponent(new PlayTriangle());
        var coin = b.Owner.CreateChild("Coin", new Vector2(-52, -52));
        CurrencyBallance.CoinShape(coin, 54f);
        var badgeDisc = b.Owner.CreateChild("Badge", new Vector2(54, 54));
        badgeDisc.size = new Vector2(58, 58);
        badgeDisc.AddComponent(new Circle { color = Theme.Leaf, outline = Color.White, outlineWidth = 4 });
        // The "3" is only a starting text; the caller sets the real number through the returned
        // label, with Count to format it.
        var badge = UiFactory.Label(badgeDisc, "Count", "3", new Vector2(0, 1), 34f, Color.White);
        return (b, badge);
    }

    /// <summary>The question before a video: watch it for coins, or not.</summary>
    public static SceneObject AcceptPanel(SceneObject layer, string name, string message, Action onWatch, Action onDecline)
    {
        var root = layer.CreateChild(name);
        var blocker = root.CreateChild("Blocker");
        // The blocker's HitTest accepts every point, so it has to stay behind the card or the two
        // buttons would get no presses.
        blocker.AddComponent(new PointerBlocker { dim = Theme.Dim });
        var card = UiFactory.Panel(root, "Card", Vector2.Zero, new Vector2(860, 620), Theme.Cream, 48f, shadow: true);
        var coin = card.CreateChild("Coin", new Vector2(0, 170));
        CurrencyBallance.CoinShape(coin, 170f);
        UiFactory.Label(card, "Message", message, new Vector2(0, -10), Theme.BodySize, Theme.Ink, 720f);
        UiFactory.Button(card, "WatchButton", WatchText, new Vector2(190, -200), new Vector2(340, 130), Theme.Leaf, Theme.LeafDark, onWatch);
        var no = UiFactory.Button(card, "DeclineButton", DeclineText, new Vector2(-190, -200), new Vector2(340, 130), Theme.Rose, Theme.RoseDark, onDecline);
        // Button skips the sound when this is null but still runs onDecline, so declining is
        // silent.
        no.clickSound = null;
        // Starts hidden; neither button hides the panel by itself, so onWatch and onDecline have
        // to do it.
        root.SetActive(false);
        return root;
    }

    /// <summary>The waiting overlay while a video is requested and shown.</summary>
    public static SceneObject LoadingPanel(SceneObject layer, string name = "LoadingAdsPanel")
    {
        var root = layer.CreateChild(name);
        var blocker = root.CreateChild("Blocker");
        // Swallows presses while the overlay is active, and there is no button here to dismiss it:
        // the caller must deactivate the root on every outcome, failures included, or the screen
        // stays blocked.
        blocker.AddComponent(new PointerBlocker { dim = Theme.Dim });
        var spinner = root.CreateChild("Spinner", new Vector2(0, 80));
        spinner.size = new Vector2(160, 160);
        spinner.AddComponent(new Spinner());
        UiFactory.Label(root, "Text", LoadingText, new Vector2(0, -90), Theme.BodySize, Theme.Cream);
        root.SetActive(false);
        return root;
    }

    public static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A play symbol drawn from a triangle.</summary>
    private sealed class PlayTriangle : Component
    {
        /// <summary>
        /// Refilled on each draw, so no new array is allocated per frame.
        /// </summary>
        private readonly Vector2[] tri = new Vector2[3];

        public override void Draw(Zuldan.Engine.Drawing.IDrawer drawer)
        {
            var r = Owner.ScreenRect;
            // The left edge is inset by a fifth to balance the shape: in a 70-wide rectangle it
            // lies at 14 and the tip at 70, which puts the centroid near 33, close to the middle
            // at 35.
            tri[0] = new Vector2(r.x + r.width * 0.2f, r.y);
            tri[1] = new Vector2(r.x + r.width * 0.2f, r.y + r.height);
            tri[2] = new Vector2(r.x + r.width, r.y + r.height / 2f);
            drawer.FillPolygon(tri, Color.White.Faded(Owner.WorldAlpha));
        }
    }

    /// <summary>Eight dots chasing round a circle.</summary>
    private sealed class Spinner : Component
    {
        public override void Draw(Zuldan.Engine.Drawing.IDrawer drawer)
        {
            var r = Owner.ScreenRect;
            // Index of the brightest dot; it moves on ten times a second, so a lap takes 0.8 s. At
            // 1.25 s, 12 % 8 gives dot 4.
            var lead = (int)(Time.realtimeSinceStartup * 10f) % 8;
            for (var i = 0; i < 8; i++)
            {
                var a = i / 8f * MathF.Tau;
                var p = r.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r.width * 0.4f;
                // Steps from the lead dot as a fraction; adding 8 keeps the remainder from going
                // negative. With lead 4, dot 4 gets 0 and full opacity, while dot 3 gets 7/8 and
                // an opacity of 0.3.
                var k = ((i - lead + 8) % 8) / 8f;
                drawer.FillCircle(p, r.width * 0.07f, Theme.Gold.Faded((1f - k * 0.8f) * Owner.WorldAlpha));
            }
        }
    }
}
