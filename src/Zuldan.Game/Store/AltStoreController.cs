/*
 * Sells coin packs through one of two billing services and turns signed purchases into coins.
 * Start opens the chosen store and asks for purchases left in its inventory, while Purchase begins
 * a new one; both pass their results to OnPurchased. That checks the signature, credits through
 * PurchaseLedger and AddCoins, and then consumes the purchase. A pack is one index into both skus
 * and coinsMount, so the two arrays must keep the same order.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Platform;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Store;

/// <summary>The alternative app stores: store A or B by setting, each with its own key and skus.</summary>
public sealed class AltStoreController : Component
{
    public static AltStoreController? instance;

    /// <summary>
    /// Cloned, so a change to this component's packs does not reach the shared arrays in CoinPacks.
    /// </summary>
    public string[] skus = (string[])CoinPacks.AltStoreSkus.Clone();
    public int[] coinsMount = (int[])CoinPacks.Coins.Clone();
    public string storeAKey = AppStores.StoreAKey;
    public string storeBKey = AppStores.StoreBKey;
    public bool useStoreA = !AppStores.UseStoreB;
    public bool useStoreB = AppStores.UseStoreB;
    public DialogType successDialogType = DialogType.PurchaseSuccess;
    public DialogType failedPurchaseDialogType = DialogType.PurchaseFailed;
    public DialogShow dialogShow = DialogShow.REPLACE_CURRENT;
    public int coinMount;

    public IBillingService storeA = AppStores.StoreA, storeB = AppStores.StoreB;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The store this build uses; A wins when both are set.</summary>
    public IBillingService? Chosen => useStoreA ? storeA : useStoreB ? storeB : null;
    private string ChosenKey => useStoreA ? storeAKey : storeBKey;

    protected override void Start()
    {
        if (Chosen is not { } store) return;
        store.Initialize(ChosenKey);
        // Purchases left unconsumed (the game stopped before crediting) come back with the inventory.
        store.QueryInventory(skus, owned => owned.ForEach(OnPurchased), (code, info) => Log.Info($"{store.storeName}: inventory not read ({code}) {info}"));
    }

    public void Purchase(int productNumber)
    {
        Sound.Play(Sound.Others.Button);
        if (Chosen is not { } store || productNumber < 0 || productNumber >= skus.Length) return;
        var title = CoinPacks.Persian(coinsMount[productNumber]) + " سکه";
        // The index is capped at the last price, so a seventh sku (index 6) would show the price
        // at index 5.
        var price = CoinPacks.Persian(CoinPacks.GatewayPrices[Math.Min(productNumber, CoinPacks.Count - 1)]) + " تومان";
        // The store must not consume the purchase itself: until OnPurchased has credited it, it
        // has to stay in the inventory for Start to find.
        store.Buy(skus[productNumber], title, price, consume: false, OnPurchased, (code, info) => Log.Info($"{store.storeName}: purchase failed ({code}) {info}"));
    }

    /// <summary>The purchase listener: a purchase with the store's signature is credited once, then consumed.</summary>
    public void OnPurchased(Purchase purchase)
    {
        if (Chosen is not { } store) return;
        if (purchase.signature != LocalBillingService.Sign(ChosenKey, purchase.json))
        {
            Log.Warning($"{store.storeName}: a purchase without a valid signature credits nothing");
            return;
        }
        // The store name in the key keeps equal order ids of the two stores apart, while one order
        // that arrives from both Buy and the inventory has the same key.
        PurchaseLedger.CreditOnce(store.storeName + ":" + purchase.orderId, AmountOf(purchase.productId), () => AddCoins(purchase.productId));
        store.Consume(purchase);
    }

    public bool AddCoins(string product)
    {
        // The sku's place gives the amount: "coins_5900" is at index 2, so 5900 coins. An unknown
        // sku returns false and adds nothing.
        var index = Array.IndexOf(skus, product);
        if (index < 0 || index >= coinsMount.Length) return false;
        coinMount = coinsMount[index];
        CurrencyController.CurrencyCoinManageIncrease(coinMount);
        Sound.Play(Sound.Others.prizeCoin);
        PurchaseSuccess.Open(successDialogType, dialogShow, coinMount);
        return true;
    }

    private int AmountOf(string product)
    {
        var index = Array.IndexOf(skus, product);
        return index >= 0 && index < coinsMount.Length ? coinsMount[index] : 0;
    }
}
