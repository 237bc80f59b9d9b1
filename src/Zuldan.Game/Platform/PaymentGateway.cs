using System.Diagnostics;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Threading;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Online;
using Zuldan.Game.Store;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Platform;

/// <summary>A web payment gateway as the shop uses it: events for every step, completions on the main thread.</summary>
public interface IPaymentGateway
{
    event Action? onInitialized;
    event Action<string>? onPurchaseStarted;               // authority
    event Action<string>? onPurchaseFailedToStart;         // reason
    event Action<string, string>? onPurchaseSucceeded;     // product id, authority
    event Action<string>? onPurchaseFailed;                // authority
    event Action<string>? onPurchaseCancelled;             // authority
    event Action<string>? onVerificationStarted;
    event Action<string>? onVerificationSucceeded;
    event Action<string>? onVerificationFailed;

    void Initialize();
    void Purchase(int amount, string description, string productId);
    /// <summary>Tells the verification events (the backend's check runs in the shop's channel).</summary>
    void ReportVerification(string authority, bool? succeeded);
}

/// <summary>
/// The gateway served by our backend: it opens a payment there, shows the payment page (in a window of
/// the game, or in the default browser while the game waits), and reports the outcome the backend holds.
/// Nothing it reports is trusted for coins on its own: the shop has the backend verify the authority.
/// </summary>
public sealed class BackendPaymentGateway(Func<BackendService?> backend) : IPaymentGateway
{
    /// <summary>Environment variable choosing where the payment page opens: "game" (default) or "browser".</summary>
    public const string PageModeVariable = "ZULDAN_GATEWAY_PAGE";
    public const string ConnectionFailedReason = "no_connection";

    public event Action? onInitialized;
    public event Action<string>? onPurchaseStarted;
    public event Action<string>? onPurchaseFailedToStart;
    public event Action<string, string>? onPurchaseSucceeded;
    public event Action<string>? onPurchaseFailed;
    public event Action<string>? onPurchaseCancelled;
    public event Action<string>? onVerificationStarted;
    public event Action<string>? onVerificationSucceeded;
    public event Action<string>? onVerificationFailed;

    public static bool UseBrowser => string.Equals(Environment.GetEnvironmentVariable(PageModeVariable), "browser", StringComparison.OrdinalIgnoreCase);

    public void Initialize() => onInitialized?.Invoke();

    public void Purchase(int amount, string description, string productId)
    {
        var service = backend();
        if (service == null)
        {
            onPurchaseFailedToStart?.Invoke(ConnectionFailedReason);
            return;
        }
        service.CreatePayment(productId, amount, description, payment =>
        {
            PurchaseLedger.Note(payment.Authority, PurchaseLedger.Open, payment.ProductId);
            onPurchaseStarted?.Invoke(payment.Authority);
            if (UseBrowser && OpenInBrowser(payment.PaymentUrl))
                GatewayWaitOverlay.Show(payment, service, Report);
            else
                GatewayPageOverlay.Show(payment, Report);
        }, error =>
        {
            Log.Warning("Gateway: the payment could not be started: " + error.Report);
            onPurchaseFailedToStart?.Invoke(error.Code);
        });
    }

    public void ReportVerification(string authority, bool? succeeded)
    {
        switch (succeeded)
        {
            case null: onVerificationStarted?.Invoke(authority); break;
            case true: onVerificationSucceeded?.Invoke(authority); break;
            default: onVerificationFailed?.Invoke(authority); break;
        }
    }

    /// <summary>The page's outcome: "paid", "failed" or "cancelled" (anything else counts as failed).</summary>
    private void Report(PaymentInfo payment, string outcome)
    {
        switch (outcome)
        {
            case "paid": onPurchaseSucceeded?.Invoke(payment.ProductId, payment.Authority); break;
            case "cancelled": onPurchaseCancelled?.Invoke(payment.Authority); break;
            default: onPurchaseFailed?.Invoke(payment.Authority); break;
        }
    }

    private static bool OpenInBrowser(string url)
    {
        if (!url.StartsWith("http://", StringComparison.Ordinal) && !url.StartsWith("https://", StringComparison.Ordinal)) return false;
        try
        {
            // The address goes as one argument, never through a shell.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info("Gateway: no browser to open the payment page in; showing it in the game");
            return false;
        }
    }
}

/// <summary>
/// The payment page inside the game: the same choices as the page the backend serves, sent to it as the
/// page's own form would be. The outcome reported is what the backend then holds for the payment.
/// </summary>
public sealed class GatewayPageOverlay : Component
{
    public const string Title = "درگاه پرداخت", PayText = "پرداخت", CancelText = "انصراف", DeclineText = "آزمایش: رد تراکنش";
    public const string WaitText = "در حال پرداخت…";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public static GatewayPageOverlay? current { get; private set; }

    private PaymentInfo payment = null!;
    private Action<PaymentInfo, string> onOutcome = null!;
    private bool sent;
    public Label? status;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected override void Update()
    {
        if (!sent && Zuldan.Engine.Input.Input.backPressed)
        {
            Zuldan.Engine.Input.Input.UseKey(Zuldan.Engine.Input.Key.Back);
            Choose("cancelled");
        }
    }

    public void Choose(string result)
    {
        if (sent) return;
        sent = true;
        if (status != null) status.Text = WaitText;
        var url = payment.PaymentUrl;
        _ = Task.Run(async () =>
        {
            string outcome;
            try
            {
                using var reply = await Http.PostAsync(url, new FormUrlEncodedContent([new("result", result)]));
                outcome = reply.IsSuccessStatusCode ? result : "failed";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                outcome = "failed";
            }
            MainThread.Post(() =>
            {
                if (!Owner.IsDestroyed) SceneManager.Destroy(Owner);
                onOutcome(payment, outcome);
            });
        });
    }

    public static GatewayPageOverlay Show(PaymentInfo payment, Action<PaymentInfo, string> onOutcome)
    {
        var scene = SceneManager.activeScene ?? throw new InvalidOperationException("No scene to show the gateway in");
        var root = UiFactory.Canvas(scene, "GatewayPage", sortingOrder: 600);
        root.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = new Color(0, 0, 0, 220) });
        var page = UiFactory.Panel(root, "Page", new Vector2(0, 0), new Vector2(960, 1200), Color.White, 30f, shadow: true);
        var head = UiFactory.Panel(page, "Head", new Vector2(0, 520), new Vector2(960, 160), Theme.TurquoiseDark, 30f);
        UiFactory.Label(head, "Title", Title, new Vector2(0, 4), 62f, Color.White);
        UiFactory.Label(page, "Amount", "مبلغ: " + CoinPacks.Persian(payment.Amount) + " تومان", new Vector2(0, 330), 58f, Theme.Ink);
        UiFactory.Label(page, "Description", "بابت: " + CoinPacks.Persian(payment.Coins) + " سکه", new Vector2(0, 230), 46f, Theme.InkSoft);
        // The authority is a code the player may quote to support: its digits stay as the bank writes them.
        UiFactory.Label(page, "Authority", "شناسه‌ی پرداخت: " + payment.Authority, new Vector2(0, 150), 28f, Theme.InkSoft).latinDigits = true;
        var overlay = root.AddComponent(new GatewayPageOverlay { payment = payment, onOutcome = onOutcome });
        overlay.status = UiFactory.Label(page, "Status", "", new Vector2(0, 60), 44f, Theme.TurquoiseDark);
        UiFactory.Button(page, "PayButton", PayText, new Vector2(0, -100), new Vector2(600, 150), Theme.Leaf, Theme.LeafDark, () => overlay.Choose("paid"));
        UiFactory.Button(page, "CancelButton", CancelText, new Vector2(0, -280), new Vector2(600, 130), Theme.Rose, Theme.RoseDark, () => overlay.Choose("cancelled"));
        UiFactory.Button(page, "DeclineButton", DeclineText, new Vector2(0, -450), new Vector2(520, 90), Theme.InkSoft, Theme.Ink, () => overlay.Choose("failed"), fontSize: 36f);
        current = overlay;
        return overlay;
    }
}

/// <summary>While the payment page is open in the browser: a waiting card that follows the payment on the backend.</summary>
public sealed class GatewayWaitOverlay : Component
{
    public const string WaitText = "پرداخت را در مرورگر کامل کنید…";
    private PaymentInfo payment = null!;
    private BackendService service = null!;
    private Action<PaymentInfo, string> onOutcome = null!;
    private float nextPoll = 1f;
    private bool polling, done;

    protected override void Update()
    {
        if (done || polling) return;
        nextPoll -= Time.unscaledDeltaTime;
        if (nextPoll > 0) return;
        polling = true;
        service.GetPayment(payment.Authority, p =>
        {
            polling = false;
            nextPoll = 1f;
            if (p.IsPending) return;
            Finish(p.IsPaid ? "paid" : p.Status);
        }, _ =>
        {
            polling = false;
            nextPoll = 2f;
        });
    }

    public void Cancel() => Finish("cancelled");

    private void Finish(string outcome)
    {
        if (done) return;
        done = true;
        SceneManager.Destroy(Owner);
        onOutcome(payment, outcome);
    }

    public static GatewayWaitOverlay Show(PaymentInfo payment, BackendService service, Action<PaymentInfo, string> onOutcome)
    {
        var scene = SceneManager.activeScene ?? throw new InvalidOperationException("No scene to wait in");
        var root = UiFactory.Canvas(scene, "GatewayWait", sortingOrder: 600);
        root.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = new Color(0, 0, 0, 200) });
        var card = UiFactory.Panel(root, "Card", Vector2.Zero, new Vector2(900, 520), Theme.Cream, 40f, shadow: true);
        UiFactory.Label(card, "Text", WaitText, new Vector2(0, 100), 48f, Theme.Ink, 780f);
        var overlay = root.AddComponent(new GatewayWaitOverlay { payment = payment, service = service, onOutcome = onOutcome });
        UiFactory.Button(card, "CancelButton", GatewayPageOverlay.CancelText, new Vector2(0, -130), new Vector2(420, 130), Theme.Rose, Theme.RoseDark, overlay.Cancel);
        return overlay;
    }
}
