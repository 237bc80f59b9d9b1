/*
 * Checks the hint video offered through the second network, from loading an ad to the paid hint
 * and the verified token. Level starts a run, sets the allowance and builds the Controller_
 * widget; tests then press its buttons or call its handlers and run frames so that queued answers
 * arrive. Load errors, token results, test mode and version are all written to the same
 * verifiedToken text, so each assertion on it must come before the next action overwrites it. Fail
 * mode and reachability are set on shared objects, which the widget's requests then meet.
 */
using System.Numerics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Ads;

public class SecondNetworkTests : PlayerStateTest
{
    private (GameDataController g, Controller_ c, Scene scene) Level(int allowance = 3)
    {
        var g = StartRun();
        g.allowedVideoRewardNum = allowance;
        Controller_? c = null;
        var scene = LoadScene((s, canvas) => c = Controller_.Create(canvas, new Vector2(400, -700)));
        Host.Frame();
        return (g, c!, scene);
    }

    [Fact]
    public void The_hint_video_button_shows_once_an_ad_is_loaded_and_hides_when_the_machine_goes_offline()
    {
        var (_, c, _) = Level();
        Assert.False(c.videoBtn!.ActiveSelf);
        // No button is pressed: the widget loads an ad by itself, and 4.2 s is enough for the
        // button to show. Going offline is noticed in the same unprompted way, within 10 s.
        Host.RunSeconds(4.2f);
        Assert.True(c.videoBtn.ActiveSelf);
        Network.IsReachable = false;
        Host.RunSeconds(10f);
        Assert.False(c.videoBtn.ActiveSelf);
    }

    [Fact]
    public void With_no_videos_left_nothing_is_loaded_and_the_button_stays_hidden()
    {
        var (_, c, _) = Level(allowance: 0);
        // The first test sees the button within 4.2 s, so 30 s without it shows that the allowance
        // of 0 blocks it and not a slow load.
        Host.RunSeconds(30f);
        Assert.False(c.videoBtn!.ActiveSelf);
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_the_hint_and_its_token_verifies_once()
    {
        var (g, c, scene) = Level();
        var hints = 0;
        c.onHint = () => hints++;
        // The press only asks for an ad. On the next frame the ready answer opens the accept
        // panel, clears the pressed flag and leaves the token that the later verification needs.
        c.LoadAddPress();
        Host.Frame();
        Assert.True(c.videoAcceptPanel!.ActiveSelf);
        Assert.False(c.IsShowBtnPressed);
        Assert.NotEqual("", c._token);

        Host.Tap(scene.Find("WatchButton")!.ScreenRect.Center);
        Host.Frame();
        Assert.NotNull(AdNetworks.Local.currentVideo);
        // Long enough for the video to play to its end and close, and for the hint to follow, with
        // no further taps.
        Host.RunSeconds(7.5f);

        Assert.Equal(1, hints);
        Assert.Equal(2, g.allowedVideoRewardNum);
        Assert.Equal("2", c.allowedVideoRewardNumText!.Text);
        Assert.Equal(2, GameDataFile.Read(RecordPath)!.allowedVideoRewardNum);

        // Verifying uses the token up: the first call after a full view answers SUCCESS, and the
        // same token is expired on the second.
        c.VerifyToken();
        Host.Frame();
        Assert.Equal("Token Verify : SUCCESS", c.verifiedToken!.Text);
        c.VerifyToken();
        Host.Frame();
        Assert.Equal("Token Verify : TOKEN EXPIRED", c.verifiedToken.Text);
    }

    [Fact]
    public void A_video_closed_early_pays_no_hint()
    {
        var (g, c, scene) = Level();
        var hints = 0;
        c.onHint = () => hints++;
        c.LoadAddPress();
        Host.Frame();
        // The show is called directly instead of through the watch button. Closing after about a
        // second leaves the token NOT USED, which goes with the unpaid hint and the untouched
        // allowance of 3.
        c.ShowAd();
        Host.RunSeconds(1f);
        Host.Tap(scene.Find("CloseVideo")!.ScreenRect.Center);
        Host.RunSeconds(1f);
        Assert.Equal(0, hints);
        Assert.Equal(3, g.allowedVideoRewardNum);
        c.VerifyToken();
        Host.Frame();
        Assert.Equal("Token Verify : NOT USED", c.verifiedToken!.Text);
    }

    /// <summary>
    /// Each known status has its own text; the undefined value 42 must not throw and leaves just
    /// the prefix.
    /// </summary>
    [Theory]
    [InlineData(LoadErrorStatus.NO_INTERNET_ACCSSES, "On Load Error : No Internet Access")]
    [InlineData(LoadErrorStatus.BAD_TOKEN_USED, "On Load Error : Bad Token Used")]
    [InlineData(LoadErrorStatus.AD_UNIT_DISABLED, "On Load Error : Ad Unit Disabled")]
    [InlineData(LoadErrorStatus.AD_UNIT_NOT_FOUND, "On Load Error : Ad Unit Not Found")]
    [InlineData(LoadErrorStatus.INTERNAL_ERROR, "On Load Error : Internal Error")]
    [InlineData(LoadErrorStatus.NO_AD_READY, "On Load Error : No Ad Ready")]
    [InlineData(LoadErrorStatus.AD_UNIT_NOT_READY, "On Load Error : Ad Unit Not Ready")]
    [InlineData((LoadErrorStatus)42, "On Load Error : ")]
    public void A_load_error_after_a_press_shows_the_error_panel_with_its_status(LoadErrorStatus status, string text)
    {
        var (_, c, _) = Level();
        // The button and the pressed flag are switched on by hand, so the assertions can see the
        // error handler turn both off. The flag stands for a player waiting on the press, the case
        // in which the panel opens.
        c.videoBtn!.SetActive(true);
        c.IsShowBtnPressed = true;
        c.OnLoadError(AdSettings.unitCode, status);
        Assert.True(c.videoErrorPanel!.ActiveSelf);
        Assert.Equal(text, c.verifiedToken!.Text);
        Assert.False(c.IsShowBtnPressed);
        Assert.False(c.videoBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(LocalAdFailMode.NoFill, true, "On Load Error : No Ad Ready")]
    [InlineData(LocalAdFailMode.Offline, true, "On Load Error : No Internet Access")]
    [InlineData(LocalAdFailMode.None, false, "On Load Error : No Internet Access")]
    public void The_local_network_reports_why_it_has_no_ad(LocalAdFailMode mode, bool reachable, string text)
    {
        var (_, c, _) = Level();
        // The mode is changed after the widget exists and before the press, so this load is the
        // one that meets it. Offline mode and an unreachable machine must read the same, while
        // NoFill has its own text.
        AdNetworks.Local.failMode = mode;
        Network.IsReachable = reachable;
        c.LoadAddPress();
        Host.Frame();
        Assert.Equal(text, c.verifiedToken!.Text);
        Assert.True(c.videoErrorPanel!.ActiveSelf);
        c.ClosevideoErrorPanel();
        Assert.False(c.videoErrorPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(TokenResult.TOKEN_NOT_FOUND, "Token Verify : TOKEN NOT FOUND")]
    [InlineData(TokenResult.INTERNAL_ERROR, "Token Verify : ENTERNAL ERRROR")]
    public void Token_results_are_written_as_status_texts(TokenResult result, string text)
    {
        var (_, c, _) = Level();
        // These two results are handed straight to the listener, since the video tests above only
        // produce success, expired and not used.
        c.OnVerifyListener(result);
        Assert.Equal(text, c.verifiedToken!.Text);
    }

    [Fact]
    public void Test_mode_flips_and_reports_its_new_state_and_the_version_is_shown()
    {
        var (_, c, _) = Level();
        // The first flip must report ON, so test mode starts off. The flag is read from the
        // network as well as the text, and the second flip turns it off again.
        c.SetTestMode();
        Assert.Equal("Test Mode is : ON", c.verifiedToken!.Text);
        Assert.True(AdNetworks.Local.Second.testMode);
        c.SetTestMode();
        Assert.Equal("Test Mode is : OFF", c.verifiedToken.Text);
        c.ShowVersion();
        Assert.EndsWith(LocalSecondAdNetwork.Version, c.verifiedToken.Text);
    }

    [Theory]
    [InlineData(AdResult.NO_INTERNET_ACSSES, true)]
    [InlineData(AdResult.INTERNAL_ERROR, true)]
    [InlineData(AdResult.AD_VIDEO_CLOSED_ON_VIEW, false)]
    [InlineData(AdResult.AD_CLICKED, false)]
    public void Failed_shows_open_the_error_panel_and_other_results_pay_nothing(AdResult result, bool panel)
    {
        var (g, c, _) = Level();
        var hints = 0;
        c.onHint = () => hints++;
        // The result is passed in with no ad loaded or shown. Only the two failures open the
        // panel; a video closed early or an ad that was clicked leaves it shut, and none of the
        // four pays a hint or spends a video.
        c.OnAdResult(result, "");
        Assert.Equal(panel, c.videoErrorPanel!.ActiveSelf);
        Assert.Equal(0, hints);
        Assert.Equal(3, g.allowedVideoRewardNum);
    }
}
