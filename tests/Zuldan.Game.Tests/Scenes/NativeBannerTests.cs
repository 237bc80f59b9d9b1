/*
 * Checks the TV on the level map that shows a native ad: when it asks for one, when it turns on,
 * and how its panel opens and closes. Map chooses how the local ad network answers, and the tests
 * then move through simulated time, so the waits are tied to the request times of 35 and 80
 * seconds.
 */
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.Scenes;

namespace Zuldan.Game.Tests.Scenes;

public class NativeBannerTests
{
    /// <summary>
    /// The ad network is reset and its mode set before the map loads, so that no ad state from an
    /// earlier test reaches the scene's requests.
    /// </summary>
    private static (Engine.Hosting.HeadlessHost host, NativeBannerScene tv) Map(LocalAdFailMode mode)
    {
        var host = GameHost.New();
        AdNetworks.Reset();
        AdNetworks.Local.failMode = mode;
        GameHost.Start(host);
        host.Load(SceneList.LevelMap);
        return (host, SceneManager.activeScene!.Find("Canvas")!.GetComponent<NativeBannerScene>()!);
    }

    [Fact]
    public void With_no_ad_ever_arriving_the_tv_stays_off()
    {
        var (host, tv) = Map(LocalAdFailMode.NoFill);
        host.RunSeconds(90f);
        Assert.Equal(2, tv.requests);   // at 35 s and 80 s
        Assert.False(tv.tvBtn!.ActiveSelf);
    }

    [Fact]
    public void An_ad_turns_the_tv_on_with_its_texts_and_a_tap_on_it_is_reported()
    {
        var (host, tv) = Map(LocalAdFailMode.None);
        host.RunSeconds(34f);
        Assert.False(tv.tvBtn!.ActiveSelf);
        // Moves from 34 to 35.2 seconds, just past the first request.
        host.RunSeconds(1.2f);
        Assert.True(tv.tvBtn.ActiveSelf);
        // Persian yeh as written: the Arabic one would be drawn with dots under it at the end of «سکه‌ی».
        Assert.Equal(NativeBannerScene.nativeAd!.description, tv.tvDescription!.Text);
        Assert.DoesNotContain("ي", tv.tvDescription.Text);

        host.TapObject("TvButton");
        Assert.True(tv.tvAcceptPanel!.ActiveSelf);
        // Reaches 85.2 seconds, beyond the 80 at which a second request would go out, so the count
        // of 1 shows that the open panel holds it back.
        host.RunSeconds(50f);
        Assert.Equal(1, tv.requests);   // no fresh ad under the player's eyes
        host.TapObject("AdPicture");
        Assert.Equal([NativeBannerScene.nativeAd.targetUrl], AdNetworks.Local.openedTargets);
        host.TapObject("CloseTvButton");
        Assert.False(tv.tvAcceptPanel.ActiveSelf);
    }

    [Fact]
    public void Back_closes_the_open_tv_panel_and_keeps_the_player_on_the_map()
    {
        var (host, tv) = Map(LocalAdFailMode.None);
        host.RunSeconds(36f);
        host.TapObject("TvButton");
        Assert.True(tv.tvAcceptPanel!.ActiveSelf);
        host.Key(Engine.Input.Key.Back);
        host.RunSeconds(2f);
        Assert.False(tv.tvAcceptPanel.ActiveSelf);
        // The back key is used up by the panel; the two seconds before this check leave time for a
        // scene change to show.
        Assert.Equal(SceneList.LevelMap, SceneManager.activeScene!.buildIndex);
    }
}
