/*
 * Covers three small reward objects: the box with its amount window, the prize bag and the
 * treasure. Each test creates its objects inside a loaded scene, triggers them by hand and lets
 * the host run until they close, vanish or drift away.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Rewards;

public class RewardPropsTests : PlayerStateTest
{
    [Fact]
    public void A_reward_box_opens_once_and_the_reward_window_closes_itself_after_showing_the_amount()
    {
        StartRun();
        RewardBox? box = null, other = null;
        RewardDialogController? dialog = null;
        LoadScene((s, canvas) =>
        {
            dialog = RewardDialogController.Create(canvas, Vector2.Zero);
            box = RewardBox.Create(canvas, new Vector2(-250, 0));
            other = RewardBox.Create(canvas, new Vector2(250, 0));
        });
        Host.Frame();
        Assert.True(box!.boxSpriteStatus[0].ActiveSelf);
        Assert.False(dialog!.rewardMountObj!.ActiveSelf);

        box.OnBoxClick();
        // The second box is clicked in the same frame and must keep its closed sprite, so opening
        // one box blocks the other.
        other!.OnBoxClick();   // one box per window
        Assert.True(box.boxSpriteStatus[1].ActiveSelf);
        Assert.True(other.boxSpriteStatus[0].ActiveSelf);

        dialog.ShowPrize(40);
        Assert.Equal("+40", dialog.rewardText!.Text);
        Assert.Contains(Sound.Others.ExtraMatch, Host.audio.effects);
        // Nothing closes the window here; it destroys its own object within this time and plays
        // the close sound.
        Host.RunSeconds(5.1f);
        Assert.True(dialog.Owner.IsDestroyed);
        Assert.Contains(Sound.Others.close, Host.audio.effects);
        // 300 is the starting balance, so neither the opened box nor the shown +40 touched the
        // coins.
        Assert.Equal(300, GameDataController.instance!.coins);   // the box pays nothing
    }

    [Fact]
    public void The_prize_bag_shows_the_bonus_goal_and_goes_after_twice_its_animation()
    {
        StartRun();
        // Both values are set before the bag is created, because its label is their product: 5
        // times 3 gives "+15".
        CurrencyHandler.SetExtraWordTarget(5);
        CurrencyHandler.SetExtraWordStep(3);
        PrizeBagController? bag = null;
        LoadScene((s, canvas) => bag = PrizeBagController.Create(canvas, Vector2.Zero));
        bag!.Owner.SetActive(true);
        Assert.Equal("+15", bag.coinMount!.Text);
        Host.RunSeconds(0.7f);
        Assert.False(bag.Owner.IsDestroyed);
        // The bag is alive at 0.7 seconds and gone at 0.9, which brackets its lifetime.
        Host.RunSeconds(0.2f);
        Assert.True(bag.Owner.IsDestroyed);
    }

    [Fact]
    public void The_treasure_sparkles_and_drifts_off_when_its_animation_ends()
    {
        TreasureController? t = null;
        LoadScene((s, canvas) => t = TreasureController.Create(canvas, Vector2.Zero));
        var start = t!.Owner.localPosition;
        Host.RunSeconds(0.5f);
        Assert.Equal(start, t.Owner.localPosition);
        // Called by hand in place of the end of the animation; the half second before it shows
        // that time alone does not move the treasure.
        t.Owner.GetComponent<Treasure>()!.EndTreasureAnimation();
        Host.RunSeconds(0.5f);
        Assert.Equal(1, t.treasureFx!.playCount);
        Assert.True(t.Owner.localPosition.Y > start.Y);
    }
}
