using System.Text.Json;

namespace Zuldan.Game.Online;

/// <summary>A gateway payment as the backend reports it.</summary>
public sealed record PaymentInfo(string Authority, string ProductId, int Amount, int Coins, string Status, string PaymentUrl, bool Verified)
{
    public bool IsPaid => Status == "paid";
    public bool IsPending => Status == "pending";
}

public sealed partial class BackendService
{
    /// <summary>Opens a gateway payment of <paramref name="amount"/> for a pack; the backend checks pack and price.</summary>
    public void CreatePayment(string productId, int amount, string description, Action<PaymentInfo> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Post, "/v1/payments", new { productId, amount, description }, true, ParsePayment, onSuccess, onFailure);

    public void GetPayment(string authority, Action<PaymentInfo> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, "/v1/payments/" + Uri.EscapeDataString(authority), null, true, ParsePayment, onSuccess, onFailure);

    /// <summary>
    /// Asks the backend to confirm a paid authority. It succeeds once per authority; a second call fails
    /// with "AlreadyVerified", an unpaid payment with "NotPaid".
    /// </summary>
    public void VerifyPayment(string authority, Action<PaymentInfo> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Post, "/v1/payments/" + Uri.EscapeDataString(authority) + "/verify", null, true, ParsePayment, onSuccess, onFailure);

    /// <summary>The signed-in player's payments that were paid but never verified.</summary>
    public void ListUnverifiedPayments(Action<List<PaymentInfo>> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, "/v1/payments/unverified", null, true,
            r => r.GetProperty("payments").EnumerateArray().Select(ParsePayment).ToList(), onSuccess, onFailure);

    private static PaymentInfo ParsePayment(JsonElement r) => new(
        r.GetProperty("authority").GetString() ?? "",
        r.GetProperty("productId").GetString() ?? "",
        ClampToInt(r.GetProperty("amount").GetInt64()),
        ClampToInt(r.GetProperty("coins").GetInt64()),
        r.GetProperty("status").GetString() ?? "",
        r.GetProperty("paymentUrl").GetString() ?? "",
        r.TryGetProperty("verified", out var v) && v.ValueKind == JsonValueKind.True);
}
