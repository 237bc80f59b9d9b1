using Zuldan.Engine.Scenes;
using Zuldan.Game.Rewards;

namespace Zuldan.Game.Ads;

/// <summary>
/// The prize wheel's video: a watched video pays one more spin at once. It spends none of the day's
/// video allowance and records no video time.
/// </summary>
public sealed class RewardAdsDailyReward : MainNetworkVideo
{
    public static RewardAdsDailyReward? instance;

    /// <summary>The coin picture on the wheel, hidden while the video is on its way.</summary>
    public SceneObject? prizeWheelCoin;

    protected override float rewardDelay => -1f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => network.Initialize(RewardAds.appKey);

    public void TryAds() => RequestVideo();

    protected override void OnRequestStarted() => prizeWheelCoin?.SetActive(false);

    protected override void OnOpened() => LoadingAdsPanel?.SetActive(false);

    protected override void VideoAdsPrize() => SpinWheel.instance?.SpinAfterAdsComplete();
}
