using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Notify;

/// <summary>
/// Asks the game's server for the newest version once per start of its scene and, when the answer is a
/// version other than the running one, invites the player to update.
/// </summary>
public sealed class ExtraDialogsManager : Component
{
    public static ExtraDialogsManager? instance;

    public Template? updateAppDialog;
    public string updateUrlCheck = "";
    /// <summary>Where the update dialog goes; null uses the scene's dialog manager.</summary>
    public SceneObject? dialogLayer;

    protected override void Awake()
    {
        instance = this;
        if (updateUrlCheck.Length == 0 && OnlineEndpoints.Current is { } online) updateUrlCheck = online.VersionUrl;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartCoroutine(CheckVersion());

    /// <summary>The address asked, with a number no cache has seen.</summary>
    public static string CheckUrl(string url, Random? random = null) => url + "?p=" + (random ?? Random.Shared).Next(1000, 3000);

    /// <summary>Any answer with a "." that is not exactly the running version counts, newer or older.</summary>
    public static bool ShouldOfferUpdate(string? answer, string running) =>
        answer != null && answer != running && answer.Contains('.', StringComparison.Ordinal);

    private IEnumerator CheckVersion()
    {
        if (string.IsNullOrWhiteSpace(updateUrlCheck)) yield break;
        // Our own service on this machine needs no network interface.
        var local = Uri.TryCreate(updateUrlCheck, UriKind.Absolute, out var uri) && uri.IsLoopback;
        if (!local && !NetworkReachability.IsReachable) yield break;
        var ready = ServerClock.serviceReady;
        if (!ready.IsCompleted) yield return Wait.For(ready);
        var request = WebText.Start(CheckUrl(updateUrlCheck));
        yield return Wait.For(request);
        if (ShouldOfferUpdate(request.Result, AppInfo.version)) OpenUpdateAppDialog();
    }

    public void OpenUpdateAppDialog()
    {
        var controller = DialogController.instance;
        if (updateAppDialog == null || controller == null) return;
        var o = updateAppDialog.Instantiate(dialogLayer ?? controller.Owner);
        o.localPosition = default;
        if (o.GetComponent<Dialog>() is { } dialog)
        {
            dialog.dialogType = DialogType.updateMenu;
            controller.ShowDialog(dialog, DialogShow.STACK);
        }
    }
}

/// <summary>The invitation to update from the store.</summary>
public sealed class UpdateDialog : Dialog
{
    public const string Title = "نسخه‌ی تازه";
    public const string Text = "نسخه‌ی تازه‌ی زولدان آماده است! برای بازی با مرحله‌ها و امکانات تازه، بازی را به‌روز کنید.";

    public void CloseButton()
    {
        Sound.Play(Sound.Others.close);
        Close();
    }

    /// <summary>Opens the game's page in the store, then closes.</summary>
    public void UpdateButton()
    {
        StoreIntent.OpenAPP(ConfigController.Config.androidPackageID);
        Close();
    }

    public static Template Template() => new("UpdateDialog", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<UpdateDialog>("UpdateDialog", Title, 660f, closeButton: false);
        dialog.message = DialogLayouts.Message(card, Text, 60f);
        UiFactory.Button(card, "UpdateButton", "به‌روزرسانی", new Vector2(-200, -210), new Vector2(340, 130), Theme.Leaf, Theme.LeafDark, dialog.UpdateButton).clickSound = null;
        UiFactory.Button(card, "LaterButton", "بعداً", new Vector2(200, -210), new Vector2(340, 130), Theme.Rose, Theme.RoseDark, dialog.CloseButton).clickSound = null;
        return root;
    });
}

/// <summary>Announces the update prize; the coins were credited when it opened.</summary>
public sealed class RewardedUpdateDialog : Dialog
{
    public void Claim() => Close();
}
