/*
 * Builds the word-connect level and registers it with the scene manager. Build runs one method per
 * section, in an order that matters twice: later siblings draw over earlier ones, and later
 * sections take objects made by earlier ones, such as the board, the preview and the lamp parts.
 * Button handlers look up the live controllers when pressed instead of capturing them. Cells,
 * letters, bags and dialogs are registered as templates whose builders return new object trees.
 * MainController is attached near the end, when the objects it works with are in place.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ads;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;
using Burst = Zuldan.Game.Puzzle.Burst;
using Panel = Zuldan.Engine.Widgets.Panel;

namespace Zuldan.Game.Scenes;

/// <summary>
/// Scene 2, "Main": the word-connect level. The board fills the upper half, the word preview and the
/// wheel the lower half, with the shuffle and hint buttons beside the wheel and the magic lamp of extra
/// words below them; the coin balance and the level number sit in the top bar.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// The index and the name are registered together, so a scene load by either must use these
    /// values.
    /// </summary>
    public const int BuildIndex = 2;
    public const string SceneName = "Main";

    /// <summary>The win dialog's template; the full dialog replaces this plain one when it is registered.</summary>
    public static Func<Template> WinDialogFactory = LevelDoneTemplate;

    /// <summary>The plain end-of-level dialog, for scenes and tests without the full one.</summary>
    public static Template PlainWinTemplate() => LevelDoneTemplate();

    // Layout, in reference pixels from the screen centre (y up).
    public const string ExtraWordLabel = "کلمه‌ی اضافه";
    public static readonly Vector2 BoardCentre = new(0, 370);
    /// <summary>
    /// Around its centre at 370 the board covers y from 5 to 735. The star slider sits above that
    /// at 795, so a taller board needs the slider moved too.
    /// </summary>
    public static readonly Vector2 BoardSize = new(1000, 730);
    public static readonly Vector2 StarSliderPosition = new(0, 795);
    public static readonly Vector2 VideoButtonPosition = new(420, -745);
    public static readonly Vector2 WheelCentre = new(0, -580);
    /// <summary>
    /// Around its centre at -580 the disk covers y from -925 to -235. The preview's plate ends at
    /// -206, which leaves 29 pixels between them; enlarging the disk uses that up first.
    /// </summary>
    public const float WheelDiskDiameter = 690f;
    public static readonly Vector2 PreviewPosition = new(0, -150);
    /// <summary>
    /// The notices are 84 tall and cover y from -82 to 2, which fits between the top of the preview
    /// at -94 and the bottom of the board at 5.
    /// </summary>
    public static readonly Vector2 NoticePosition = new(0, -40);
    /// <summary>
    /// Shuffle and hint mirror each other. Their centres lie about 489 from the wheel's centre;
    /// less the radii of 345 and 70, about 74 pixels stay clear.
    /// </summary>
    public static readonly Vector2 ShuffleButtonPosition = new(-420, -330);
    public static readonly Vector2 HintButtonPosition = new(420, -330);
    /// <summary>
    /// Mirrors the video button. The lamp's centre is about 451 from the wheel's centre; less the
    /// radii of 345 and 85, about 21 pixels remain.
    /// </summary>
    public static readonly Vector2 LampPosition = new(-420, -745);

    /// <summary>
    /// Registers the scene; its code is compiled in the background once the map opens, so the first level
    /// opens without waiting for the compiler (the home screen's start is left alone).
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(BuildIndex, SceneName, Build);
        // Each call to Register adds another handler, so it is meant to run once per start of the
        // game.
        SceneManager.sceneLoaded += static s =>
        {
            // The scene manager reports each loaded scene, so the index is tested here. Begin is
            // called on each opening of the map, not just the first.
            if (s.buildIndex == PuzzleNavigation.MapScene) PuzzleWarmup.Begin();
        };
    }

    // The scene is built section by section, each its own method: the optimising compiler, which recompiles
    // a builder once it has run some thirty times, then works on a few small methods instead of one large
    // one, and holds megabytes less scratch memory while it does.
    public static void Build(Scene scene)
    {
        // Audio settings and player state come before the widgets, because some of them read
        // stored values while being built, such as the hint price.
        Progression.AudioSettings.Install();
        PlayerStateAccess.EnsurePlayerState();

        var canvas = UiFactory.Canvas(scene, "Canvas");
        // The scene's display values; "game_config" in the store replaces them.
        canvas.AddComponent(new ConfigController { sceneConfig = new GameConfig { fontSizeInCellMainScene = (int)PuzzleLook.fontSizeInCellMainScene } });
        // Created empty and early so that later sections can fill it: BuildFlyingLayer sets the
        // flying layer and AddTemplates the object templates.
        var templates = canvas.AddComponent(new SceneTemplates());
        // The first child of the canvas, so everything added after it draws on top.
        canvas.CreateChild("Backdrop").AddComponent(new Backdrop());

        // The board comes first because the next section attaches the preview and two notices to
        // it; the flying layer later reads the board, the preview and the lamp.
        var board = BuildBoard(canvas);
        var preview = BuildPreviewAndNotices(canvas, board);
        BuildWheel(canvas, preview);
        BuildSideButtons(canvas);
        var lamp = BuildLamp(canvas);
        var levelText = BuildTopBar(canvas);
        BuildFlyingLayer(canvas, templates, board, preview, lamp);
        var prePlay = BuildPrePlayPanel(canvas);
        AddTemplates(templates);
        BuildTutorialsAndDialogs(scene, canvas, levelText, prePlay);
    }

    private static WordRegion BuildBoard(SceneObject canvas)
    {
        // The plate is 1040 by 790 and shifted up by 10, so it shows 20 pixels beyond the board on
        // the left, right and bottom, and 40 at the top.
        var boardBack = UiFactory.Panel(canvas, "BoardBack", BoardCentre + new Vector2(0, 10), BoardSize + new Vector2(40, 60), new Color(255, 255, 255, 22), 48f);
        boardBack.GetComponent<Panel>()!.outline = new Color(255, 255, 255, 40);
        // Placed by its lower left corner, at (-500, 5), rather than by its centre like the other
        // objects, so positions inside the board count from 0 to BoardSize.
        var boardObj = canvas.CreateChild("Board", BoardCentre - BoardSize / 2f);
        boardObj.size = BoardSize;
        return boardObj.AddComponent(new WordRegion { boardSize = BoardSize });
    }

    private static TextPreview BuildPreviewAndNotices(SceneObject canvas, WordRegion board)
    {
        var previewObj = canvas.CreateChild("TextPreview", PreviewPosition);
        // The component sits on the outer object and the visible parts on this child, so hiding
        // the preview does not switch off the component itself.
        var content = previewObj.CreateChild("Content");
        var previewBack = UiFactory.Panel(content, "Background", Vector2.Zero, new Vector2(120, 112), PuzzleLook.PreviewDefault, 56f, shadow: true);
        var previewText = UiFactory.Label(content, "Text", "", new Vector2(0, 4), TextPreview.FontSize, Color.White);
        // The shadow is found by name: it is the plate's name with "Shadow" added. Renaming the
        // plate without changing this lookup would lose it.
        var preview = previewObj.AddComponent(new TextPreview { content = content, backgroundRT = previewBack, shadowRT = content.Find("BackgroundShadow"), textRT = previewText.Owner, text = previewText });
        content.SetActive(false);
        board.textPreview = preview;

        var alert = Notice(canvas, "MinimumLetterAlert", "دست‌کم سه حرف را به هم وصل کنید", Theme.RoseDark);
        board.mininumLetterAlert = alert;
        var existMessage = Notice(canvas, "ExistMessage", "این کلمه را قبلاً پیدا کرده‌اید", Theme.GoldDark);
        // Kept on the board because the extra-word keeper takes the same notice from there, so
        // both show one message object.
        board.existMessage = existMessage;
        return preview;
    }

    private static void BuildWheel(SceneObject canvas, TextPreview preview)
    {
        // Children draw over their parent, so the shadow is a sibling drawn first.
        var shadow = canvas.CreateChild("WheelShadow", WheelCentre + new Vector2(0, -16));
        shadow.size = new Vector2(WheelDiskDiameter, WheelDiskDiameter);
        shadow.AddComponent(new Circle { color = Theme.Shadow });
        var wheelObj = canvas.CreateChild("Wheel", WheelCentre);
        wheelObj.size = new Vector2(WheelDiskDiameter, WheelDiskDiameter);
        wheelObj.AddComponent(new Circle { color = PuzzleLook.WheelDisk, outline = PuzzleLook.WheelRim, outlineWidth = 10f });
        // Child order sets the layers: the connecting line lies under whatever hangs from
        // CenterPoint, and the vortex sparks lie over both.
        var lineObj = wheelObj.CreateChild("LineDrawer");
        lineObj.AddComponent(new LineDrawer { textPreview = preview });
        var centre = wheelObj.CreateChild("CenterPoint");
        // Scales what hangs from this point without changing the disk, whose size is set on the
        // wheel itself.
        centre.localScale = new Vector2(PuzzleLook.WheelScale);
        var vortex = wheelObj.CreateChild("Vortex").AddComponent(new Burst { sparks = 16, radius = 300f, sparkSize = 12f, duration = 0.6f, color = Color.Hex(0xFFE6A8) });
        // Pan and LineDrawer hold the same preview object, so what either writes to it appears in
        // one place.
        wheelObj.AddComponent(new Pan { centerPoint = centre, textPreview = preview, vortexFx = vortex });
    }

    private static void BuildSideButtons(SceneObject canvas)
    {
        // The instance is looked up at press time, because the handler may run long after this
        // method; without a Pan the press does nothing. The hint button works the same way through
        // WordRegion.
        var shuffle = UiFactory.RoundButton(canvas, "ShuffleButton", "", ShuffleButtonPosition, 140f, Theme.Sky, () => Pan.instance?.Shuffle());
        shuffle.clickSound = null;
        ShuffleIcon(shuffle.Owner);
        var hint = UiFactory.RoundButton(canvas, "HintButton", "", HintButtonPosition, 140f, Theme.Turquoise, () => WordRegion.instance?.HintClick());
        hint.clickSound = null;
        BulbIcon(hint.Owner);
        var price = UiFactory.Panel(hint.Owner, "Price", new Vector2(0, -82), new Vector2(120, 54), Theme.Night, 27f);
        // The price is read once, while the scene is built, and the label keeps that value until
        // something writes to it again.
        UiFactory.Label(price, "Amount", CurrencyHandler.GetHintCoin().ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(12, 2), 34f, Theme.Gold);
        CoinIcon(price, new Vector2(-34, 0), 30f);
    }

    // What the extra-word keeper drives: the lamp, its smoke and sparks, its shake and its glow.
    private readonly record struct LampParts(SceneObject body, SceneObject smoke, Burst fx, Animator shake, LampGlow glow);

    /// <summary>
    /// Builds the lamp button, its effects and the progress bar below it, then returns the parts
    /// the flying layer needs, so that ExtraWord gets them without searching the scene.
    /// </summary>
    private static LampParts BuildLamp(SceneObject canvas)
    {
        var lampButton = UiFactory.RoundButton(canvas, "ExtraWordLamp", "", LampPosition, 170f, Theme.NightLight,
            () => DialogController.instance?.ShowDialog(DialogType.ExtraWord, DialogShow.REPLACE_CURRENT));
        var lampBody = lampButton.Owner.CreateChild("Lamp", new Vector2(0, 10));
        // Added before the lamp's shapes so that it lies behind them. It starts fully transparent,
        // and LampGlow holds the circle to change its colour.
        var glow = lampBody.CreateChild("Glow");
        glow.size = new Vector2(150, 150);
        var glowCircle = glow.AddComponent(new Circle { color = Color.Clear });
        LampIcon(lampBody);
        var lampGlow = lampBody.AddComponent(new LampGlow { glow = glowCircle });
        // With t running from 0 to 1 the sine makes three full swings, while the factor 1 - t
        // shrinks the 14 degrees to nothing, so the lamp ends upright. The first peak, at t =
        // 1/12, is about 12.8 degrees.
        var lampAnim = lampBody.AddComponent(new Animator().AddState(new AnimationClip("ShakeLamp", 0.6f,
            static (o, t) => o.localRotation = MathF.Sin(t * MathF.PI * 6f) * 14f * (1f - t), Animator.IdleState)).AddTrigger("ShakeLamp", "ShakeLamp"));
        // A thin wisp once the lamp has woken; thick golden smoke while the bonus waits to be claimed.
        var wisp = lampBody.CreateChild("Wisp", new Vector2(40, 36));
        wisp.AddComponent(new Smoke { color = new Color(255, 240, 220, 60), puffSize = 0.6f });
        var genie = lampBody.CreateChild("Genie", new Vector2(46, 96));
        genie.size = new Vector2(34, 34);
        genie.AddComponent(new StarShape { color = new Color(255, 244, 176, 200) });
        var smoke = lampBody.CreateChild("Smoke", new Vector2(40, 40));
        smoke.AddComponent(new Smoke { color = new Color(255, 214, 120, 170), puffSize = 1.4f });
        var lampFx = lampBody.CreateChild("Fx").AddComponent(new Burst { sparks = 12, radius = 110f, color = Theme.Gold, duration = 0.7f });
        // Hung on the canvas rather than on the lamp, so the shake does not move it. Its centre is
        // at y -853, with the count 40 below.
        var bar = canvas.CreateChild("ExtraBar", LampPosition + new Vector2(0, -108));
        bar.size = new Vector2(190, 26);
        var extraBar = bar.AddComponent(new ExtraProgress());
        var barText = UiFactory.Label(bar, "Count", "", new Vector2(0, -40), 34f, Theme.Cream);
        bar.AddComponent(new ExtraWordProgress { extraProgress = extraBar, progressText = barText });
        // The clip is fetched by the state name given above, so the two strings must stay equal.
        lampBody.AddComponent(new MagicLampController { genieLampAnimator = lampAnim, genieShakeClip = lampAnim.GetClip("ShakeLamp"), genieSmoke = wisp, genie = genie });
        return new LampParts(lampBody, smoke, lampFx, lampAnim, lampGlow);
    }

    private static Label BuildTopBar(SceneObject canvas)
    {
        var top = canvas.CreateChild("TopBar", new Vector2(0, 890));
        var pause = UiFactory.RoundButton(top, "PauseButton", "", new Vector2(-440, 0), 110f, Theme.Rose,
            () => DialogController.instance?.ShowDialog(DialogType.Pause));
        // Runs for -1 and 1, making two bars 14 wide centred at -14 and 14, with a gap of 14
        // between them.
        for (var i = -1; i <= 1; i += 2)
        {
            var barIcon = pause.Owner.CreateChild("Bar", new Vector2(i * 14, 0));
            barIcon.size = new Vector2(14, 44);
            barIcon.AddComponent(new Panel { color = Color.White, cornerRadius = 6 });
        }
        var levelText = UiFactory.Label(top, "LevelNumber", "", new Vector2(-60, 0), 60f, Theme.Cream);
        Store.ShopSetup.OpensShop(CurrencyBallance.Create(top, new Vector2(330, 0)));
        // The player level fills with the points of found words; left of the stars, under the pause button.
        Progression.UserLevelProgress.Create(top, new Vector2(-360, -112)).Owner.localScale = new Vector2(0.7f);
        // A child of the canvas, not of the top bar, because StarSliderPosition is measured from
        // the screen centre.
        var stars = StarSlideController.Create(canvas, StarSliderPosition);
        // Scaling the owner shrinks the track, stars and bursts together: the 560-wide slider
        // takes up 420.
        stars.Owner.localScale = new Vector2(0.75f);
        var ads = RewardAds.Create(canvas, VideoButtonPosition);
        // The hint earned from an advert goes through its own method on the board, separate from
        // the HintClick that the priced button calls.
        ads.onFreeHint = () => WordRegion.instance?.HintClickRewardedAds();
        return levelText;
    }

    // Flying things, above everything else on the canvas, and the extra-word keeper that flies them.
    private static void BuildFlyingLayer(SceneObject canvas, SceneTemplates templates, WordRegion board, TextPreview preview, LampParts lamp)
    {
        var fly = canvas.CreateChild("TextFly");
        // The scene's templates component exposes this layer to code that needs a parent for
        // flying objects.
        templates.textFlyTransform = fly;
        // The letters of an answer join it while they fly to their cells.
        fly.ReserveChildren(32);
        var star = fly.CreateChild("FlyStar");
        star.size = new Vector2(90, 90);
        star.AddComponent(new StarShape { color = Theme.Gold });
        var extraLabel = UiFactory.Panel(fly, "ExtraWordLabel", Vector2.Zero, new Vector2(300, 76), PuzzleLook.PreviewExtra, 38f);
        UiFactory.Label(extraLabel, "Text", ExtraWordLabel, new Vector2(0, 3), 40f, Color.White);
        // The label starts hidden and is handed to the extra-word keeper below, which holds it as
        // flyLabel.
        extraLabel.SetActive(false);
        var tunderObj = fly.CreateChild("TunderLight");
        // The bolt is a child of the target object, so the target can switch or turn it while
        // staying active itself.
        var bolt = tunderObj.CreateChild("Tunder");
        bolt.AddComponent(new Lightning());
        tunderObj.AddComponent(new TunderLightTarget { tunder = bolt });

        // Joins objects from three sections: flights begin at the preview and end at the lamp. It
        // therefore has to follow BuildPreviewAndNotices and BuildLamp.
        canvas.AddComponent(new ExtraWord
        {
            existMessage = board.existMessage, beginPoint = preview.Owner, endPoint = lamp.body, genieLampSmokeFx = lamp.smoke,
            flyStar = star, flyLabel = extraLabel, extraWordFx = lamp.fx, extraWordLamp = lamp.shake, extraWordLampRoot = lamp.glow,
        });

        // Created after the flying layer, so the praise draws over it. The component receives its
        // own object as well as the label.
        var complimentObj = canvas.CreateChild("Compliment", new Vector2(0, 60));
        var praise = UiFactory.Label(complimentObj, "Text", "", Vector2.Zero, 70f, Theme.Gold);
        board.compliment = complimentObj.AddComponent(new Compliment { sRenderer = praise, shila = complimentObj });
    }

    private static Progression.PreLevelInfo BuildPrePlayPanel(SceneObject canvas)
    {
        // Centred on the board and smaller than it, so the panel covers the middle of the board
        // while it is shown.
        var panel = UiFactory.Panel(canvas, "PreLevelInfo", BoardCentre, new Vector2(640, 360), Theme.Cream, 48f, shadow: false);
        // The star is 110 tall and centred at 150 on a card that ends at 180, so it rises 25
        // pixels above the edge.
        var icon = panel.CreateChild("Icon", new Vector2(0, 150));
        icon.size = new Vector2(110, 110);
        var iconStar = icon.AddComponent(new StarShape { color = Theme.Gold });
        var title = UiFactory.Label(panel, "Level", "", new Vector2(0, 50), 76f, Theme.RoseDark);
        var words = UiFactory.Label(panel, "Words", "", new Vector2(0, -50), 46f, Theme.Ink);
        var extras = UiFactory.Label(panel, "ExtraWords", "", new Vector2(0, -120), 40f, Theme.InkSoft);
        var prePlay = panel.AddComponent(new Progression.PreLevelInfo { levelNumber = title, wordsNum = words, extraWordsNum = extras, iconImage = iconStar });
        // Added after the component because the press is handled by prePlay itself.
        UiFactory.RoundButton(panel, "HelpButton", "؟", new Vector2(255, 115), 90f, Theme.Turquoise, prePlay.ShowHelpDialog).clickSound = null;
        return prePlay;
    }

    /// <summary>
    /// The builders take nothing from the scene being built, so a template can be used for as many
    /// copies as a level needs.
    /// </summary>
    private static void AddTemplates(SceneTemplates templates)
    {
        templates.cell = new Template("Cell", BuildCell);
        templates.lineWord = new Template("LineWord", static () =>
        {
            var o = new SceneObject("LineWord");
            o.AddComponent(new LineWord());
            return o;
        });
        // The wheel's letters; the letters inside board cells belong to the cell template.
        templates.imageLetter = new Template("Letter", BuildLetter);
        templates.prizeBag = new Template("PrizeBag", BuildPrizeBag);
    }

    private static void BuildTutorialsAndDialogs(Scene scene, SceneObject canvas, Label levelText, Progression.PreLevelInfo prePlay)
    {
        // Tutorials get a canvas of their own with a high sorting order instead of being children
        // of the main one, so they are layered apart from it.
        var tutorialLayer = UiFactory.Canvas(scene, "Tutorials", sortingOrder: 50);
        // The controller must exist before the three calls below, which are handed it to add their
        // dialogs.
        var dialogs = DialogLayouts.CreateController(scene);
        AdDialogs.AddTo(dialogs);
        RegisterDialogs(dialogs);
        Store.ShopSetup.Install(canvas, dialogs);

        var controllerObj = scene.Create("MainController");
        var tutorials = controllerObj.AddComponent(new TutorialController { layer = tutorialLayer });
        // Set after the component is attached, so the tutorial list is not yet there during
        // whatever runs on attachment.
        tutorials.tutorialsObjs = TutorialTemplates.All();
        controllerObj.AddComponent(new WheelKeyboard());
        controllerObj.AddComponent(new MainController { levelNumText = levelText, prePlayPanel = prePlay });
        // Sorts once all the root objects exist; a root created after this call would not be
        // covered by it.
        scene.SortRoots();
    }

    /// <summary>
    /// Fills the slots for the level's dialogs, each at the numeric value of its DialogType. It is
    /// public, so a controller made elsewhere can get the same set.
    /// </summary>
    public static void RegisterDialogs(DialogController dialogs)
    {
        var t = dialogs.baseDialogs;
        t[(int)DialogType.Pause] = PauseTemplate();
        t[(int)DialogType.HowtoPlay] = DialogLayouts.Notice("HowtoPlay", Progression.PreLevelInfo.HelpTitle, Progression.PreLevelInfo.HelpText);
        t[(int)DialogType.meaningWord] = MeaningTemplate();
        t[(int)DialogType.ExtraWord] = ExtraWordTemplate();
        t[(int)DialogType.levelExtraWord] = LevelExtraWordTemplate();
        // The factory is called here, while the scene is built. Replacing WinDialogFactory later
        // changes the next build, not the dialog already registered.
        t[(int)DialogType.Win] = WinDialogFactory();
    }

    // ---- pieces ----

    private static SceneObject Notice(SceneObject parent, string name, string text, Color color)
    {
        // All notices share one position and start hidden, so two shown at once would lie on top
        // of each other.
        var o = UiFactory.Panel(parent, name, NoticePosition, new Vector2(720, 84), color, 42f);
        UiFactory.Label(o, "Text", text, new Vector2(0, 3), 40f, Color.White);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The outlines are fractions of the diameter, so the coin keeps its look at any size. At 30
    /// the outer outline is 2.4 wide, and the inner ring is 15 across with an outline of 1.8.
    /// </summary>
    private static SceneObject CoinIcon(SceneObject parent, Vector2 position, float diameter)
    {
        var coin = parent.CreateChild("Coin", position);
        coin.size = new Vector2(diameter, diameter);
        coin.AddComponent(new Circle { color = Theme.Gold, outline = Theme.GoldDark, outlineWidth = diameter * 0.08f });
        var inner = coin.CreateChild("Inner");
        inner.size = new Vector2(diameter * 0.5f, diameter * 0.5f);
        inner.AddComponent(new Circle { color = Color.Clear, outline = Theme.GoldDark, outlineWidth = diameter * 0.06f });
        return coin;
    }

    private static void ShuffleIcon(SceneObject button)
    {
        var ring = button.CreateChild("Ring");
        ring.size = new Vector2(70, 70);
        ring.AddComponent(new Circle { color = Color.Clear, outline = Color.White, outlineWidth = 9f });
        // A disk in the button's own colour hides part of the ring and opens it into an arc. Its
        // centre is about 34 from the middle, close to the ring's radius of 35. If the button's
        // colour changes, this one must follow.
        var gap = button.CreateChild("Gap", new Vector2(24, 24));
        gap.size = new Vector2(30, 30);
        gap.AddComponent(new Circle { color = Theme.Sky });
        button.CreateChild("Head", new Vector2(20, 36)).AddComponent(new PolygonShape { color = Color.White, points = [new(-14, 12), new(18, 0), new(-14, -14)] });
    }

    private static void BulbIcon(SceneObject button)
    {
        var bulb = button.CreateChild("Bulb", new Vector2(0, 10));
        bulb.size = new Vector2(60, 60);
        bulb.AddComponent(new Circle { color = Theme.Gold });
        // The foot's top edge and the bulb's bottom edge both lie at -20, so the two shapes touch.
        var foot = button.CreateChild("Foot", new Vector2(0, -30));
        foot.size = new Vector2(30, 20);
        foot.AddComponent(new Panel { color = Color.White, cornerRadius = 6 });
    }

    private static void LampIcon(SceneObject lamp)
    {
        // The spout comes first so that the body, drawn next, covers its root.
        lamp.CreateChild("Spout").AddComponent(new PolygonShape { color = Theme.GoldDark, points = [new(30, -6), new(84, 22), new(36, 14)] });
        var body = lamp.CreateChild("Body", new Vector2(-6, -4));
        body.size = new Vector2(96, 52);
        // The radius is half the height of 52, which rounds the ends into half circles.
        body.AddComponent(new Panel { color = Theme.Gold, cornerRadius = 26f });
        // The lid reaches down to 6 and the body up to 22, so they overlap in the same colour and
        // read as one shape.
        var lid = lamp.CreateChild("Lid", new Vector2(-8, 26));
        lid.size = new Vector2(40, 40);
        lid.AddComponent(new Circle { color = Theme.Gold });
        var handle = lamp.CreateChild("Handle", new Vector2(-58, 2));
        handle.size = new Vector2(34, 34);
        handle.AddComponent(new Circle { color = Color.Clear, outline = Theme.GoldDark, outlineWidth = 7f });
        var foot = lamp.CreateChild("Foot", new Vector2(-6, -34));
        foot.size = new Vector2(50, 14);
        foot.AddComponent(new Panel { color = Theme.GoldDark, cornerRadius = 7f });
    }

    /// <summary>
    /// The cell gets no size here, unlike the wheel letter, so the code that places it has to give
    /// it one.
    /// </summary>
    private static SceneObject BuildCell()
    {
        var o = new SceneObject("Cell") { tag = "Cell" };
        o.AddComponent(new Panel { color = PuzzleLook.CellHidden, outline = PuzzleLook.CellHiddenEdge, outlineWidth = 3f });
        // The same fading swing as the lamp's, with two and a half swings of at most 9 degrees.
        // The idle state follows, and the cell ends level because 1 - t reaches zero.
        o.AddComponent(new Animator().AddState(new AnimationClip("Shake", 0.45f,
            static (c, t) => c.localRotation = MathF.Sin(t * MathF.PI * 5f) * 9f * (1f - t), Animator.IdleState)).AddTrigger("Shake", "Shake"));
        var letterObj = o.CreateChild("Letter", new Vector2(0, 3));
        var label = letterObj.AddComponent(new Label { fontSize = PuzzleLook.fontSizeInCellMainScene, color = PuzzleLook.CellLetter });
        var particle = o.CreateChild("Particle").AddComponent(new Burst { radius = 70f, sparkSize = 8f });
        // Attached last, when the label and the burst it refers to have been made.
        o.AddComponent(new Cell { letterText = label, completeParticle = particle });
        return o;
    }

    private static SceneObject BuildLetter()
    {
        var o = new SceneObject("Letter");
        o.size = new Vector2(PuzzleLook.LetterDiameter, PuzzleLook.LetterDiameter);
        // The shade is as large as the face but 3 pixels lower, so a thin dark edge shows beneath
        // it. It must come before the face to stay behind it.
        var shade = o.CreateChild("Shade", new Vector2(0, -3));
        shade.size = o.size;
        shade.AddComponent(new Circle { color = new Color(120, 70, 30, 60) });
        var face = o.CreateChild("Face");
        face.size = o.size;
        var disk = face.AddComponent(new Circle { color = PuzzleLook.LetterFace });
        var label = UiFactory.Label(o, "Text", "", new Vector2(0, 1), PuzzleLook.LetterFont, PuzzleLook.LetterInk);
        o.AddComponent(new WheelLetter { disk = disk, label = label });
        return o;
    }

    private static SceneObject BuildPrizeBag()
    {
        var o = new SceneObject("PrizeBag");
        var bag = o.CreateChild("Bag");
        bag.size = new Vector2(150, 150);
        bag.AddComponent(new Circle { color = Theme.GoldDark });
        // The neck covers y from 63 to 93 and the bag ends at 75, so they overlap by 12 and leave
        // no gap.
        var neck = o.CreateChild("Neck", new Vector2(0, 78));
        neck.size = new Vector2(70, 30);
        neck.AddComponent(new Panel { color = Theme.Gold, cornerRadius = 12 });
        var amount = UiFactory.Label(o, "Amount", "", new Vector2(0, 0), 56f, Color.White);
        o.AddComponent(new PrizeBag { coinMount = amount });
        return o;
    }

    // ---- dialog templates ----

    private static Template PauseTemplate() => new("Pause", static () =>
    {
        // Frame returns the root, the dialog component and the card. Widgets go on the card and
        // handlers come from the dialog; the root is what the template must return.
        var (root, dialog, card) = DialogLayouts.Frame<PauseDialog>("PauseDialog", "توقف", 900f);
        UiFactory.Button(card, "Continue", "ادامه", new Vector2(0, 200), new Vector2(560, 130), Theme.Leaf, Theme.LeafDark, dialog.Continue);
        UiFactory.Button(card, "Map", "بازگشت به نقشه", new Vector2(0, 40), new Vector2(560, 130), Theme.Sky, Theme.TurquoiseDark, dialog.BackToMap);
        var sound = UiFactory.Button(card, "Sound", "", new Vector2(0, -120), new Vector2(560, 120), Theme.Gold, Theme.GoldDark, dialog.ToggleSound);
        // The button itself has an empty caption. This second label is given to the dialog, so its
        // text can change with the setting, and the music button follows the same pattern.
        dialog.soundLabel = UiFactory.Label(sound.Owner, "State", "", new Vector2(0, 4), Theme.ButtonSize, Theme.Ink);
        var music = UiFactory.Button(card, "Music", "", new Vector2(0, -270), new Vector2(560, 120), Theme.Gold, Theme.GoldDark, dialog.ToggleMusic);
        dialog.musicLabel = UiFactory.Label(music.Owner, "State", "", new Vector2(0, 4), Theme.ButtonSize, Theme.Ink);
        return root;
    });

    private static Template MeaningTemplate() => new("MeaningWord", static () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<OkDialog>("MeaningDialog", "معنی کلمه", 1000f);
        // The wrap width leaves a margin of 70 on each side of the card, since the length of a
        // meaning is not known beforehand.
        var text = UiFactory.Label(card, "Meaning", "", new Vector2(0, 60), Theme.BodySize, Theme.Ink, DialogLayouts.CardWidth - 140f);
        text.paragraph = true;
        text.Owner.AddComponent(new TextFixer { myText = text });
        dialog.message = text;
        UiFactory.Button(card, "OkButton", "باشه", new Vector2(0, -380), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.OnOkClick);
        // Added to the root after the label is stored in dialog.message, so the dialog is complete
        // by the time this component arrives.
        root.AddComponent(new MeaningWord());
        return root;
    });

    private static Template ExtraWordTemplate() => new("ExtraWord", static () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<ExtraWordDialog>("ExtraWordDialog", "کلمه‌های اضافه", 860f);
        dialog.enableAd = true;
        dialog.enableEscape = true;
        DialogLayouts.Message(card, "با هر کلمه‌ی درستی که روی جدول نیست، چراغ جادو پرتر می‌شود. وقتی پر شد، سکه بگیرید!", 220f, 42f);
        var barObj = card.CreateChild("Progress", new Vector2(0, 40));
        barObj.size = new Vector2(640, 56);
        // Marked instant, which the bar under the lamp is not.
        dialog.extraProgress = barObj.AddComponent(new ExtraProgress { instant = true });
        dialog.progressText = UiFactory.Label(card, "Count", "", new Vector2(0, -30), 46f, Theme.Ink);
        dialog.claimButton = UiFactory.Button(card, "Claim", "دریافت سکه", new Vector2(0, -170), new Vector2(460, 130), Theme.Leaf, Theme.LeafDark, dialog.Claim);
        dialog.claimButton.clickSound = null;
        var list = UiFactory.Button(card, "FoundWords", "کلمه‌های این مرحله", new Vector2(0, -320), new Vector2(520, 110), Theme.Sky, Theme.TurquoiseDark, dialog.LevelFindedExtraWord, 44f);
        list.clickSound = null;
        // Above the card, so the rising bag never covers the dialog's text.
        dialog.prizeCoinTr = card.CreateChild("PrizeAnchor", new Vector2(0, 580));
        // The claim button's object is passed as a place, next to PrizeAnchor, in addition to the
        // button itself.
        dialog.claimTr = dialog.claimButton.Owner;
        return root;
    });

    private static Template LevelExtraWordTemplate() => new("LevelExtraWord", static () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<LevelExtraWordDialog>("LevelExtraWordDialog", "کلمه‌های پیدا شده", 760f);
        // Starts empty for the dialog to fill; wrapping leaves 80 on each side of the card.
        dialog.extraWords = UiFactory.Label(card, "Words", "", new Vector2(0, 60), 48f, Theme.Ink, DialogLayouts.CardWidth - 160f);
        var ok = UiFactory.Button(card, "Close", "بستن", new Vector2(0, -260), new Vector2(380, 130), Theme.Rose, Theme.RoseDark, dialog.CloseClick);
        ok.clickSound = null;
        return root;
    });

    private static Template LevelDoneTemplate() => new("Win", static () =>
    {
        // There is no close button, and escape is turned off below, which leaves Next as the way
        // on from this dialog.
        var (root, dialog, card) = DialogLayouts.Frame<LevelDoneDialog>("LevelDoneDialog", "آفرین!", 700f, closeButton: false);
        // Code that finds the win dialog by tag depends on this exact string, so a replacement
        // made through WinDialogFactory should carry it too.
        root.tag = "winMenu";
        dialog.enableEscape = false;
        var star = card.CreateChild("Star", new Vector2(0, 110));
        star.size = new Vector2(200, 200);
        star.AddComponent(new StarShape { color = Theme.Gold });
        DialogLayouts.Message(card, "همه‌ی کلمه‌ها را پیدا کردید!", -50f);
        UiFactory.Button(card, "Next", "مرحله‌ی بعد", new Vector2(0, -220), new Vector2(460, 140), Theme.Leaf, Theme.LeafDark, dialog.Next, 56f);
        return root;
    });
}
