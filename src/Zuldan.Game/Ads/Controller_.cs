/*
 * Runs the hint video from loading to payment. Start initialises the shared second network and
 * begins a timer that calls LoadAd; a ready ad then reveals the video button. Pressing the button
 * loads again with IsShowBtnPressed set, and that flag makes OnAdReady open the accept panel
 * instead of revealing the button. Accepting calls ShowAd, and OnAdResult pays the hint and lowers
 * the saved allowance. The network holds one handler per event, so the controller attaches its own
 * again before it loads, shows or verifies.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Platform;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Ads;

/// <summary>
/// A rewarded video for a hint through the second ad network. It keeps an ad loaded in the background and
/// shows the video button while one is ready; a video watched to the end pays the ordinary hint.
/// </summary>
public sealed class Controller_ : Component
{
    public const string LoadErrorPrefix = "On Load Error : ";
    public const string VerifyPrefix = "Token Verify : ";
    public const string TestModePrefix = "Test Mode is : ";
    public const string VersionPrefix = "SDK Version : ";

    /// <summary>
    /// Indexed by the numeric value of LoadErrorStatus, so the order must follow that enum.
    /// TokenTexts is tied to TokenResult in the same way.
    /// </summary>
    private static readonly string[] LoadErrorTexts =
        ["No Internet Access", "Bad Token Used", "Ad Unit Disabled", "Ad Unit Not Found", "Internal Error", "No Ad Ready", "Ad Unit Not Ready"];
    private static readonly string[] TokenTexts = ["TOKEN NOT FOUND", "TOKEN EXPIRED", "NOT USED", "SUCCESS", "ENTERNAL ERRROR"];

    /// <summary>
    /// Copied from the settings when the controller is constructed, so a preference changed later
    /// does not reach this instance, though AdSettings itself reads it afresh.
    /// </summary>
    public string TOKEN = AdSettings.token;
    public string UNIT_CODE = AdSettings.unitCode;
    public Label? verifiedToken;
    public Label? allowedVideoRewardNumText;
    public bool testMode;
    public string _token = "";
    public SceneObject? videoBtn, videoAcceptPanel, videoErrorPanel;
    public bool IsShowBtnPressed;
    /// <summary>The ordinary hint a watched video pays (bound by the scene to the board's hint).</summary>
    public Action? onHint;

    private static ISecondAdNetwork network => AdNetworks.second;

    protected override void Start()
    {
        videoBtn?.SetActive(false);
        videoErrorPanel?.SetActive(false);
        videoAcceptPanel?.SetActive(false);
        IsShowBtnPressed = false;
        network.Initialize(TOKEN);
        network.onAdResult = OnAdResult;
        network.onRewardReady = static _ => { };
        StartCoroutine(LoadTimer());
        RefreshAllowance();
    }

    private IEnumerator LoadTimer()
    {
        // The first load comes 4 seconds after the coroutine starts and the next ones 10 seconds
        // apart, at about 4, 14 and 24 seconds.
        yield return Wait.Seconds(4f);
        while (true)
        {
            LoadAd();
            yield return Wait.Seconds(10f);
        }
    }

    /// <summary>
    /// Without a game data instance the allowance counts as zero, which keeps LoadAd from asking
    /// for ads.
    /// </summary>
    private static int Allowance => GameDataController.instance?.allowedVideoRewardNum ?? 0;

    private void RefreshAllowance()
    {
        if (allowedVideoRewardNumText != null) allowedVideoRewardNumText.Text = AdPanels.Count(Allowance);
    }

    private bool Gone => Owner.IsDestroyed;

    private void AttachLoadHandlers()
    {
        // The network can answer after the scene is gone, so each handler drops its call once the
        // owner is destroyed. Attach before calling LoadAd: LocalSecondAdNetwork copies the
        // handlers during that call, and later assignments miss the pending answer.
        network.onLoadReady = (u, t) => { if (!Gone) OnAdReady(u, t); };
        network.onLoadError = (u, s) => { if (!Gone) OnLoadError(u, s); };
    }

    public void LoadAd()
    {
        if (NetworkReachability.IsReachable && Allowance > 0)
        {
            AttachLoadHandlers();
            network.LoadAd(UNIT_CODE);
        }
        else if (videoBtn is { ActiveSelf: true })
        {
            // With no connection or no allowance left, the timer's next pass withdraws a button
            // that an earlier load had revealed.
            videoBtn.SetActive(false);
        }
    }

    public void LoadAddPress()
    {
        IsShowBtnPressed = true;
        AttachLoadHandlers();
        network.LoadAd(UNIT_CODE);
    }

    public void VideoAdHint()
    {
        IsShowBtnPressed = true;
        if (videoBtn?.GetComponent<Button>() is { } b) b.interactable = false;
        LoadAd();
        IsShowBtnPressed = false;
    }

    public void OnAdReady(string unit, string token)
    {
        // One event serves two cases. After a press, the accept panel opens, the flag is cleared
        // so that the next background load is not taken for a press, and the button hides until a
        // later load reveals it. Without a press, only a hidden button is revealed and made
        // clickable, so repeated loads leave a visible one alone.
        if (IsShowBtnPressed)
        {
            if (verifiedToken != null) _token = token;
            videoAcceptPanel?.SetActive(true);
            IsShowBtnPressed = false;
            videoBtn?.SetActive(false);
        }
        else if (videoBtn is { ActiveSelf: false } && network.IsInitialized() && NetworkReachability.IsReachable)
        {
            videoBtn.SetActive(true);
            if (videoBtn.GetComponent<Button>() is { } b) b.interactable = true;
        }
    }

    public void ShowAd()
    {
        // Taken back before showing, because another user of the shared network may have replaced
        // the handler since Start.
        network.onAdResult = OnAdResult;
        network.ShowAd(UNIT_CODE);
        videoAcceptPanel?.SetActive(false);
        Sound.Play(Sound.Others.Button);
    }

    public void OnAdResult(AdResult result, string token)
    {
        if (Gone) return;
        switch (result)
        {
            case AdResult.NO_INTERNET_ACSSES:
            case AdResult.INTERNAL_ERROR:
                videoErrorPanel?.SetActive(true);
                break;
            // Only this result pays. AD_VIEWED_COMPLETELY also arrives for a full view but falls
            // through the switch, so one video gives one hint; paying on both would give two. An
            // early close pays nothing.
            case AdResult.AD_VIDEO_CLOSED_AFTER_FULL_VIEW:
                onHint?.Invoke();
                if (GameDataController.instance is { } g)
                {
                    // An allowance of 3 becomes 2, and is saved after the label is refreshed.
                    // Without game data the hint is still paid, but nothing is counted.
                    g.allowedVideoRewardNum -= 1;
                    RefreshAllowance();
                    g.Save();
                }
                break;
        }
    }

    public void OnLoadError(string unit, LoadErrorStatus status)
    {
        // Only a load the player asked for opens the error panel; a failed background load just
        // hides the button.
        if (IsShowBtnPressed)
        {
            videoErrorPanel?.SetActive(true);
            var i = (int)status;
            // A status outside the table shows the prefix alone instead of throwing.
            var text = i >= 0 && i < LoadErrorTexts.Length ? LoadErrorTexts[i] : "";
            if (verifiedToken != null) verifiedToken.Text = LoadErrorPrefix + text;
            IsShowBtnPressed = false;
        }
        if (videoBtn is { ActiveSelf: true }) videoBtn.SetActive(false);
    }

    public void VerifyToken()
    {
        network.onTokenVerifyFinished = r => { if (!Gone) OnVerifyListener(r); };
        network.VerifyToken(_token);
    }

    public void OnVerifyListener(TokenResult result)
    {
        var i = (int)result;
        var text = VerifyPrefix + (i >= 0 && i < TokenTexts.Length ? TokenTexts[i] : "");
        if (verifiedToken != null) verifiedToken.Text = text;
    }

    public void SetTestMode()
    {
        testMode = !testMode;
        network.SetTestMode(testMode);
        if (verifiedToken != null) verifiedToken.Text = TestModePrefix + (testMode ? "ON" : "OFF");
    }

    public void ShowVersion()
    {
        if (verifiedToken != null) verifiedToken.Text = VersionPrefix + network.SdkVersion();
    }

    public void ClosevideoErrorPanel() => videoErrorPanel?.SetActive(false);

    public void CloseVideoAcceptPanel()
    {
        Sound.Play(Sound.Others.close);
        videoAcceptPanel?.SetActive(false);
    }

    public const string ErrorPanelText = "ویدیو در دسترس نیست. کمی بعد دوباره تلاش کنید.";

    /// <summary>Builds the controller with its hint-video button, accept panel and error panel.</summary>
    public static Controller_ Create(SceneObject parent, Vector2 buttonPosition)
    {
        var o = parent.CreateChild("Controller_");
        var c = new Controller_();
        var (button, badge) = AdPanels.VideoButton(parent, "HintVideoButton", buttonPosition, () => c.LoadAddPress());
        var layer = AdPanels.Layer(parent.Root.Scene ?? SceneManager.activeScene!);
        c.videoBtn = button.Owner;
        c.allowedVideoRewardNumText = badge;
        c.videoAcceptPanel = AdPanels.AcceptPanel(layer, "HintVideoAcceptPanel", "یک ویدیوی کوتاه ببینید و یک راهنمایی رایگان بگیرید!", () => c.ShowAd(), () => c.CloseVideoAcceptPanel());
        var error = AdPanels.AcceptPanel(layer, "HintVideoErrorPanel", ErrorPanelText, () => c.ClosevideoErrorPanel(), () => c.ClosevideoErrorPanel());
        // The error panel is an accept panel reworked: its decline button is hidden and its watch
        // button becomes a centred OK. The child names looked up here must match those AdPanels
        // creates, since a missing one fails on the dereference.
        error.Find("DeclineButton")!.SetActive(false);
        var ok = error.Find("WatchButton")!;
        ok.localPosition = new Vector2(0, -200);
        ok.Find("Text")!.GetComponent<Label>()!.Text = AdDialogs.OkText;
        c.videoErrorPanel = error;
        c.verifiedToken = UiFactory.Label(error.Find("Card")!, "Status", "", new Vector2(0, -300), Theme.SmallSize, Theme.InkSoft);
        c.verifiedToken.latinDigits = true;
        // Added last, so that the panels, button and labels are already assigned when Start hides
        // and fills them.
        return o.AddComponent(c);
    }
}
