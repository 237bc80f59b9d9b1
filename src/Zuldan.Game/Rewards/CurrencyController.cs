using Zuldan.Game.State;

namespace Zuldan.Game.Rewards;

/// <summary>The only way the game changes the coin balance: save at once, then tell every label.</summary>
public static class CurrencyController
{
    /// <summary>Raised after every change of the balance, handlers in subscription order.</summary>
    public static event Action? onBalanceChanged;

    /// <summary>Raised after <see cref="onBalanceChanged"/> with the amount as passed in.</summary>
    public static event Action<int>? onBallanceIncreased;

    public static void CurrencyCoinManageIncrease(int value) => Change(value, +1);

    /// <summary>
    /// Subtracts from the balance. A debit larger than the balance is refused (false, nothing changes,
    /// nobody is told): callers check first and open the shop, but the balance must never go negative.
    /// </summary>
    public static bool CurrencyCoinManageDecrease(int value)
    {
        var owner = GameDataController.instance;
        if (owner == null || owner.coins < value) return false;
        Change(value, -1);
        return true;
    }

    /// <summary>Whether the balance covers a price; what decreasing callers check before they spend.</summary>
    public static bool CanAfford(int price) => GameDataController.instance is { } g && g.coins >= price;

    private static void Change(int value, int sign)
    {
        var owner = GameDataController.instance;
        if (owner != null)
        {
            owner.coins += sign * value;
            owner.Save();
        }
        onBalanceChanged?.Invoke();
        onBallanceIncreased?.Invoke(value);
    }

    /// <summary>Drops every subscriber (a fresh run in tests).</summary>
    public static void ResetHandlers()
    {
        onBalanceChanged = null;
        onBallanceIncreased = null;
    }
}
