/*
 * Builds one scene for whichever story index it is given, entirely in code. Build creates the
 * canvas, the story view with its narration card, the header and time line, then a StoryController
 * that drives the view and the bar. The quit dialog and the escape handler come last, since the
 * handler is stored back on the controller.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Scenes;

/// <summary>A story scene: the drawn story with its narration, a progress line, and the back and play buttons.</summary>
public static class StoryScene
{
    public static void Build(Scene scene, int story)
    {
        // An index outside the book falls back to the nearest story. The book must hold at least
        // one story, because Math.Clamp throws when the upper bound is below the lower.
        story = Math.Clamp(story, 0, StoryBook.Stories.Length - 1);
        var data = StoryBook.Stories[story];
        var canvas = UiFactory.Canvas(scene);
        canvas.AddComponent(new SceneController { donotDestroyOnLoad = PersistentHolder.Template(), sceneName = scene.name, music = Music.Type.None });

        var viewObj = canvas.CreateChild("StoryView");
        var view = new StoryView { story = data, storyIndex = story };

        var card = UiFactory.Panel(canvas, "Narration", new Vector2(0, -560), new Vector2(960, 300), Theme.Cream.WithAlpha(0.94f), 44f, shadow: false);
        var narration = UiFactory.Label(card, "Text", "", new Vector2(0, 0), 50f, Theme.Ink, 860f);
        narration.paragraph = true;
        view.narration = narration;
        view.narrationCard = card;
        // Attached only now, so the view already has its label and card when it joins the scene.
        viewObj.AddComponent(view);
        card.SetAsLastSibling();

        var header = UiFactory.Panel(canvas, "Header", new Vector2(0, 800), new Vector2(700, 110), Theme.Night.WithAlpha(0.7f), 55f);
        UiFactory.Label(header, "Title", "داستان " + (story + 1) + ": " + data.title, new Vector2(0, 2), 50f, Theme.Gold);
        var bar = canvas.CreateChild("TimeLine", new Vector2(0, 910));
        bar.size = new Vector2(960, 22);
        var fill = bar.AddComponent(new StoryTimeLine());

        // The buttons take their click handlers from this controller, so it must exist before
        // them; their objects are handed back to it below.
        var controller = canvas.AddComponent(new StoryController { storyAnim = view, timeLineImg = fill });
        var back = UiFactory.Button(canvas, "BackButton", "بازگشت", new Vector2(-360, 660), new Vector2(260, 110), Theme.Rose, Theme.RoseDark, controller.BackButton, 46f);
        back.clickSound = null;
        var play = UiFactory.Button(canvas, "PlayButton", "ادامه‌ی سفر", new Vector2(0, -820), new Vector2(480, 150), Theme.Leaf, Theme.LeafDark, controller.PlayButton, 60f);
        play.clickSound = null;
        controller.backBtn = back.Owner;
        controller.playBtn = play.Owner;

        var dialogs = DialogLayouts.CreateController(scene);
        dialogs.baseDialogs[(int)DialogType.quitStory] = PromoteQuitStoryDialog.Template();
        controller.escape = canvas.AddComponent(new EscapeController { backDialog = DialogType.quitStory });
    }
}
