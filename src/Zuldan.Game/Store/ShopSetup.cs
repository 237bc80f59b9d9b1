using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Store;

/// <summary>What a scene with a shop holds: the three channels, the waiting overlay and the shop's dialogs.</summary>
public static class ShopSetup
{
    public const string LoadingText = "در حال اتصال…";
    public const string NoInternetText = "اتصال به اینترنت برقرار نیست. لطفاً اتصال را بررسی کنید و دوباره تلاش کنید.";

    public static void Install(SceneObject canvas, DialogController dialogs)
    {
        var t = dialogs.baseDialogs;
        t[(int)DialogType.Shop] = ShopDialog.Template();
        t[(int)DialogType.PurchaseSuccess] = PurchaseSuccess.Template();
        t[(int)DialogType.PurchaseFailed] = PurchaseFailed.Template();
        t[(int)DialogType.NoInternet] ??= DialogLayouts.Notice("NoInternet", "بدون اینترنت", NoInternetText);

        var store = canvas.CreateChild("Store");
        var loading = Loading(dialogs.Owner);
        store.AddComponent(new InAppStore());
        store.AddComponent(new GatewayStore { loading = loading });
        store.AddComponent(new AltStoreController());
    }

    /// <summary>Makes a coin balance pill open the shop when tapped.</summary>
    public static void OpensShop(CurrencyBallance balance)
    {
        var pill = balance.Owner.Parent ?? balance.Owner;
        pill.AddComponent(new Button { onClick = () => DialogController.instance?.ShowDialog(DialogType.Shop) });
    }

    // Above the dialogs, so the shop stays visible but cannot be pressed twice while the gateway answers.
    private static SceneObject Loading(SceneObject dialogLayer)
    {
        var o = dialogLayer.CreateChild("ShopLoading");
        o.AddComponent(new PointerBlocker { dim = new Color(0, 0, 0, 120) });
        var card = UiFactory.Panel(o, "Card", Vector2.Zero, new Vector2(560, 200), Theme.Night, 40f, shadow: true);
        UiFactory.Label(card, "Text", LoadingText, new Vector2(0, 4), 50f, Color.White);
        o.SetActive(false);
        return o;
    }
}
