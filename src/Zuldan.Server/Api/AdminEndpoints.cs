/*
 * Serves the operator's page and its script, and answers the calls that script makes to manage
 * title data, the league schedule, exams and leaderboards. The handlers leave the work to the
 * services and the store, and those that change something write an audit entry once the change has
 * succeeded. An exam upload is first read and checked as a whole, then published, and only then
 * optionally made the current one. The page and script are embedded in the assembly and read on
 * first use.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http.Features;
using Zuldan.Server.Admin;
using Zuldan.Server.Exams;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;
using Zuldan.Server.TitleData;

namespace Zuldan.Server.Api;

/// <summary>The operator's page and the calls behind it; every call needs the admin token.</summary>
public static class AdminEndpoints
{
    /// <summary>
    /// Bounds both the request body and each multipart section, so the two limits set in
    /// ReadExamUpload must move together.
    /// </summary>
    private const long MaxUploadBytes = 64L * 1024 * 1024;

    public static void MapAdmin(this IEndpointRouteBuilder app)
    {
        // The page holds no data: it asks for the token and then uses the calls below.
        app.MapGet("/admin", (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            // Scripts may come only from this origin and not inline, which is why the page's code
            // has its own route below. Inline styles are allowed. The last directive and the
            // header after it both forbid framing, the latter for browsers that know only the
            // older header.
            context.Response.Headers.ContentSecurityPolicy =
                "default-src 'self'; style-src 'self' 'unsafe-inline'; frame-ancestors 'none'";
            context.Response.Headers.XFrameOptions = "DENY";
            return Results.Text(PageHtml.Value, "text/html; charset=utf-8");
        });
        app.MapGet("/admin/admin.js", (HttpContext context) =>
        {
            // The browser may keep a copy but must ask again before using it, so a new build's
            // script is picked up.
            context.Response.Headers.CacheControl = "no-cache";
            return Results.Text(PageScript.Value, "text/javascript; charset=utf-8");
        });

        // The filter runs before every handler mapped on this group. A route added to app instead
        // would skip the token check.
        var admin = app.MapGroup("/v1/admin").AddEndpointFilter(AdminToken.Require);
        // Does no work of its own: getting an answer at all means the filter accepted the token,
        // which is what the page's sign-in tests.
        admin.MapGet("/check", () => new Done());

        admin.MapGet("/title-data", async (TitleDataService titleData) => new TitleDataResponse(await titleData.ReadRawAsync()));
        admin.MapPut("/title-data", async (TitleDataUpdate body, TitleDataService titleData, HttpContext context, IStore store, TimeProvider time) =>
        {
            // The page sends every key; the log keeps the ones that change.
            var before = await titleData.ReadRawAsync();
            // A removal counts only if the key existed, and a value only if it differs from the
            // stored one. With a=1 and b=2 stored, sending a=1, b=null and c=3 logs b as removed
            // and c as set. The old values must be read before the update, or nothing would appear
            // changed.
            var changes = body.Data?.Where(kv => kv.Value is null ? before.ContainsKey(kv.Key) : before.GetValueOrDefault(kv.Key) != kv.Value)
                .Select(kv => (kv.Value is null ? "title data removed" : "title data set", kv.Key)).ToList();
            await titleData.UpdateAsync(body.Data);
            await Audit(context, store, time, changes!);
            return new TitleDataResponse(await titleData.ReadRawAsync());
        });

        admin.MapGet("/league-schedule", (TitleDataService titleData) => titleData.GetScheduleAsync());
        admin.MapPut("/league-schedule", async (LeagueSchedule body, TitleDataService titleData, HttpContext context, IStore store, TimeProvider time) =>
        {
            await titleData.SetScheduleAsync(body);
            // Read back so that the audit entry and the reply show the schedule as the service now
            // reports it, not as it was sent.
            var schedule = await titleData.GetScheduleAsync();
            await Audit(context, store, time, [("league schedule set", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"every {schedule.IntervalHours} h from {schedule.NextAdvanceUtc:u}"))]);
            return schedule;
        });

        admin.MapGet("/audit", async (int? max, IStore store) =>
        {
            // A missing max passes this test, since null matches neither bound, and becomes 100
            // below.
            if (max is < 1 or > 500) throw ApiException.BadRequest("InvalidMaxResults", "The number of entries must be 1 to 500.", "max");
            return new AdminAudit(await store.ReadAuditAsync(max ?? 100));
        });

        admin.MapGet("/exams", (HttpRequest request, ExamService exams) => exams.ListAsync(TitleDataService.BaseUrl(request)));
        admin.MapPost("/exams", async (HttpRequest request, ExamService exams, TitleDataService titleData, IStore store, TimeProvider time) =>
        {
            var (number, document, pictures, makeCurrent) = await ReadExamUpload(request);
            // Publishing comes first: if it throws, title data still points to the previous exam
            // and nothing is logged.
            var questions = await exams.PublishAsync(number, document, pictures);
            if (makeCurrent)
                await titleData.UpdateAsync(new Dictionary<string, string?>
                {
                    [TitleDataService.ExamNumber] = number.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    [TitleDataService.ExamUrl] = ExamService.DocumentPath(number),
                });
            await Audit(request.HttpContext, store, time, [(makeCurrent ? "exam published as today's" : "exam published",
                number.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
            return new AdminExamPublished(number, questions, pictures.Count, TitleDataService.BaseUrl(request) + ExamService.DocumentPath(number));
        });

        admin.MapGet("/leaderboards/{statistic}", async (string statistic, int? max, LeaderboardService boards, IStore store) =>
        {
            var rows = boards.Top(statistic, 0, max ?? 20);
            // The loop pairs rows and entries by index, so this must give one entry per row in the
            // same order.
            var entries = await boards.WithProfilesAsync(rows);
            var ids = new List<AdminBoardRow>(rows.Count);
            for (var i = 0; i < rows.Count; i++)
            {
                // Rows carry the internal player id, while the page shows the public one; a player
                // no longer in the store gets an empty id. This costs one store read per row.
                var player = await store.GetPlayerAsync(rows[i].PlayerId);
                ids.Add(new AdminBoardRow(rows[i].Position, player?.PublicId ?? "", entries[i].DisplayName, rows[i].Value, entries[i].AvatarUrl));
            }
            return new AdminBoard(statistic, boards.Count(statistic), ids);
        });
    }

    /// <summary>Who changed what: the operator's address (as the trusted proxies report it) and the keys touched.</summary>
    private static Task Audit(HttpContext context, IStore store, TimeProvider time, IReadOnlyList<(string Action, string Item)> changes)
    {
        var who = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Taken once, so all changes from one request share the same time.
        var now = time.GetUtcNow().UtcDateTime;
        return store.AddAuditAsync(changes.Select(c => new AuditEntry(now, who, c.Action, c.Item)).ToList());
    }

    private static async Task<(long Number, byte[] Document, List<ExamPicture> Pictures, bool MakeCurrent)> ReadExamUpload(HttpRequest request)
    {
        if (!request.HasFormContentType)
            throw ApiException.BadRequest("InvalidExam", "Send the exam as multipart/form-data.");
        // The server's own body limit has to be raised before the body is read, because it becomes
        // read-only once reading starts. If it cannot be changed, the existing limit stays in
        // force.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = MaxUploadBytes;
        IFormCollection form;
        try
        {
            // Malformed data and exceeded form limits surface as the exceptions caught below, and
            // so reach the client as a refusal and not as a server error.
            form = await request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = MaxUploadBytes, ValueCountLimit = 20 });
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw ApiException.BadRequest("InvalidExam", "The upload is not well-formed multipart/form-data.");
        }
        // Accepts plain digits alone: "12" passes, while "-12", " 12", "1,200" and a missing field
        // are refused.
        if (!long.TryParse(form["number"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            throw ApiException.BadRequest("InvalidExam", "The exam number must be a whole number.", "number");
        var documentFile = form.Files.GetFile("document") ?? throw ApiException.BadRequest("InvalidExam", "The question document is missing.", "document");
        var pictures = new List<ExamPicture>();
        foreach (var file in form.Files.GetFiles("pictures"))
        {
            // Drops any folder part sent with the name, so "week1/q1.png" becomes "q1.png". One
            // file of an unsupported type refuses the whole upload.
            var name = Path.GetFileName(file.FileName);
            var type = ExamService.PictureType(name)
                ?? throw ApiException.BadRequest("InvalidExam", "Pictures must be .png, .jpg, .gif or .webp files.", "pictures");
            pictures.Add(new ExamPicture(name, type, await ReadAll(file)));
        }
        // Browsers send "on" for a ticked checkbox without a value of its own and nothing for an
        // unticked one, so a missing field means false.
        var makeCurrent = form["makeCurrent"].ToString() is "on" or "true" or "1";
        return (number, await ReadAll(documentFile), pictures, makeCurrent);
    }

    private static async Task<byte[]> ReadAll(IFormFile file)
    {
        // Checked before copying, so an oversized file is never buffered here. The cap of twice
        // the picture limit covers the question document as well, and the error names the form
        // field, not the file.
        if (file.Length > ExamService.MaxPictureBytes * 2L) throw ApiException.BadRequest("InvalidExam", "A file is too large.", file.Name);
        using var stream = new MemoryStream();
        await file.CopyToAsync(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Each resource is read on the first request for it and then kept for the life of the process.
    /// </summary>
    private static readonly Lazy<string> PageHtml = new(() => Resource("Zuldan.Server.Admin.admin.html"));
    private static readonly Lazy<string> PageScript = new(() => Resource("Zuldan.Server.Admin.admin.js"));

    private static string Resource(string name)
    {
        // The name must match the embedded resource exactly. An unknown name gives null, and the
        // reader's constructor then throws on the first request, not at startup.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
