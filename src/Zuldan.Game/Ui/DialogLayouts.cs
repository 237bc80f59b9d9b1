using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Ui;

/// <summary>
/// The look shared by every dialog: a dimmed backdrop that takes all presses, a cream card with a ribbon
/// title and a close button, popping in and out. Concrete dialogs add their own content to the card.
/// </summary>
public static class DialogLayouts
{
    public const float CardWidth = 920f;

    /// <summary>A dialog frame with its component, animator and card; returns the card to fill.</summary>
    public static (SceneObject root, T dialog, SceneObject card) Frame<T>(string name, string title, float height, bool closeButton = true) where T : Dialog, new()
    {
        var root = new SceneObject(name);
        var blocker = root.CreateChild("Blocker");
        blocker.AddComponent(new PointerBlocker { dim = Theme.Dim });
        var anim = root.AddComponent(Animator.PopUp());
        var dialog = root.AddComponent(new T());
        dialog.anim = anim;
        dialog.hidingAnimation = anim.GetClip("Hide");

        var card = UiFactory.Panel(root, "Card", Vector2.Zero, new Vector2(CardWidth, height), Theme.Cream, 48f, shadow: true);
        var ribbon = UiFactory.Panel(card, "Ribbon", new Vector2(0, height / 2f - 10f), new Vector2(640, 120), Theme.Rose, 40f, shadow: true);
        dialog.title = UiFactory.Label(ribbon, "Title", title, new Vector2(0, 4), Theme.TitleSize, Color.White);
        if (closeButton)
        {
            var close = UiFactory.RoundButton(card, "Close", "×", new Vector2(CardWidth / 2f - 40f, height / 2f - 40f), 100f, Theme.RoseDark);
            close.onClick = dialog.OnButtonCloseClicked;
            close.clickSound = null;
        }
        return (root, dialog, card);
    }

    /// <summary>The body text of a dialog card, wrapped to the card's width.</summary>
    public static Label Message(SceneObject card, string text, float y = 40f, float fontSize = Theme.BodySize)
    {
        var label = UiFactory.Label(card, "Message", text, new Vector2(0, y), fontSize, Theme.Ink, CardWidth - 160f);
        label.paragraph = true;
        return label;
    }

    public static Template Ok() => new("Ok", () =>
    {
        var (root, dialog, card) = Frame<OkDialog>("OkDialog", "پیام", 620f);
        dialog.message = Message(card, "");
        UiFactory.Button(card, "OkButton", "باشه", new Vector2(0, -200), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.OnOkClick);
        return root;
    });

    public static Template YesNo() => new("YesNo", () =>
    {
        var (root, dialog, card) = Frame<YesNoDialog>("YesNoDialog", "پرسش", 620f);
        dialog.message = Message(card, "");
        UiFactory.Button(card, "YesButton", "بله", new Vector2(-200, -200), new Vector2(340, 130), Theme.Leaf, Theme.LeafDark, dialog.OnYesClick);
        UiFactory.Button(card, "NoButton", "خیر", new Vector2(200, -200), new Vector2(340, 130), Theme.Rose, Theme.RoseDark, dialog.OnNoClick);
        return root;
    });

    /// <summary>A plain closable notice, for dialogs whose full screen is not in this scene.</summary>
    public static Template Notice(string name, string title, string text) => new(name, () =>
    {
        var (root, dialog, card) = Frame<OkDialog>(name, title, 560f);
        dialog.message = Message(card, text, 20f);
        UiFactory.Button(card, "OkButton", "باشه", new Vector2(0, -180), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.OnOkClick);
        return root;
    });

    internal static Template MissingTemplate(DialogType type) => Notice(type.ToString(), "به‌زودی", "این بخش به‌زودی آماده می‌شود.");

    /// <summary>Fills the templates every scene shares (Ok and YesNo).</summary>
    public static void AddCommon(DialogController controller)
    {
        controller.baseDialogs[(int)DialogType.Ok] = Ok();
        controller.baseDialogs[(int)DialogType.YesNo] = YesNo();
    }

    /// <summary>Creates a scene's dialog layer on top of everything else, with the shared templates.</summary>
    public static DialogController CreateController(Scene scene)
    {
        var layer = UiFactory.Canvas(scene, "Dialogs", sortingOrder: 100);
        var controller = layer.AddComponent<DialogController>();
        AddCommon(controller);
        return controller;
    }
}
