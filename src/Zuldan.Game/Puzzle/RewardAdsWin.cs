using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// The win dialog's bonus video: 15 coins, counted against its own daily allowance (not the level
/// scene's). Any ending hides the video button and sets the play button pulsing.
/// </summary>
public sealed class RewardAdsWin : MainNetworkVideo
{
    public const int Prize = 15;

    public static RewardAdsWin? instance;
    public SceneObject? videoBtn;
    public PulseAnim? playButtnAnim;

    public RewardAdsWin() => rewardedPrize = DialogType.RewardedVideoPrize;

    protected override float rewardDelay => 0.1f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => network.Initialize(RewardAds.appKey);

    private bool busy;

    public void TryAds()
    {
        if (busy) return;   // a second tap while the video is on its way
        if (CurrencyHandler.GetAllowedVideoRewardNum() <= 0)
        {
            EndOffer();
            return;
        }
        RequestVideo();
    }

    protected override void OnRequestStarted() => busy = true;
    protected override void OnRewarded() => busy = false;

    private void EndOffer()
    {
        busy = false;
        videoBtn?.SetActive(false);
        if (playButtnAnim != null) playButtnAnim.enabled = true;
    }

    protected override void OnRequestFailed() => EndOffer();
    protected override void OnClosed() => EndOffer();
    protected override void OnShowFailed() => EndOffer();

    protected override void VideoAdsPrize()
    {
        EndOffer();
        ShowPrizeDialog();
        CurrencyController.CurrencyCoinManageIncrease(Prize);
        Sound.Play(Sound.Others.prizeCoin);
        CUtils.SetActionTime("out_game");
        CurrencyHandler.SetAllowedVideoRewardNum(CurrencyHandler.GetAllowedVideoRewardNum() - 1);
    }
}
