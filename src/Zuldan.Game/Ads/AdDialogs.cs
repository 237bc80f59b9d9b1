/*
 * Builds the pop-ups around a rewarded video: a prize confirmation and three notices. AddTo puts a
 * Template for each of them into a DialogController slot chosen by DialogType. A Template carries
 * a builder that creates the frame, its text and one button, and wires that button to a method of
 * the new dialog. Those methods close the dialog, and two of them first clear the progress flag
 * shared through RewardAds.instance.
 */
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Ads;

/// <summary>Confirms a video's coins.</summary>
public sealed class RewardedVideoDialog : Dialog
{
    public Label? prizeText;

    /// <summary>
    /// Adds no coins itself: the button under the prize text only dismisses the dialog.
    /// </summary>
    public void Claim() => Close();
}

/// <summary>The video could not be loaded or shown.</summary>
public sealed class AdsProcessError : Dialog
{
    public void ClosePanel() => Close();
}

/// <summary>No video is ready just now.</summary>
public sealed class NoAdsReady : Dialog
{
    public void ClosePanel()
    {
        // The flag is cleared before Close runs; without a RewardAds instance this step is skipped
        // and the dialog still closes.
        if (RewardAds.instance != null) RewardAds.instance.isAdsOnProcces = false;
        Close();
    }
}

/// <summary>There is no internet connection.</summary>
public sealed class NetworkError : Dialog
{
    /// <summary>
    /// Tied to enabling, so the alert sounds again each time the same dialog object is re-enabled.
    /// </summary>
    protected override void OnEnable() => Sound.Play(Sound.Others.alert);

    public void ClosePanel()
    {
        if (RewardAds.instance != null) RewardAds.instance.isAdsOnProcces = false;
        Close();
    }
}

/// <summary>The four video dialogs in the shared dialog look, and their place in a scene's dialog manager.</summary>
public static class AdDialogs
{
    public const string PrizeTitle = "هدیه";
    public const string ClaimText = "دریافت";
    public const string ErrorTitle = "خطا";
    public const string ErrorText = "ویدیو آماده نشد. لطفاً کمی بعد دوباره تلاش کنید.";
    public const string NoAdsTitle = "ویدیو";
    public const string NoAdsText = "فعلاً ویدیویی برای نمایش نیست. کمی بعد سر بزنید.";
    public const string NetworkTitle = "اینترنت";
    public const string NetworkText = "اتصال به اینترنت برقرار نیست. اتصال را بررسی کنید و دوباره تلاش کنید.";
    public const string OkText = "باشه";

    public static string PrizeText(int coins) => $"{coins.ToString(CultureInfo.InvariantCulture)} سکه به شما رسید!";

    /// <summary>A prize dialog for a fixed amount, or for the tunable video prize when none is given.</summary>
    public static Template RewardedVideo(string name, int? coins = null) => new(name, () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<RewardedVideoDialog>(name, PrizeTitle, 640f);
        var coin = card.CreateChild("Coin", new Vector2(0, 110));
        CurrencyBallance.CoinShape(coin, 150f);
        Burst.Create(card, "Sparkle", new Vector2(0, 110), Theme.Gold, 200f).Play();
        // The amount is read when the builder runs, not when the template is made, so a tunable
        // prize changed in between shows its newer value; a given amount such as 15 skips the
        // lookup.
        dialog.prizeText = UiFactory.Label(card, "Prize", PrizeText(coins ?? CurrencyHandler.GetVideoPrizeMount()), new Vector2(0, -40), 58f, Theme.Ink);
        // Both fields hold one label, so a text set through message replaces the prize line.
        dialog.message = dialog.prizeText;
        UiFactory.Button(card, "ClaimButton", ClaimText, new Vector2(0, -200), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.Claim);
        return root;
    });

    /// <summary>
    /// The dialog exists only once the builder runs, so callers pass a function that picks the
    /// close action from it; ClosePanel is declared on each notice class, which is why T must be
    /// the concrete type.
    /// </summary>
    private static Template Notice<T>(string name, string title, string text, Func<T, Action> close) where T : Dialog, new() => new(name, () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<T>(name, title, 560f);
        dialog.message = DialogLayouts.Message(card, text, 30f);
        UiFactory.Button(card, "OkButton", OkText, new Vector2(0, -180), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, close(dialog));
        return root;
    });

    public static Template ProcessError() => Notice<AdsProcessError>("AdsProcessError", ErrorTitle, ErrorText, d => d.ClosePanel);
    public static Template NoAds() => Notice<NoAdsReady>("NoAdsReady", NoAdsTitle, NoAdsText, d => d.ClosePanel);
    public static Template Network() => Notice<NetworkError>("NetworkError", NetworkTitle, NetworkText, d => d.ClosePanel);

    /// <summary>Fills a dialog manager's video dialogs: the 15-coin and the tunable prize, the errors.</summary>
    public static void AddTo(DialogController controller)
    {
        // The enum's numeric value is the index, and whatever the slot held is replaced.
        controller.baseDialogs[(int)DialogType.RewardedVideoPrize] = RewardedVideo("RewardedVideoPrize", 15);
        // With no amount given the text shows the result of GetVideoPrizeMount; the 30 in the name
        // does not set it.
        controller.baseDialogs[(int)DialogType.RewardedVideoPrize30] = RewardedVideo("RewardedVideoPrize30");
        controller.baseDialogs[(int)DialogType.adsProcessError] = ProcessError();
        controller.baseDialogs[(int)DialogType.noAdsReady] = NoAds();
        controller.baseDialogs[(int)DialogType.NoInternet] = Network();
    }
}
