/*
 * Builds the overlays that TutorialController instantiates above the board. The first holds a
 * moving hand and removes itself on a timer through HandTutorialController; the others come from
 * Tip and stay until their button destroys them.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

/// <summary>The five tutorial overlays: the drag on the first level, then hints, shuffling and extra words.</summary>
public static class TutorialTemplates
{
    /// <summary>
    /// Sets both the hand's loop and the overlay's life: HandTutorialController waits 2.37 clip
    /// lengths, so 2.4 gives about 5.7 seconds.
    /// </summary>
    public const float HandClipLength = 2.4f;

    /// <summary>
    /// The order must match the indexes from TutorialController.OverlayFor: level 5 gives 2, the
    /// shuffle tip.
    /// </summary>
    public static Template?[] All() =>
    [
        new Template("HandTutorial", BuildHand),
        Tip("HintTutorial", "گیر کرده‌اید؟ دکمه‌ی لامپ یک حرف از جدول را نشان می‌دهد.", Scenes.MainScene.HintButtonPosition),
        Tip("ShuffleTutorial", "با دکمه‌ی چرخش، جای حرف‌ها عوض می‌شود تا کلمه‌ها را راحت‌تر ببینید.", Scenes.MainScene.ShuffleButtonPosition),
        Tip("ExtraTutorial", "کلمه‌های درستی که روی جدول نیستند به چراغ جادو می‌روند و سکه می‌دهند.", Scenes.MainScene.LampPosition),
        Tip("LastTutorial", "شما همه‌ی راه را آمده‌اید!", Vector2.Zero),
    ];

    private static SceneObject BuildHand()
    {
        var root = new SceneObject("HandTutorial");
        var bg = root.CreateChild("Bg");
        bg.AddComponent(new PointerBlocker { dim = new Color(0, 0, 0, 90) });
        var buttons = root.CreateChild("Buttons");
        var bubble = UiFactory.Panel(root, "Bubble", new Vector2(0, -90), new Vector2(760, 90), new Color(30, 18, 60, 200), 45f);
        UiFactory.Label(bubble, "Text", "حرف‌ها را به ترتیب به هم وصل کنید", new Vector2(0, 3), 42f, Color.White);
        // Sits on the bubble rather than the root because it drives its owner's alpha; the hand
        // keeps its own.
        bubble.AddComponent<HideWhileWordShows>();
        _ = buttons;
        root.CreateChild("Hand").AddComponent(new HandDrag { loopLength = HandClipLength });
        // Bg and Buttons are passed in because the controller switches both off in its Start;
        // mainTutorial is the root, so the whole overlay goes at the end.
        root.AddComponent(new HandTutorialController { mainTutorial = root, handAnim = new AnimationClip("Hand", HandClipLength), bg = bg, buttonsHolder = buttons });
        return root;
    }

    private static Template Tip(string name, string text, Vector2 target) => new(name, () =>
    {
        var root = new SceneObject(name);
        root.CreateChild("Bg").AddComponent(new PointerBlocker { dim = new Color(10, 6, 30, 150) });
        // The ring marks the target in the root's coordinates; Vector2.Zero, as in LastTutorial,
        // leaves it at the root's origin.
        var ring = root.CreateChild("Ring", target);
        ring.size = new Vector2(200, 200);
        ring.AddComponent(new Circle { color = Color.Clear, outline = Theme.Gold, outlineWidth = 10f });
        var card = UiFactory.Panel(root, "Card", new Vector2(0, 200), new Vector2(860, 380), Theme.Cream, 44f, shadow: true);
        UiFactory.Label(card, "Text", text, new Vector2(0, 60), 44f, Theme.Ink, 760f);
        // The lambda captures this call's root, so each overlay closes only itself.
        UiFactory.Button(card, "Ok", "فهمیدم", new Vector2(0, -110), new Vector2(340, 120), Theme.Leaf, Theme.LeafDark, () => SceneManager.Destroy(root));
        return root;
    });
}
