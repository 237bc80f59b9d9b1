namespace Zuldan.Game.Ads;

/// <summary>
/// The level scene's clock for offering a video: seconds since the player last made progress, and wrong
/// tries since the count was last reset. The board provides it and hands itself to <see cref="RewardAds.adClock"/>.
/// </summary>
public interface IAdClock
{
    float rewardedVideoPeriod { get; }
    int userWrongTry { get; }
    void ResetAdsPeriodTime();
}
