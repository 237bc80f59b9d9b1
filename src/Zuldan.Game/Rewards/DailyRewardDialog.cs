using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ads;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>The daily reward: the prize wheel in a dialog the back key and a video may both close over.</summary>
public sealed class DailyRewardDialog : Dialog
{
    public const string Title = "جایزه‌ی روزانه";
    public const string SpinText = "بچرخان!";
    public const string VideoSpinText = "یک چرخش دیگر با ویدیو";
    public const string ContinueText = "ادامه‌ی بازی";

    public DialogType promote;

    public DailyRewardDialog()
    {
        enableAd = true;
        enableEscape = true;
    }

    public void CloseClick()
    {
        Sound.Play(Sound.Others.Button);
        Close();
    }

    public const float WheelRadius = 330f;
    public static readonly Vector2 WheelCentre = new(0, 150);

    public static Template Template() => new("DailyReward", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<DailyRewardDialog>("DailyRewardDialog", Title, 1420f);
        var spin = root.AddComponent(new SpinWheel());

        var rim = card.CreateChild("Rim", WheelCentre);
        rim.size = new Vector2(WheelRadius * 2f + 90f, WheelRadius * 2f + 90f);
        rim.AddComponent(new Circle { color = Theme.Night, outline = Theme.GoldDark, outlineWidth = 10f });
        var dots = card.CreateChild("SpinWheelDot", WheelCentre);
        dots.size = rim.size;
        dots.AddComponent(new SpinWheelDot { wheel = spin });

        var wheel = card.CreateChild("Wheel", WheelCentre);
        wheel.size = new Vector2(WheelRadius * 2f, WheelRadius * 2f);
        wheel.AddComponent(new WheelFace());
        spin.wheel = wheel;
        var pointer = card.CreateChild("Pointer", WheelCentre + new Vector2(0, WheelRadius + 20f));
        pointer.size = new Vector2(90, 110);
        pointer.AddComponent(new WheelPointer());

        // The prize the wheel stopped on, shown over its hub.
        var coin = card.CreateChild("PrizeWheelCoin", WheelCentre);
        var coinBack = coin.CreateChild("Back");
        coinBack.size = new Vector2(300, 300);
        coinBack.AddComponent(new Circle { color = Theme.Cream, outline = Theme.Gold, outlineWidth = 12f });
        var coinPicture = coin.CreateChild("Coin", new Vector2(0, 50));
        CurrencyBallance.CoinShape(coinPicture, 110f);
        spin.coinText = UiFactory.Label(coin, "CoinText", "", new Vector2(0, -65), 76f, Theme.Ink);
        spin.prizeWheelCoin = coin;

        var buttonSize = new Vector2(640, 140);
        var y = WheelCentre.Y - WheelRadius - 190f;
        var spinButton = UiFactory.Button(card, "SpinButton", SpinText, new Vector2(0, y), buttonSize, Theme.Leaf, Theme.LeafDark, spin.Spin, fontSize: 64f);
        spinButton.clickSound = null;   // the wheel plays it, and only when a spin is due
        spin.collectPrizeBtn = spinButton.Owner;
        var video = root.AddComponent(new RewardAdsDailyReward());
        var videoButton = UiFactory.Button(card, "VideoSpinButton", VideoSpinText, new Vector2(0, y), buttonSize, Theme.Turquoise, Theme.TurquoiseDark, video.TryAds, fontSize: 50f);
        videoButton.clickSound = null;
        spin.videoPrizeBtn = videoButton.Owner;
        video.prizeWheelCoin = coin;
        spin.continueGameBtn = UiFactory.Button(card, "ContinueButton", ContinueText, new Vector2(0, y), buttonSize, Theme.Rose, Theme.RoseDark, dialog.CloseClick, fontSize: 56f).Owner;
        spin.continueGameBtn.GetComponent<Button>()!.clickSound = null;
        video.LoadingAdsPanel = AdPanels.LoadingPanel(root);
        // A failed video reports over the wheel, so the wheel keeps its buttons as they were.
        video.dialogShow = DialogShow.OVER_CURRENT;
        return root;
    });
}

/// <summary>
/// The wheel's face: eight coloured sectors with their coins. Sector k is drawn clockwise from the top
/// between 45k and 45(k + 1) degrees of the wheel, so the sector under the pointer is the one whose range
/// holds the wheel's angle.
/// </summary>
public sealed class WheelFace : Component
{
    private static readonly Color[] Colours =
    [
        Color.Hex(0xE85D75), Color.Hex(0xFFC940), Color.Hex(0x2EC4B6), Color.Hex(0x6CC04A),
        Color.Hex(0x4DA3FF), Color.Hex(0xF28C38), Color.Hex(0x9B6BFF), Color.Hex(0x2EC4B6),
    ];

    private const int ArcSteps = 8;
    private readonly Vector2[] wedge = new Vector2[ArcSteps + 2];
    private readonly string[] labels = new string[SpinWheel.Prizes.Length];

    protected override void Awake()
    {
        for (var k = 0; k < labels.Length; k++)
            labels[k] = TextShaping.Fix(SpinWheel.Prizes[k].ToString(CultureInfo.InvariantCulture), true);
    }

    /// <summary>The screen direction of a wheel-local angle measured clockwise from the top (y grows down).</summary>
    public static Vector2 Direction(float clockwiseFromTop, float wheelRotation)
    {
        var a = (clockwiseFromTop - wheelRotation) * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    public override void Draw(IDrawer drawer)
    {
        var rect = Owner.ScreenRect;
        var c = rect.Center;
        var r = rect.width / 2f;
        var rot = Owner.WorldRotation;
        var alpha = Owner.WorldAlpha;
        for (var k = 0; k < SpinWheel.Prizes.Length; k++)
        {
            wedge[0] = c;
            for (var i = 0; i <= ArcSteps; i++)
                wedge[i + 1] = c + Direction(SpinWheel.SectorDegrees * (k + i / (float)ArcSteps), rot) * r;
            drawer.FillPolygon(wedge, Colours[k].Faded(alpha));
        }
        for (var k = 0; k < SpinWheel.Prizes.Length; k++)
        {
            var edge = Direction(SpinWheel.SectorDegrees * k, rot);
            drawer.Line(c + edge * r * 0.18f, c + edge * r, 5f, Color.White.WithAlpha(0.8f * alpha));
            var mid = SpinWheel.SectorDegrees * (k + 0.5f);
            // Upright, so every amount reads the right way round wherever the wheel stands.
            drawer.Text(labels[k], c + Direction(mid, rot) * r * 0.7f, 72f, Color.White.Faded(alpha));
        }
        drawer.StrokeCircle(c, r, 8f, Color.White.WithAlpha(0.9f * alpha));
        drawer.FillCircle(c, r * 0.16f, Theme.Gold.Faded(alpha));
        drawer.StrokeCircle(c, r * 0.16f, 6f, Theme.GoldDark.Faded(alpha));
    }
}

/// <summary>The fixed pointer at the top of the wheel that marks the winning sector.</summary>
public sealed class WheelPointer : Component
{
    private readonly Vector2[] points = new Vector2[3];

    public override void Draw(IDrawer drawer)
    {
        var rect = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        points[0] = new Vector2(rect.x, rect.y);
        points[1] = new Vector2(rect.x + rect.width, rect.y);
        points[2] = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height);
        drawer.FillPolygon(points, Theme.RoseDark.Faded(a));
        drawer.FillCircle(new Vector2(rect.Center.X, rect.y + rect.height * 0.3f), rect.width * 0.22f, Theme.Gold.Faded(a));
    }
}

/// <summary>The ring of lights around the wheel: every other lamp lit in turn, faster while it spins.</summary>
public sealed class SpinWheelDot : Component
{
    public const int Count = 20;
    public SpinWheel? wheel;

    public override void Draw(IDrawer drawer)
    {
        var rect = Owner.ScreenRect;
        var c = rect.Center;
        var r = rect.width / 2f - 24f;
        var a = Owner.WorldAlpha;
        var rate = wheel is { spinnig: true } ? 8f : 2.5f;
        var phase = (int)(Time.realtimeSinceStartup * rate) & 1;
        for (var i = 0; i < Count; i++)
        {
            var p = c + WheelFace.Direction(360f / Count * i, 0f) * r;
            var lit = (i & 1) == phase;
            drawer.FillCircle(p, 14f, (lit ? Color.Hex(0xFFF3B0) : Theme.GoldDark).Faded(a));
            if (lit) drawer.FillCircle(p, 22f, Theme.Gold.WithAlpha(0.3f * a));
        }
    }
}
