/*
 * Checks the local ad network, its second network, the ad identifiers and the switch that sets how
 * the network fails. Requests and loads only queue their answers, so a test makes its calls, runs
 * MainThread.RunPending and then looks at what the callbacks recorded. The fail mode and
 * Network.IsReachable decide which answer comes, and AdNetworks.Local is shared by the tests' code
 * and the widgets they create. The switch test works through a loaded scene and taps instead of
 * direct calls.
 */
using Zuldan.Engine.Threading;
using Zuldan.Game.Ads;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Ads;

public class LocalAdNetworkTests : PlayerStateTest
{
    /// <summary>
    /// Callbacks append here in the order they fire, so one comparison checks both the order and
    /// that nothing extra arrived. xUnit builds a new instance for each case, so the list starts
    /// empty.
    /// </summary>
    private readonly List<string> events = [];

    private void Request(LocalAdNetwork n, string zone) =>
        n.RequestRewardedVideo(zone, z => events.Add("response"), e => events.Add("error:" + e.code));

    /// <summary>
    /// The offline mode and an unreachable machine give the same code, no_network. Without
    /// Initialize the answer is not_initialized even though nothing else is wrong.
    /// </summary>
    [Theory]
    [InlineData(true, LocalAdFailMode.None, true, "response")]
    [InlineData(true, LocalAdFailMode.NoFill, true, "error:no_fill")]
    [InlineData(true, LocalAdFailMode.Offline, true, "error:no_network")]
    [InlineData(true, LocalAdFailMode.None, false, "error:no_network")]
    [InlineData(false, LocalAdFailMode.None, true, "error:not_initialized")]
    public void A_request_gets_exactly_one_answer_on_a_later_frame(bool initialised, LocalAdFailMode mode, bool reachable, string answer)
    {
        var n = AdNetworks.Local;
        if (initialised) n.Initialize(AdSettings.appKey);
        n.failMode = mode;
        Network.IsReachable = reachable;
        Request(n, AdSettings.rewardedZoneId);
        // Nothing may be answered inside the request call itself; the one answer comes when the
        // queue is run.
        Assert.Empty(events);
        MainThread.RunPending();
        Assert.Equal([answer], events);
    }

    [Fact]
    public void Showing_needs_a_request_and_a_known_zone()
    {
        LoadScene();
        var n = AdNetworks.Local;
        n.Initialize(AdSettings.appKey);
        // No request came before this show, so it must fail with not_requested. The bad zone is
        // refused separately, and neither path may leave a video open.
        n.ShowAd(AdSettings.rewardedZoneId, null, null, null, e => events.Add("error:" + e.code));
        Request(n, "not-a-zone");
        MainThread.RunPending();
        Assert.Equal(["error:not_requested", "error:bad_zone"], events);
        Assert.Null(n.currentVideo);
    }

    [Fact]
    public void Banners_and_house_ads_answer_their_handlers()
    {
        var scene = LoadScene();
        var n = AdNetworks.Local;
        n.Initialize(AdSettings.appKey);
        n.ShowStandardBanner(AdSettings.winBannerZoneId, BannerCodes.BANNER_320x50, BannerCodes.GRAVITY_BOTTOM, BannerCodes.GRAVITY_CENTER,
            _ => events.Add("banner"), _ => events.Add("banner error"));
        NativeAd? ad = null;
        n.RequestNativeBanner(scene.Roots[0], AdSettings.nativeBannerZoneId, a => ad = a, _ => events.Add("native error"));
        MainThread.RunPending();
        // The banner's answer arrives first and the display call follows. Only "banner" may be in
        // the list, which also shows that the native request raised no error; its success is seen
        // through ad instead.
        n.DisplayStandardBanner();
        Assert.Equal(["banner"], events);
        Assert.True(n.isBannerShown);
        n.HideStandardBanner();
        Assert.False(n.isBannerShown);
        Assert.NotNull(ad);
        Assert.NotEqual("", ad!.title);
        Assert.NotEqual("", ad.iconImage);
        n.NativeAdClicked(ad);
        Assert.Equal([ad.targetUrl], n.openedTargets);
    }

    [Fact]
    public void Tokens_of_the_second_network_expire_and_unknown_ones_are_not_found()
    {
        var s = AdNetworks.Local.Second;
        var results = new List<TokenResult>();
        // The handler is set before any verification, and both an unknown and an empty token must
        // be answered with TOKEN_NOT_FOUND.
        s.onTokenVerifyFinished = results.Add;
        s.VerifyToken("nope");
        s.VerifyToken("");
        MainThread.RunPending();
        Assert.Equal([TokenResult.TOKEN_NOT_FOUND, TokenResult.TOKEN_NOT_FOUND], results);

        s.Initialize(AdSettings.token);
        Assert.True(s.IsInitialized());
        string? token = null;
        s.onLoadReady = (_, t) => token = t;
        s.LoadAd(AdSettings.unitCode);
        MainThread.RunPending();
        Assert.NotNull(token);
        // Drops the two earlier results, so the next comparison sees only the loaded token. That
        // token was never shown in a video, so it verifies as NOT_USED.
        results.Clear();
        s.VerifyToken(token!);
        MainThread.RunPending();
        Assert.Equal([TokenResult.NOT_USED], results);
    }

    [Fact]
    public void The_second_network_refuses_a_malformed_token_or_unit()
    {
        var s = AdNetworks.Local.Second;
        var errors = new List<LoadErrorStatus>();
        s.onLoadError = (_, e) => errors.Add(e);
        s.Initialize("lower-case token");
        s.LoadAd(AdSettings.unitCode);
        // The good token is set before the queue runs, yet the first load must still report
        // BAD_TOKEN_USED: a load is judged by the token in force when it was called. The second
        // load then fails on its unit code alone.
        s.Initialize(AdSettings.token);
        s.LoadAd("XYZ");
        MainThread.RunPending();
        Assert.Equal([LoadErrorStatus.BAD_TOKEN_USED, LoadErrorStatus.AD_UNIT_NOT_FOUND], errors);
    }

    [Fact]
    public void The_identifiers_have_well_formed_defaults_and_ignore_malformed_overrides()
    {
        Assert.True(AdSettings.IsAppKey(AdSettings.appKey));
        Assert.True(AdSettings.IsZoneId(AdSettings.rewardedZoneId));
        Assert.True(AdSettings.IsZoneId(AdSettings.nativeBannerZoneId));
        Assert.True(AdSettings.IsZoneId(AdSettings.winBannerZoneId));
        Assert.True(AdSettings.IsToken(AdSettings.token));
        Assert.True(AdSettings.IsUnitCode(AdSettings.unitCode));
        Assert.Equal(3, new[] { AdSettings.rewardedZoneId, AdSettings.nativeBannerZoneId, AdSettings.winBannerZoneId }.Distinct().Count());

        // The settings were already read above, so the new zone must be picked up on a later read.
        // The first override is 24 hexadecimal digits and is accepted; the second is malformed, so
        // the default unit code stays.
        PrefStore.SetString("ads_rewarded_zone_id", "0123456789abcdef01234567");
        PrefStore.SetString("ads_second_unit_code", "too short");
        Assert.Equal("0123456789abcdef01234567", AdSettings.rewardedZoneId);
        Assert.Equal(AdSettings.DefaultUnitCode, AdSettings.unitCode);
    }
}

public class LocalAdSwitchTests : PlayerStateTest
{
    [Fact]
    public void The_settings_switch_cycles_the_local_network_through_its_behaviours_and_shows_each()
    {
        LocalAdSwitch? sw = null;
        var scene = LoadScene((s, canvas) => sw = LocalAdSwitch.Create(canvas, System.Numerics.Vector2.Zero));
        Assert.Equal(LocalAdSwitch.ServeText, sw!.label!.Text);
        var seen = new List<LocalAdFailMode>();
        // Three taps make a full circle from the initial None: Offline, NoFill, then None again.
        // The label is compared after each tap, so mode and text can't drift apart.
        for (var i = 0; i < 3; i++)
        {
            Host.Tap(scene.Find("LocalAdSwitch")!.ScreenRect.Center);
            seen.Add(AdNetworks.Local.failMode);
            Assert.Equal(LocalAdSwitch.TextFor(AdNetworks.Local.failMode), sw.label.Text);
        }
        Assert.Equal([LocalAdFailMode.Offline, LocalAdFailMode.NoFill, LocalAdFailMode.None], seen);
    }
}
