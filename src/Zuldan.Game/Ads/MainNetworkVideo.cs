using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Ads;

/// <summary>
/// The rewarded-video flow every main-network controller shares: request, show, then reward or report
/// the failure. Controllers hook in at each step for what they do differently, and pay in
/// <see cref="VideoAdsPrize"/> after their own delay. Handlers that arrive after the controller's scene
/// is gone are dropped.
/// </summary>
public abstract class MainNetworkVideo : Component
{
    public SceneObject? LoadingAdsPanel;
    public DialogType rewardedPrize = DialogType.RewardedVideoPrize30;
    public DialogType adsProcessError = DialogType.adsProcessError;
    public DialogShow dialogShow = DialogShow.STACK;

    /// <summary>Seconds between the reward event and the prize; negative pays at once.</summary>
    protected abstract float rewardDelay { get; }

    /// <summary>The accept panel this controller hides as the request starts, if it has one.</summary>
    protected virtual SceneObject? acceptPanel => null;

    /// <summary>The zone the video is requested for.</summary>
    protected virtual string zoneId => RewardAds.bannerZoneId;

    protected static IMainAdNetwork network => AdNetworks.main;

    protected virtual void OnRequestStarted() { }
    protected virtual void OnRequestFailed() { }
    protected virtual void OnOpened() { }
    protected virtual void OnClosed() { }
    protected virtual void OnRewarded() { }
    protected virtual void OnShowFailed() { }
    protected abstract void VideoAdsPrize();

    private bool Gone => Owner.IsDestroyed;

    /// <summary>Step 2 on: the request for a video.</summary>
    protected void RequestVideo()
    {
        Sound.Play(Sound.Others.Button);
        acceptPanel?.SetActive(false);
        LoadingAdsPanel?.SetActive(true);
        OnRequestStarted();
        var zone = zoneId;
        network.RequestRewardedVideo(zone, _ => { if (!Gone) ShowVideo(zone); }, _ => { if (!Gone) RequestFailed(); });
    }

    private void RequestFailed()
    {
        LoadingAdsPanel?.SetActive(false);
        ShowErrorDialog();
        OnRequestFailed();
    }

    private void ShowVideo(string zone) =>
        network.ShowAd(zone,
            onOpen: _ => { if (!Gone) OnOpened(); },
            onClose: _ =>
            {
                if (Gone) return;
                LoadingAdsPanel?.SetActive(false);
                OnClosed();
            },
            onReward: _ =>
            {
                if (Gone) return;
                if (rewardDelay < 0f) VideoAdsPrize();
                else Invoke(VideoAdsPrize, rewardDelay);
                LoadingAdsPanel?.SetActive(false);
                OnRewarded();
            },
            onError: _ =>
            {
                if (Gone) return;
                ShowErrorDialog();
                LoadingAdsPanel?.SetActive(false);
                OnShowFailed();
            });

    private void ShowErrorDialog()
    {
        DialogController.instance?.ShowDialog(adsProcessError, dialogShow);
        Sound.Play(Sound.Others.alert);
    }

    protected void ShowPrizeDialog() => DialogController.instance?.ShowDialog(rewardedPrize, dialogShow);
}
