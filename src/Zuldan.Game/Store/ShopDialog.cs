/*
 * Builds and drives the shop and the two dialogs that report how a payment ended. Each Template
 * method wraps a builder that takes a frame from DialogLayouts, fills its card and hands the
 * dialog the widgets that later code changes. A tap on a channel saves the choice and repaints the
 * faces; a tap on a pack reads the saved choice and passes the pack index to that channel's store.
 * No coins are added here.
 */
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Game.State;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Store;

/// <summary>The ways a pack can be paid for; the shop remembers the player's last choice.</summary>
public enum ShopChannel { Gateway = 0, AppStore = 1, AltStore = 2 }

/// <summary>
/// The shop: six coin packs with their prices, and the payment channel each pack button calls. While it
/// is shown the map does not scroll (the map ignores drags under any dialog).
/// </summary>
public sealed class ShopDialog : Dialog
{
    public const string ChannelKey = "shop_channel";
    /// <summary>
    /// Indexed by ShopChannel value: button i shows name i and selects (ShopChannel)i, so a new
    /// channel also needs a larger channelFaces and a higher loop bound in Template.
    /// </summary>
    public static readonly string[] ChannelNames = ["درگاه بانکی", "فروشگاه برنامه", "فروشگاه دیگر"];

    public Panel?[] channelFaces = new Panel?[3];

    public static ShopChannel channel
    {
        get
        {
            // A stored number outside the enum, say 3, falls back to Gateway.
            var v = PrefStore.GetInt(ChannelKey);
            return Enum.IsDefined(typeof(ShopChannel), v) ? (ShopChannel)v : ShopChannel.Gateway;
        }
        set => PrefStore.SetInt(ChannelKey, (int)value);
    }

    protected override void Start()
    {
        // The base subscribes OnDialogCompleteClosed here, so the call has to stay.
        base.Start();
        Refresh();
    }

    public void SelectChannel(ShopChannel c)
    {
        // Saved first, because Refresh reads the choice back through the property.
        channel = c;
        Refresh();
    }

    /// <summary>A pack button: buys pack <paramref name="index"/> through the chosen channel.</summary>
    public void Buy(int index)
    {
        // When the chosen store's instance is null, the tap does nothing.
        switch (channel)
        {
            case ShopChannel.AppStore: InAppStore.instance?.purchaseProduct(index); break;
            case ShopChannel.AltStore: AltStoreController.instance?.Purchase(index); break;
            default: GatewayStore.instance?.PreparePurchase(index); break;
        }
    }

    private void Refresh()
    {
        for (var i = 0; i < channelFaces.Length; i++)
            if (channelFaces[i] is { } face) face.color = (int)channel == i ? Theme.Turquoise : Theme.InkSoft;
    }

    public static Template Template() => new("Shop", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<ShopDialog>("ShopDialog", "فروشگاه", 1420f);
        UiFactory.Label(card, "Pay", "پرداخت با:", new Vector2(0, 560), 40f, Theme.InkSoft);
        for (var i = 0; i < 3; i++)
        {
            // x runs 280, 0, -280, which puts Gateway rightmost, first for a right-to-left reader.
            // Declaring c inside the loop gives each click handler its own channel.
            var c = (ShopChannel)i;
            var b = UiFactory.Button(card, "Channel" + i, ChannelNames[i], new Vector2(280 - i * 280, 460), new Vector2(268, 100), Theme.InkSoft, Theme.Ink,
                () => dialog.SelectChannel(c), fontSize: 36f);
            dialog.channelFaces[i] = b.Owner.Find("Face")?.GetComponent<Panel>();
        }
        for (var i = 0; i < CoinPacks.Count; i++)
        {
            // The handler needs this copy: i is shared by the whole loop and would equal
            // CoinPacks.Count by the time of a tap.
            var index = i;
            // Rows are 130 high and 150 apart, leaving 20 between them: pack 0 sits at 310, pack 1
            // at 160.
            var y = 310 - i * 150;
            var row = UiFactory.Button(card, "Pack" + i, "", new Vector2(0, y), new Vector2(800, 130), Theme.Cream, Theme.GoldDark, () => dialog.Buy(index));
            if (row.Owner.Find("Face")?.GetComponent<Panel>() is { } face) face.color = Color.White;
            var coin = row.Owner.CreateChild("Coin", new Vector2(330, 0));
            CurrencyBallance.CoinShape(coin, 80f);
            UiFactory.Label(row.Owner, "Coins", CoinPacks.Persian(CoinPacks.Coins[i]) + " سکه", new Vector2(120, 2), 50f, Theme.Ink);
            var price = UiFactory.Panel(row.Owner, "PriceTag", new Vector2(-230, 0), new Vector2(300, 96), Theme.Leaf, 40f);
            UiFactory.Label(price, "Price", CoinPacks.Persian(CoinPacks.GatewayPrices[i]) + " تومان", new Vector2(0, 2), 40f, Color.White);
        }
        UiFactory.Label(card, "Note", "سکه‌ها پس از تأیید پرداخت افزوده می‌شوند.", new Vector2(0, -600), 34f, Theme.InkSoft);
        return root;
    });
}

/// <summary>Says how many coins the purchase just credited.</summary>
public sealed class PurchaseSuccess : Dialog
{
    public Label? amountText;

    public void Claim() => Close();

    /// <summary>Opens the dialog of <paramref name="type"/> showing <paramref name="amount"/>.</summary>
    public static void Open(DialogType type, DialogShow option, int amount)
    {
        if (DialogController.instance is not { } dialogs) return;
        var dialog = dialogs.GetDialog(type);
        // For an empty template slot GetDialog returns an OkDialog notice, hence the type check;
        // the notice then shows without an amount. The text is set before ShowDialog, which may
        // destroy the dialog.
        if (dialog is PurchaseSuccess success && success.amountText != null) success.amountText.Text = CoinPacks.Persian(amount);
        dialogs.ShowDialog(dialog, option);
    }

    public static Template Template() => new("PurchaseSuccess", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<PurchaseSuccess>("PurchaseSuccessDialog", "خرید موفق", 760f);
        UiFactory.Label(card, "Thanks", "سکه‌های شما افزوده شد:", new Vector2(0, 170), 46f, Theme.Ink);
        var coin = card.CreateChild("Coin", new Vector2(190, 30));
        CurrencyBallance.CoinShape(coin, 110f);
        // Stays blank until Open fills it, so showing this dialog by its type alone would leave
        // out the amount.
        dialog.amountText = UiFactory.Label(card, "Amount", "", new Vector2(-40, 34), 80f, Theme.GoldDark);
        UiFactory.Button(card, "ClaimButton", "باشه", new Vector2(0, -220), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.Claim);
        return root;
    });
}

/// <summary>Says the payment did not go through; nothing was taken from the coins.</summary>
public sealed class PurchaseFailed : Dialog
{
    public const string Text = "پرداخت انجام نشد و سکه‌ای افزوده نشد. اگر مبلغی از حسابتان کم شده باشد، بانک آن را برمی‌گرداند.";

    public static Template Template() => new("PurchaseFailed", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<PurchaseFailed>("PurchaseFailedDialog", "خرید ناموفق", 640f);
        dialog.message = DialogLayouts.Message(card, Text, 50f);
        UiFactory.Button(card, "OkButton", "باشه", new Vector2(0, -200), new Vector2(380, 130), Theme.Rose, Theme.RoseDark, dialog.Close);
        return root;
    });
}
