using System.Globalization;
using Zuldan.Server.Api;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;

namespace Zuldan.Server.TitleData;

public sealed record LeagueSchedule(double IntervalHours, DateTime? NextAdvanceUtc);

/// <summary>
/// Title-wide settings the game reads (versions, league period, today's exam), with defaults that make a
/// fresh install playable, and the league's own schedule.
/// </summary>
public sealed class TitleDataService(IStore store, LeaderboardService boards, TimeProvider time, ILogger<TitleDataService> log)
{
    public const string LastAppVersion = "LastAppVersion";
    public const string IsLeagueStart = "IsLeagueStart";
    public const string LeaguePeriodNumber = "LeaguePeriodNumber";
    public const string StartTime = "StartTime";
    public const string EndTime = "EndTime";
    public const string ExamNumber = "ExamNumber";
    public const string ExamUrl = "ExamUrl";
    public const string PrizeMountText = "PrizeMountText";

    private const string ScheduleIntervalKey = "league.intervalHours";
    private const string ScheduleNextKey = "league.nextAdvanceUtc";
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 4096;

    /// <summary>A fresh install: version 1.0.0, the league running in period 1, exam 1 open all day.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        [LastAppVersion] = "1.0.0",
        [IsLeagueStart] = "yes",
        [LeaguePeriodNumber] = "1",
        [StartTime] = "00:00:00",
        [EndTime] = "23:59:59",
        [ExamNumber] = "1",
        [ExamUrl] = "/exams/1.json",
        [PrizeMountText] = "جایزه‌ی نفر اول لیگ: ۵۰۰۰ سکه",
    };

    public Task EnsureDefaultsAsync() => store.AddMissingTitleDataAsync(Defaults);

    /// <summary>
    /// Everything the game may read. An exam address stored as a path ("/exams/3.json") is answered as a
    /// full URL on the address the caller used, so the data stays right whatever host or port serves it.
    /// </summary>
    public async Task<Dictionary<string, string>> ReadForClientAsync(HttpRequest request)
    {
        var data = await store.ReadTitleDataAsync();
        if (data.TryGetValue(ExamUrl, out var url) && url.StartsWith('/')) data[ExamUrl] = BaseUrl(request) + url;
        return data;
    }

    public Task<Dictionary<string, string>> ReadRawAsync() => store.ReadTitleDataAsync();

    /// <summary>Operator edit. A changed league period starts the new period's board empty.</summary>
    public async Task UpdateAsync(Dictionary<string, string?>? values)
    {
        if (values is null || values.Count == 0) throw ApiException.BadRequest("InvalidTitleData", "Nothing to change.", "data");
        foreach (var (key, value) in values)
        {
            if (string.IsNullOrWhiteSpace(key) || key.Length > MaxKeyLength || key.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not '_' and not '.'))
                throw ApiException.BadRequest("InvalidTitleData", "Keys are 1 to 64 letters, digits, '_' or '.'.", "data");
            if (value is { Length: > MaxValueLength })
                throw ApiException.BadRequest("InvalidTitleData", $"Values are at most {MaxValueLength} characters.", key);
        }
        if (values.TryGetValue(LeaguePeriodNumber, out var period))
        {
            // Without a period the game stops uploading league scores while the schedule moves on.
            if (string.IsNullOrEmpty(period))
                throw ApiException.BadRequest("InvalidTitleData", "The league period cannot be removed; give it a number.", LeaguePeriodNumber);
            if (!long.TryParse(period, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                throw ApiException.BadRequest("InvalidTitleData", "The league period must be a whole number.", LeaguePeriodNumber);
            var current = (await store.ReadTitleDataAsync()).GetValueOrDefault(LeaguePeriodNumber);
            if (current is not null && current != period)
            {
                await AdvanceLeagueAsync(current, period);
                values.Remove(LeaguePeriodNumber);
            }
        }
        if (values.Count > 0) await store.SetTitleDataAsync(values);
    }

    public async Task<LeagueSchedule> GetScheduleAsync()
    {
        var interval = double.TryParse(await store.GetSettingAsync(ScheduleIntervalKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var h) ? h : 0;
        var next = DateTime.TryParse(await store.GetSettingAsync(ScheduleNextKey), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var n) ? n : (DateTime?)null;
        return new LeagueSchedule(interval, next);
    }

    /// <summary>Sets the automatic league period change: every <c>IntervalHours</c> from <c>NextAdvanceUtc</c>; 0 turns it off.</summary>
    public async Task SetScheduleAsync(LeagueSchedule? schedule)
    {
        if (schedule is null || schedule.IntervalHours < 0 || schedule.IntervalHours > 24 * 366 || double.IsNaN(schedule.IntervalHours)
            || (schedule.IntervalHours > 0 && schedule.IntervalHours < 1.0 / 60))
            throw ApiException.BadRequest("InvalidSchedule", "The interval must be 0 (off) or 1 minute to 366 days, in hours.", "intervalHours");
        var next = schedule.NextAdvanceUtc?.ToUniversalTime() ?? time.GetUtcNow().UtcDateTime.AddHours(schedule.IntervalHours);
        await store.SetSettingAsync(ScheduleIntervalKey, schedule.IntervalHours.ToString("R", CultureInfo.InvariantCulture));
        await store.SetSettingAsync(ScheduleNextKey, next.ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Advances the league when its time has come. Safe to run on every instance at once: the schedule's
    /// next time is claimed with a compare-and-set, so exactly one of them advances the period.
    /// </summary>
    public async Task<bool> RunScheduleAsync()
    {
        var intervalText = await store.GetSettingAsync(ScheduleIntervalKey);
        var nextText = await store.GetSettingAsync(ScheduleNextKey);
        if (!double.TryParse(intervalText, NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) || hours <= 0 || nextText is null) return false;
        if (!DateTime.TryParse(nextText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var next)) return false;
        var now = time.GetUtcNow().UtcDateTime;
        if (now < next) return false;
        var interval = TimeSpan.FromHours(hours);
        var following = next;
        while (following <= now) following += interval; // a service that was down skips the periods it missed
        // Schedule, period and board move together: a failure part-way leaves all three as they were.
        var step = await store.AdvanceLeagueOnScheduleAsync(ScheduleNextKey, nextText, following.ToString("O", CultureInfo.InvariantCulture),
            LeaguePeriodNumber, LeaderboardService.LeagueScore);
        if (step is null) return false;
        boards.Apply(BoardChange.Clear(LeaderboardService.LeagueScore));
        if (step.From is null)
            log.LogError("The league schedule found no valid \"{Key}\" in the title data; the league starts again at period {To}",
                LeaguePeriodNumber, step.To);
        else log.LogInformation("League period {From} -> {To} (schedule)", step.From, step.To);
        return true;
    }

    public async Task AdvanceLeagueAsync(string from, string to)
    {
        if (await store.AdvanceLeagueAsync(LeaguePeriodNumber, from, to, LeaderboardService.LeagueScore))
        {
            boards.Apply(BoardChange.Clear(LeaderboardService.LeagueScore));
            log.LogInformation("League period {From} -> {To}", from, to);
        }
        else throw new ApiException(409, "LeaguePeriodChanged", "The league period was changed meanwhile; reload and try again.");
    }

    public static string BaseUrl(HttpRequest request) => Hosting.Proxies.BaseUrl(request);
}

/// <summary>Checks the league schedule now and then.</summary>
public sealed class LeagueScheduler(TitleDataService titleData, Microsoft.Extensions.Options.IOptions<ServerOptions> options,
    Hosting.Readiness readiness, Hosting.StorageOutage outage, ILogger<LeagueScheduler> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var period = TimeSpan.FromSeconds(Math.Max(0.05, options.Value.LeagueCheckSeconds));
        using var timer = new PeriodicTimer(period);
        do
        {
            if (!readiness.IsReady) continue;
            try
            {
                await titleData.RunScheduleAsync();
            }
            catch (Exception e) when (Hosting.StorageOutage.IsStorageFault(e))
            {
                outage.Failed(e, "league schedule");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("League schedule check failed: {Kind}", e.GetType().Name);
            }
        } while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
