/*
 * Creates the billing services and the payment gateway once, when the class is first used, for the
 * store components to share. Environment variables pick the alternative store and its keys.
 */
using Zuldan.Game.Platform;

namespace Zuldan.Game.Store;

/// <summary>The stores of this machine, one object each for the run, and the settings that choose among them.</summary>
public static class AppStores
{
    public const string AltStoreVariable = "ZULDAN_ALT_STORE";          // "A" (default) or "B"
    public const string StoreAKeyVariable = "ZULDAN_STORE_A_KEY";
    public const string StoreBKeyVariable = "ZULDAN_STORE_B_KEY";
    public const string DefaultStoreAKey = "zuldan-store-a-public-key";
    public const string DefaultStoreBKey = "zuldan-store-b-public-key";

    public static IBillingService AppStore = new LocalBillingService("app-store", "فروشگاه برنامه");
    public static IBillingService StoreA = new LocalBillingService("store-a", "فروشگاه آلفا", StoreAKey);
    public static IBillingService StoreB = new LocalBillingService("store-b", "فروشگاه بتا", StoreBKey);

    public static string StoreAKey => Setting(StoreAKeyVariable, DefaultStoreAKey);
    public static string StoreBKey => Setting(StoreBKeyVariable, DefaultStoreBKey);
    /// <summary>
    /// Case and outer spaces are ignored, so " b " picks B; unset or any other text leaves A.
    /// </summary>
    public static bool UseStoreB => string.Equals(Environment.GetEnvironmentVariable(AltStoreVariable)?.Trim(), "B", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The backend is passed as a function, so it is looked up when the gateway asks, not when this
    /// class is initialised.
    /// </summary>
    public static IPaymentGateway Gateway = new BackendPaymentGateway(() => ShopBackend.Service);

    /// <summary>
    /// A variable set to empty text counts as unset.
    /// </summary>
    private static string Setting(string name, string fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : fallback;
}
