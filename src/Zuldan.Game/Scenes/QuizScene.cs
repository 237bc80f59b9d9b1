/*
 * Builds the quiz scene as a set of pages under one canvas and wires them to a single Controller.
 * Build makes the menu pages, then BuildGame, BuildPause and BuildGameOver add theirs; each stores
 * the objects it creates in the controller's fields and points its buttons at the controller's
 * methods. Most pages start inactive and are there for the controller to show. The small helpers
 * at the end pair labels and buttons with text keys, and three private components block presses,
 * hide the menu bar and shade switches.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.Quiz;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Scenes;

/// <summary>
/// The quiz scene: a top bar, the categories with the settings and best-score pages over them, the
/// question screen with its three answer layouts, the pause card and the results. Every text comes from
/// the language files through <see cref="LocalizeText"/>.
/// </summary>
public static class QuizScene
{
    /// <summary>
    /// The same key goes to the exam's category and to its row on the best-score page, as
    /// HighscorePref in both. They must match, or the row would look at a different entry. Persian
    /// and English have separate keys and so separate best scores.
    /// </summary>
    public const string DailyBestKey = "QuizBest_Daily";
    public const string DailyBestKeyEnglish = "QuizBest_Daily_en";
    /// <summary>
    /// Face colour that AnswerBar gives to an answer bar when it is built.
    /// </summary>
    public static readonly Color Bar = Color.White;

    /// <summary>The packaged document played when the day's exam cannot be downloaded.</summary>
    public static string OfflineDocument() => GameContent.Source.TryReadText("quiz/offline.json", out var t) ? t : "{}";

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene);
        canvas.AddComponent(new SceneController { donotDestroyOnLoad = PersistentHolder.Template(), sceneName = scene.name, music = Music.Type.Menu });
        HomeScene.Backdrop(canvas);
        canvas.AddComponent(new LocalizationManager());
        DialogLayouts.CreateController(scene);

        // The controller is created first but joins the canvas as the last step of Build. Until
        // then it is a plain object whose fields are being filled, and the button lambdas can
        // already capture it because they run on a later press.
        var c = new Controller { SkipCategoriesDisplay = false, ShowPostQuestionButtons = true };

        // ---- top bar ----
        var top = canvas.CreateChild("TopBar", new Vector2(0, 860));
        c.TopbarTitle = Localized(top, "Title", "Home", new Vector2(0, 0), 64f, Theme.Gold);
        c.BackButton = Button(top, "BackButton", "Back", new Vector2(-390, 0), new Vector2(250, 100), Theme.Rose, Theme.RoseDark, () => c.ShowHome()).Owner;
        c.SettingsButton = Button(top, "SettingsButton", "Settings", new Vector2(390, 0), new Vector2(250, 100), Theme.NightLight, Theme.Night, () => c.ShowSettings()).Owner;
        // Stands at the same place as BackButton, so the two would cover each other if both were
        // active.
        c.ProfileButton = Button(top, "ProfileButton", "Highscores", new Vector2(-390, 0), new Vector2(250, 100), Theme.NightLight, Theme.Night, () => c.ShowHighscores()).Owner;

        c.HomeCanvas = canvas.CreateChild("HomeCanvas");
        Localized(c.HomeCanvas, "Welcome", "Welcome", new Vector2(0, 200), 70f, Theme.Cream);

        // ---- categories ----
        c.CategoriesCanvas = canvas.CreateChild("CategoriesCanvas");
        Localized(c.CategoriesCanvas, "Heading", "ChooseCategory", new Vector2(0, 560), 56f, Theme.Cream);
        c.CategoryGroup = c.CategoriesCanvas.CreateChild("CategoryGroup", new Vector2(0, 300));
        var categories = c.CategoryGroup.AddComponent(new CategoriesParent());
        c.CategoriesParentScript = categories;
        // The titles are literals, each in the language of its own exam, so they stay the same
        // when the interface language changes.
        categories.Categories.Add(Category(c.CategoryGroup, "CategoryFa", "آزمون امروز", LanguageList.Persian, DailyBestKey));
        categories.Categories.Add(Category(c.CategoryGroup, "CategoryEn", "Today's exam", LanguageList.English, DailyBestKeyEnglish));
        Button(c.CategoriesCanvas, "LeaveButton", "BackToMission", new Vector2(0, -700), new Vector2(560, 130), Theme.Rose, Theme.RoseDark, () => c.GoToDailyMissionScene());

        c.LoadingAnimation = c.CategoriesCanvas.CreateChild("Loading", new Vector2(0, 0));
        var spinner = c.LoadingAnimation.CreateChild("Spinner", new Vector2(0, 80));
        spinner.size = new Vector2(110, 110);
        spinner.AddComponent(new Spinner());
        Localized(c.LoadingAnimation, "Text", "Loading", new Vector2(0, -60), 50f, Theme.Cream);
        c.LoadingAnimation.SetActive(false);

        c.ErrorPanel = Card(c.CategoriesCanvas, "ErrorPanel", new Vector2(0, -250), new Vector2(900, 300));
        var error = Localized(c.ErrorPanel, "Text", "DownloadError", new Vector2(0, 50), 44f, Theme.RoseDark);
        // The card is 900 wide, so a limit of 820 leaves 40 on either side before the message
        // wraps.
        error.textComponent!.maxWidth = 820f;
        error.textComponent.paragraph = true;
        Button(c.ErrorPanel, "RetryButton", "TryAgain", new Vector2(0, -80), new Vector2(380, 110), Theme.Leaf, Theme.LeafDark, () => c.ShowCategories());

        // ---- settings and best scores, over the categories ----
        c.SettingsPage = Card(canvas, "SettingsPage", Vector2.Zero, new Vector2(940, 1200));
        // The page covers the category buttons, and without a blocker presses on its empty parts
        // could reach them. The card's top edge is at y = 600, well under the top bar at 860, so
        // the bar stays usable.
        c.SettingsPage.AddComponent(new RectBlocker());
        // Created without an action because the handler needs soundState, and soundState can be
        // added once the button exists. The handler toggles first and refreshes after; the other
        // way round the face would be shaded from the old setting. The vibration switch follows
        // the same pattern.
        var sound = Button(c.SettingsPage, "SoundButton", "Sound", new Vector2(0, 420), new Vector2(700, 130), Theme.Leaf, Theme.LeafDark, null);
        var soundState = sound.Owner.AddComponent(new ToggleShade { on = () => c.SoundEnabled });
        sound.onClick = () => { c.ToggleSound(false); soundState.Refresh(); };
        var vibration = Button(c.SettingsPage, "VibrationButton", "Vibration", new Vector2(0, 250), new Vector2(700, 130), Theme.Leaf, Theme.LeafDark, null);
        var vibrationState = vibration.Owner.AddComponent(new ToggleShade { on = () => c.VibrationEnabled });
        vibration.onClick = () => { c.ToggleVibration(false); vibrationState.Refresh(); };
        var cache = Button(c.SettingsPage, "CacheButton", "DeleteCache", new Vector2(0, 80), new Vector2(700, 130), Theme.Sky, Theme.TurquoiseDark, () => c.DeleteCache());
        c.CacheButton = cache;
        // The Button helper makes sure that a child named Text exists and carries a LocalizeText,
        // which is what this lookup relies on. The controller thereby gets hold of the button's
        // caption as well as the button.
        c.CacheText = cache.Owner.Find("Text")!.GetComponent<LocalizeText>();
        Localized(c.SettingsPage, "LanguageHeading", "Language", new Vector2(0, -110), 46f, Theme.InkSoft);
        LanguageButton(c.SettingsPage, "Persian", "فارسی", new Vector2(180, -250), LanguageList.Persian);
        LanguageButton(c.SettingsPage, "English", "English", new Vector2(-180, -250), LanguageList.English);
        c.SettingsPage.SetActive(false);

        c.HighscorePage = Card(canvas, "HighscorePage", Vector2.Zero, new Vector2(940, 1200));
        c.HighscorePage.AddComponent(new RectBlocker());
        var list = c.HighscorePage.CreateChild("List", new Vector2(0, 400));
        var profiles = list.AddComponent(new ProfileParent());
        // Both rows are made at the list's origin and registered with ProfileParent; no position
        // is given to them here. Their order matches the order of the categories above.
        profiles.Categories.Add(Profile(list, "آزمون امروز", DailyBestKey, LanguageList.Persian));
        profiles.Categories.Add(Profile(list, "Today's exam", DailyBestKeyEnglish, LanguageList.English));
        c.HighscorePage.SetActive(false);

        BuildGame(canvas, c);
        BuildPause(canvas, c);
        BuildGameOver(canvas, c);
        // The top bar belongs to the menus: above their pages, away during a game and its results.
        top.SetAsLastSibling();
        // The component sits on the TopBar object and switches its children, leaving TopBar itself
        // active. An element added to the bar must also be listed here, or it would stay visible
        // during a game.
        top.AddComponent(new MenuBar { controller = c, children = [c.BackButton, c.SettingsButton, c.ProfileButton, c.TopbarTitle.Owner] });
        canvas.AddComponent(c);
    }

    /// <summary>
    /// Creates the whole question screen once, with each answer layout side by side in the tree and
    /// inactive. Questions are shown by filling and activating these objects, so the arrays stored
    /// in the controller must keep matching indexes.
    /// </summary>
    private static void BuildGame(SceneObject canvas, Controller c)
    {
        var game = c.GameCanvas = canvas.CreateChild("GameCanvas");
        var status = game.CreateChild("Status", new Vector2(0, 700));
        c.levelStepNo = UiFactory.Label(status, "Step", "", new Vector2(0, 0), 50f, Theme.Cream);
        c.TimerText = UiFactory.Label(status, "Timer", "", new Vector2(-380, 0), 60f, Theme.Gold);
        c.ScoreText = Localized(status, "Score", "Score", new Vector2(330, 40), 42f, Theme.Cream);
        // The animation field is the score text's own object, not a separate one, so whatever is
        // done to it affects the text as well. LivesAnimation is set up the same way.
        c.ScoreAnimation = c.ScoreText.Owner;
        c.LivesText = Localized(status, "Lives", "Lives", new Vector2(330, -30), 42f, Theme.Rose);
        c.LivesAnimation = c.LivesText.Owner;
        c.CategoryName = UiFactory.Label(status, "Category", "", new Vector2(0, -70), 36f, Theme.InkSoft.WithAlpha(0.9f));
        Button(game, "PauseButton", "Pause", new Vector2(0, 860), new Vector2(250, 100), Theme.NightLight, Theme.Night, () => c.PauseGame());

        var card = UiFactory.Panel(game, "QuestionCard", new Vector2(0, 330), new Vector2(980, 620), Theme.Cream, 40f, shadow: true);
        c.MainQuestionDisplay = Paragraph(card, "MainQuestion", new Vector2(0, 0), 56f, 880f);
        // The image below is 420 high around y = 60, so it ends at -150, while the card ends at
        // -310. This second text is centred at -230, in the middle of the strip left between them.
        c.AltQuestionDisplay = Paragraph(card, "AltQuestion", new Vector2(0, -230), 46f, 880f);
        var image = card.CreateChild("Image", new Vector2(0, 60));
        image.size = new Vector2(760, 420);
        c.ImageDisplay = image.AddComponent(new ImageView());
        // Lies at the image's position, so the spinner turns where the picture will appear. It
        // starts hidden.
        c.ImageDownloadAnimation = card.CreateChild("ImageWait", new Vector2(0, 60));
        var wait = c.ImageDownloadAnimation.CreateChild("Spinner");
        wait.size = new Vector2(100, 100);
        wait.AddComponent(new Spinner());
        c.ImageDownloadAnimation.SetActive(false);

        // Long bars, one under the other.
        c.AnswerBarsParent = game.CreateChild("AnswerBars", new Vector2(0, -200));
        // Number of answer slots in each bar layout. The long and the short bars use the same
        // count, so an answer index means the same answer in both.
        var n = 4;
        c.AnswerParent = new Panel?[n];
        c.AnswerDisplay = new Label?[n];
        c.AnswerButtons = new Button?[n];
        for (var i = 0; i < n; i++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy each bar would
            // report the final value, 4, instead of its own number from 0 to 3.
            var index = i;
            // Bars are 140 high and 165 apart, which leaves a gap of 25: their centres are at 0,
            // -165, -330 and -495 below the parent.
            var (bar, text, button) = AnswerBar(c.AnswerBarsParent, "Answer" + i, new Vector2(0, -i * 165), new Vector2(940, 140), 46f, () => c.MultipleChoiceAnswer(index));
            (c.AnswerParent[i], c.AnswerDisplay[i], c.AnswerButtons[i]) = (bar, text, button);
        }
        // Short bars, two by two, for squarer screens.
        c.ShortAnswerBarsParent = game.CreateChild("ShortAnswerBars", new Vector2(0, -260));
        c.ShortAnswerParent = new Panel?[n];
        c.ShortAnswerDisplay = new Label?[n];
        c.ShortAnswerButtons = new Button?[n];
        for (var i = 0; i < n; i++)
        {
            var index = i;
            // Fills each row from the right: answers 0 and 1 take x = 240 and -240 at y = 0, and
            // answers 2 and 3 take the same columns at y = -240. The integer division i / 2 gives
            // the row.
            var pos = new Vector2(i % 2 == 0 ? 240 : -240, -(i / 2) * 240);
            var (bar, text, button) = AnswerBar(c.ShortAnswerBarsParent, "ShortAnswer" + i, pos, new Vector2(460, 210), 42f, () => c.MultipleChoiceAnswer(index));
            (c.ShortAnswerParent[i], c.ShortAnswerDisplay[i], c.ShortAnswerButtons[i]) = (bar, text, button);
        }
        // Both layouts are complete but hidden, so the controller can activate the one that suits
        // the screen without building anything.
        c.AnswerBarsParent.SetActive(false);
        c.ShortAnswerBarsParent.SetActive(false);

        // True or false: holder 0 is "true", holder 1 is "false".
        c.ToFAnswersParent = game.CreateChild("ToFAnswers", new Vector2(0, -330));
        c.ToFAnswersHeading = Localized(c.ToFAnswersParent, "Heading", "The Correct Answer is", new Vector2(0, 190), 46f, Theme.Cream);
        var trueButton = Button(c.ToFAnswersParent, "True", "True", new Vector2(230, 0), new Vector2(420, 220), Theme.Leaf, Theme.LeafDark, () => c.ToFAnswer(true), 60f);
        var falseButton = Button(c.ToFAnswersParent, "False", "False", new Vector2(-230, 0), new Vector2(420, 220), Theme.Rose, Theme.RoseDark, () => c.ToFAnswer(false), 60f);
        c.ToFAnswerHolder = [trueButton.Owner, falseButton.Owner];
        // Same order as the holders above, so one index reaches both the object and the button of
        // an answer.
        c.ToFButtons = [trueButton, falseButton];
        c.ToFAnswersParent.SetActive(false);

        c.PostQuestionButtons = game.CreateChild("PostQuestion", new Vector2(0, -820));
        Button(c.PostQuestionButtons, "Continue", "Continue", new Vector2(-230, 0), new Vector2(420, 130), Theme.Leaf, Theme.LeafDark, () => c.Continue());
        c.ExplanationButton = Button(c.PostQuestionButtons, "Explanation", "Explanation", new Vector2(230, 0), new Vector2(420, 130), Theme.Sky, Theme.TurquoiseDark, () => c.ToggleExplanationPanel(true)).Owner;
        c.ExtraLifeButton = c.PostQuestionButtons.CreateChild("ExtraLife");
        c.PostQuestionButtons.SetActive(false);

        // Spans y from 50 down to -710 and is created after the answers, so it covers most of
        // them. The Continue row reaches up to -755 and stays clear of the panel.
        c.ExplanationPanel = Card(game, "ExplanationPanel", new Vector2(0, -330), new Vector2(980, 760));
        c.ExplanationPanel.AddComponent(new RectBlocker());
        Localized(c.ExplanationPanel, "Heading", "Explanation", new Vector2(0, 300), 50f, Theme.TurquoiseDark);
        c.ExplanationDisplay = Paragraph(c.ExplanationPanel, "Text", new Vector2(0, 40), 44f, 880f);
        Button(c.ExplanationPanel, "Close", "Close", new Vector2(0, -290), new Vector2(380, 120), Theme.Rose, Theme.RoseDark, () => c.ToggleExplanationPanel(false));
        c.ExplanationPanel.SetActive(false);

        c.QuitGamePanel = Card(game, "QuitGamePanel", Vector2.Zero, new Vector2(900, 500));
        Localized(c.QuitGamePanel, "Text", "QuitQuestion", new Vector2(0, 100), 48f, Theme.Ink);
        // Leaves for the daily mission scene, like Quit on the pause card, while No calls the same
        // ResumeGame as the pause card's Resume.
        Button(c.QuitGamePanel, "Yes", "Quit", new Vector2(200, -120), new Vector2(340, 120), Theme.Rose, Theme.RoseDark, () => c.GoToDailyMissionScene());
        Button(c.QuitGamePanel, "No", "Resume", new Vector2(-200, -120), new Vector2(340, 120), Theme.Leaf, Theme.LeafDark, () => c.ResumeGame());
        c.QuitGamePanel.SetActive(false);
        game.SetActive(false);
    }

    private static void BuildPause(SceneObject canvas, Controller c)
    {
        var pause = c.PauseCanvas = canvas.CreateChild("PauseCanvas");
        // The blocker is on the page's root and the card is a child of it, so the game behind is
        // dimmed while the three buttons remain on top.
        pause.AddComponent(new PointerBlocker { dim = Theme.Dim });
        var card = UiFactory.Panel(pause, "Card", Vector2.Zero, new Vector2(820, 760), Theme.Cream, 48f, shadow: true);
        Localized(card, "Title", "Paused", new Vector2(0, 270), 70f, Theme.RoseDark);
        Button(card, "Resume", "Resume", new Vector2(0, 100), new Vector2(560, 130), Theme.Leaf, Theme.LeafDark, () => c.ResumeGame());
        Button(card, "Restart", "Restart", new Vector2(0, -60), new Vector2(560, 130), Theme.Sky, Theme.TurquoiseDark, () => c.RestartGame());
        Button(card, "Quit", "Quit", new Vector2(0, -220), new Vector2(560, 130), Theme.Rose, Theme.RoseDark, () => c.GoToDailyMissionScene());
        pause.SetActive(false);
    }

    /// <summary>
    /// Builds the results card with empty or zero values and leaves the value labels, stars and
    /// prize in the controller's fields to be filled when a game ends. Captions have their own text
    /// keys, so writing a number never touches them.
    /// </summary>
    private static void BuildGameOver(SceneObject canvas, Controller c)
    {
        var over = c.GameOverCanvas = canvas.CreateChild("GameOverCanvas");
        // The finished game stays below, dimmed and out of reach.
        over.CreateChild("Dim").AddComponent(new PointerBlocker { dim = Theme.Dim });
        var card = UiFactory.Panel(over, "Card", new Vector2(0, 0), new Vector2(960, 1400), Theme.Cream, 48f, shadow: true);
        Localized(card, "Title", "Results", new Vector2(0, 600), 70f, Theme.RoseDark);
        c.CategoryNameText = UiFactory.Label(card, "Category", "", new Vector2(0, 500), 46f, Theme.InkSoft);
        // The array index runs from right to left: star 0 is at x = 220, star 1 at 0 and star 2 at
        // -220. The middle star is 200 wide instead of 170 and stands 30 higher. The tuple below
        // relies on this order.
        var stars = new StarImage[3];
        for (var i = 0; i < 3; i++)
        {
            // Filled from the reading side: the first star stands on the right.
            var s = card.CreateChild("Star" + (i + 1), new Vector2(220 - i * 220, 330 + (i == 1 ? 30 : 0)));
            s.size = new Vector2(i == 1 ? 200 : 170, i == 1 ? 200 : 170);
            stars[i] = s.AddComponent(new StarImage());
        }
        (c.star1, c.star2, c.star3) = (stars[0], stars[1], stars[2]);
        c.correctAnswerNumText = Counter(card, "Correct", "CorrectAnswers", 150f, Theme.LeafDark);
        c.wrongAnswerNumText = Counter(card, "Wrong", "WrongAnswers", 50f, Theme.RoseDark);
        c.totalScoreText = Counter(card, "Total", "TotalScore", -50f, Theme.Ink);
        var scoreRow = card.CreateChild("ScoreRow", new Vector2(0, -170));
        Localized(scoreRow, "Label", "YourScore", new Vector2(150, 0), 44f, Theme.InkSoft);
        c.GameScoreText = UiFactory.Label(scoreRow, "Value", "", new Vector2(-150, 0), 60f, Theme.Ink);
        c.HighscoreText = Localized(card, "Highscore", "Highscore", new Vector2(0, -260), 40f, Theme.InkSoft);

        // Coin and amount share one holder, so the prize can be shown or hidden as a whole.
        c.prizeCoin = card.CreateChild("PrizeCoin", new Vector2(0, -390));
        var coin = c.prizeCoin.CreateChild("Coin", new Vector2(110, 0));
        CurrencyBallance.CoinShape(coin, 100f);
        c.prizeCoinText = UiFactory.Label(c.prizeCoin, "Amount", "", new Vector2(-60, 0), 64f, Theme.GoldDark);
        c.prizeCoinText.latinDigits = false;

        // Holds both closing buttons, which lets the controller switch them together and
        // separately from the results above.
        c.endButtons = card.CreateChild("EndButtons", new Vector2(0, -580));
        Button(c.endButtons, "Restart", "PlayAgain", new Vector2(220, 0), new Vector2(400, 130), Theme.Sky, Theme.TurquoiseDark, () => c.RestartGame());
        Button(c.endButtons, "Back", "BackToMission", new Vector2(-220, 0), new Vector2(400, 130), Theme.Leaf, Theme.LeafDark, () => c.GoToDailyMissionScene(), 40f);
        over.SetActive(false);
    }

    // ---- pieces ----

    /// <summary>A cream card that is shown and hidden whole: its shadow lives inside the returned holder.</summary>
    private static SceneObject Card(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var holder = parent.CreateChild(name, position);
        // RectBlocker tests the rectangle of the object it is attached to, and that is this
        // holder, not the panel inside. The holder therefore has to carry the card's full size.
        holder.size = size;
        UiFactory.Panel(holder, "Card", Vector2.Zero, size, Theme.Cream, 44f, shadow: true);
        return holder;
    }

    /// <summary>
    /// Creates an empty label and ties it to a language key. It returns the LocalizeText and not
    /// the label, so callers reach the label's own settings through textComponent, as the error
    /// message does.
    /// </summary>
    private static LocalizeText Localized(SceneObject parent, string name, string key, Vector2 position, float size, Color color)
    {
        var label = UiFactory.Label(parent, name, "", position, size, color);
        return label.Owner.AddComponent(new LocalizeText { Key = key, textComponent = label });
    }

    private static Button Button(SceneObject parent, string name, string key, Vector2 position, Vector2 size, Color face, Color edge, Action? onClick, float fontSize = 46f)
    {
        var b = UiFactory.Button(parent, name, "", position, size, face, edge, onClick, fontSize);
        // Reuses the caption made by UiFactory.Button if there is one and otherwise adds it, since
        // the button was requested with an empty text. The fallback must also be named Text,
        // because Build looks the cache button's caption up by that name.
        var text = b.Owner.Find("Text")?.GetComponent<Label>() ?? UiFactory.Label(b.Owner, "Text", "", new Vector2(0, 4), fontSize, Color.White);
        text.Owner.AddComponent(new LocalizeText { Key = key, textComponent = text });
        return b;
    }

    /// <summary>
    /// A label that wraps at the given width, for texts whose length depends on the question.
    /// </summary>
    private static Label Paragraph(SceneObject parent, string name, Vector2 position, float size, float width)
    {
        var label = UiFactory.Label(parent, name, "", position, size, Theme.Ink, width);
        label.paragraph = true;
        return label;
    }

    /// <summary>
    /// Returns the face, the label and the button separately because the controller keeps each in
    /// its own array. The button must have a child named Face; the label is created if it is
    /// missing.
    /// </summary>
    private static (Panel, Label, Button) AnswerBar(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, Action onClick)
    {
        var button = UiFactory.Button(parent, name, "", position, size, Bar, Theme.GoldDark, onClick, fontSize);
        var face = button.Owner.Find("Face")!.GetComponent<Panel>()!;
        var text = button.Owner.Find("Text")?.GetComponent<Label>() ?? UiFactory.Label(button.Owner, "Text", "", new Vector2(0, 4), fontSize, Theme.Ink);
        // Set again because a label found on the button may have another colour than the fallback,
        // and the bar's face is light.
        text.color = Theme.Ink;
        // Leaves 30 on each side of the text: a long bar of 940 wraps at 880, a short one of 460
        // at 400.
        text.maxWidth = size.X - 60f;
        text.paragraph = true;
        return (face, text, button);
    }

    /// <summary>
    /// Returns just the number's label; the caption on its right is translated by key and needs no
    /// further handling.
    /// </summary>
    private static Label Counter(SceneObject card, string name, string key, float y, Color color)
    {
        var row = card.CreateChild(name, new Vector2(0, y));
        Localized(row, "Label", key, new Vector2(150, 0), 44f, Theme.InkSoft);
        return UiFactory.Label(row, "Value", "0", new Vector2(-150, 0), 56f, color);
    }

    private static CategoryController Category(SceneObject group, string name, string title, LanguageList language, string bestKey)
    {
        var b = UiFactory.Button(group, name, title, Vector2.Zero, new Vector2(800, 200), Theme.Turquoise, Theme.TurquoiseDark, null, 64f);
        // OfflineFile receives the text of the packaged document, read now, and not its path. If
        // the document cannot be read the text is "{}". The button has no action of its own here
        // and is passed to CategoryController as thisButton.
        var category = new CategoryFormat(language)
        {
            CategoryName = title, Mode = DownloadMode.Hybrid, OfflineFile = OfflineDocument(), HighscorePref = bestKey,
        };
        return b.Owner.AddComponent(new CategoryController { Category = category, thisButton = b });
    }

    /// <summary>
    /// Builds one best-score row that shows "0" to begin with. The key names the row and tells
    /// ProfileController which score belongs to it.
    /// </summary>
    private static ProfileController Profile(SceneObject list, string title, string key, LanguageList language)
    {
        var row = UiFactory.Panel(list, "Best_" + key, Vector2.Zero, new Vector2(820, 140), Color.White, 36f);
        var name = UiFactory.Label(row, "Name", title, new Vector2(150, 0), 46f, Theme.Ink);
        var score = UiFactory.Label(row, "Score", "0", new Vector2(-280, 0), 56f, Theme.GoldDark);
        return row.AddComponent(new ProfileController { CategoryName = name, HighscoreText = score, HighscorePref = key, Language = language });
    }

    /// <summary>
    /// The title is fixed text without a LocalizeText, so each language keeps its own name
    /// whichever one is selected.
    /// </summary>
    private static void LanguageButton(SceneObject parent, string name, string title, Vector2 position, LanguageList language)
    {
        var b = UiFactory.Button(parent, name, title, position, new Vector2(320, 120), Theme.Turquoise, Theme.TurquoiseDark, null, 46f);
        b.Owner.AddComponent(new SetLanguage { Language = language, ButtonComponent = b });
    }

    /// <summary>Takes the presses on its own rectangle only, so the page's buttons work and those below it do not.</summary>
    private sealed class RectBlocker : Component, IPointerTarget
    {
        public bool HitTest(Vector2 screenPoint) => Owner.ScreenRect.Contains(screenPoint);
        /// <summary>
        /// Empty on purpose of the blocker: winning the hit test is what keeps the press from the
        /// objects below, and nothing needs to happen after that.
        /// </summary>
        public void OnPointerDown() { }
        public void OnPointerUp(bool inside) { }
    }

    /// <summary>Hides the menu bar while a game or its results are on screen, and brings it back after.</summary>
    private sealed class MenuBar : Component
    {
        public Controller controller = null!;
        public SceneObject?[] children = [];
        /// <summary>
        /// Null until the first Update, so the first comparison always differs. If the bar should
        /// be visible then, wanted is still empty and nothing changes.
        /// </summary>
        private bool? shown;
        /// <summary>
        /// Remembers which elements were active when the bar was hidden. A BackButton that was
        /// inactive before the game is restored as inactive instead of being switched on with the
        /// rest.
        /// </summary>
        private readonly Dictionary<SceneObject, bool> wanted = [];

        protected override void Update()
        {
            // A missing GameOverCanvas counts as not shown, so the bar then depends on isInGame
            // alone.
            var show = !controller.isInGame && controller.GameOverCanvas is not { ActiveSelf: true };
            // Acts on changes and not on each frame. Without this return a second hidden frame
            // would record every element as inactive, and the bar would come back empty.
            if (show == shown) return;
            shown = show;
            // The recorded states win on return: a change made to one of these elements while the
            // bar is hidden is overwritten.
            if (!show) foreach (var o in children) { if (o != null) { wanted[o] = o.ActiveSelf; o.SetActive(false); } }
            else foreach (var (o, active) in wanted) o.SetActive(active);
        }
    }

    /// <summary>Greys a switch's face when its setting is off.</summary>
    private sealed class ToggleShade : Component
    {
        public Func<bool> on = () => true;

        /// <summary>
        /// Paints the switch from the current setting before any press, as the button is always
        /// built in the "on" colour.
        /// </summary>
        protected override void Start() => Refresh();

        public void Refresh()
        {
            // A button without a Face panel is left as it is. The "on" colour is the same Leaf
            // that the switches are created with.
            if (Owner.Find("Face")?.GetComponent<Panel>() is { } face) face.color = on() ? Theme.Leaf : Theme.InkSoft;
        }
    }
}
