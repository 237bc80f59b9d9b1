/*
 * Turns refusals, faults and bare error statuses into one JSON error body. Code that refuses a
 * request throws ApiException. ErrorResponses.Handle reads the thrown exception from the exception
 * handler feature and picks status, code and message, while ForStatus does the same for a response
 * that has only a status. Both end in Write, which is also called directly by the rate limiter's
 * rejection handler.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;

namespace Zuldan.Server.Api;

/// <summary>A refusal with a status, a stable code the client can test, and per-field details.</summary>
public sealed class ApiException(int status, string code, string message, Dictionary<string, string[]>? details = null)
    : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public Dictionary<string, string[]>? Details { get; } = details;

    /// <summary>Sent as Retry-After when set.</summary>
    public int? RetryAfterSeconds { get; init; }

    /// <summary>
    /// With a field, the message is also filed under that name in Details: field "number" and
    /// message "Too big" give { "number": ["Too big"] }. Without one, Details stays null.
    /// </summary>
    public static ApiException BadRequest(string code, string message, string? field = null) =>
        new(400, code, message, field is null ? null : new() { [field] = [message] });

    public static ApiException Unauthorized(string message = "Sign in first.") => new(401, "NotAuthenticated", message);
    public static ApiException NotFound(string code, string message) => new(404, code, message);
}

/// <summary>The one error shape every endpoint answers with.</summary>
public sealed record ErrorBody(ErrorInfo Error);

public sealed record ErrorInfo(int Status, string Code, string Message, Dictionary<string, string[]>? Details);

internal static class ErrorResponses
{
    public static Task Write(HttpContext context, int status, string code, string message, Dictionary<string, string[]>? details = null)
    {
        // Once the response has started, its status and headers are already sent and Clear would
        // throw, so the client keeps whatever it was getting.
        if (context.Response.HasStarted) return Task.CompletedTask;
        var retryAfter = context.Response.Headers.RetryAfter; // a wait announced before the error is part of it
        // Clear drops the headers, status and body a handler had prepared, such as an ETag or a
        // cacheable Cache-Control, so none of them goes out with the error. That is why
        // Retry-After is read before this call and put back after it.
        context.Response.Clear();
        if (retryAfter.Count > 0) context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = status;
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsJsonAsync(new ErrorBody(new ErrorInfo(status, code, message, details)));
    }

    /// <summary>An error status set without a body (by routing, the rate limiter or the server): the error shape for it.</summary>
    public static Task ForStatus(StatusCodeContext context)
    {
        var status = context.HttpContext.Response.StatusCode;
        // Statuses outside the list get a general code by class: 409 becomes "InvalidRequest" and
        // 502 becomes "InternalError". The status itself is passed on unchanged.
        var (code, message) = status switch
        {
            404 => ("NotFound", "There is nothing at this address."),
            405 => ("MethodNotAllowed", "This address does not take this method."),
            413 => ("RequestTooLarge", "The request body is too large."),
            415 => ("UnsupportedMediaType", "Send the request body as application/json."),
            431 => ("RequestHeadersTooLarge", "The request headers are too large."),
            _ => (status < 500 ? "InvalidRequest" : "InternalError", "The request could not be handled."),
        };
        return Write(context.HttpContext, status, code, message);
    }

    /// <summary>Maps anything thrown by a handler to the error shape; only real faults become 5xx.</summary>
    public static async Task Handle(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zuldan.Server.Errors");
        // The first matching case wins, so narrower types stand before wider ones.
        switch (error)
        {
            case ApiException api:
                // The header is set before Write, which carries it across its Clear.
                if (api.RetryAfterSeconds is { } retry) context.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Write(context, api.Status, api.Code, api.Message, api.Details);
                break;
            case BadHttpRequestException bad when bad.StatusCode == StatusCodes.Status413PayloadTooLarge:
                await Write(context, 413, "RequestTooLarge", "The request body is too large.");
                break;
            // A status from 400 to 499 is kept and anything else becomes 400. The inner
            // UnsafeTextException is tested before JsonException because it derives from it; in
            // the other order its specific message would be lost.
            case BadHttpRequestException bad:
                // The framework's message names the parameter or says what was wrong with the JSON.
                await Write(context, bad.StatusCode is >= 400 and < 500 ? bad.StatusCode : 400, bad.StatusCode == 415 ? "UnsupportedMediaType" : "InvalidRequest",
                    bad.InnerException is UnsafeTextException inner ? inner.Message
                    : bad.InnerException is JsonException ? "The request body is not valid JSON of the expected shape." : bad.Message);
                break;
            case UnsafeTextException unsafeText:
                await Write(context, 400, "InvalidRequest", unsafeText.Message);
                break;
            case JsonException:
                await Write(context, 400, "InvalidRequest", "The request body is not valid JSON of the expected shape.");
                break;
            // Reached only after the refusals and JSON errors above, so bad input is not reported
            // to StorageOutage as a storage failure.
            case Exception e when Hosting.StorageOutage.IsStorageFault(e):
                context.RequestServices.GetRequiredService<Hosting.StorageOutage>().Failed(e, context.Request.Path.Value ?? "");
                await Write(context, 503, "ServiceUnavailable", "The service's storage is not reachable; try again shortly.");
                break;
            // Also takes a null error, when no exception feature is present. The exception goes to
            // the log only; the client gets a fixed text.
            default:
                log.LogError(error, "Unhandled fault in {Path}", context.Request.Path.Value);
                await Write(context, 500, "InternalError", "The service failed to handle the request.");
                break;
        }
    }
}
