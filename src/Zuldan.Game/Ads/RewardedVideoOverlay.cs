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
/// It runs in real time, like an ad over a paused game.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    public const float DefaultLength = 5f;
    public const string PlayingText = "تماشای ویدیو";
    public const string CompleteText = "پاداش شما آماده است!";

    public float length = DefaultLength;
    /// <summary>After a complete view the overlay closes by itself this long later, if the player has not.</summary>
    public float autoCloseAfter = 2f;
    public Action? onComplete, onClosed;

    public Label? countdown, caption;
    public FillBar? progress;
    public Button? closeButton;

    public float elapsed { get; private set; }
    public bool completed { get; private set; }
    public bool closed { get; private set; }

    protected override void Update()
    {
        if (closed) return;
        elapsed += Time.unscaledDeltaTime;
        if (!completed)
        {
            var left = MathF.Max(0f, length - elapsed);
            if (countdown != null) countdown.Text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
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
        onClosed?.Invoke();
        SceneManager.Destroy(Owner);
    }

    /// <summary>Builds the overlay over everything in the active scene.</summary>
    public static RewardedVideoOverlay Show(float length, Action? onComplete, Action? onClosed)
    {
        var scene = SceneManager.activeScene ?? throw new InvalidOperationException("No scene to show a video in");
        var root = UiFactory.Canvas(scene, "RewardedVideoOverlay", sortingOrder: 500);
        var blocker = root.CreateChild("Blocker");
        blocker.AddComponent(new PointerBlocker { dim = new Color(0, 0, 0, 235) });

        // The "video": a glowing stage with moving coins, drawn from shapes.
        var stage = UiFactory.Panel(root, "Stage", new Vector2(0, 120), new Vector2(960, 560), Theme.NightLight, 40f, shadow: true);
        var glow = stage.CreateChild("Glow");
        glow.size = new Vector2(420, 420);
        glow.AddComponent(new Circle { color = Theme.Night });
        var coin = stage.CreateChild("Coin");
        coin.size = new Vector2(200, 200);
        coin.AddComponent(new Circle { color = Theme.Gold, outline = Theme.GoldDark, outlineWidth = 12 });
        UiFactory.Label(coin, "Sign", "$", new Vector2(0, 4), 110f, Theme.GoldDark);
        coin.AddComponent(new Spin());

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

    /// <summary>Turns the picture slowly so the stage looks alive.</summary>
    private sealed class Spin : Component
    {
        protected override void Update()
        {
            var t = Time.realtimeSinceStartup;
            Owner.localScale = new Vector2(MathF.Abs(MathF.Cos(t * 2.2f)) * 0.9f + 0.1f, 1f);
        }
    }
}
