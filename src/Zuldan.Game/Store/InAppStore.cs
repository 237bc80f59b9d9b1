using Zuldan.Engine.Audio;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Platform;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Store;

/// <summary>
/// The app-store channel and the one place coins of a purchase are credited (the gateway channel credits
/// through it too). Each purchase is credited once, by its order id or authority, whatever the game
/// lives through between payment and credit.
/// </summary>
public sealed class InAppStore : Component
{
    public static InAppStore? instance;

    public Product[] products = CoinPacks.AppStoreIds.Select(id => new Product { productId = id, type = Product.ProductType.Consumable }).ToArray();
    public int selectedProductIndex;
    public Purchase? currentPurchase;
    public int[] numCoins = new int[CoinPacks.Count];
    public DialogType successDialogType = DialogType.PurchaseSuccess;
    public DialogType failedPurchaseDialogType = DialogType.PurchaseFailed;
    public DialogShow dialogShow = DialogShow.REPLACE_CURRENT;
    public int coinMount;

    /// <summary>The billing client; the local store unless a test gives another.</summary>
    public IBillingService billing = AppStores.AppStore;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        CoinPacks.Coins.CopyTo(numCoins, 0);
        billing.Initialize("");
        // A purchase paid but never credited (the game stopped in between) is found and credited now.
        for (var i = 0; i < products.Length; i++) checkIfUserHasProduct(i);
    }

    public void purchaseProduct(int productIndex)
    {
        Sound.Play(Sound.Others.Button);
        if (productIndex < 0 || productIndex >= products.Length) return;
        selectedProductIndex = productIndex;
        var product = products[productIndex];
        var title = CoinPacks.Persian(numCoins[productIndex]) + " سکه";
        var price = CoinPacks.Persian(CoinPacks.GatewayPrices[productIndex]) + " تومان";
        billing.Buy(product.productId, title, price, product.type == Product.ProductType.Consumable, purchasedSuccessful, purchasedFailed);
    }

    public void checkIfUserHasProduct(int productIndex)
    {
        if (productIndex < 0 || productIndex >= products.Length) return;
        selectedProductIndex = productIndex;
        billing.QueryOwned(products[productIndex].productId, userHasThisProduct, failToGetUserInventory);
    }

    public void purchasedSuccessful(Purchase purchase)
    {
        currentPurchase = purchase;
        CreditPurchase(purchase);
    }

    public void userHasThisProduct(Purchase purchase)
    {
        currentPurchase = purchase;
        CreditPurchase(purchase);
        // Owned and unconsumed: consume it now that it is credited, so it can be bought again.
        var index = IndexOf(purchase.productId);
        if (index >= 0 && products[index].type == Product.ProductType.Consumable) billing.Consume(purchase);
    }

    public void purchasedFailed(int errorCode, string info) => Log.Info($"App store: purchase failed ({errorCode}) {info}");

    public void failToGetUserInventory(int errorCode, string info)
    {
        if (errorCode != BillingError.NotOwned) Log.Info($"App store: inventory not read ({errorCode}) {info}");
    }

    /// <summary>A gateway payment the backend has verified: credit its pack once.</summary>
    public void onPurchaseGateway(int productIndex, string authority)
    {
        if (productIndex < 0 || productIndex >= numCoins.Length) return;
        PurchaseLedger.CreditOnce("gateway:" + authority, numCoins[productIndex], () => GiveCoin(numCoins[productIndex]));
    }

    public void onPurchaseGatewayFailed()
    {
        DialogController.instance?.ShowDialog(failedPurchaseDialogType, dialogShow);
        Sound.Play(Sound.Others.alert);
    }

    /// <summary>Adds a pack's coins and shows them; refuses an amount that is no pack's.</summary>
    public bool GiveCoin(int value)
    {
        if (Array.IndexOf(numCoins, value) < 0) return false;
        coinMount = value;
        CurrencyController.CurrencyCoinManageIncrease(value);
        Sound.Play(Sound.Others.prizeCoin);
        PurchaseSuccess.Open(successDialogType, dialogShow, coinMount);
        return true;
    }

    // The pack is the one the purchase names, not the last one selected: replies of several requests may
    // arrive in any order.
    private void CreditPurchase(Purchase purchase)
    {
        var index = IndexOf(purchase.productId);
        if (index < 0)
        {
            Log.Warning("App store: a purchase of an unknown product " + purchase.productId + " credits nothing");
            return;
        }
        PurchaseLedger.CreditOnce("app:" + purchase.orderId, numCoins[index], () => GiveCoin(numCoins[index]));
    }

    private int IndexOf(string productId) => Array.FindIndex(products, p => p.productId == productId);
}
