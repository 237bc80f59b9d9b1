/*
 * Builds the win dialog's object tree in code and draws the local network's banner strip. Template
 * wraps Build, and Register hands Template to the puzzle scene as its factory. Build gets a frame
 * holding a WinDialog, then each Add method creates one group of widgets and stores them in that
 * dialog's fields, which the dialog's Start and counting coroutines later drive.
 * StandardBannerView hangs on the same root and asks the ad network on each draw whether the strip
 * is due.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ads;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

public static class WinDialogTemplates
{
    public const string Title = "آفرین!";
    public const string PrizeLabel = "جایزه‌ی مرحله";
    public const string ExtraLabel = "کلمه‌های اضافه";
    public const string ScoreLabel = "امتیاز";
    public const string PlayText = "ادامه";
    /// <summary>
    /// The coin count is plain text here, not read from the reward, so the two have to be changed
    /// together.
    /// </summary>
    public const string VideoText = "ویدیو: ۱۵ سکه";

    /// <summary>Registers the win dialog in the puzzle scene's dialog table.</summary>
    public static void Register() => Scenes.MainScene.WinDialogFactory = Template;

    // Built part by part, each its own method: the optimising compiler, which recompiles a builder once it
    // has run some thirty times (a win dialog every level), then works on small methods, not one large one.
    public static Template Template() => new("Win", Build);

    private static SceneObject Build()
    {
        var (root, dialog, card) = DialogLayouts.Frame<WinDialog>("WinDialog", Title, 1240f, closeButton: false);
        // WordRegion searches the scene for this tag and holds back its already-found notice while
        // the dialog is up.
        root.tag = WinDialog.Tag;
        dialog.enableEscape = false;
        AddTitleAnimation(card, dialog);
        AddStarsAndScore(card, dialog);
        AddPrizeRows(card, dialog);
        AddButtons(root, card, dialog);
        root.CreateChild("Banner").AddComponent(new StandardBannerView());
        return root;
    }

    private static void AddTitleAnimation(SceneObject card, WinDialog dialog)
    {
        // The frame must contain a child named Ribbon; the null-forgiving mark checks nothing at
        // run time.
        var ribbon = card.Find("Ribbon")!;
        var titleAnim = new Animator();
        // Scale runs from 0.6 at t = 0 to 0.6 + 0.4 = 1 at t = 1, and OutBack carries it briefly
        // past 1 before it settles. WinDialog.Start pulls the trigger after 0.35 seconds.
        titleAnim.AddState(new AnimationClip("Show", 0.45f, static (o, t) => o.localScale = new Vector2(0.6f + 0.4f * Easing.Apply(Ease.OutBack, t)), Animator.IdleState));
        titleAnim.AddTrigger("show", "Show");
        ribbon.AddComponent(titleAnim);
        dialog.titleAnim = titleAnim;
    }

    // Stars and score at the top.
    private static void AddStarsAndScore(SceneObject card, WinDialog dialog)
    {
        var score = card.CreateChild("TotalScore", new Vector2(0, 330));
        // Right to left, as the level's star bar: the first star is the rightmost.
        dialog.star1 = Star(score, "Star1", new Vector2(230, 0), 170f);
        // The middle star is larger and sits 50 units higher, since y grows upwards in these
        // positions.
        dialog.star2 = Star(score, "Star2", new Vector2(0, 50), 220f);
        dialog.star3 = Star(score, "Star3", new Vector2(-230, 0), 170f);
        UiFactory.Label(score, "ScoreLabel", ScoreLabel, new Vector2(90, -150), 44f, Theme.InkSoft);
        dialog.totalScoreText = UiFactory.Label(score, "ScoreText", "0", new Vector2(-70, -150), 60f, Theme.Ink);
        dialog.totalScore = score;
    }

    // The prize row, its coin where the flying coins start, and the extra words' row.
    private static void AddPrizeRows(SceneObject card, WinDialog dialog)
    {
        var prize = UiFactory.Panel(card, "Prize", new Vector2(0, 20), new Vector2(760, 140), Color.Hex(0xF4E6C6), 40f);
        UiFactory.Label(prize, "PrizeLabel", PrizeLabel, new Vector2(150, 2), 46f, Theme.Ink);
        var coin = prize.CreateChild("ClaimCoin", new Vector2(-180, 0));
        CurrencyBallance.CoinShape(coin, 90f);
        dialog.claimTr = coin;
        dialog.prizeText = UiFactory.Label(prize, "PrizeText", "0", new Vector2(-285, 2), 58f, Theme.GoldDark);
        dialog.prize = prize;

        var extra = UiFactory.Panel(card, "ExtraWords", new Vector2(0, -140), new Vector2(760, 140), Color.Hex(0xE3F2EC), 40f);
        UiFactory.Label(extra, "ExtraLabel", ExtraLabel, new Vector2(150, 2), 46f, Theme.Ink);
        // Start replaces this text with the found and total form, such as 0 / 5, before the count
        // begins.
        dialog.levelFindedExtraWordNumber = UiFactory.Label(extra, "ExtraText", "0", new Vector2(-220, 2), 56f, Theme.TurquoiseDark);
        dialog.extraWords = extra;
    }

    private static void AddButtons(SceneObject root, SceneObject card, WinDialog dialog)
    {
        var play = UiFactory.Button(card, "PlayButton", PlayText, new Vector2(0, -340), new Vector2(480, 160), Theme.Leaf, Theme.LeafDark, dialog.NextClick, 66f);
        // NextClick plays the button sound itself, so the button's own sound would double it.
        play.clickSound = null;
        dialog.playButton = play.Owner;
        // Starts disabled; ScoreCount enables it once the score is counted, and only when no bonus
        // video is left to offer.
        dialog.playButtnAnim = play.Owner.AddComponent(new PulseAnim { enabled = false });

        // The click handler is null for now because it belongs to the RewardAdsWin below, which
        // itself needs this button's object.
        var video = UiFactory.Button(card, "WinVideoButton", VideoText, new Vector2(0, -520), new Vector2(480, 130), Theme.Sky, Theme.TurquoiseDark, null, 46f);
        video.clickSound = null;
        dialog.videoBtn = video.Owner;

        // Parented to the root rather than the card, and hidden until it is needed.
        var loading = UiFactory.Panel(root, "LoadingAds", Vector2.Zero, new Vector2(560, 160), Theme.Night.WithAlpha(0.9f), 50f);
        UiFactory.Label(loading, "Text", "در حال آماده کردن ویدیو…", Vector2.Zero, 44f, Theme.Cream);
        loading.SetActive(false);

        var ads = root.AddComponent(new RewardAdsWin { videoBtn = video.Owner, LoadingAdsPanel = loading, playButtnAnim = dialog.playButtnAnim });
        video.onClick = ads.TryAds;
    }

    private static StarFill Star(SceneObject parent, string name, Vector2 position, float size)
    {
        var o = parent.CreateChild(name, position);
        // StarFill takes its radius from half the object's height, so a size of 170 draws a star
        // of radius 85.
        o.size = new Vector2(size, size);
        return o.AddComponent(new StarFill());
    }
}

/// <summary>
/// The local network's standard banner, drawn at the bottom of the screen while the network says it is
/// displayed (a 320 × 50 strip, scaled up to the reference width).
/// </summary>
public sealed class StandardBannerView : Component
{
    public const string Text = "زولدان — هر روز یک چالش تازه و سکه‌ی هدیه!";
    private string? shaped;

    public override void Draw(IDrawer d)
    {
        if (AdNetworks.main is not LocalAdNetwork { isBannerShown: true }) return;
        // Shaped on the first visible draw and kept, since the text is constant.
        shaped ??= TextShaping.Fix(Text, true);
        // Keeps the 320 to 50 proportion: a width of 1080, for example, would give a height of
        // 168.75.
        var h = Camera.ReferenceWidth * 50f / 320f;
        // Screen y grows downwards, so subtracting the height rests the strip on the bottom edge.
        var r = new RectF(0, Camera.ReferenceHeight - h, Camera.ReferenceWidth, h);
        d.FillRect(r, Color.Hex(0x14102E));
        d.FillRect(new RectF(0, r.y, r.width, 4), Theme.Gold);
        // The badge spans from 150 to 30 units off the right edge, which puts its centre at 90,
        // where its label is drawn.
        d.FillRoundedRect(new RectF(r.Right - 150, r.y + 22, 120, h - 44), 16, Theme.Gold);
        d.Text(TextShaping.Fix("تبلیغ", true), new Vector2(r.Right - 90, r.Center.Y), 30f, Theme.Night);
        d.Text(shaped, new Vector2(r.Center.X - 60, r.Center.Y), 40f, Theme.Cream);
    }
}
