using Zuldan.Game.State;

namespace Zuldan.Game.Rewards;

/// <summary>
/// The coins of a level prize that are still in flight. The debt is written with the unlock and paid down
/// coin by coin as each lands, so the coins and the unlock never disagree on disk: what a kill or an early
/// leave leaves unpaid is credited at once on the next start.
/// </summary>
public static class LevelPrizeLedger
{
    public const string KEY = "pending_level_prize";

    public static int Owed => Math.Max(0, PrefStore.GetInt(KEY));

    /// <summary>Records the debt; the caller saves.</summary>
    public static void Owe(int coins)
    {
        if (coins > 0) PrefStore.SetInt(KEY, coins);
        else PrefStore.DeleteKey(KEY);
    }

    /// <summary>One coin of the prize landed: pay it and lower the debt in the same save.</summary>
    public static void PayOne()
    {
        var owed = Owed;
        if (owed <= 0) return;
        Owe(owed - 1);
        CurrencyController.CurrencyCoinManageIncrease(1);
    }

    /// <summary>Pays whatever is still owed in one step (the win dialog went before its coins landed).</summary>
    public static void PayRest()
    {
        var owed = Owed;
        if (owed <= 0) return;
        Owe(0);
        CurrencyController.CurrencyCoinManageIncrease(owed);
    }

    /// <summary>At start-up: credits a debt left by the previous run; true when there was one (the caller saves).</summary>
    public static bool SettleOwed(GameDataController g)
    {
        var owed = Owed;
        if (!PrefStore.HasKey(KEY)) return false;
        PrefStore.DeleteKey(KEY);
        g.coins += owed;
        return true;
    }
}
