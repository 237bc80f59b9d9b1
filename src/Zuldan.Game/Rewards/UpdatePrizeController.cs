using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Platform;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>Pays the update prize once for each rise of the version number, after the scene's first frame.</summary>
public sealed class UpdatePrizeController : Component
{
    public DialogType updatePrize = DialogType.updatePrize;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;

    protected override void Start() => StartCoroutine(AfterFirstFrame());

    private IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        UpdatePrizeManager();
    }

    /// <summary>A version as one number: its digits with the dots taken out (1.2.3 is 123); null when it is not one.</summary>
    public static long? VersionNumber(string? version)
    {
        var digits = (version ?? "").Replace(".", "", StringComparison.Ordinal);
        if (digits.Length == 0 || digits.Length > 18) return null;
        foreach (var c in digits)
            if (c < '0' || c > '9') return null;
        return long.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>True when the running version counts as newer than the one the prize was last settled for.</summary>
    public static bool IsNewer(string running, string stored) =>
        VersionNumber(running) is { } now && VersionNumber(stored) is { } before && before < now;

    public const int DefaultPrizeMount = 130;

    /// <summary>The stored prize, or the first-start amount when the store lost it.</summary>
    public static int PrizeMount()
    {
        var m = CurrencyHandler.GetUpdatePrizeMount();
        return m > 0 ? m : DefaultPrizeMount;
    }

    public void UpdatePrizeManager()
    {
        var g = GameDataController.instance;
        if (g == null) return;
        var running = AppInfo.version;
        if (!IsNewer(running, g.curAppVersion)) return;
        Sound.Play(Sound.Others.prizeCoin);
        DialogController.instance?.ShowDialog(updatePrize, dialogShow);
        // The version is settled before the coins are credited (whose save writes both), so a crash in
        // between cannot pay twice.
        g.curAppVersion = running;
        CurrencyController.CurrencyCoinManageIncrease(PrizeMount());
    }

    public static Template DialogTemplate() => new("UpdatePrize", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<Notify.RewardedUpdateDialog>("UpdatePrizeDialog", "هدیه‌ی به‌روزرسانی", 640f);
        var coin = card.CreateChild("Coin", new Vector2(0, 110));
        CurrencyBallance.CoinShape(coin, 140f);
        dialog.message = DialogLayouts.Message(card, "بازی به‌روز شد! " + PrizeMount() + " سکه هدیه گرفتید.", -40f);
        UiFactory.Button(card, "OkButton", "ممنون!", new Vector2(0, -200), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.Claim);
        return root;
    });
}
