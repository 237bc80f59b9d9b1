/*
 * Records gateway payments and moves them through their states with conditional SQL updates.
 * CreatePaymentAsync inserts a row, CompletePaymentAsync takes it out of 'pending', and
 * VerifyPaymentAsync stamps a paid one with verified_ms. Being verified is that timestamp and not
 * a status, so a verified payment still reads as Paid. Writes go through SqlStore's Write, where
 * the number of changed rows tells a caller whether it won; reads share QueryPayments.
 */
using System.Data.Common;

namespace Zuldan.Server.Storage;

/// <summary>
/// Stored as lower-case text, which the SQL here also spells out. A new member needs its own arm in
/// both StatusText and ParseStatus, or it is written and read as cancelled.
/// </summary>
public enum PaymentStatus { Pending, Paid, Failed, Cancelled }

public sealed record PaymentRecord(
    string Authority, long PlayerId, string ProductId, long Amount, long Coins, PaymentStatus Status,
    long CreatedMs, long? CompletedMs, long? VerifiedMs);

/// <summary>
/// NotFound covers an unknown authority as well as a payment that belongs to another player.
/// </summary>
public enum VerifyOutcome { Verified, NotFound, NotPaid, AlreadyVerified }

/// <summary>Gateway payments. Each state change is one conditional update, so racing callers cannot both win.</summary>
public interface IPaymentStore
{
    Task CreatePaymentAsync(PaymentRecord payment);
    Task<PaymentRecord?> GetPaymentAsync(string authority);
    /// <summary>Moves a pending payment to its final status; false when it was not pending any more.</summary>
    Task<bool> CompletePaymentAsync(string authority, PaymentStatus status, long nowMs);
    /// <summary>Marks a paid payment of the player verified, once.</summary>
    Task<(VerifyOutcome Outcome, PaymentRecord? Payment)> VerifyPaymentAsync(string authority, long playerId, long nowMs);
    /// <summary>The player's payments that were paid and never verified, oldest first.</summary>
    Task<List<PaymentRecord>> ListUnverifiedPaidAsync(long playerId, int max);
    /// <summary>
    /// The lower bound is inclusive: a pending payment created exactly at sinceMs is counted.
    /// </summary>
    Task<int> CountPendingPaymentsAsync(long playerId, long sinceMs);
}

public abstract partial class SqlStore : IPaymentStore
{
    /// <summary>
    /// QueryPayments reads these by position, 0 to 8, and the INSERT lists its values in the same
    /// order, so a change here must be made in both.
    /// </summary>
    private const string PaymentColumns =
        "authority, player_id, product_id, amount, coins, status, created_ms, completed_ms, verified_ms";

    /// <summary>
    /// Starts with both completed_ms and verified_ms NULL, whatever CompletedMs and VerifiedMs the
    /// record carries.
    /// </summary>
    public Task CreatePaymentAsync(PaymentRecord p) =>
        Write($"INSERT INTO payments ({PaymentColumns}) VALUES (@a, @p, @pr, @am, @c, @s, @t, NULL, NULL)",
            ("a", p.Authority), ("p", p.PlayerId), ("pr", p.ProductId), ("am", p.Amount), ("c", p.Coins),
            ("s", StatusText(p.Status)), ("t", p.CreatedMs));

    public async Task<PaymentRecord?> GetPaymentAsync(string authority)
    {
        var list = await QueryPayments($"SELECT {PaymentColumns} FROM payments WHERE authority = @a", ("a", authority));
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// The condition on 'pending' lets one caller through: a second completion changes 0 rows and
    /// gets false, leaving the first status and time in place. An unknown authority also gives
    /// false.
    /// </summary>
    public async Task<bool> CompletePaymentAsync(string authority, PaymentStatus status, long nowMs) =>
        await Write("UPDATE payments SET status = @s, completed_ms = @t WHERE authority = @a AND status = 'pending'",
            ("s", StatusText(status)), ("t", nowMs), ("a", authority)) == 1;

    public async Task<(VerifyOutcome Outcome, PaymentRecord? Payment)> VerifyPaymentAsync(string authority, long playerId, long nowMs)
    {
        // Update first, read second. The changed row count decides the winner; reading first would
        // let two callers both see an empty verified_ms.
        var changed = await Write(
            "UPDATE payments SET verified_ms = @t WHERE authority = @a AND player_id = @p AND status = 'paid' AND verified_ms IS NULL",
            ("t", nowMs), ("a", authority), ("p", playerId));
        var payment = await GetPaymentAsync(authority);
        // Another player's payment is reported as unknown: an authority says nothing about its owner.
        if (payment is null || payment.PlayerId != playerId) return (VerifyOutcome.NotFound, null);
        // The payment was read after the update, so its VerifiedMs already holds nowMs.
        if (changed == 1) return (VerifyOutcome.Verified, payment);
        // Nothing changed although the payment is this player's. A pending one gives NotPaid; one
        // verified at 5000 and tried again at 6000 gives AlreadyVerified and keeps 5000.
        return payment.Status != PaymentStatus.Paid ? (VerifyOutcome.NotPaid, payment) : (VerifyOutcome.AlreadyVerified, payment);
    }

    public Task<List<PaymentRecord>> ListUnverifiedPaidAsync(long playerId, int max) =>
        QueryPayments($"SELECT {PaymentColumns} FROM payments WHERE player_id = @p AND status = 'paid' AND verified_ms IS NULL " +
                      "ORDER BY created_ms LIMIT @m", ("p", playerId), ("m", max));

    public async Task<int> CountPendingPaymentsAsync(long playerId, long sinceMs)
    {
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null,
            "SELECT COUNT(*) FROM payments WHERE player_id = @p AND status = 'pending' AND created_ms >= @t", ("p", playerId), ("t", sinceMs));
        // COUNT(*) arrives as a 64-bit integer; Convert narrows it and throws on overflow instead
        // of wrapping.
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The SQL must select PaymentColumns in their order. No match gives an empty list, never null.
    /// </summary>
    private async Task<List<PaymentRecord>> QueryPayments(string sql, params (string Name, object? Value)[] args)
    {
        var list = new List<PaymentRecord>();
        await using var conn = await OpenAsync();
        await using var cmd = Command(conn, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            list.Add(new PaymentRecord(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), ParseStatus(r.GetString(5)),
                r.GetInt64(6), r.IsDBNull(7) ? null : r.GetInt64(7), r.IsDBNull(8) ? null : r.GetInt64(8)));
        return list;
    }

    private static string StatusText(PaymentStatus s) => s switch
    {
        PaymentStatus.Pending => "pending",
        PaymentStatus.Paid => "paid",
        PaymentStatus.Failed => "failed",
        _ => "cancelled",
    };

    /// <summary>
    /// Text that matches none of the three words becomes Cancelled instead of raising an error.
    /// </summary>
    private static PaymentStatus ParseStatus(string s) => s switch
    {
        "pending" => PaymentStatus.Pending,
        "paid" => PaymentStatus.Paid,
        "failed" => PaymentStatus.Failed,
        _ => PaymentStatus.Cancelled,
    };
}
