namespace Zuldan.Game.Store;

/// <summary>A store product as the scene configures it.</summary>
public sealed class Product
{
    public enum ProductType { Consumable = 0, NonConsumable = 1 }

    public string productId = "";
    public ProductType type = ProductType.Consumable;
}

/// <summary>A billing service's record of one purchase.</summary>
public sealed class Purchase
{
    public string orderId = "";
    public string purchaseToken = "";
    public string payload = "";
    public string packageName = "";
    public int purchaseState;
    public string purchaseTime = "";
    public string productId = "";
    public string json = "";
    /// <summary>The store's signature over <see cref="json"/>, for stores that sign their purchases.</summary>
    public string signature = "";
}

/// <summary>The six coin packs: coins credited and the gateway's price, in shop order.</summary>
public static class CoinPacks
{
    public static readonly int[] Coins = [45000, 16500, 5900, 2780, 1320, 450];
    public static readonly int[] GatewayPrices = [100000, 50000, 20000, 10000, 5000, 2000];

    /// <summary>Product ids of the packs on the app store, the gateway and the alternative stores.</summary>
    public static readonly string[] AppStoreIds = ["ir.zuldan.coins45000", "ir.zuldan.coins16500", "ir.zuldan.coins5900", "ir.zuldan.coins2780", "ir.zuldan.coins1320", "ir.zuldan.coins450"];
    public static readonly string[] GatewayIds = ["zuldan_coins_0", "zuldan_coins_1", "zuldan_coins_2", "zuldan_coins_3", "zuldan_coins_4", "zuldan_coins_5"];
    public static readonly string[] AltStoreSkus = ["coins_45000", "coins_16500", "coins_5900", "coins_2780", "coins_1320", "coins_450"];

    public const int Count = 6;

    /// <summary>A price or amount with Persian digits in groups of three ("۲۰٬۰۰۰").</summary>
    public static string Persian(int value)
    {
        var grouped = value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture).Replace(',', '٬');
        return Zuldan.Engine.Text.PersianShaper.ToPersianDigits(grouped);
    }
}

/// <summary>A pack as a data holder; kept for the shop's configuration, nothing reads it.</summary>
public sealed class Purchaser
{
    public enum PType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

    public sealed class IAPItem
    {
        public string productID = "";
        public PType productType;
        public float price;
        public int value;
    }

    public IAPItem[] iapItems = [];
}
