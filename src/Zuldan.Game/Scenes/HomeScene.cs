/*
 * Builds the home screen and holds pieces that other screens reuse. Build creates the service
 * objects, then the canvas, and hangs most buttons on one LevelLoader, whose fields it fills as
 * the matching widgets appear. The dialog controller comes late, so the settings and about buttons
 * get their handlers at the end, after AddDialogs has filled the template table. Backdrop is
 * shared with the other menu screens. Twinkles and Spinner are drawn components that take their
 * motion from the real-time clock, so they need no update step.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Scenes;

/// <summary>The home screen: the game's name, a big Play button and the ways to the other modes.</summary>
public static class HomeScene
{
    public const string Subtitle = "سفری در هفت سرزمین واژه‌ها";
    public const string QuitQuestion = "آیا می‌خواهید از بازی خارج شوید؟";
    /// <summary>
    /// Also used by the daily mission screen, which registers the same notice in its own dialog
    /// table.
    /// </summary>
    public const string NoInternetText = "اتصال به اینترنت برقرار نیست. لطفاً اتصال خود را بررسی کنید و دوباره امتحان کنید.";
    public const string LeagueLockedText = "لیگ هنوز آغاز نشده است. به‌زودی با جایزه‌های تازه برمی‌گردیم!";
    public const string UpdateForLeagueText = "لیگ آغاز شده است! برای شرکت در آن، بازی را به آخرین نسخه به‌روز کنید.";
    public const string InviteText = "به‌زودی می‌توانید دوستانتان را دعوت کنید و با هم سکه بگیرید.";

    public static void Build(Scene scene)
    {
        var system = scene.Create("System");
        system.AddComponent<SceneStatus>();
        system.AddComponent<Online.ServerTimeReader>();
        system.AddComponent(new Notify.ExtraDialogsManager { updateAppDialog = Notify.UpdateDialog.Template() });

        var canvas = UiFactory.Canvas(scene);
        canvas.AddComponent(new SceneController { donotDestroyOnLoad = PersistentHolder.Template(), sceneName = "Home", music = Music.Type.Menu });
        Backdrop(canvas);
        // Created after the backdrop and before the title, so the twinkles draw over the sky and
        // under the text. The loader gets this object too.
        var fxs = canvas.CreateChild("Fxs");
        fxs.AddComponent(new Twinkles());

        UiFactory.Label(canvas, "Title", "زولدان", new Vector2(0, 560), 200f, Theme.Gold);
        UiFactory.Label(canvas, "Subtitle", Subtitle, new Vector2(0, 390), 58f, Theme.Cream);

        // Made before the buttons because its methods are their handlers; playBtn,
        // inviteFriendsBtn and loading are filled in further down, when those objects exist.
        var loader = canvas.AddComponent(new LevelLoader { fxs = fxs });
        var play = UiFactory.Button(canvas, "PlayButton", "بازی", new Vector2(0, 60), new Vector2(620, 220), Theme.Leaf, Theme.LeafDark, loader.ActivateScene, fontSize: 100f);
        play.clickSound = null;   // the loader plays it
        loader.playBtn = play.Owner;
        Tween_Pulse(play.Owner);

        // The other ways in, two to a row; add a button by making it a child of the grid.
        var size = new Vector2(450, 150);
        var menu = canvas.CreateChild("MenuGrid", new Vector2(0, -230));
        // The grid's children are created at zero because the grid places them. Two cells of 450
        // and a gap of 40 make a row 940 wide.
        menu.AddComponent(new ButtonGrid { cellSize = size, gap = new Vector2(40, 40) });
        // Handlers that play the button sound themselves keep the button quiet, so a press sounds once.
        UiFactory.Button(menu, "DailyMissionButton", "مأموریت روزانه", Vector2.Zero, size, Theme.Turquoise, Theme.TurquoiseDark, loader.DailyMission).clickSound = null;
        UiFactory.Button(menu, "WordStackButton", "چینش واژه‌ها", Vector2.Zero, size, Theme.Sky, Theme.TurquoiseDark, loader.WordStack).clickSound = null;
        // This button keeps its own click sound, unlike its neighbours in the grid.
        var league = UiFactory.Button(menu, "LeagueButton", "لیگ", Vector2.Zero, size, Theme.Gold, Theme.GoldDark, loader.PirBabaLeague);
        // White on gold is hard to read: the league's word is written in ink.
        if (league.Owner.Find("Text")?.GetComponent<Label>() is { } leagueText) leagueText.color = Theme.Ink;
        var invite = UiFactory.Button(menu, "InviteButton", "دعوت از دوستان", Vector2.Zero, size, Theme.Rose, Theme.RoseDark, loader.InviteFriends);
        invite.clickSound = null;
        loader.inviteFriendsBtn = invite.Owner;

        // Created without a handler: the dialog controller it needs does not exist yet, so onClick
        // is assigned at the end of the method. The about button is treated the same way.
        var settings = UiFactory.RoundButton(canvas, "SettingsButton", "♪", new Vector2(420, 820), 130f, Theme.NightLight);
        var about = UiFactory.RoundButton(canvas, "AboutButton", "؟", new Vector2(-420, 820), 130f, Theme.NightLight);
        // Under the grid of modes, whose rows come and go with the invitation, and clear of the invitation box below.
        UiFactory.Button(canvas, "LeaderboardButton", "جدول امتیازها", new Vector2(0, -580), new Vector2(480, 130), Theme.Sky, Theme.TurquoiseDark,
            () => DialogController.instance?.ShowDialog(DialogType.LeaderBoard));

        UserLevel.Create(canvas, new Vector2(0, 820)).Owner.localScale = new Vector2(0.8f);

        // Nothing here hides this group. The loader receives its parent object, so switching that
        // one object takes the plate, the text and the spinner together.
        var loading = canvas.CreateChild("Loading", new Vector2(0, -640));
        UiFactory.Panel(loading, "Back", Vector2.Zero, new Vector2(640, 120), Theme.Night.WithAlpha(0.85f), 60f);
        UiFactory.Label(loading, "Text", "در حال بررسی اتصال…", new Vector2(40, 2), 42f, Theme.Cream);
        var spinner = loading.CreateChild("Spinner", new Vector2(-250, 0));
        spinner.size = new Vector2(70, 70);
        spinner.AddComponent(new Spinner());
        loader.loading = loading;

        UiFactory.Label(canvas, "Version", "نسخه‌ی " + Platform.AppInfo.version, new Vector2(0, -900), 32f, Theme.Cream.WithAlpha(0.5f));

        var dialogs = DialogLayouts.CreateController(scene);
        AddDialogs(dialogs);
        Online.OnlineDialogs.AddTo(dialogs);
        Online.AccountController.Create(scene);
        Online.ReferralCodeDemo.Create(canvas);
        // These two handlers capture the controller created above, whereas the leaderboard button
        // looks up the current instance on each press and does nothing if there is none.
        settings.onClick = () => dialogs.ShowDialog(DialogType.Settings);
        about.onClick = () => dialogs.ShowDialog(DialogType.aboutUs);
        // Going back from here leads to the quit question rather than to another scene, so the
        // PromoteQuit slot filled by AddDialogs must stay registered.
        canvas.AddComponent(new EscapeController { backDialog = DialogType.PromoteQuit });
    }

    /// <summary>
    /// Each template goes into the slot given by the numeric value of its DialogType. A slot that
    /// is already filled is overwritten, so whoever registers last wins.
    /// </summary>
    public static void AddDialogs(DialogController dialogs)
    {
        var t = dialogs.baseDialogs;
        t[(int)DialogType.Settings] = SettingsDialog.Template();
        t[(int)DialogType.aboutUs] = AboutDialog.Template();
        t[(int)DialogType.RateGame] = Notify.RateDialog.Template();
        t[(int)DialogType.NoInternet] = DialogLayouts.Notice("NoInternet", "بدون اینترنت", NoInternetText);
        t[(int)DialogType.leagueLocked] = DialogLayouts.Notice("LeagueLocked", "لیگ", LeagueLockedText);
        t[(int)DialogType.UpdateGameToStartLeague] = DialogLayouts.Notice("UpdateForLeague", "به‌روزرسانی", UpdateForLeagueText);
        t[(int)DialogType.InviteFriends] = DialogLayouts.Notice("InviteFriends", "دعوت از دوستان", InviteText);
        t[(int)DialogType.PromoteQuit] = new Template("Quit", () =>
        {
            var (root, dialog, card) = DialogLayouts.Frame<QuitGameDialog>("QuitDialog", "خروج", 620f);
            dialog.message = DialogLayouts.Message(card, QuitQuestion);
            // The two buttons are 340 wide and centred at -200 and 200, which leaves a gap of 60
            // between them.
            UiFactory.Button(card, "YesButton", "بله", new Vector2(-200, -200), new Vector2(340, 130), Theme.Rose, Theme.RoseDark, dialog.OnYesClick);
            UiFactory.Button(card, "NoButton", "نه، می‌مانم", new Vector2(200, -200), new Vector2(340, 130), Theme.Leaf, Theme.LeafDark, dialog.OnNoClick);
            return root;
        });
    }

    /// <summary>The night sky every menu screen stands on.</summary>
    public static void Backdrop(SceneObject canvas)
    {
        // Siblings draw in the order they are created, so this must run before a screen adds its
        // own widgets, or the full-size panel would cover them. The corner radius is zero so that
        // the colour reaches the corners.
        var bg = canvas.CreateChild("Background");
        bg.size = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        bg.AddComponent(new Panel { color = Theme.Night, cornerRadius = 0 });
        var glow = canvas.CreateChild("Glow", new Vector2(0, 420));
        glow.size = new Vector2(980, 980);
        glow.AddComponent(new Circle { color = Theme.NightLight });
        // The box is 900 tall and centred at -1150, so its top edge lies at -700 and the hill
        // rises from below the screen's centre line.
        var hills = canvas.CreateChild("Hills", new Vector2(0, -1150));
        hills.size = new Vector2(1700, 900);
        hills.AddComponent(new Circle { color = Color.Hex(0x2A1D5C) });
    }

    /// <summary>
    /// The loop count of -1 repeats without end. At the scale of 1.04 the 620-wide Play button is
    /// about 645 wide.
    /// </summary>
    private static void Tween_Pulse(SceneObject o) =>
        Engine.Tweens.Tween.Scale(o, 1.04f, 0.9f).SetEase(Engine.Tweens.Ease.InOutSine).SetLoops(-1).SetRealTime();
}

/// <summary>Small stars that glow and fade over the home screen.</summary>
public sealed class Twinkles : Component
{
    /// <summary>
    /// Entry i of both arrays describes one star. The loops run to points.Length, so a shorter
    /// phase array would throw an index error.
    /// </summary>
    private readonly Vector2[] points = new Vector2[36];
    private readonly float[] phase = new float[36];

    protected override void Awake()
    {
        // The fixed seed gives the same sky each time the scene opens. The draws are taken in the
        // order x, y, phase, so changing that order moves the stars.
        var rng = new Random(7);
        for (var i = 0; i < points.Length; i++)
        {
            // These are drawing coordinates that start at 0, not offsets from the centre as in the
            // layout above. The factor 0.62 keeps the stars within the first 62 percent of the
            // height.
            points[i] = new Vector2(rng.NextSingle() * Camera.ReferenceWidth, rng.NextSingle() * Camera.ReferenceHeight * 0.62f);
            // A random start anywhere in a full turn keeps the stars from glowing in step.
            phase[i] = rng.NextSingle() * MathF.Tau;
        }
    }

    public override void Draw(IDrawer drawer)
    {
        var a = Owner.WorldAlpha;
        for (var i = 0; i < points.Length; i++)
        {
            // The sine is moved from -1..1 to 0..1. At k = 0 a star has radius 3 and opacity 0.25,
            // at k = 1 radius 6 and opacity 0.85; one cycle takes about 3.7 seconds. The owner's
            // alpha is multiplied in, so the stars fade with their parent.
            var k = 0.5f + 0.5f * MathF.Sin(Time.realtimeSinceStartup * 1.7f + phase[i]);
            drawer.FillCircle(points[i], 3f + 3f * k, Color.White.WithAlpha((0.25f + 0.6f * k) * a));
        }
    }
}

/// <summary>A ring of dots turning while something is being waited for.</summary>
public sealed class Spinner : Component
{
    public override void Draw(IDrawer drawer)
    {
        var r = Owner.ScreenRect;
        var c = r.Center;
        // Six radians a second is roughly one turn a second.
        var turn = Time.realtimeSinceStartup * 6f;
        for (var i = 0; i < 8; i++)
        {
            var ang = turn + i * MathF.Tau / 8f;
            // The distances follow the width alone, so the ring stays round in a box that is not
            // square. A width of 70 gives a ring of radius 28 with dots of radius 5.6.
            var p = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r.width * 0.4f;
            // Opacity climbs from 1/8 at the first dot to full at the eighth, which makes the ring
            // look like a head with a fading tail.
            drawer.FillCircle(p, r.width * 0.08f, Theme.Gold.WithAlpha((i + 1) / 8f * Owner.WorldAlpha));
        }
    }
}
