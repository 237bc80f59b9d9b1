/*
 * Defines the billing client the shop talks to and a store that runs on this machine, backed by
 * one JSON file per store name. A purchase passes from the refusal check to a confirmation window,
 * whose answer comes back through a callback; only a confirmed purchase is written to the file,
 * then signed and reported, and consumed if asked. The queries read the same file, so an
 * unconsumed purchase outlives the run. A store built with a key refuses to buy or query until it
 * is initialised with that key.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Engine.Threading;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Store;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Platform;

/// <summary>Result codes of a billing service's failures.</summary>
public static class BillingError
{
    /// <summary>
    /// PaymentDeclined has two causes in the local store: the player chose the decline button, or
    /// the confirmed purchase could not be written to disk.
    /// </summary>
    public const int UserCancelled = 1, NoNetwork = 2, NotInitialized = 3, PaymentDeclined = 4, NotOwned = 5;
}

/// <summary>An app store's billing client, as the shop's channels use it. Completions arrive on the main thread.</summary>
public interface IBillingService
{
    string storeName { get; }
    /// <summary>Connects with the store's public key (stores that have none take any text).</summary>
    void Initialize(string key);
    /// <summary>Asks the player to buy; with <paramref name="consume"/> the purchase is consumed once it is reported.</summary>
    void Buy(string productId, string title, string price, bool consume, Action<Purchase> onSuccess, Action<int, string> onFailure);
    /// <summary>Reports an owned, unconsumed purchase of the product, or fails with <see cref="BillingError.NotOwned"/>.</summary>
    void QueryOwned(string productId, Action<Purchase> onOwned, Action<int, string> onFailure);
    /// <summary>Every owned, unconsumed purchase among <paramref name="productIds"/>.</summary>
    void QueryInventory(IReadOnlyList<string> productIds, Action<List<Purchase>> onResult, Action<int, string> onFailure);
    /// <summary>
    /// Gives no answer, so a caller cannot tell a consumed purchase from one that was not found.
    /// </summary>
    void Consume(Purchase purchase);
}

/// <summary>
/// Our own store on this machine: it asks the player to confirm in a window of its own, keeps every
/// purchase in the data folder (so an owned, unconsumed product is found again after a restart) and signs
/// each purchase with its key, as real stores sign theirs. Offline it refuses, as a store would.
/// </summary>
public sealed class LocalBillingService : IBillingService
{
    public const string BuyText = "خرید", CancelText = "انصراف", DeclineText = "آزمایش: خطای پرداخت";

    /// <summary>
    /// Serves twice: it is compared with the key the client gives, and it signs each purchase.
    /// </summary>
    private readonly string ownKey;
    /// <summary>
    /// Null until Initialize is called, which a store that requires a key treats like a wrong key.
    /// </summary>
    private string? givenKey;

    /// <param name="storeName">Names the store's file ("app-store" keeps "store/app-store.json").</param>
    /// <param name="ownKey">The store's key; a client that initialises with another key is refused. Null takes any.</param>
    public LocalBillingService(string storeName, string title, string? ownKey = null)
    {
        this.storeName = storeName;
        this.title = title;
        this.ownKey = ownKey ?? "";
        // Taken from the parameter because the field above has already replaced null with text and
        // can no longer tell "takes any key" from "requires this one".
        requireKey = ownKey != null;
    }

    public string storeName { get; }
    public string title { get; }
    private readonly bool requireKey;

    /// <summary>The data folder; set at boot (tests switch it).</summary>
    public static string? dataDir;

    /// <summary>The confirmation window of the purchase in progress, if any.</summary>
    public static BillingConfirmOverlay? currentConfirm { get; private set; }

    /// <summary>
    /// One entry of the purchase file. The property names are the JSON names, so renaming one makes
    /// older files load with its default: a renamed consumed flag would turn used purchases into
    /// owned ones again.
    /// </summary>
    public sealed class StoredPurchase
    {
        public string orderId { get; set; } = "";
        public string productId { get; set; } = "";
        public string token { get; set; } = "";
        public string time { get; set; } = "";
        public bool consumed { get; set; }
    }

    /// <summary>
    /// Worked out on every access, so a changed data folder applies from the next load or save.
    /// </summary>
    private string FilePath => Path.Combine(dataDir ?? GameApp.options?.dataDir ?? DataFolder.Resolve(), "store", storeName + ".json");

    public void Initialize(string key) => givenKey = key;

    private bool KeyAccepted => !requireKey || givenKey == ownKey;

    /// <summary>
    /// Null means go ahead. The network is checked first, so a client that is offline and also has
    /// the wrong key gets NoNetwork (2), not NotInitialized (3). Consume does not ask here and
    /// works offline.
    /// </summary>
    private (int code, string info)? Refusal()
    {
        if (!NetworkReachability.IsReachable) return (BillingError.NoNetwork, "No network connection");
        if (!KeyAccepted) return (BillingError.NotInitialized, "The store was not initialised with its key");
        return null;
    }

    public void Buy(string productId, string productTitle, string price, bool consume, Action<Purchase> onSuccess, Action<int, string> onFailure)
    {
        if (Refusal() is { } r)
        {
            // Refusals are posted, like the query answers, while the window's outcome is reported
            // directly from the button or Back press that made it.
            MainThread.Post(() => onFailure(r.code, r.info));
            return;
        }
        currentConfirm = BillingConfirmOverlay.Show(title, productTitle, price, choice =>
        {
            // Cleared before any callback runs: a callback that starts another purchase sets this
            // again, and clearing it afterwards would lose the new window.
            currentConfirm = null;
            switch (choice)
            {
                case BillingConfirmOverlay.Choice.Buy:
                    // The order id is "ZLD." plus 8 random bytes as 16 hex digits, 20 characters
                    // in all; the token is 16 bytes as 32 lowercase digits. Consume needs both to
                    // find the entry.
                    var stored = new StoredPurchase
                    {
                        orderId = "ZLD." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
                        productId = productId,
                        token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
                        time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
                    };
                    var all = Load();
                    all.Add(stored);
                    // Recorded before success is reported, so the player is not given goods for a
                    // purchase the store has no trace of.
                    if (!Save(all))
                    {
                        onFailure(BillingError.PaymentDeclined, "The purchase could not be recorded");
                        return;
                    }
                    var purchase = ToPurchase(stored);
                    onSuccess(purchase);
                    // Consumed only after onSuccess returns. If that callback throws or the game
                    // ends during it, the purchase is still owned and a later query can deliver
                    // it.
                    if (consume) Consume(purchase);
                    break;
                case BillingConfirmOverlay.Choice.Decline:
                    onFailure(BillingError.PaymentDeclined, "The payment was declined");
                    break;
                default:
                    onFailure(BillingError.UserCancelled, "The player cancelled the purchase");
                    break;
            }
        });
    }

    public void QueryOwned(string productId, Action<Purchase> onOwned, Action<int, string> onFailure)
    {
        if (Refusal() is { } r)
        {
            MainThread.Post(() => onFailure(r.code, r.info));
            return;
        }
        // Purchases are appended, so the oldest unconsumed one is reported when the product was
        // bought more than once. An unreadable file loads as empty and therefore ends in NotOwned.
        var owned = Load().FirstOrDefault(p => !p.consumed && p.productId == productId);
        MainThread.Post(owned != null ? () => onOwned(ToPurchase(owned)) : () => onFailure(BillingError.NotOwned, "Not owned"));
    }

    public void QueryInventory(IReadOnlyList<string> productIds, Action<List<Purchase>> onResult, Action<int, string> onFailure)
    {
        if (Refusal() is { } r)
        {
            MainThread.Post(() => onFailure(r.code, r.info));
            return;
        }
        // Results follow the file's order, not that of productIds, and a product appears once per
        // unconsumed purchase. Finding none is a success with an empty list.
        var owned = Load().Where(p => !p.consumed && productIds.Contains(p.productId)).Select(ToPurchase).ToList();
        MainThread.Post(() => onResult(owned));
    }

    public void Consume(Purchase purchase)
    {
        var all = Load();
        var p = all.FirstOrDefault(x => x.orderId == purchase.orderId && x.token == purchase.purchaseToken);
        // An unknown or already consumed purchase leaves the file untouched. Consumed entries are
        // marked, not removed.
        if (p == null || p.consumed) return;
        p.consumed = true;
        Save(all);
    }

    /// <summary>The signature this store puts on a purchase's JSON text.</summary>
    public static string Sign(string key, string json) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(json)));

    private Purchase ToPurchase(StoredPurchase s)
    {
        // The same string is signed and handed over, so a check must use this text as it stands;
        // serialising the fields again could change its bytes. Equal entries give equal text, so a
        // purchase found after a restart carries the same signature under the same key.
        var json = JsonSerializer.Serialize(new { s.orderId, s.productId, purchaseToken = s.token, purchaseTime = s.time, packageName = "ir.zuldan" });
        return new Purchase
        {
            orderId = s.orderId, productId = s.productId, purchaseToken = s.token, purchaseTime = s.time, packageName = "ir.zuldan",
            purchaseState = 0, json = json, signature = Sign(ownKey, json),
        };
    }

    /// <summary>
    /// A missing file is an empty store. After a failed read the next Save replaces the file with a
    /// list that lacks the old entries, which is why a copy is made first.
    /// </summary>
    private List<StoredPurchase> Load()
    {
        try
        {
            return File.Exists(FilePath) ? JsonSerializer.Deserialize<List<StoredPurchase>>(File.ReadAllBytes(FilePath)) ?? [] : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{storeName}: the purchase file is unreadable ({e.Message}); keeping it as .bad");
            try { File.Copy(FilePath, FilePath + ".bad", overwrite: true); } catch (IOException) { }
            return [];
        }
    }

    /// <summary>
    /// Writes the whole list, so callers load everything, change it and pass it all back; entries
    /// left out are gone.
    /// </summary>
    private bool Save(List<StoredPurchase> all)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(all));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{storeName}: the purchase file could not be written ({e.Message})");
            return false;
        }
    }
}

/// <summary>The local store's own confirmation window, above everything in the scene.</summary>
public sealed class BillingConfirmOverlay : Component
{
    public enum Choice { Buy, Cancel, Decline }

    /// <summary>
    /// Set while the window awaits its answer, null once it has one.
    /// </summary>
    private Action<Choice>? onChoice;

    public void Choose(Choice choice)
    {
        if (onChoice is not { } handler) return;
        // Cleared before the handler runs, so a second click or a Back press after the first
        // choice does nothing and one window cannot record two purchases.
        onChoice = null;
        SceneManager.Destroy(Owner);
        handler(choice);
    }

    protected override void Update()
    {
        if (Zuldan.Engine.Input.Input.backPressed)
        {
            Zuldan.Engine.Input.Input.UseKey(Zuldan.Engine.Input.Key.Back);
            // Back counts as Cancel, so the buyer's failure callback gets UserCancelled.
            Choose(Choice.Cancel);
        }
    }

    /// <summary>
    /// Builds the window and returns at once; the answer comes later through onChoice. Without an
    /// active scene it throws, and onChoice is not called. The price is only shown.
    /// </summary>
    public static BillingConfirmOverlay Show(string storeTitle, string productTitle, string price, Action<Choice> onChoice)
    {
        var scene = SceneManager.activeScene ?? throw new InvalidOperationException("No scene to show the store in");
        var root = UiFactory.Canvas(scene, "BillingConfirm", sortingOrder: 600);
        root.CreateChild("Blocker").AddComponent(new PointerBlocker { dim = new Color(0, 0, 0, 200) });
        var sheet = UiFactory.Panel(root, "Sheet", new Vector2(0, -560), new Vector2(1000, 720), Color.White, 40f, shadow: true);
        var bar = UiFactory.Panel(sheet, "StoreBar", new Vector2(0, 300), new Vector2(1000, 120), Theme.Sky, 40f);
        UiFactory.Label(bar, "Store", storeTitle, new Vector2(0, 2), 50f, Color.White);
        UiFactory.Label(sheet, "Product", productTitle, new Vector2(0, 150), 60f, Theme.Ink);
        UiFactory.Label(sheet, "Price", price, new Vector2(0, 50), 52f, Theme.InkSoft);
        // Sits on the canvas root, so destroying its owner removes the blocker and sheet too. It
        // is made before the buttons because their handlers capture it.
        var overlay = root.AddComponent(new BillingConfirmOverlay { onChoice = onChoice });
        UiFactory.Button(sheet, "BuyButton", LocalBillingService.BuyText, new Vector2(-210, -110), new Vector2(360, 130), Theme.Leaf, Theme.LeafDark, () => overlay.Choose(Choice.Buy));
        UiFactory.Button(sheet, "CancelButton", LocalBillingService.CancelText, new Vector2(210, -110), new Vector2(360, 130), Theme.Rose, Theme.RoseDark, () => overlay.Choose(Choice.Cancel));
        UiFactory.Button(sheet, "DeclineButton", LocalBillingService.DeclineText, new Vector2(0, -270), new Vector2(520, 90), Theme.InkSoft, Theme.Ink, () => overlay.Choose(Choice.Decline), fontSize: 36f);
        return overlay;
    }
}
