/*
 * Builds the daily mission screen and wires it to a DailyMissionSceneController. Build creates the
 * labels, avatar and loading group, stores them in the controller's fields, and attaches the
 * controller near the end, once those are set. Fixed wording goes through the Text helper, which
 * pairs an empty label with a language key. The quiz button is shared: the controller handles its
 * press, while DailyEventTimer holds the button and its countdown label.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.Quiz;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Scenes;

/// <summary>
/// The daily mission: the day's prize, the quiz button with its live countdown, the player's league row
/// and the way home. Its texts come from the quiz's language files.
/// </summary>
public static class DailyMissionScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene);
        canvas.AddComponent(new SceneController { donotDestroyOnLoad = PersistentHolder.Template(), sceneName = scene.name, music = Music.Type.Menu });
        HomeScene.Backdrop(canvas);
        var language = canvas.AddComponent(new LocalizationManager());
        var dialogs = DialogLayouts.CreateController(scene);
        dialogs.baseDialogs[(int)DialogType.NoInternet] = DialogLayouts.Notice("NoInternet", "بدون اینترنت", HomeScene.NoInternetText);

        Text(canvas, "Title", "DailyMission", new Vector2(0, 700), 100f, Theme.Gold);
        var prize = UiFactory.Label(canvas, "Prize", "", new Vector2(0, 540), 48f, Theme.Cream, 900f);
        prize.paragraph = true;

        // Created before the widgets because its methods are their click handlers, but added to
        // the canvas after its fields are filled, so that whatever runs on attachment finds them
        // set.
        var controller = new DailyMissionSceneController { PrizeMountText = prize };

        // The quiz button: its title, and under it the timer's state and countdown.
        var quiz = UiFactory.Button(canvas, "EnterExamButton", "", new Vector2(0, 250), new Vector2(900, 280), Theme.Turquoise, Theme.TurquoiseDark, controller.EnterExam);
        quiz.clickSound = null;
        // The button starts disabled and nothing in this method enables it; the timer below
        // receives it as timerButton.
        quiz.interactable = false;
        Text(quiz.Owner, "Title", "EnterQuiz", new Vector2(0, 50), 72f, Color.White);
        var timeLabel = UiFactory.Label(quiz.Owner, "Time", "", new Vector2(0, -60), 38f, Theme.Cream);
        // The scale stays between 0.96 and 1, so the 900-wide button shrinks to 864 and back
        // without outgrowing its place. The labels are its children and pulse with it.
        quiz.Owner.AddComponent(new HeartbeatAnimation { MinimumScale = new Vector2(0.96f), MaximumScale = Vector2.One, DurationInSecs = 0.8f });
        canvas.AddComponent(new Rewards.DailyEventTimer { timerButton = quiz, timeLabel = timeLabel, localize = LocalizationManager.Get });

        // The player's row on the league board.
        var row = UiFactory.Panel(canvas, "LeagueRow", new Vector2(0, -150), new Vector2(940, 360), Theme.Cream, 44f, shadow: true);
        Text(row, "Heading", "YourLeague", new Vector2(0, 120), 48f, Theme.RoseDark);
        var rankDisc = row.CreateChild("Rank", new Vector2(360, -40));
        rankDisc.size = new Vector2(130, 130);
        rankDisc.AddComponent(new Circle { color = Theme.Gold, outline = Theme.GoldDark, outlineWidth = 6 });
        // A dash stands in the disc until a value is written to this label.
        controller.currentPlayerDeegreText = UiFactory.Label(rankDisc, "Value", "–", new Vector2(0, 2), 52f, Theme.Ink);
        var avatar = row.CreateChild("Avatar", new Vector2(200, -40));
        avatar.size = new Vector2(130, 130);
        controller.avatarImage = avatar.AddComponent(new Online.AvatarView());
        controller.currentPlayerNameText = UiFactory.Label(row, "Name", "", new Vector2(-60, 0), 50f, Theme.Ink);
        controller.currentPlayerScoreText = UiFactory.Label(row, "Score", "", new Vector2(-60, -80), 46f, Theme.GoldDark);

        var loading = row.CreateChild("Loading", new Vector2(-250, -40));
        var spinner = loading.CreateChild("Spinner");
        spinner.size = new Vector2(90, 90);
        spinner.AddComponent(new Spinner());
        // The whole group is handed over, not just the spinner, so the controller can switch it as
        // one object.
        controller.loadingPanel = loading;

        var back = UiFactory.Button(canvas, "BackButton", "", new Vector2(0, -560), new Vector2(480, 150), Theme.Rose, Theme.RoseDark, controller.GoToIntroScene);
        back.clickSound = null;
        Text(back.Owner, "Text", "Back", new Vector2(0, 4), 56f, Color.White);
        canvas.AddComponent(controller);
        canvas.AddComponent(new EscapeController { onBack = controller.GoToIntroScene });
        _ = language;
    }

    /// <summary>
    /// The label starts empty because its wording is found through the key; a literal text given
    /// here would bypass the language files.
    /// </summary>
    private static LocalizeText Text(SceneObject parent, string name, string key, Vector2 position, float size, Color color)
    {
        var label = UiFactory.Label(parent, name, "", position, size, color);
        return label.Owner.AddComponent(new LocalizeText { Key = key, textComponent = label });
    }
}
