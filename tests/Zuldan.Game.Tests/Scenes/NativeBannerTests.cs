using Zuldan.Engine.Scenes;
using Zuldan.Game.Ads;
using Zuldan.Game.Scenes;

namespace Zuldan.Game.Tests.Scenes;

public class NativeBannerTests
{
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
        host.RunSeconds(1.2f);
        Assert.True(tv.tvBtn.ActiveSelf);
        Assert.Equal(NativeBannerScene.FixYeh(NativeBannerScene.nativeAd!.description), tv.tvDescription!.Text);
        Assert.DoesNotContain("ی", tv.tvDescription.Text);
        Assert.Contains("ي", tv.tvDescription.Text);

        host.TapObject("TvButton");
        Assert.True(tv.tvAcceptPanel!.ActiveSelf);
        host.RunSeconds(50f);
        Assert.Equal(1, tv.requests);   // no fresh ad under the player's eyes
        host.TapObject("AdPicture");
        Assert.Equal([NativeBannerScene.nativeAd.targetUrl], AdNetworks.Local.openedTargets);
        host.TapObject("CloseTvButton");
        Assert.False(tv.tvAcceptPanel.ActiveSelf);
    }
}
