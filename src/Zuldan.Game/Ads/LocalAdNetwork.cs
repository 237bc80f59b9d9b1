/*
 * Simulates both ad networks in process, without contacting an ad server. LocalAdNetwork decides
 * at call time whether a request is refused, then posts the answer through MainThread, so callers
 * get their handlers after the call rather than inside it. LocalSecondAdNetwork is created by it
 * and borrows its offline state, fail mode and ShowVideo; both networks therefore share one video
 * slot, currentVideo. A load or request must come before each show, because showing uses up the
 * ready zone or loaded token. The second network also keeps a record per token for later
 * verification.
 */
using System.Globalization;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Threading;
using Zuldan.Engine.Timing;
using Zuldan.Game.Platform;
using Zuldan.Game.State;

namespace Zuldan.Game.Ads;

/// <summary>How the local network behaves: serve ads, or fail as a real network does.</summary>
public enum LocalAdFailMode
{
    None = 0,
    /// <summary>Behave as if the machine had no network.</summary>
    Offline = 1,
    /// <summary>Reachable, but no ad to give.</summary>
    NoFill = 2,
}

/// <summary>
/// Our own ad network. It answers both networks' operations with their documented handlers and result
/// codes; its rewarded video is <see cref="RewardedVideoOverlay"/>. It fails by itself when the machine is
/// offline, and can be told to fail (offline, no fill) by tests or by the settings switch.
/// </summary>
public sealed class LocalAdNetwork : IMainAdNetwork
{
    public const string FailModeKey = "local_ads_fail_mode";

    /// <summary>Seconds a local video plays before it counts as watched.</summary>
    public float videoLength = RewardedVideoOverlay.DefaultLength;

    private string? appKey;
    /// <summary>
    /// A set, so two requests for one zone still allow one show. Matching is case-sensitive,
    /// although the zone pattern accepts both cases: show a zone with the same spelling it was
    /// requested with.
    /// </summary>
    private readonly HashSet<string> readyZones = [];
    private bool bannerReady, bannerShown;

    public LocalAdNetwork() => Second = new LocalSecondAdNetwork(this);

    public LocalSecondAdNetwork Second { get; }

    /// <summary>The settings switch; kept in the preference store so it survives restarts.</summary>
    public LocalAdFailMode failMode
    {
        get
        {
            var v = PrefStore.GetInt(FailModeKey);
            // A stored number that names no mode reads as None: 2 gives NoFill, while 7 gives None
            // and ads are served.
            return Enum.IsDefined(typeof(LocalAdFailMode), v) ? (LocalAdFailMode)v : LocalAdFailMode.None;
        }
        set => PrefStore.SetInt(FailModeKey, (int)value);
    }

    public bool IsOffline => failMode == LocalAdFailMode.Offline || !NetworkReachability.IsReachable;

    /// <summary>The video on screen now, if any.</summary>
    public RewardedVideoOverlay? currentVideo { get; internal set; }

    public bool isBannerShown => bannerShown;

    public void Initialize(string key)
    {
        // Stored even when malformed, so a bad key given after a good one makes later requests
        // fail with not_initialized.
        appKey = key;
        if (!AdSettings.IsAppKey(key)) Log.Warning("Ad network initialised with a malformed app key");
    }

    public bool IsInitialized => appKey != null && AdSettings.IsAppKey(appKey);

    /// <summary>Why a request would fail now, or null when it would be served.</summary>
    private AdError? Refusal(string zoneId)
    {
        // The first matching reason wins, so an offline machine reports no_network even if the key
        // or zone is bad too. The no_fill case comes last and is reported only for a request that
        // would otherwise be served.
        if (IsOffline) return new AdError("no_network", "No network connection");
        if (!IsInitialized) return new AdError("not_initialized", "The network was not initialised with a valid app key");
        if (!AdSettings.IsZoneId(zoneId)) return new AdError("bad_zone", "Unknown zone " + zoneId);
        if (failMode == LocalAdFailMode.NoFill) return new AdError("no_fill", "No ad available");
        return null;
    }

    public void RequestRewardedVideo(string zoneId, Action<string> onResponse, Action<AdError> onError)
    {
        var refusal = Refusal(zoneId);
        // Marked ready before the response is posted, so the zone can already be shown from inside
        // onResponse.
        if (refusal == null) readyZones.Add(zoneId);
        MainThread.Post(() =>
        {
            if (refusal != null) onError(refusal);
            else onResponse(zoneId);
        });
    }

    public void ShowAd(string zoneId, Action<string>? onOpen, Action<string>? onClose, Action<string>? onReward, Action<AdError>? onError)
    {
        // Remove both tests and spends the readiness, so a second show without a new request gives
        // not_requested. It runs only when Refusal finds nothing: a show refused as offline keeps
        // the zone ready for another try.
        var refusal = Refusal(zoneId) ?? (readyZones.Remove(zoneId) ? null : new AdError("not_requested", "No ad was requested for this zone"));
        if (refusal != null)
        {
            MainThread.Post(() => onError?.Invoke(refusal));
            return;
        }
        MainThread.Post(() =>
        {
            // A complete view pays as the video goes away, so the prize is shown over the game, not under the video.
            if (!ShowVideo(null, complete =>
                {
                    // The reward is reported before the close, so a caller's close handler can
                    // count on the reward having been handled. An early close skips the reward.
                    if (complete) onReward?.Invoke(zoneId);
                    onClose?.Invoke(zoneId);
                }))
            {
                // The zone was already spent above, so after busy the caller must request again
                // before showing.
                onError?.Invoke(new AdError("busy", "An ad is already showing"));
                return;
            }
            onOpen?.Invoke(zoneId);
        });
    }

    public void ShowStandardBanner(string zoneId, int bannerSize, int horizontalGravity, int verticalGravity, Action<string>? onResponse, Action<AdError>? onError)
    {
        var refusal = Refusal(zoneId);
        if (refusal == null && bannerSize != BannerCodes.BANNER_320x50) refusal = new AdError("bad_size", "Unknown banner size");
        // Only records whether a banner may be shown; DisplayStandardBanner puts it up. A refused
        // request clears the readiness but leaves a banner already on display until the next
        // display or hide call.
        bannerReady = refusal == null;
        MainThread.Post(() =>
        {
            if (refusal != null) onError?.Invoke(refusal);
            else onResponse?.Invoke(zoneId);
        });
    }

    /// <summary>
    /// Without a successful request beforehand this leaves the banner hidden, and reports no error.
    /// </summary>
    public void DisplayStandardBanner() => bannerShown = bannerReady;

    public void HideStandardBanner() => bannerShown = false;

    /// <summary>Our own house ads: the game's other pictures and pages.</summary>
    public void RequestNativeBanner(SceneObject owner, string zoneId, Action<NativeAd> onResponse, Action<AdError> onError)
    {
        var refusal = Refusal(zoneId);
        var ad = new NativeAd
        {
            title = "زولدان",
            description = "هر روز یک چالش تازه و سکه‌ی هدیه!",
            landscapeImage = "ads/house_landscape.png",
            portraitImage = "ads/house_portrait.png",
            iconImage = "ads/house_icon.png",
            targetUrl = "https://zuldan.example/daily",
            zoneId = zoneId,
        };
        MainThread.Post(() =>
        {
            // Checked when the answer is delivered, since the owner may be destroyed between the
            // request and the posted call.
            if (owner.IsDestroyed) return;
            if (refusal != null) onError(refusal);
            else onResponse(ad);
        });
    }

    /// <summary>The targets that were opened, newest last (a desktop host may open them in a browser).</summary>
    public readonly List<string> openedTargets = [];

    public void NativeAdClicked(NativeAd ad) => openedTargets.Add(ad.targetUrl);

    internal bool ShowVideo(Action? onComplete, Action<bool> onClosed)
    {
        // Returns false with neither callback run when there is no active scene to play in or a
        // video is already on screen. Callers must report that failure themselves.
        if (SceneManager.activeScene == null || currentVideo != null) return false;
        currentVideo = RewardedVideoOverlay.Show(videoLength, onComplete, complete =>
        {
            // Cleared before the callback, so the close handler can start another video without
            // being refused as busy.
            currentVideo = null;
            onClosed(complete);
        });
        return true;
    }
}

/// <summary>The second network's operations, served by the local network.</summary>
public sealed class LocalSecondAdNetwork : ISecondAdNetwork
{
    public const string Version = "local-1.0";
    /// <summary>How long a view token may be verified after the view.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    private sealed class TokenState
    {
        public DateTime issued;
        public bool viewed, verified;
    }

    private readonly LocalAdNetwork owner;
    private readonly Dictionary<string, TokenState> tokens = [];
    /// <summary>
    /// Holds the latest unshown token per unit code. Loading again replaces it, while the earlier
    /// token stays in tokens and verifies as NOT_USED.
    /// </summary>
    private readonly Dictionary<string, string> loadedToken = [];
    private string? appToken;
    private int serial;

    internal LocalSecondAdNetwork(LocalAdNetwork owner) => this.owner = owner;

    public Action<string, string>? onLoadReady { get; set; }
    public Action<string, LoadErrorStatus>? onLoadError { get; set; }
    public Action<AdResult, string>? onAdResult { get; set; }
    public Action<string>? onRewardReady { get; set; }
    public Action<TokenResult>? onTokenVerifyFinished { get; set; }

    public bool testMode { get; private set; }

    public void Initialize(string token) => appToken = token;

    public bool IsInitialized() => appToken != null && AdSettings.IsToken(appToken);

    public void LoadAd(string unitCode)
    {
        // Checked in order of precedence, as in Refusal: offline, bad app token, bad unit code,
        // then no fill. Only a load that passes all four issues a token.
        LoadErrorStatus? error = null;
        if (owner.IsOffline) error = LoadErrorStatus.NO_INTERNET_ACCSSES;
        else if (!IsInitialized()) error = LoadErrorStatus.BAD_TOKEN_USED;
        else if (!AdSettings.IsUnitCode(unitCode)) error = LoadErrorStatus.AD_UNIT_NOT_FOUND;
        else if (owner.failMode == LocalAdFailMode.NoFill) error = LoadErrorStatus.NO_AD_READY;
        string? token = null;
        if (error == null)
        {
            token = NewToken();
            tokens[token] = new TokenState { issued = WallClock.UtcNow };
            loadedToken[unitCode] = token;
        }
        // Handlers are copied now, so the answer goes to whoever was attached at the time of the
        // call, even if the property is reassigned before the post runs.
        var ready = onLoadReady;
        var failed = onLoadError;
        MainThread.Post(() =>
        {
            if (error is { } e) failed?.Invoke(unitCode, e);
            else ready?.Invoke(unitCode, token!);
        });
    }

    public void ShowAd(string unitCode)
    {
        var result = onAdResult;
        var reward = onRewardReady;
        // Only the offline state is checked here, so an ad loaded before the switch to NoFill can
        // still be shown.
        if (owner.IsOffline) { Post(result, AdResult.NO_INTERNET_ACSSES, ""); return; }
        // Takes the token out as it reads it, so each load serves one show.
        if (!loadedToken.Remove(unitCode, out var token)) { Post(result, AdResult.NO_AD_READY, ""); return; }
        MainThread.Post(() =>
        {
            var shown = owner.ShowVideo(
                onComplete: () =>
                {
                    // Set before the result is reported, so a handler that verifies the token at
                    // once is not told NOT_USED.
                    tokens[token].viewed = true;
                    result?.Invoke(AdResult.AD_VIEWED_COMPLETELY, token);
                    reward?.Invoke("coins");
                },
                onClosed: full => result?.Invoke(full ? AdResult.AD_VIDEO_CLOSED_AFTER_FULL_VIEW : AdResult.AD_VIDEO_CLOSED_ON_VIEW, token));
            // The token was taken out before the post, so a new load is needed after this failure
            // too.
            if (!shown) result?.Invoke(AdResult.INTERNAL_ERROR, token);
        });
    }

    private static void Post(Action<AdResult, string>? handler, AdResult r, string token) => MainThread.Post(() => handler?.Invoke(r, token));

    public void VerifyToken(string token)
    {
        TokenResult r;
        // A null token is looked up as an empty string, because a dictionary lookup with a null
        // key throws.
        if (!tokens.TryGetValue(token ?? "", out var state)) r = TokenResult.TOKEN_NOT_FOUND;
        else if (!state.viewed) r = TokenResult.NOT_USED;
        else if (state.verified || WallClock.UtcNow - state.issued > TokenLifetime) r = TokenResult.TOKEN_EXPIRED;
        else
        {
            state.verified = true;
            r = TokenResult.SUCCESS;
        }
        var handler = onTokenVerifyFinished;
        MainThread.Post(() => handler?.Invoke(r));
    }

    public void SetTestMode(bool enabled) => testMode = enabled;

    public string SdkVersion() => Version;

    private string NewToken()
    {
        serial++;
        // The serial keeps two tokens made within the same clock tick apart. It is padded to six
        // digits, so 7 becomes 000007, and beyond 999999 the token just grows longer.
        return "LT" + WallClock.UtcNow.Ticks.ToString("X", CultureInfo.InvariantCulture) + serial.ToString("D6", CultureInfo.InvariantCulture);
    }
}
