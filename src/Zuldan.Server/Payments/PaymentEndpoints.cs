/*
 * Maps the payment routes onto PaymentService and renders each PaymentRecord as JSON for the game
 * or as HTML for the player. A purchase starts with the create call, whose reply carries a
 * PaymentUrl under /pay; the form on that page posts back to the same path, which completes the
 * payment, and the game then calls verify. The /v1 handlers pass the session's player id to the
 * service, while the /pay handlers take no session and find a payment by its authority alone.
 * Nothing is kept here between requests: the state is in the store, and refusals leave as
 * ApiException.
 */
using System.Globalization;
using System.Net;
using Zuldan.Server.Api;
using Zuldan.Server.Storage;
using Zuldan.Server.TitleData;

namespace Zuldan.Server.Payments;

/// <summary>
/// CreateAsync compares Amount with the pack's price and refuses a mismatch: zuldan_coins_5 needs
/// exactly 2000, so 1999 ends in WrongAmount.
/// </summary>
public sealed record CreatePaymentRequest(string? ProductId, long Amount, string? Description);
/// <summary>
/// Verified is separate from Status: a payment reads "paid" with Verified false until the verify
/// call has set its VerifiedMs.
/// </summary>
public sealed record PaymentResponse(string Authority, string ProductId, long Amount, long Coins, string Status, string PaymentUrl, bool Verified);
public sealed record PaymentListResponse(List<PaymentResponse> Payments);

/// <summary>
/// The gateway: the game's calls under /v1/payments, and the page a player pays on under /pay. The page
/// stands in for a bank's: it takes the player's word for paid, failed or cancelled.
/// </summary>
public static class PaymentEndpoints
{
    public static void MapPayments(this IEndpointRouteBuilder app)
    {
        var payments = app.MapGroup("/v1/payments");
        payments.MapPost("/", async (CreatePaymentRequest body, HttpRequest request, Session session, PaymentService service) =>
            ToResponse(await service.CreateAsync(session.PlayerId, body.ProductId, body.Amount), request));
        payments.MapGet("/unverified", async (HttpRequest request, Session session, PaymentService service) =>
            new PaymentListResponse((await service.UnverifiedAsync(session.PlayerId)).Select(p => ToResponse(p, request)).ToList()));
        // The literal /unverified route wins over this pattern, so that word never arrives here as
        // an authority.
        payments.MapGet("/{authority}", async (string authority, HttpRequest request, Session session, PaymentService service) =>
            ToResponse(await service.GetOwnAsync(session.PlayerId, authority), request));
        payments.MapPost("/{authority}/verify", async (string authority, HttpRequest request, Session session, PaymentService service) =>
            ToResponse(await service.VerifyAsync(session.PlayerId, authority), request));

        app.MapGet("/pay/{authority}", async (string authority, HttpContext context, IPaymentStore store) =>
        {
            // The page changes with the payment's status; a cached copy could show the buttons
            // again after the payment has ended.
            context.Response.Headers.CacheControl = "no-store";
            // The shape check (36 upper-case hex digits) spares the store a lookup for malformed
            // text, which then gets the same 404 as an unknown authority.
            var payment = PaymentService.IsAuthority(authority) ? await store.GetPaymentAsync(authority) : null;
            if (payment is null) throw ApiException.NotFound("UnknownPayment", "There is no such payment.");
            return Results.Content(Page(payment), "text/html; charset=utf-8");
        });
        app.MapPost("/pay/{authority}", async (string authority, HttpContext context, PaymentService service) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            // ReadFormAsync throws on a body that is not a form, so the content type is tested
            // first to answer 415.
            if (!context.Request.HasFormContentType)
                throw new ApiException(415, "UnsupportedMediaType", "The gateway page posts a form.");
            var form = await context.Request.ReadFormAsync();
            // The match is exact: a missing field, "Paid" or a repeated field (joined as
            // "paid,paid") falls to the 400. Pending has no word here, so a form cannot ask for
            // it.
            var result = form["result"].ToString() switch
            {
                "paid" => PaymentStatus.Paid,
                "failed" => PaymentStatus.Failed,
                "cancelled" => PaymentStatus.Cancelled,
                _ => throw ApiException.BadRequest("InvalidResult", "The result is paid, failed or cancelled.", "result"),
            };
            // A second post for an ended payment throws 409 here, before any page is rendered.
            var payment = await service.CompleteAsync(authority, result);
            return Results.Content(Page(payment), "text/html; charset=utf-8");
        });
    }

    private static PaymentResponse ToResponse(PaymentRecord p, HttpRequest request) => new(
        p.Authority, p.ProductId, p.Amount, p.Coins, p.Status.ToString().ToLowerInvariant(),
        TitleDataService.BaseUrl(request) + "/pay/" + p.Authority, p.VerifiedMs is not null);

    /// <summary>A price as Persian digits in groups of three ("۲۰٬۰۰۰").</summary>
    public static string PersianNumber(long value)
    {
        // The invariant culture guarantees ASCII digits and comma separators, which the
        // replacement and the digit mapping below rely on.
        var grouped = value.ToString("N0", CultureInfo.InvariantCulture).Replace(',', '٬');
        // Both digit ranges are contiguous, so the offset carries over: '2' is 2 past '0' and
        // becomes '۲'. Separators and a minus sign pass through unchanged.
        return string.Concat(grouped.Select(c => c is >= '0' and <= '9' ? (char)('۰' + (c - '0')) : c));
    }

    private static string Page(PaymentRecord p)
    {
        var amount = PersianNumber(p.Amount);
        var authority = WebUtility.HtmlEncode(p.Authority);
        // Only a pending payment gets buttons. The browser sends just the clicked button's value
        // as "result", so these values must stay equal to the words the POST handler accepts.
        var body = p.Status switch
        {
            PaymentStatus.Pending =>
                $"<form method=\"post\" action=\"/pay/{authority}\">" +
                "<button name=\"result\" value=\"paid\" class=\"pay\">پرداخت</button>" +
                "<button name=\"result\" value=\"cancelled\">انصراف</button>" +
                "<button name=\"result\" value=\"failed\" class=\"test\">آزمایش: رد تراکنش</button></form>",
            PaymentStatus.Paid => "<p class=\"done\">پرداخت انجام شد. به بازی برگردید.</p>",
            PaymentStatus.Failed => "<p class=\"fail\">پرداخت انجام نشد. به بازی برگردید.</p>",
            _ => "<p>پرداخت لغو شد. به بازی برگردید.</p>",
        };
        // The style lines are plain strings because their braces would have to be doubled in an
        // interpolated one.
        return "<!DOCTYPE html>\n<html lang=\"fa\" dir=\"rtl\"><head><meta charset=\"utf-8\"><title>درگاه پرداخت</title>" +
               "<style>body{font-family:sans-serif;background:#1e1442;color:#3b2a1a;display:flex;justify-content:center;padding:40px}" +
               "main{background:#fff6e3;border-radius:24px;padding:32px;max-width:420px;text-align:center}" +
               "button{font-size:18px;margin:8px;padding:12px 24px;border-radius:12px;border:0;background:#ddd}" +
               ".pay{background:#6cc04a;color:#fff}.test{font-size:13px}.done{color:#468a2c}.fail{color:#b23a52}</style></head>\n" +
               $"<body><main><h1>درگاه پرداخت</h1><p>مبلغ: <b>{amount}</b> تومان</p><p>بابت: {PersianNumber(p.Coins)} سکه</p>" +
               $"<p dir=\"ltr\"><small>{authority}</small></p>{body}</main></body></html>\n";
    }
}
