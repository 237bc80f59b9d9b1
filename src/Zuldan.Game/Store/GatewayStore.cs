/*
 * Takes a coin pack through the payment gateway and, once the backend confirms the payment, on to
 * the player's coins. PreparePurchase signs in, starts recovery of older payments and calls
 * Purchase; the gateway answers through the events that Start subscribes to. A reported success
 * goes through Verify to Credit, which hands over to InAppStore. PurchaseLedger remembers payments
 * under way by authority, and RecoverPayments uses it together with the backend's own list to
 * finish them.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Store;

/// <summary>
/// The web payment gateway channel. A success the gateway reports is only a claim: the backend verifies
/// the authority once, and only then are the pack's coins credited (through <see cref="InAppStore"/>).
/// Payments interrupted anywhere on the way are finished the next time the channel starts.
/// </summary>
public sealed class GatewayStore : Component
{
    public const string Description = "zuldan";
    public const string CreditLaterText = "پرداخت شما ثبت شد. سکه‌ها پس از برقراری ارتباط با سرور به حسابتان افزوده می‌شوند.";

    public SceneObject? loading;
    public DialogType noInternet = DialogType.NoInternet;
    public DialogShow dialogShow = DialogShow.REPLACE_CURRENT;
    public string[] products = (string[])CoinPacks.GatewayIds.Clone();
    public int priceMount;
    public int selectedProductId;
    public int p1, p2, p3, p4, p5, p6;

    public static GatewayStore? instance;

    public IPaymentGateway gateway = AppStores.Gateway;
    /// <summary>
    /// Set once Start has added the handlers, so OnDestroy has nothing to remove when the component
    /// goes before it started.
    /// </summary>
    private bool subscribed;

    protected override void Awake() => instance ??= this;

    protected override void Start()
    {
        // The default gateway is a shared object that outlives this component. Each handler added
        // here needs its match in OnDestroy, or the gateway would go on calling a destroyed
        // component.
        gateway.onInitialized += OnInitialized;
        gateway.onPurchaseStarted += OnPurchaseStarted;
        gateway.onPurchaseFailedToStart += OnPurchaseFailedToStart;
        gateway.onPurchaseSucceeded += OnPurchaseSucceeded;
        gateway.onPurchaseFailed += OnPurchaseFailed;
        gateway.onPurchaseCancelled += OnPurchaseCancelled;
        gateway.onVerificationStarted += OnVerificationStarted;
        gateway.onVerificationSucceeded += OnVerificationSucceeded;
        gateway.onVerificationFailed += OnVerificationFailed;
        subscribed = true;
        (p1, p2, p3, p4, p5, p6) = (CoinPacks.GatewayPrices[0], CoinPacks.GatewayPrices[1], CoinPacks.GatewayPrices[2],
            CoinPacks.GatewayPrices[3], CoinPacks.GatewayPrices[4], CoinPacks.GatewayPrices[5]);
        // The backend is signed in to at start only when the ledger holds an unfinished payment.
        if (PurchaseLedger.InState(PurchaseLedger.Open).Count + PurchaseLedger.InState(PurchaseLedger.Verifying).Count > 0)
            ShopBackend.SignIn(RecoverPayments, e => Log.Info("Gateway: unfinished payments wait for the backend: " + e.Report));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (!subscribed) return;
        subscribed = false;
        gateway.onInitialized -= OnInitialized;
        gateway.onPurchaseStarted -= OnPurchaseStarted;
        gateway.onPurchaseFailedToStart -= OnPurchaseFailedToStart;
        gateway.onPurchaseSucceeded -= OnPurchaseSucceeded;
        gateway.onPurchaseFailed -= OnPurchaseFailed;
        gateway.onPurchaseCancelled -= OnPurchaseCancelled;
        gateway.onVerificationStarted -= OnVerificationStarted;
        gateway.onVerificationSucceeded -= OnVerificationSucceeded;
        gateway.onVerificationFailed -= OnVerificationFailed;
    }

    public void PreparePurchase(int productId)
    {
        loading?.SetActive(true);
        gateway.Initialize();
        // Must be set before SignIn, because Purchase reads it from the callback.
        selectedProductId = productId;
        // Signing in is the online check: offline, the gateway is never reached.
        ShopBackend.SignIn(() =>
        {
            // Recovery is only started here; the new purchase does not wait for its replies.
            RecoverPayments();
            Purchase();
        }, _ =>
        {
            DialogController.instance?.ShowDialog(noInternet, dialogShow);
            Sound.Play(Sound.Others.alert);
            loading?.SetActive(false);
        });
    }

    public void Purchase()
    {
        if (selectedProductId < 0 || selectedProductId >= products.Length)
        {
            loading?.SetActive(false);
            return;
        }
        // Start filled p1 to p6 in pack order, so product 2 costs p3, which is 20000.
        priceMount = selectedProductId switch { 0 => p1, 1 => p2, 2 => p3, 3 => p4, 4 => p5, _ => p6 };
        gateway.Purchase(priceMount, Description, products[selectedProductId]);
        loading?.SetActive(false);
    }

    private void OnPurchaseSucceeded(string productId, string authority)
    {
        if (string.IsNullOrEmpty(productId) || productId.Length <= 2 || string.IsNullOrEmpty(authority) || authority.Length <= 2) return;
        var index = Array.IndexOf(products, productId);
        // Verify uses the index in CoinPacks.Coins, which has six entries, 0 to 5.
        if (index < 0 || index > 5) return;
        Verify(authority, index);
    }

    /// <summary>Has the backend confirm the payment, then credits it once.</summary>
    private void Verify(string authority, int index)
    {
        if (ShopBackend.Service is not { } service) return;
        // Noted before the backend is asked, so that if the game stops before the reply, the next
        // Start finds the payment and recovers it.
        PurchaseLedger.Note(authority, PurchaseLedger.Verifying, products[index]);
        // null is reported while the answer is still open; true or false follows when it is known.
        gateway.ReportVerification(authority, null);
        service.VerifyPayment(authority, payment =>
        {
            // Both product and amount must match this pack: "zuldan_coins_2" has to come back with
            // 5900 coins.
            if (payment.ProductId != products[index] || payment.Coins != CoinPacks.Coins[index])
            {
                Log.Warning($"Gateway: the backend verified {authority} for another pack ({payment.ProductId}); nothing credited");
                gateway.ReportVerification(authority, false);
                return;
            }
            gateway.ReportVerification(authority, true);
            Credit(index, authority);
        }, error =>
        {
            switch (error.Code)
            {
                case "AlreadyVerified":
                    // Verified by this player before the game could credit it (it stopped in between).
                    Credit(index, authority);
                    break;
                // The backend gives a final no, so the entry is dropped and recovery will not ask
                // about it again.
                case "NotPaid" or "UnknownPayment":
                    gateway.ReportVerification(authority, false);
                    PurchaseLedger.Forget(authority);
                    InAppStore.instance?.onPurchaseGatewayFailed();
                    break;
                default:
                    // Paid, but the backend cannot confirm it now: it stays pending and is retried.
                    Log.Warning("Gateway: verification of " + authority + " postponed: " + error.Report);
                    DialogController.instance?.ShowOkDialog("پرداخت", CreditLaterText, null, DialogShow.REPLACE_CURRENT);
                    break;
            }
        });
    }

    private static void Credit(int index, string authority)
    {
        // This must be the same key that InAppStore.onPurchaseGateway gives the ledger. Verify and
        // RecoverPayments can both reach the same payment, and the check keeps the second from
        // crediting again.
        if (!PurchaseLedger.IsCredited("gateway:" + authority)) InAppStore.instance?.onPurchaseGateway(index, authority);
        PurchaseLedger.Forget(authority);
    }

    /// <summary>Finishes payments that were paid but never credited: after a crash, a lost reply, or a browser payment.</summary>
    public void RecoverPayments()
    {
        if (ShopBackend.Service is not { } service) return;
        // The backend's list covers payments that are paid but not verified, even ones the ledger
        // does not know; these still go through Verify.
        service.ListUnverifiedPayments(paid =>
        {
            foreach (var p in paid)
                if (Array.IndexOf(products, p.ProductId) is var i and >= 0) Verify(p.Authority, i);
        }, e => Log.Info("Gateway: unverified payments not listed: " + e.Report));
        // The ledger's entries are asked about one by one, since a payment already verified,
        // failed or cancelled is not among the unverified ones.
        foreach (var entry in PurchaseLedger.InState(PurchaseLedger.Verifying).Concat(PurchaseLedger.InState(PurchaseLedger.Open)))
        {
            var authority = entry.key;
            service.GetPayment(authority, p =>
            {
                var index = Array.IndexOf(products, p.ProductId);
                // A verified payment is credited directly. One that is paid but unverified, or
                // still pending, keeps its entry: the list above handles the first, and a later
                // recovery looks at the second.
                if (p.IsPaid && p.Verified && index >= 0) Credit(index, authority);
                else if (p.Status is "failed" or "cancelled") PurchaseLedger.Forget(authority);
            }, e =>
            {
                // Only an unknown payment is dropped; after another error, such as a lost
                // connection, the entry stays for the next try.
                if (e.Code == "UnknownPayment") PurchaseLedger.Forget(authority);
            });
        }
    }

    private void OnPurchaseFailed(string authority)
    {
        PurchaseLedger.Forget(authority);
        InAppStore.instance?.onPurchaseGatewayFailed();
    }

    private void OnInitialized() => Log.Info("Gateway: initialised");
    private void OnPurchaseStarted(string authority) => Log.Info("Gateway: purchase started " + authority);
    private void OnPurchaseFailedToStart(string reason) => Log.Info("Gateway: purchase failed to start: " + reason);

    /// <summary>
    /// Clears the entry as a failure does, but shows the player no failure dialog.
    /// </summary>
    private void OnPurchaseCancelled(string authority)
    {
        PurchaseLedger.Forget(authority);
        Log.Info("Gateway: purchase cancelled " + authority);
    }

    private void OnVerificationStarted(string authority) => Log.Info("Gateway: verification started " + authority);
    /// <summary>
    /// Only logs; the coins are credited in the callback Verify gives to the backend, not by this
    /// event.
    /// </summary>
    private void OnVerificationSucceeded(string authority) => Log.Info("Gateway: verification succeeded " + authority);
    private void OnVerificationFailed(string authority) => Log.Info("Gateway: verification failed " + authority);
}
