using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Platform;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Notify;

/// <summary>
/// Shares the screen with a message. On the desktop the picture goes to the player's pictures folder
/// under one fixed name, the message to the clipboard, and a notice says where the picture is.
/// </summary>
public sealed class SocialRegion : Component
{
    /// <summary>Ours alone, so sharing again replaces only the last shared picture.</summary>
    public const string OneStepScreenshotName = "Zuldan-OneStepScreenshot.png";
    public const string DefaultMessage = "با من زولدان بازی کن! یک بازی واژه‌ای فارسی با هفت سرزمین و کلی مرحله‌ی جذاب.";
    public const string SharedTitle = "اشتراک‌گذاری";
    // The mark before the folder keeps its leading "/" with it in a right-to-left line.
    public const string SavedText = "تصویر صفحه ذخیره شد و پیام در حافظه‌ی موقت کپی شد؛ آن را برای دوستانتان بفرستید.\nپوشه: \u200E{0}\nپرونده: {1}";
    public const string SavedNoClipboardText = "تصویر صفحه ذخیره شد.\nپوشه: \u200E{0}\nپرونده: {1}\nپیام: {2}";
    public const string FailedText = "ذخیره‌ی تصویر صفحه ممکن نشد. پیام در حافظه‌ی موقت کپی شد.";
    public const string NothingSharedText = "ذخیره‌ی تصویر صفحه ممکن نشد. پیام: {0}";

    public static SocialRegion? instance;

    public string subject = "زولدان";
    public string message = "";
    public Label? messageText;

    /// <summary>The last picture saved, for the notice and for tests.</summary>
    public string? lastPicturePath;

    protected override void Awake()
    {
        instance = this;
        messageText ??= Owner.GetComponent<Label>();
        message = messageText?.Text is { Length: > 0 } t ? t : DefaultMessage;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnSocialClick()
    {
        Sound.Play(Sound.Others.Button);
        StartCoroutine(Share());
    }

    public void OnAskFriendClick() => StartCoroutine(Share());

    private IEnumerator Share()
    {
        // The picture is of the whole screen as drawn, so it is taken once the frame is finished.
        yield return Wait.EndOfFrame;
        ShareScreenshot(OneStepScreenshotName, message, subject);
    }

    private void ShareScreenshot(string fileName, string text, string title)
    {
        var folder = ScreenCapture.PicturesFolder();
        var path = Path.Combine(folder, fileName);
        var saved = false;
        try
        {
            Directory.CreateDirectory(folder);
            saved = ScreenCapture.save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Diagnostics.Log.Warning($"screenshot for sharing not saved: {e.Message}");
        }
        var copied = Clipboard.SetText(title + "\n" + text);
        lastPicturePath = saved ? path : null;
        var notice = !saved ? (copied ? FailedText : string.Format(System.Globalization.CultureInfo.InvariantCulture, NothingSharedText, text))
            : copied ? string.Format(System.Globalization.CultureInfo.InvariantCulture, SavedText, folder, fileName)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, SavedNoClipboardText, folder, fileName, text);
        DialogController.instance?.ShowOkDialog(SharedTitle, notice, null, DialogShow.STACK);
    }
}

/// <summary>Asks the player to rate the game; yes opens the store page and counts the game as rated.</summary>
public sealed class RateDialog : YesNoDialog
{
    public const string Title = "امتیاز به زولدان";
    public const string Text = "از بازی با زولدان لذت می‌برید؟ با امتیاز و نظرتان در فروشگاه به ما کمک کنید!";

    public void OnYesClickRate()
    {
        OnYesClick();
        StoreIntent.RateGame();
    }

    public static Template Template() => new("RateGame", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<RateDialog>("RateDialog", Title, 640f);
        dialog.message = DialogLayouts.Message(card, Text, 40f);
        UiFactory.Button(card, "YesButton", "امتیاز می‌دهم", new Vector2(-200, -200), new Vector2(360, 130), Theme.Leaf, Theme.LeafDark, dialog.OnYesClickRate);
        UiFactory.Button(card, "NoButton", "بعداً", new Vector2(200, -200), new Vector2(340, 130), Theme.Rose, Theme.RoseDark, dialog.OnNoClick);
        return root;
    });
}

/// <summary>A button that rates the game: the usual press, then the rate action.</summary>
public sealed class ButtonRate : Component
{
    public void OnButtonClick()
    {
        Sound.Play(Sound.Others.Button);
        StoreIntent.RateGame();
    }
}

/// <summary>The outward buttons of the about dialog: rate, share, and the developer's other games.</summary>
public static class SocialButtons
{
    public const string RateText = "امتیاز به بازی";
    public const string ShareText = "اشتراک‌گذاری";
    public const string MoreGamesText = "بازی‌های دیگر ما";

    public static void AddTo(SceneObject card, float y)
    {
        var size = new Vector2(270, 110);
        var rate = UiFactory.Button(card, "RateButton", RateText, new Vector2(290, y), size, Theme.Gold, Theme.GoldDark, fontSize: 38f);
        var rater = rate.Owner.AddComponent(new ButtonRate());
        rate.onClick = rater.OnButtonClick;
        rate.clickSound = null;

        var share = UiFactory.Button(card, "ShareButton", ShareText, new Vector2(0, y), size, Theme.Turquoise, Theme.TurquoiseDark, fontSize: 38f);
        var social = share.Owner.AddComponent(new SocialRegion());
        share.onClick = social.OnSocialClick;
        share.clickSound = null;

        var more = UiFactory.Button(card, "MoreGamesButton", MoreGamesText, new Vector2(-290, y), size, Theme.Sky, Theme.TurquoiseDark,
            () => StoreIntent.OpenDeveloperWeb(StoreSettings.DefaultDeveloperId), fontSize: 38f);
        _ = more;
    }
}
