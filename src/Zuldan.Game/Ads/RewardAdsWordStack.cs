using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;

namespace Zuldan.Game.Ads;

/// <summary>
/// The word-stack scene's rewarded video for coins: a button checked every 30 seconds against the day's
/// allowance; a watched video pays the mode's <c>watchAdReward</c> coins.
/// </summary>
public sealed class RewardAdsWordStack : MainNetworkVideo
{
    public const float CheckSeconds = 30f;

    public static RewardAdsWordStack? instance;

    public SceneObject? videoAcceptPanel, videoHintButton;
    public bool isAdsOnProcces;
    /// <summary>Coins a watched video pays (the mode's setting).</summary>
    public Func<int> rewardedCoins = static () => CurrencyHandler.GetVideoPrizeMount();

    private Coroutine? timer;

    protected override float rewardDelay => 0.3f;
    protected override SceneObject? acceptPanel => videoAcceptPanel;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => network.Initialize(RewardAds.appKey);

    private static int Allowance => GameDataController.instance?.allowedVideoRewardNum ?? 0;

    /// <summary>
    /// A level was set up: both panels hidden, nothing in progress, and the button check restarted. The
    /// button follows the allowance at once too, so a player with no videos left never sees it.
    /// </summary>
    public void ResetAdsPanel()
    {
        videoAcceptPanel?.SetActive(false);
        LoadingAdsPanel?.SetActive(false);
        isAdsOnProcces = false;
        videoHintButton?.SetActive(Allowance >= 1);
        StopCoroutine(timer);
        timer = StartCoroutine(CheckTimer());
    }

    private IEnumerator CheckTimer()
    {
        while (true)
        {
            yield return Wait.Seconds(CheckSeconds);
            CheckAdsVisibility();
        }
    }

    public void CheckAdsVisibility()
    {
        if (Allowance < 1)
        {
            videoHintButton?.SetActive(false);
            return;
        }
        if (videoHintButton is { ActiveSelf: false } && !isAdsOnProcces) videoHintButton.SetActive(true);
    }

    public void HintAdsButton()
    {
        if (Allowance < 1) return;
        videoAcceptPanel?.SetActive(true);
    }

    public void ShowAdsBtn() => RequestVideo();

    public void CloseVideoAcceptPanel()
    {
        Sound.Play(Sound.Others.close);
        videoAcceptPanel?.SetActive(false);
        isAdsOnProcces = false;
    }

    protected override void OnRequestStarted()
    {
        isAdsOnProcces = true;
        videoHintButton?.SetActive(false);
    }

    protected override void OnRequestFailed() => isAdsOnProcces = false;
    protected override void OnOpened() => isAdsOnProcces = true;
    protected override void OnClosed() => isAdsOnProcces = false;
    protected override void OnRewarded() => isAdsOnProcces = false;
    protected override void OnShowFailed() => isAdsOnProcces = false;

    protected override void VideoAdsPrize()
    {
        ShowPrizeDialog();
        CurrencyController.CurrencyCoinManageIncrease(rewardedCoins());
        Sound.Play(Sound.Others.prizeCoin);
        CUtils.SetActionTime(VideoAllowance.LastVideoAction);
        if (GameDataController.instance is { } g)
        {
            g.allowedVideoRewardNum -= 1;
            g.Save();
        }
    }

    /// <summary>The controller with its button at <paramref name="position"/> and its panels on the ad layer.</summary>
    public static RewardAdsWordStack Create(SceneObject parent, Vector2 position, Func<int> coins)
    {
        var o = parent.CreateChild("RewardAdsWordStack");
        var ads = new RewardAdsWordStack { rewardedCoins = coins };
        var (button, badge) = AdPanels.VideoButton(parent, "VideoButton", position, () => ads.HintAdsButton());
        badge.Owner.Parent?.SetActive(false);
        var layer = AdPanels.Layer(parent.Root.Scene ?? SceneManager.activeScene!);
        ads.videoHintButton = button.Owner;
        ads.videoAcceptPanel = AdPanels.AcceptPanel(layer, "VideoAcceptPanel", RewardAds.AcceptMessage(coins()), () => ads.ShowAdsBtn(), () => ads.CloseVideoAcceptPanel());
        ads.LoadingAdsPanel = AdPanels.LoadingPanel(layer);
        return o.AddComponent(ads);
    }
}
