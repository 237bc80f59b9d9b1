using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;

namespace Zuldan.Game.Ads;

/// <summary>
/// The level scene's rewarded video for coins. The video button appears after a long pause without
/// progress or a run of wrong tries, while the day's allowance lasts; a watched video pays
/// <c>VideoPrizeMount</c> coins.
/// </summary>
public sealed class RewardAds : MainNetworkVideo
{
    public const int WRONG_TRIES_FOR_VIDEO = 3;

    public static RewardAds? instance;

    private static string? zoneOverride, keyOverride;

    /// <summary>The rewarded-video zone shared by every rewarded controller.</summary>
    public static string bannerZoneId { get => zoneOverride ?? AdSettings.rewardedZoneId; set => zoneOverride = value; }
    public static string appKey { get => keyOverride ?? AdSettings.appKey; set => keyOverride = value; }

    /// <summary>The board's pause clock and wrong-try count; the level scene sets it.</summary>
    public static IAdClock? adClock;

    public SceneObject? videoBtn, videoAcceptPanel;
    public Label? allowedVideoRewardNumText;
    public bool isAdsOnProcces;
    public float rewardedVideoPeriodTime = 45f;
    /// <summary>The free hint a video can pay instead of coins (bound by the scene, if it offers that).</summary>
    public Action? onFreeHint;

    protected override float rewardDelay => 0.3f;
    protected override SceneObject? acceptPanel => videoAcceptPanel;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        videoBtn?.SetActive(false);
        videoAcceptPanel?.SetActive(false);
        LoadingAdsPanel?.SetActive(false);
        isAdsOnProcces = false;
        StartCoroutine(VisibilityTimer());
        RefreshAllowance();
        network.Initialize(appKey);
    }

    private IEnumerator VisibilityTimer()
    {
        yield return Wait.Seconds(rewardedVideoPeriodTime);
        while (true)
        {
            CheckAdsVisibilty();
            yield return Wait.Seconds(rewardedVideoPeriodTime * 0.25f);
        }
    }

    private static int Allowance => GameDataController.instance?.allowedVideoRewardNum ?? 0;

    private void RefreshAllowance()
    {
        if (allowedVideoRewardNumText != null) allowedVideoRewardNumText.Text = AdPanels.Count(Allowance);
    }

    private static void ResetClock() => adClock?.ResetAdsPeriodTime();

    /// <summary>Shows the video button when the player seems stuck and videos are left; hides it when none are.</summary>
    public void CheckAdsVisibilty()
    {
        if (Allowance < 1)
        {
            if (videoBtn is { ActiveSelf: true }) videoBtn.SetActive(false);
            return;
        }
        if (adClock == null) return;
        if (adClock.rewardedVideoPeriod > rewardedVideoPeriodTime || adClock.userWrongTry >= WRONG_TRIES_FOR_VIDEO)
        {
            var busy = videoAcceptPanel is { ActiveSelf: true } || LoadingAdsPanel is { ActiveSelf: true };
            if (!busy) videoBtn?.SetActive(true);
        }
    }

    /// <summary>The video button: ask first.</summary>
    public void HintAdsButton()
    {
        videoAcceptPanel?.SetActive(true);
        videoBtn?.SetActive(false);
        ResetClock();
    }

    /// <summary>Accepted: fetch the video.</summary>
    public void ShowAdsBtn()
    {
        payHint = false;
        RequestVideo();
    }

    /// <summary>The next watched video pays a free hint instead of coins (asked for when coins run short).</summary>
    public bool payHint;

    /// <summary>A video can be offered now: some of today's allowance is left and none is under way.</summary>
    public bool CanOfferVideo => Allowance >= 1 && !isAdsOnProcces && LoadingAdsPanel is not { ActiveSelf: true };

    /// <summary>Out of coins on a hint: a video pays the hint instead.</summary>
    public void RequestFreeHintVideo()
    {
        if (!CanOfferVideo) return;
        payHint = true;
        videoBtn?.SetActive(false);
        RequestVideo();
    }

    public void CloseVideoAcceptPanel()
    {
        Sound.Play(Sound.Others.close);
        videoAcceptPanel?.SetActive(false);
        isAdsOnProcces = false;
    }

    protected override void OnRequestStarted() => isAdsOnProcces = true;

    protected override void OnRequestFailed()
    {
        isAdsOnProcces = false;
        payHint = false;
        ResetClock();
    }

    protected override void OnOpened()
    {
        isAdsOnProcces = true;
        ResetClock();
    }

    protected override void OnClosed()
    {
        isAdsOnProcces = false;
        ResetClock();
    }

    protected override void OnRewarded()
    {
        isAdsOnProcces = false;
        ResetClock();
    }

    protected override void OnShowFailed()
    {
        isAdsOnProcces = false;
        payHint = false;
        ResetClock();
    }

    protected override void VideoAdsPrize()
    {
        if (payHint)
        {
            payHint = false;
            VideoAdsPrizeHint();
            Sound.Play(Sound.Others.hint_used);
            return;
        }
        ShowPrizeDialog();
        CurrencyController.CurrencyCoinManageIncrease(CurrencyHandler.GetVideoPrizeMount());
        Sound.Play(Sound.Others.prizeCoin);
        SpendAllowance();
    }

    /// <summary>The hint form of the reward: the video pays a free hint instead of coins.</summary>
    public void VideoAdsPrizeHint()
    {
        SpendAllowance();
        onFreeHint?.Invoke();
    }

    private void SpendAllowance()
    {
        CUtils.SetActionTime(VideoAllowance.LastVideoAction);
        if (GameDataController.instance is { } g)
        {
            g.allowedVideoRewardNum -= 1;
            RefreshAllowance();
            g.Save();
        }
    }

    /// <summary>
    /// Builds the controller with its video button at <paramref name="buttonPosition"/> under
    /// <paramref name="parent"/>, and its accept and waiting panels on the scene's ad layer.
    /// </summary>
    public static RewardAds Create(SceneObject parent, Vector2 buttonPosition)
    {
        var o = parent.CreateChild("RewardAds");
        var ads = new RewardAds();
        var (button, badge) = AdPanels.VideoButton(parent, "VideoButton", buttonPosition, () => ads.HintAdsButton());
        button.clickSound = Sound.Others.Button;
        var layer = AdPanels.Layer(parent.Root.Scene ?? SceneManager.activeScene!);
        var prize = CurrencyHandler.GetVideoPrizeMount();
        ads.videoBtn = button.Owner;
        ads.allowedVideoRewardNumText = badge;
        ads.videoAcceptPanel = AdPanels.AcceptPanel(layer, "VideoAcceptPanel", AcceptMessage(prize), () => ads.ShowAdsBtn(), () => ads.CloseVideoAcceptPanel());
        ads.LoadingAdsPanel = AdPanels.LoadingPanel(layer);
        return o.AddComponent(ads);
    }

    public const string FreeHintTitle = "سکه کافی نیست";
    public const string FreeHintQuestion = "سکه‌های شما برای راهنما کافی نیست. یک ویدیوی کوتاه ببینید و یک راهنمای رایگان بگیرید؟";

    public static string AcceptMessage(int coins) => $"یک ویدیوی کوتاه ببینید و {coins} سکه هدیه بگیرید!";
}
