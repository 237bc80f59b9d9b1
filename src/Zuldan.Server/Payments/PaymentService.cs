using System.Security.Cryptography;
using Zuldan.Server.Api;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Payments;

/// <summary>
/// The payment gateway's side of a coin purchase. A payment is created for a signed-in player and a
/// known pack, paid or refused on the gateway's page, and verified once: only the first verification of
/// a paid authority by its own player yields coins, so a replayed or forged success credits nothing.
/// </summary>
public sealed class PaymentService(IPaymentStore store, TimeProvider time)
{
    /// <summary>Open payments a player may start in an hour; enough for any real shopper.</summary>
    public const int MaxPendingPerHour = 20;
    public const int AuthorityLength = 36;

    public async Task<PaymentRecord> CreateAsync(long playerId, string? productId, long amount)
    {
        var pack = CoinPacks.Find(productId) ?? throw ApiException.BadRequest("UnknownProduct", "No coin pack has this product id.", "productId");
        if (amount != pack.Price) throw ApiException.BadRequest("WrongAmount", "The amount is not the price of this pack.", "amount");
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (await store.CountPendingPaymentsAsync(playerId, now - 3_600_000) >= MaxPendingPerHour)
            throw new ApiException(429, "TooManyPayments", "Too many unfinished payments; finish or cancel one first.");
        var payment = new PaymentRecord(NewAuthority(), playerId, pack.ProductId, pack.Price, pack.Coins, PaymentStatus.Pending, now, null, null);
        await store.CreatePaymentAsync(payment);
        return payment;
    }

    /// <summary>The player's own payment; another player's is as unknown as one that does not exist.</summary>
    public async Task<PaymentRecord> GetOwnAsync(long playerId, string authority)
    {
        var payment = IsAuthority(authority) ? await store.GetPaymentAsync(authority) : null;
        return payment is not null && payment.PlayerId == playerId ? payment : throw UnknownPayment();
    }

    /// <summary>The gateway page's answer: paid, failed or cancelled. A payment is completed once.</summary>
    public async Task<PaymentRecord> CompleteAsync(string authority, PaymentStatus result)
    {
        if (result == PaymentStatus.Pending) throw ApiException.BadRequest("InvalidResult", "A payment ends paid, failed or cancelled.", "result");
        var payment = IsAuthority(authority) ? await store.GetPaymentAsync(authority) : null;
        if (payment is null) throw UnknownPayment();
        if (!await store.CompletePaymentAsync(authority, result, time.GetUtcNow().ToUnixTimeMilliseconds()))
            throw new ApiException(409, "PaymentClosed", "This payment has already ended.");
        return payment with { Status = result };
    }

    public async Task<PaymentRecord> VerifyAsync(long playerId, string authority)
    {
        if (!IsAuthority(authority)) throw UnknownPayment();
        var (outcome, payment) = await store.VerifyPaymentAsync(authority, playerId, time.GetUtcNow().ToUnixTimeMilliseconds());
        return outcome switch
        {
            VerifyOutcome.Verified => payment!,
            VerifyOutcome.NotPaid => throw new ApiException(409, "NotPaid", "This payment was not paid."),
            VerifyOutcome.AlreadyVerified => throw new ApiException(409, "AlreadyVerified", "This payment has already been verified."),
            _ => throw UnknownPayment(),
        };
    }

    public Task<List<PaymentRecord>> UnverifiedAsync(long playerId) => store.ListUnverifiedPaidAsync(playerId, 20);

    public static bool IsAuthority(string? text) =>
        text is { Length: AuthorityLength } && text.All(char.IsAsciiHexDigitUpper);

    private static string NewAuthority() => Convert.ToHexString(RandomNumberGenerator.GetBytes(AuthorityLength / 2));

    private static ApiException UnknownPayment() => ApiException.NotFound("UnknownPayment", "There is no such payment.");
}
