/*
 * Follows the lamp circle from its idle turning, through a tap on one lamp, to the genie and the
 * delayed win particles. The steps depend on each other in time, so each check has to stay between
 * the waits around it.
 */
using System.Numerics;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;

namespace Zuldan.Game.Tests.Rewards;

public class PrizeChanceCircleTests : PlayerStateTest
{
    [Fact]
    public void The_lamps_circle_until_one_is_chosen_then_the_genie_appears_where_it_should()
    {
        StartRun();
        PrizeChanceCircle? circle = null;
        var scene = LoadScene((s, canvas) => circle = PrizeChanceCircle.Template().Instantiate(canvas).GetComponent<PrizeChanceCircle>());
        var c = circle!;
        Host.Frame();
        Assert.False(c.genieLampShow!.ActiveSelf);
        var before = c.genieLamp[0].localPosition;
        Host.Frames(30);
        Assert.NotEqual(before, c.genieLamp[0].localPosition);
        // An unchanged distance to centerPoint, to two decimals, proves that the lamp circles and
        // does not merely move.
        Assert.Equal(Vector2.Distance(before, c.centerPoint), Vector2.Distance(c.genieLamp[0].localPosition, c.centerPoint), 2);

        Host.Tap(c.genieLamp[1].ScreenRect.Center);
        Host.Frame();
        Assert.False(c.canRotate);
        Assert.False(c.genieLamp[0].ActiveSelf || c.genieLamp[2].ActiveSelf);
        Assert.False(c.genieLamp[1].GetComponent<Button>()!.interactable);
        Assert.NotNull(scene.Find("GenieLampDestroyFx"));
        var still = c.genieLamp[1].position;
        Host.Frames(3);
        Assert.NotEqual(still, c.genieLamp[1].position);   // it flies while the others no longer turn

        Host.RunSeconds(2f);
        Assert.True(c.genieLampShow.ActiveSelf);
        Assert.Equal(c.genieShowPoint, c.genieLampShow.localPosition);
        Assert.False(c.centerFx!.ActiveSelf);
        Assert.True(c.genieLamp[1].IsDestroyed);
        // The genie is already showing here but the particles must still be absent; they come only
        // after WaitBeforeParticles, with 0.1 seconds of margin below.
        Assert.Null(scene.Find("WinParticle"));
        Host.RunSeconds(PrizeChanceCircle.WaitBeforeParticles + 0.1f);
        Assert.NotNull(scene.Find("WinParticle"));
    }
}
