using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Scenes;

/// <summary>Every scene of the game by build index and name.</summary>
public static class SceneList
{
    public const int Home = 0;

    public static void RegisterAll()
    {
        SceneManager.Register(Home, "Home", WelcomeScreen.Build);
        SceneManager.Register(MainScene.BuildIndex, MainScene.SceneName, MainScene.Build);
    }
}

/// <summary>The first screen: the game's name and a greeting that shows the dialogs at work.</summary>
public static class WelcomeScreen
{
    public const string GreetingTitle = "خوش آمدید";
    public const string Greeting = "به زولدان خوش آمدید! شما 250 سکه هدیه گرفتید.";
    public const string QuestionTitle = "پرسش";
    public const string Question = "آیا آماده‌ی سفر به هفت سرزمین هستید؟";

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene);
        var bg = canvas.CreateChild("Background");
        bg.size = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        bg.AddComponent(new Panel { color = Theme.Night, cornerRadius = 0 });
        var glow = canvas.CreateChild("Glow", new Vector2(0, 420));
        glow.size = new Vector2(900, 900);
        glow.AddComponent(new Circle { color = Theme.NightLight });
        UiFactory.Label(canvas, "Title", "زولدان", new Vector2(0, 480), 180f, Theme.Gold);
        UiFactory.Label(canvas, "Subtitle", "بازی کلمات", new Vector2(0, 300), 64f, Theme.Cream);

        var dialogs = DialogLayouts.CreateController(scene);
        UiFactory.Button(canvas, "GreetButton", "شروع", new Vector2(0, -300), new Vector2(520, 170), Theme.Leaf, Theme.LeafDark,
            () => ShowGreeting(dialogs), fontSize: 70f);
    }

    private static void ShowGreeting(DialogController dialogs)
    {
        var ok = dialogs.ShowOkDialog(GreetingTitle, Greeting, null);
        if (ok == null) return;
        var card = ok.Owner.Find("Card")!;
        UiFactory.Button(card, "AskButton", QuestionTitle, new Vector2(0, -60), new Vector2(380, 120), Theme.Sky, Theme.TurquoiseDark,
            () => dialogs.ShowYesNoDialog(QuestionTitle, Question, null, null, DialogShow.STACK));
        ok.message!.Owner.localPosition = new Vector2(0, 110);
    }
}
