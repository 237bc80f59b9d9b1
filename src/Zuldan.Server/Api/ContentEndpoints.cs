/*
 * Serves the unversioned addresses that need no session: clock, app version, probe page and exams.
 * MapContent registers the routes. The live ones call NoStore before answering, while the exam
 * ones get a body and its ETag from ExamService and pass both to Cached, which answers 304 or the
 * full bytes. A missing exam or picture throws through NotFound, so it gets the shared JSON error
 * shape.
 */
using System.Globalization;
using Microsoft.Net.Http.Headers;
using Zuldan.Server.Exams;
using Zuldan.Server.TitleData;

namespace Zuldan.Server.Api;

/// <summary>
/// Plain web content the game fetches outside the API: server time, newest version, the connectivity
/// probe page, and exams. Live answers are never cached; exams revalidate by ETag, so a "?p=" cache
/// breaker is unnecessary (and, as the query is ignored, harmless).
/// </summary>
public static class ContentEndpoints
{
    public const string ProbePage =
        "<!DOCTYPE html>\n<html lang=\"fa\" dir=\"rtl\"><head><meta charset=\"utf-8\"><title>Zuldan</title></head>\n" +
        "<body itemscope itemtype=\"https://schema.org/WebPage\"><p itemprop=\"name\">Zuldan</p></body></html>\n";

    public static void MapContent(this IEndpointRouteBuilder app)
    {
        app.MapGet("/time/gettime.php", (HttpContext context, TimeProvider time) =>
        {
            NoStore(context);
            var now = time.GetUtcNow().UtcDateTime;
            // The quoted slash is literal and the invariant culture keeps ':' and the digits
            // fixed, so the output does not depend on the server's locale. Hours run from 00 to
            // 23.
            return Results.Text(now.ToString("yyyy-MM-dd'/'HH:mm:ss", CultureInfo.InvariantCulture), "text/plain; charset=utf-8");
        });

        app.MapGet("/version.txt", async (HttpContext context, TitleDataService titleData) =>
        {
            NoStore(context);
            var data = await titleData.ReadRawAsync();
            // When no version is set the answer is an empty text with status 200, not an error.
            return Results.Text(data.GetValueOrDefault(TitleDataService.LastAppVersion) ?? "", "text/plain; charset=utf-8");
        });

        app.MapGet("/status.html", (HttpContext context) =>
        {
            NoStore(context);
            return Results.Text(ProbePage, "text/html; charset=utf-8");
        });

        var exams = app.MapGroup("/exams");
        // A number that does not parse as a long fails the route constraint, so this handler does
        // not run for it.
        exams.MapGet("/{number:long}.json", async (long number, HttpContext context, ExamService service) =>
        {
            var doc = await service.GetDocumentAsync(number, TitleDataService.BaseUrl(context.Request));
            return doc is { } d ? Cached(context, d.Body, "application/json; charset=utf-8", d.ETag) : NotFound();
        });
        exams.MapGet("/{number:long}/images/{name}", async (long number, string name, HttpContext context, ExamService service) =>
        {
            var picture = await service.GetPictureAsync(number, name);
            return picture is { } p ? Cached(context, p.File.Data, p.File.ContentType, p.ETag) : NotFound();
        });
    }

    /// <summary>
    /// The IResult return type only lets this stand in a conditional expression; it throws and
    /// never returns.
    /// </summary>
    private static IResult NotFound() => throw ApiException.NotFound("NotFound", "There is nothing at this address.");

    private static void NoStore(HttpContext context) => context.Response.Headers.CacheControl = "no-store, max-age=0";

    private static IResult Cached(HttpContext context, byte[] body, string contentType, string etag)
    {
        // "no-cache" lets a client keep the copy but makes it ask again before each use. Both
        // headers are set before the 304 branch, so that answer carries them too.
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.Headers.ETag = etag;
        var ifNoneMatch = context.Request.Headers[HeaderNames.IfNoneMatch].ToString();
        // The header may list several tags separated by commas. Tags from ExamService are quoted
        // hex without commas, so splitting cannot cut one. The comparison is exact, quotes
        // included, and without a match the full body is sent.
        if (ifNoneMatch.Length > 0 && ifNoneMatch.Split(',').Any(t => t.Trim() == etag)) return Results.StatusCode(304);
        return Results.Bytes(body, contentType);
    }
}
