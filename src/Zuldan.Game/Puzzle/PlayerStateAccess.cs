using Zuldan.Game.Rewards;
using Zuldan.Game.State;

namespace Zuldan.Game.Puzzle;

/// <summary>The few parts of the player's record the puzzle scene reads and changes, in one place.</summary>
public static class PlayerStateAccess
{
    public static int Coins => GameDataController.instance?.coins ?? 0;

    public static bool SpendCoins(int value) => CurrencyController.CurrencyCoinManageDecrease(value);

    public static void EarnCoins(int value) => CurrencyController.CurrencyCoinManageIncrease(value);

    /// <summary>The bonus bar's value, shared by every level.</summary>
    public static int ExtraWordProgress
    {
        get => GameDataController.instance?.curExtraWordProgress ?? 0;
        set
        {
            if (GameDataController.instance is { } gd) gd.curExtraWordProgress = value;
        }
    }

    public static void SaveGameData() => GameDataController.instance?.Save();

    /// <summary>The current goal of the bonus bar.</summary>
    public static int ExtraWordGoal => CurrencyHandler.GetExtraWordTarget() * CurrencyHandler.GetExtraWordStep();

    public static void NormalWordUpdateScore(int numLetters) => StarSlideController.instance?.NormalWordUpdateScore(numLetters);

    public static void ExtraWordUpdateScore(int numLetters) => StarSlideController.instance?.ExtraWordUpdateScore(numLetters);

    /// <summary>The record normally arrives from the first scene; a puzzle opened on its own makes it here.</summary>
    public static void EnsurePlayerState()
    {
        if (GameDataController.instance is { Owner.IsDestroyed: false }) return;
        GameDataController.instance = null;
        GameDataController.Create();
        CurrencyHandler.Repair();
    }
}
