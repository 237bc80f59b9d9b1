using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Ads;

/// <summary>Why a request or a show of the main network failed; the game never looks inside.</summary>
public sealed record AdError(string code, string message);

/// <summary>A native banner as the main network hands it over.</summary>
public sealed class NativeAd
{
    public string title = "", description = "";
    /// <summary>Image ids of the landscape, portrait and icon pictures.</summary>
    public string landscapeImage = "", portraitImage = "", iconImage = "";
    public string targetUrl = "";
    public string zoneId = "";
}

/// <summary>
/// The main ad network: rewarded video, a standard banner and native banners. Results arrive later, on
/// the main thread, through the handlers passed in; exactly one of a request's handlers fires.
/// </summary>
public interface IMainAdNetwork
{
    void Initialize(string appKey);
    void RequestRewardedVideo(string zoneId, Action<string> onResponse, Action<AdError> onError);
    /// <summary>Shows a requested ad. on-reward fires only for a completed view; on-close or on-error ends the attempt.</summary>
    void ShowAd(string zoneId, Action<string>? onOpen, Action<string>? onClose, Action<string>? onReward, Action<AdError>? onError);
    /// <summary>Prepares the standard banner; the caller then asks to display it.</summary>
    void ShowStandardBanner(string zoneId, int bannerSize, int horizontalGravity, int verticalGravity, Action<string>? onResponse, Action<AdError>? onError);
    void DisplayStandardBanner();
    void HideStandardBanner();
    void RequestNativeBanner(SceneObject owner, string zoneId, Action<NativeAd> onResponse, Action<AdError> onError);
    void NativeAdClicked(NativeAd ad);
}

/// <summary>Codes the main network uses for the standard banner.</summary>
public static class BannerCodes
{
    public const int BANNER_320x50 = 1;
    public const int GRAVITY_BOTTOM = 2;
    public const int GRAVITY_CENTER = 5;
}

/// <summary>What showing an ad of the second network came to.</summary>
public enum AdResult
{
    NO_INTERNET_ACSSES = 0, BAD_TOKEN_USED = 1, NO_AD_READY = 2, INTERNAL_ERROR = 3, AD_AVAILABLE = 4,
    AD_VIEWED_COMPLETELY = 5, AD_CLICKED = 6, AD_IMAGE_CLOSED = 7, AD_VIDEO_CLOSED_AFTER_FULL_VIEW = 8,
    AD_VIDEO_CLOSED_ON_VIEW = 9, LOAD_ERROR_STATUS = 10,
}

/// <summary>Why loading an ad of the second network failed.</summary>
public enum LoadErrorStatus
{
    NO_INTERNET_ACCSSES = 0, BAD_TOKEN_USED = 1, AD_UNIT_DISABLED = 2, AD_UNIT_NOT_FOUND = 3, INTERNAL_ERROR = 4,
    NO_AD_READY = 5, AD_UNIT_NOT_READY = 6,
}

/// <summary>What verifying a view token of the second network found.</summary>
public enum TokenResult { TOKEN_NOT_FOUND = 0, TOKEN_EXPIRED = 1, NOT_USED = 2, SUCCESS = 3, INTERNAL_ERROR = 4 }

/// <summary>
/// The second ad network: rewarded video with view tokens. One shared instance; its handlers are set
/// before a call and fire later on the main thread.
/// </summary>
public interface ISecondAdNetwork
{
    Action<string, string>? onLoadReady { get; set; }
    Action<string, LoadErrorStatus>? onLoadError { get; set; }
    Action<AdResult, string>? onAdResult { get; set; }
    Action<string>? onRewardReady { get; set; }
    Action<TokenResult>? onTokenVerifyFinished { get; set; }

    void Initialize(string appToken);
    bool IsInitialized();
    void LoadAd(string unitCode);
    void ShowAd(string unitCode);
    void VerifyToken(string token);
    void SetTestMode(bool enabled);
    string SdkVersion();
}

/// <summary>The networks the game talks to; both default to the local network.</summary>
public static class AdNetworks
{
    private static LocalAdNetwork? local;

    /// <summary>The local network every default points at (its fail switch lives here).</summary>
    public static LocalAdNetwork Local => local ??= new LocalAdNetwork();

    private static IMainAdNetwork? mainOverride;
    private static ISecondAdNetwork? secondOverride;

    public static IMainAdNetwork main
    {
        get => mainOverride ?? Local;
        set => mainOverride = value;
    }

    public static ISecondAdNetwork second
    {
        get => secondOverride ?? Local.Second;
        set => secondOverride = value;
    }

    /// <summary>Back to a fresh local network (tests).</summary>
    public static void Reset()
    {
        local = null;
        mainOverride = null;
        secondOverride = null;
    }
}
