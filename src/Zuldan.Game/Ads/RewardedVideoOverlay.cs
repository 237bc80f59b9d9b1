using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Ads;

/// <summary>
/// The local network's video: a full-screen overlay that plays for a few seconds with a visible countdown
/// and a close button. A view counts as complete once the countdown ends; closing earlier earns nothing.
/// <see cref="onComplete"/> fires when the countdown ends, <see cref="onClosed"/> when the overlay goes
/// (telling whether the view was complete). It runs in real time, like an ad over a paused game.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    public const float DefaultLength = 5f;
    public const string PlayingText = "تماشای ویدیو";
    public const string CompleteText = "پاداش شما آماده است!";

    public float length = DefaultLength;
    /// <summary>After a complete view the overlay closes by itself this long later, if the player has not.</summary>
    public float autoCloseAfter = 1f;
    public Action? onComplete;
    public Action<bool>? onClosed;

    public Label? countdown, caption;
    public FillBar? progress;
    public Button? closeButton;

    public float elapsed { get; private set; }
    private int shownSeconds = -1;
    public bool completed { get; private set; }
    public bool closed { get; private set; }

    protected override void Update()
    {
        if (closed) return;
        elapsed += Time.unscaledDeltaTime;
        if (!completed)
        {
            var left = (int)MathF.Ceiling(MathF.Max(0f, length - elapsed));
            if (countdown != null && left != shownSeconds)
            {
                shownSeconds = left;
                countdown.Text = left.ToString(CultureInfo.InvariantCulture);
            }
            if (progress != null) progress.value = Math.Clamp(elapsed / length, 0f, 1f);
            if (elapsed >= length)
            {
                completed = true;
                if (countdown != null) countdown.Text = "✓";
                if (caption != null) caption.Text = CompleteText;
                onComplete?.Invoke();
            }
        }
        else if (elapsed >= length + autoCloseAfter)
        {
            Close();
        }
    }

    /// <summary>The close button: ends the view, complete or not.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        onClosed?.Invoke(completed);
        SceneManager.Destroy(Owner);
    }

    /// <summary>Builds the overlay over everything in the active scene.</summary>
    public static RewardedVideoOverlay Show(float length, Action? onComplete, Action<bool>? onClosed)
    {
        var scene = SceneManager.activeScene ?? throw new InvalidOperationException("No scene to show a video in");
        var root = UiFactory.Canvas(scene, "RewardedVideoOverlay", sortingOrder: 500);
        var blocker = root.CreateChild("Blocker");
        blocker.AddComponent(new PointerBlocker { dim = new Color(0, 0, 0, 235) });

        // The "video": a house advert for the game itself, drawn from shapes.
        var stage = UiFactory.Panel(root, "Stage", new Vector2(0, 120), new Vector2(960, 620), Theme.NightLight, 40f, shadow: true);
        var glow = stage.CreateChild("Glow", new Vector2(0, -20));
        glow.size = new Vector2(400, 400);
        glow.AddComponent(new Circle { color = Theme.Night });
        var coin = stage.CreateChild("Coin", new Vector2(0, -20));
        CurrencyBallance.CoinShape(coin, 220f);
        var star = coin.CreateChild("Star");
        star.size = new Vector2(110, 110);
        star.AddComponent(new StarImage { fillAmount = 1f, full = Theme.GoldDark, empty = Color.Clear, edge = Color.Clear });
        coin.AddComponent(new Pulse());
        UiFactory.Label(stage, "Brand", "زولدان", new Vector2(0, 240), 76f, Theme.Gold);
        UiFactory.Label(stage, "Tagline", "هر روز سکه و ستاره‌ی تازه!", new Vector2(0, -250), 44f, Theme.Cream);

        var caption = UiFactory.Label(root, "Caption", PlayingText, new Vector2(0, -260), 56f, Theme.Cream);
        var barObj = root.CreateChild("Progress", new Vector2(0, -360));
        barObj.size = new Vector2(760, 28);
        var bar = barObj.AddComponent(new FillBar { fromRight = false, fill = Theme.Gold, back = new Color(255, 255, 255, 50) });

        var timerDisc = root.CreateChild("Timer", new Vector2(-420, 820));
        timerDisc.size = new Vector2(120, 120);
        timerDisc.AddComponent(new Circle { color = new Color(255, 255, 255, 40), outline = Color.White, outlineWidth = 5 });
        var countdown = UiFactory.Label(timerDisc, "Countdown", ((int)MathF.Ceiling(length)).ToString(CultureInfo.InvariantCulture), new Vector2(0, 2), 60f, Color.White);

        var overlay = root.AddComponent(new RewardedVideoOverlay { length = length, onComplete = onComplete, onClosed = onClosed, countdown = countdown, caption = caption, progress = bar });
        var close = UiFactory.RoundButton(root, "CloseVideo", "×", new Vector2(420, 820), 120f, Theme.RoseDark, overlay.Close);
        close.clickSound = null;
        overlay.closeButton = close;
        return overlay;
    }

    /// <summary>Makes the picture breathe so the stage looks alive.</summary>
    private sealed class Pulse : Component
    {
        protected override void Update() => Owner.localScale = new Vector2(0.95f + 0.07f * MathF.Sin(Time.realtimeSinceStartup * 4f));
    }
}
