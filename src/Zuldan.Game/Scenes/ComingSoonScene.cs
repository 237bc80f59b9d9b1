/*
 * Builds a placeholder screen on one canvas: the shared night sky, the caller's title, a fixed
 * message and a button. The button and the escape handler load the same home scene, so both ways
 * out end in one place. DialogLayouts adds a dialog controller to the scene, but no template is
 * registered for it here.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Progression;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Scenes;

/// <summary>A screen for a part of the game that is still being made, with a way back home.</summary>
public static class ComingSoonScene
{
    public const string Message = "این بخش به‌زودی آماده می‌شود.";

    public static void Build(Scene scene, string title)
    {
        var canvas = UiFactory.Canvas(scene);
        // The controller is named after the scene being built, so this builder can serve several
        // scenes without a name of its own.
        canvas.AddComponent(new SceneController { donotDestroyOnLoad = PersistentHolder.Template(), sceneName = scene.name, music = Music.Type.Menu });
        HomeScene.Backdrop(canvas);
        UiFactory.Label(canvas, "Title", title, new Vector2(0, 380), 110f, Theme.Gold);
        UiFactory.Label(canvas, "Message", Message, new Vector2(0, 150), Theme.BodySize, Theme.Cream, 860f);
        UiFactory.Button(canvas, "BackButton", "بازگشت", new Vector2(0, -250), new Vector2(480, 160), Theme.Rose, Theme.RoseDark,
            () => CUtils.LoadScene(SceneList.Home, true), fontSize: 60f);
        DialogLayouts.CreateController(scene);
        canvas.AddComponent(new EscapeController { onBack = () => CUtils.LoadScene(SceneList.Home, true) });
    }
}
