namespace Zuldan.Server.Payments;

/// <summary>One coin pack the gateway sells: its product id, what it costs and how many coins it is worth.</summary>
public sealed record CoinPack(int Index, string ProductId, long Price, long Coins);

/// <summary>
/// The six packs, in shop order. The service decides price and coins from the product id; what a client
/// says about them is only checked against this table.
/// </summary>
public static class CoinPacks
{
    public static readonly IReadOnlyList<CoinPack> All =
    [
        new(0, "zuldan_coins_0", 100000, 45000),
        new(1, "zuldan_coins_1", 50000, 16500),
        new(2, "zuldan_coins_2", 20000, 5900),
        new(3, "zuldan_coins_3", 10000, 2780),
        new(4, "zuldan_coins_4", 5000, 1320),
        new(5, "zuldan_coins_5", 2000, 450),
    ];

    public static CoinPack? Find(string? productId) => All.FirstOrDefault(p => p.ProductId == productId);
}
