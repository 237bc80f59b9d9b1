using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Zuldan.Server.Storage;
using Zuldan.Server.TitleData;

namespace Zuldan.Server.Exams;

/// <summary>
/// The season of daily exams shipped with the service. At start every exam of the season that was never
/// published is published with its pictures (an operator's exam of the same number is kept). When
/// rotation is on, each day's title data names the next exam of the season, counting from the day the
/// service first started, so a fresh install offers exam 1 on its first day and a new exam every day.
/// </summary>
public sealed class ExamSeason(IStore store, ExamService exams, TimeProvider time, IOptions<ServerOptions> options, ILogger<ExamSeason> log)
{
    private const string Prefix = "Zuldan.Server.Season.";
    private const string StartDayKey = "exam.seasonStartDay";
    private const string RotatedDayKey = "exam.rotatedDay";

    /// <summary>The season's exam numbers, in order.</summary>
    public static IReadOnlyList<long> Numbers { get; } = Assembly.GetExecutingAssembly().GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix + "exam.", StringComparison.Ordinal))
        .Select(n => long.TryParse(n[(Prefix + "exam.").Length..^".json".Length], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0)
        .Where(v => v > 0).Order().ToList();

    public async Task EnsureLoadedAsync()
    {
        var published = 0;
        foreach (var number in Numbers)
        {
            if (await store.GetExamDocumentAsync(number) is not null) continue;
            var document = Resource($"{Prefix}exam.{number}.json");
            var pictures = new List<ExamPicture>();
            foreach (var name in PictureNames(document).Distinct(StringComparer.Ordinal))
                if (TryResource($"{Prefix}pictures.{name}") is { } bytes) pictures.Add(new ExamPicture(name, "image/png", bytes));
            try
            {
                await exams.PublishAsync(number, document, pictures);
                published++;
            }
            catch (Api.ApiException e)
            {
                // A broken season file costs that one exam, never the service's start.
                log.LogError("Exam {Number} of the season was not published: {Message}", number, e.Message);
            }
        }
        if (published > 0) log.LogInformation("Published {Count} exams of the season", published);
    }

    /// <summary>Points today's title data at today's exam, once a day, when rotation is on.</summary>
    public async Task RotateAsync()
    {
        if (!options.Value.ExamRotation || Numbers.Count == 0) return;
        var today = DayNumber(time.GetUtcNow());
        var start = await store.GetSettingAsync(StartDayKey);
        if (start is null)
        {
            await store.CompareAndSetSettingAsync(StartDayKey, null, today.ToString(CultureInfo.InvariantCulture));
            start = await store.GetSettingAsync(StartDayKey);
        }
        var rotated = await store.GetSettingAsync(RotatedDayKey);
        if (rotated == today.ToString(CultureInfo.InvariantCulture)) return;
        // Only the instance that moves the marker writes: a day is rotated once, and an operator's change
        // later that day stands until the next one.
        if (!await store.CompareAndSetSettingAsync(RotatedDayKey, rotated, today.ToString(CultureInfo.InvariantCulture))) return;
        var startDay = long.TryParse(start, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : today;
        var index = (int)(((today - startDay) % Numbers.Count + Numbers.Count) % Numbers.Count);
        var number = Numbers[index];
        await store.SetTitleDataAsync(new Dictionary<string, string?>
        {
            [TitleDataService.ExamNumber] = number.ToString(CultureInfo.InvariantCulture),
            [TitleDataService.ExamUrl] = ExamService.DocumentPath(number),
        });
        log.LogInformation("Today's exam is {Number}", number);
    }

    private static long DayNumber(DateTimeOffset t) => t.ToUnixTimeSeconds() / 86_400;

    private static IEnumerable<string> PictureNames(byte[] document)
    {
        using var doc = JsonDocument.Parse(document);
        foreach (var q in doc.RootElement.GetProperty("Questions").EnumerateArray())
            if (q.TryGetProperty("Image", out var image) && image.GetString() is { Length: > 1 } name) yield return name;
    }

    private static byte[] Resource(string name) => TryResource(name) ?? throw new InvalidOperationException("missing resource " + name);

    private static byte[]? TryResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}

/// <summary>Rotates the day's exam shortly after midnight (UTC, on the service's clock).</summary>
public sealed class ExamRotation(ExamSeason season, ILogger<ExamRotation> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1));
        do
        {
            try { await season.RotateAsync(); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Exam rotation failed: {Kind}", e.GetType().Name); }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
