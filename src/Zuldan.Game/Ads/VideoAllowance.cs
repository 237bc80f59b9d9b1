using Zuldan.Game.State;

namespace Zuldan.Game.Ads;

/// <summary>The day's rewarded videos: three, given back once more than half a day has passed since the last.</summary>
public static class VideoAllowance
{
    /// <summary>The action time recorded whenever a rewarded video pays.</summary>
    public const string LastVideoAction = "out_game";

    /// <summary>
    /// Restores both allowance counters when more than half of <c>DailyTimeInSeconds</c> has passed since
    /// the last paid video (or none was ever recorded). Returns whether it restored them.
    /// </summary>
    public static bool RestoreIfDue()
    {
        var g = GameDataController.instance;
        if (g == null) return false;
        var days = CUtils.GetActionDeltaTime(LastVideoAction) / CurrencyHandler.GetDailyTimeInSeconds();
        if (!(days > 0.5)) return false;
        g.ResetAllowedVideoRewardNum();
        return true;
    }
}
