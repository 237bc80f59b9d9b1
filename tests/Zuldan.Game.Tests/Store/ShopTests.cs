/*
 * Plays the shop through from purchase to balance: app store purchases over the local billing
 * service, gateway payments verified by a fake backend, and the ledger that keeps a payment from
 * being credited twice. A typical test starts a run with 300 coins, opens the shop scene, runs
 * frames until the purchase has settled and compares the balance. Opening the scene again plays
 * the next start of the game, because that is when unsettled purchases are picked up. Billing,
 * ledger and device identity keep static state, so the constructor points them at the test's
 * folder and Dispose undoes this.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.Store;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Store;

public sealed class ShopTests : PlayerStateTest
{
    /// <summary>
    /// Long enough to pass as a real authority, unlike the "ab" in the refusal test. The fake
    /// backend names the same value in its payment replies, so a test that uses another one would
    /// not match them.
    /// </summary>
    private const string Authority = "0123456789ABCDEF0123456789ABCDEF0123";

    public ShopTests()
    {
        LocalBillingService.dataDir = Folder.Path;
        PurchaseLedger.dataDir = Folder.Path;
        // Reset drops what the ledger holds in memory, so that entries from an earlier test do not
        // count and the ledger is read from the folder just set.
        PurchaseLedger.Reset();
        DeviceIdentity.dataDir = Folder.Path;
        DeviceIdentity.Reset();
    }

    public override void Dispose()
    {
        // This factory is static. Left in place, it would hand this test's backend to whichever
        // test opens the shop next.
        ShopBackend.overrideService = null;
        LocalBillingService.dataDir = null;
        PurchaseLedger.dataDir = null;
        PurchaseLedger.Reset();
        DeviceIdentity.dataDir = null;
        DeviceIdentity.Reset();
        // The base class goes last because the folder used above belongs to it.
        base.Dispose();
    }

    /// <summary>
    /// Loads a scene with the shop installed and returns its gateway store. A given gateway is put
    /// in during the load callback, before the two frames run, so the store starts up with it; null
    /// keeps the one that the store already has.
    /// </summary>
    private GatewayStore ShopScene(IPaymentGateway? gateway = null)
    {
        GatewayStore? store = null;
        LoadScene((s, canvas) =>
        {
            ShopSetup.Install(canvas, DialogController.instance!);
            store = canvas.Find("Store")!.GetComponent<GatewayStore>()!;
            if (gateway != null) store.gateway = gateway;
        });
        Host.Frames(2);
        return store!;
    }

    /// <summary>
    /// Runs frames on the test's thread and sleeps briefly between them so that requests in the
    /// background can finish. After ten seconds it gives up without failing, so the caller has to
    /// assert the result itself. The two extra frames let the game act on what has just arrived.
    /// </summary>
    private void PumpUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Frame();
            Thread.Sleep(5);
        }
        Host.Frames(2);
    }

    /// <summary>
    /// Null when no dialog is open or when the current one is not the success dialog, so a test can
    /// also use it to show that no success was announced.
    /// </summary>
    private static string? ShownAmount() =>
        (DialogController.instance?.current as PurchaseSuccess)?.amountText?.Text;

    [Theory]
    [InlineData(BillingConfirmOverlay.Choice.Buy, 300 + 5900)]
    [InlineData(BillingConfirmOverlay.Choice.Cancel, 300)]
    [InlineData(BillingConfirmOverlay.Choice.Decline, 300)]
    public void Pack_two_through_the_app_store_credits_5900_only_when_bought(BillingConfirmOverlay.Choice choice, int coins)
    {
        var g = StartRun();
        ShopScene();
        InAppStore.instance!.purchaseProduct(2);
        // The confirmation is read only after a frame has passed since the purchase was requested.
        Host.Frame();
        LocalBillingService.currentConfirm!.Choose(choice);
        Host.Frames(2);

        Assert.Equal(coins, g.coins);
        Assert.Equal(choice == BillingConfirmOverlay.Choice.Buy ? "۵٬۹۰۰" : null, ShownAmount());
        // Bought once, consumed once: the next start finds nothing owned to credit again.
        ShopScene();
        Assert.Equal(coins, g.coins);
    }

    [Theory]
    [InlineData(false, 300 + 5900)]  // paid, the game stopped before crediting: credited at the next start
    [InlineData(true, 300)]          // credited, the game stopped before consuming: consumed, not paid twice
    public void An_owned_unconsumed_purchase_is_credited_exactly_once(bool creditedBefore, int coins)
    {
        var g = StartRun();
        // The purchase file is planted before the shop scene opens, since owned purchases are
        // looked up at that start.
        Directory.CreateDirectory(Path.Combine(Folder.Path, "store"));
        File.WriteAllText(Path.Combine(Folder.Path, "store", "app-store.json"),
            """[{"orderId":"ZLD.1","productId":"ir.zuldan.coins5900","token":"t1","time":"1","consumed":false}]""");
        // The callback reports success without adding coins, so the ledger has the order as
        // credited while the balance stays at 300. A second credit would show as 6200. The key is
        // "app:" followed by the order id in the file above.
        if (creditedBefore) PurchaseLedger.CreditOnce("app:ZLD.1", 5900, () => true);

        ShopScene();
        // The second start must change nothing: the purchase is consumed by now and its key is in
        // the ledger.
        ShopScene();

        Assert.Equal(coins, g.coins);
        Assert.Contains("\"consumed\":true", File.ReadAllText(Path.Combine(Folder.Path, "store", "app-store.json")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 5900)]     // died before the coins were saved: credit now
    [InlineData(5900, 0)]     // died after the coins were saved: only mark it credited
    [InlineData(1234, 0)]     // cannot tell: never pay twice
    public void A_credit_cut_short_by_a_crash_is_settled_by_the_balance(int savedExtra, int paidAtStart)
    {
        var g = StartRun();
        g.coins = 300 + savedExtra;
        // The balance is saved before the ledger is settled, as the settlement goes by comparing
        // the two.
        g.Save();
        // What the ledger holds when the process dies between "crediting" and "credited".
        Directory.CreateDirectory(Path.Combine(Folder.Path, "store"));
        File.WriteAllText(Path.Combine(Folder.Path, "store", PurchaseLedger.FileName),
            $$"""[{"key":"gateway:{{Authority}}","state":"crediting","coins":5900,"before":300,"product":""}]""");
        // Makes the ledger forget its memory and take up the entry just written, as a new process
        // would.
        PurchaseLedger.Reset();

        // The entry says 300 before and 5900 to add. A balance of 300 means that the credit was
        // lost, so it is paid now; 6200 means that it arrived; 1534 fits neither and is left
        // unpaid.
        PurchaseLedger.Resolve();
        // Resolving again must not pay again, since the entry has left its "crediting" state.
        PurchaseLedger.Resolve();

        Assert.Equal(300 + savedExtra + paidAtStart, g.coins);
        Assert.True(PurchaseLedger.IsCredited("gateway:" + Authority));
        // Holds for the undecidable balance too: once settled, the key refuses any later credit.
        Assert.False(PurchaseLedger.CreditOnce("gateway:" + Authority, 5900, () => true));
    }

    [Fact]
    public void Unknown_amounts_and_products_credit_nothing()
    {
        var g = StartRun();
        ShopScene();
        Assert.False(InAppStore.instance!.GiveCoin(1234));
        InAppStore.instance.purchasedSuccessful(new Purchase { orderId = "x", productId = "ir.zuldan.unknown" });
        Assert.False(AltStoreController.instance!.AddCoins("coins_1"));
        // A purchase whose signature is not the store's is refused before any credit.
        AltStoreController.instance.OnPurchased(new Purchase { orderId = "y", productId = "coins_5900", json = "{}", signature = "forged" });
        // One check at the end covers all the attempts above, since any of them would have moved
        // the balance away from 300.
        Assert.Equal(300, g.coins);
    }

    [Fact]
    public void Offline_the_gateway_is_never_reached_and_the_no_internet_dialog_opens()
    {
        StartRun();
        var gateway = new RecordingGateway();
        // Nothing is expected to listen on this local port, so the backend call fails as it would
        // without a connection, and no traffic leaves the machine.
        ShopBackend.overrideService = () => new BackendService("http://127.0.0.1:9");
        var store = ShopScene(gateway);
        store.PreparePurchase(2);
        // The failure arrives later from a background request, so the dialog has to be waited for.
        PumpUntil(() => DialogController.instance?.current?.dialogType == DialogType.NoInternet);

        Assert.Equal(DialogType.NoInternet, DialogController.instance!.current!.dialogType);
        Assert.Empty(gateway.purchases);
        // The loading indicator must go away on the failing path as well, or the shop would stay
        // busy after the dialog is closed.
        Assert.False(store.loading!.ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one condition only: the first two pair a known product with a bad authority,
    /// the last two a full authority with an unknown product.
    /// </summary>
    [Theory]
    [InlineData("zuldan_coins_2", "ab")]
    [InlineData("zuldan_coins_2", "")]
    [InlineData("zz", Authority)]
    [InlineData("zuldan_coins_9", Authority)]
    public void Gateway_successes_without_a_real_authority_or_known_product_credit_nothing(string product, string authority)
    {
        var g = StartRun();
        var backend = new FakeBackend();
        ShopBackend.overrideService = () => backend.Service;
        var gateway = new RecordingGateway();
        ShopScene(gateway);
        gateway.Succeed(product, authority);
        Host.Frames(5);
        // The refusal comes before the backend is asked, so even an attempted verification counts
        // as a failure here.
        Assert.Equal(0, backend.verifications);
        Assert.Equal(300, g.coins);
    }

    [Fact]
    public void A_gateway_authority_reported_twice_is_verified_by_the_backend_and_credited_once()
    {
        var g = StartRun();
        var backend = new FakeBackend();
        ShopBackend.overrideService = () => backend.Service;
        var gateway = new RecordingGateway();
        var store = ShopScene(gateway);
        store.PreparePurchase(2);
        // PreparePurchase goes to the backend before the gateway, so the recorded purchase appears
        // only after some frames.
        PumpUntil(() => gateway.purchases.Count == 1);
        Assert.Equal((20000, "zuldan", "zuldan_coins_2"), gateway.purchases[0]);

        gateway.Succeed("zuldan_coins_2", Authority);
        PumpUntil(() => g.coins != 300);
        gateway.Succeed("zuldan_coins_2", Authority);
        // The second report does reach the backend, which answers with a conflict because the
        // payment is already verified. The balance must stay at 300 + 5900 all the same.
        PumpUntil(() => backend.verifications == 2);

        Assert.Equal(300 + 5900, g.coins);
        Assert.Equal("۵٬۹۰۰", ShownAmount());
        Assert.True(PurchaseLedger.IsCredited("gateway:" + Authority));
    }

    [Fact]
    public void A_payment_verified_before_a_crash_is_credited_once_at_the_next_start()
    {
        var g = StartRun();
        // With this set, the backend refuses to verify again but reports the payment as verified
        // when asked for it. The credit must therefore not depend on a fresh verification.
        var backend = new FakeBackend { alreadyVerified = true };
        ShopBackend.overrideService = () => backend.Service;
        // The last run saw the payment succeed and asked for verification, then died.
        PurchaseLedger.Note(Authority, PurchaseLedger.Verifying, "zuldan_coins_2");

        ShopScene(new RecordingGateway());
        PumpUntil(() => g.coins != 300);
        ShopScene(new RecordingGateway());
        // There is no event to wait for when nothing should happen, so a fixed number of frames
        // gives a wrong second credit time to show up.
        Host.Frames(30);

        Assert.Equal(300 + 5900, g.coins);
        Assert.Empty(PurchaseLedger.InState(PurchaseLedger.Verifying));
    }

    [Fact]
    public void The_gateway_page_names_the_pack_and_shows_the_authority_as_the_bank_wrote_it()
    {
        LoadScene();
        var overlay = GatewayPageOverlay.Show(
            new PaymentInfo(Authority, "coins_1", 2000, 450, "pending", "http://127.0.0.1:9/pay/" + Authority, false), (_, _) => { });
        var authority = overlay.Owner.Find("Authority")!.GetComponent<Label>()!;
        // The text is put through the same shaping with the label's own digit setting, because
        // shaping can turn Latin digits into Persian ones. Checking the plain Text would miss an
        // authority that is stored correctly but drawn with other digits.
        var drawn = TextShaping.Fix(authority.Text, !authority.latinDigits);
        Assert.Contains(Authority, drawn);
        Assert.Equal("بابت: ۴۵۰ سکه", overlay.Owner.Find("Description")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Records purchase requests and never answers them by itself. A test decides when a payment
    /// succeeds by calling Succeed, which raises the event at once on the calling thread.
    /// </summary>
    private sealed class RecordingGateway : IPaymentGateway
    {
        public readonly List<(int Amount, string Description, string Product)> purchases = [];
#pragma warning disable CS0067 // the events a test does not fire
        public event Action? onInitialized;
        public event Action<string>? onPurchaseStarted;
        public event Action<string>? onPurchaseFailedToStart;
        public event Action<string, string>? onPurchaseSucceeded;
        public event Action<string>? onPurchaseFailed;
        public event Action<string>? onPurchaseCancelled;
        public event Action<string>? onVerificationStarted;
        public event Action<string>? onVerificationSucceeded;
        public event Action<string>? onVerificationFailed;
#pragma warning restore CS0067
        public void Initialize() { }
        public void Purchase(int amount, string description, string productId) => purchases.Add((amount, description, productId));
        public void ReportVerification(string authority, bool? succeeded) { }
        public void Succeed(string product, string authority) => onPurchaseSucceeded?.Invoke(product, authority);
    }

    /// <summary>A backend that signs in anyone and verifies <see cref="Authority"/> once, as ours does.</summary>
    private sealed class FakeBackend : HttpMessageHandler
    {
        /// <summary>
        /// Counts the requests to verify, including those answered with a conflict.
        /// </summary>
        public int verifications;
        /// <summary>
        /// Serves both as a starting condition that a test can set and as the state that the first
        /// successful verification changes.
        /// </summary>
        public bool alreadyVerified;
        public readonly BackendService Service;

        /// <summary>
        /// The object passes itself to the client as its message handler, so requests are answered
        /// in this process and the host name is never looked up.
        /// </summary>
        public FakeBackend() => Service = new BackendService("http://backend.test", new HttpClient(this));

        private static string Payment(bool verified) => JsonSerializer.Serialize(new
        {
            authority = Authority, productId = "zuldan_coins_2", amount = 20000, coins = 5900, status = "paid",
            paymentUrl = "http://backend.test/pay/" + Authority, verified,
        });

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The order of the arms matters: a path that starts with the payments prefix and ends
            // in /verify fits both payment patterns, so the verify arm has to come first. The
            // unverified list is empty in either state, so a credit at the next start has to come
            // from the ledger's own notes.
            var path = request.RequestUri!.AbsolutePath;
            (HttpStatusCode, string) reply = path switch
            {
                "/v1/auth/device" => (HttpStatusCode.OK, """{"playerId":"p1","sessionToken":"s1","expiresUtc":"2030-01-01T00:00:00Z","newlyCreated":false}"""),
                "/v1/payments/unverified" => (HttpStatusCode.OK, alreadyVerified ? """{"payments":[]}""" : "{\"payments\":[]}"),
                _ when path.EndsWith("/verify", StringComparison.Ordinal) => Verify(),
                _ when path.StartsWith("/v1/payments/", StringComparison.Ordinal) => (HttpStatusCode.OK, Payment(alreadyVerified)),
                _ => (HttpStatusCode.NotFound, """{"error":{"status":404,"code":"NotFound","message":"no"}}"""),
            };
            return Task.FromResult(new HttpResponseMessage(reply.Item1) { Content = new StringContent(reply.Item2, Encoding.UTF8, "application/json") });
        }

        private (HttpStatusCode, string) Verify()
        {
            // Requests may be handled off the test's thread, hence the atomic increment. It comes
            // before the check so that refused attempts are counted too.
            Interlocked.Increment(ref verifications);
            // Only the first request gets through; it sets the flag, and later ones receive 409
            // with the code AlreadyVerified.
            if (alreadyVerified) return (HttpStatusCode.Conflict, """{"error":{"status":409,"code":"AlreadyVerified","message":"once"}}""");
            alreadyVerified = true;
            return (HttpStatusCode.OK, Payment(true));
        }
    }
}
