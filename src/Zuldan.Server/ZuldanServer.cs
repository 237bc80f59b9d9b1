using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Zuldan.Server.Accounts;
using Zuldan.Server.Admin;
using Zuldan.Server.Api;
using Zuldan.Server.Exams;
using Zuldan.Server.Functions;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;
using Zuldan.Server.TitleData;

namespace Zuldan.Server;

/// <summary>
/// Builds the service. The stand-alone program, the game's embedded copy and the tests all go through
/// here, so they run the same service.
/// </summary>
public static class ZuldanServer
{
    public const long MaxRequestBodyBytes = 64 * 1024;

    /// <param name="args">Command-line arguments (configuration keys such as --Zuldan:DataDir=...).</param>
    /// <param name="configure">Last changes to the builder, e.g. in-memory settings of a test.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection("Zuldan").Get<ServerOptions>() ?? new ServerOptions();
        builder.Services.Configure<ServerOptions>(builder.Configuration.GetSection("Zuldan"));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<JsonOptions>(json =>
        {
            json.SerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.Never;
            json.SerializerOptions.MaxDepth = 32;
            json.SerializerOptions.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        });
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IStore>(sp => CreateStore(sp.GetRequiredService<IOptions<ServerOptions>>().Value,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Zuldan.Server.Storage")));
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<LeaderboardService>();
        builder.Services.AddSingleton<StatisticsService>();
        builder.Services.AddSingleton<CloudFunctions>();
        builder.Services.AddSingleton<TitleDataService>();
        builder.Services.AddSingleton<ExamService>();
        builder.Services.AddSingleton<AdminToken>();
        builder.Services.AddHostedService<StartupTasks>();
        builder.Services.AddHostedService<LeagueScheduler>();
        builder.Services.AddHostedService<BoardReconciler>();
        RateLimits.Add(builder.Services, options);

        var app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = ErrorResponses.Handle, SuppressDiagnosticsCallback = _ => true });
        app.UseRateLimiter();
        app.MapGameApi();
        app.MapContent();
        app.MapAdmin();
        app.MapGet("/", () => Results.Text("Zuldan backend\n"));
        app.MapFallback(() => Results.Json(
            new ErrorBody(new ErrorInfo(404, "NotFound", "There is nothing at this address.", null)), statusCode: 404));
        return app;
    }

    public static IStore CreateStore(ServerOptions options, ILogger? log = null)
    {
        if (!string.IsNullOrWhiteSpace(options.Postgres)) return new PostgresStore(options.Postgres, log);
        return new SqliteStore(Path.Combine(Path.GetFullPath(options.DataDir), "zuldan.db"));
    }
}

/// <summary>
/// Runs before the server listens: schema, defaults, boards. Then keeps boards in step with other
/// instances and sweeps expired sessions.
/// </summary>
internal sealed class StartupTasks(IStore store, TitleDataService titleData, ExamService exams, LeaderboardService boards,
    AdminToken adminToken, TimeProvider time, ILogger<StartupTasks> log) : IHostedService
{
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _firstLoad = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _feed, _sweeper;

    public async Task StartAsync(CancellationToken ct)
    {
        await store.MigrateAsync(ct);
        await titleData.EnsureDefaultsAsync();
        await exams.EnsureSampleAsync();
        _ = adminToken.FilePath; // created now, not on the operator's first visit
        if (store.WatchBoardChanges(_stop.Token) is { } changes)
        {
            // The feed loads the boards itself once it listens, so no write falls between load and listen.
            _feed = Task.Run(() => FollowAsync(changes));
            await _firstLoad.Task.WaitAsync(ct);
        }
        else await boards.RebuildAllAsync(ct);
        _sweeper = Task.Run(SweepSessionsAsync);
        log.LogInformation("Zuldan backend ready on {Engine}", store.Engine);
    }

    private async Task FollowAsync(IAsyncEnumerable<BoardChange> changes)
    {
        try
        {
            await foreach (var change in changes)
            {
                if (change.Kind == BoardChangeKind.Rebuild)
                {
                    if (_firstLoad.Task.IsCompleted) log.LogInformation("Rebuilding boards after the change feed reconnected");
                    await RetryAsync(() => boards.RebuildAllAsync(_stop.Token));
                    _firstLoad.TrySetResult();
                }
                else boards.Apply(change);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        finally
        {
            _firstLoad.TrySetCanceled();
        }
    }

    private async Task RetryAsync(Func<Task> action)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await action();
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Board rebuild failed ({Kind}); retrying", e.GetType().Name);
                await Task.Delay(500, _stop.Token);
            }
        }
    }

    private async Task SweepSessionsAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try { await store.DeleteExpiredSessionsAsync(time.GetUtcNow().ToUnixTimeMilliseconds()); }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Session sweep failed: {Kind}", e.GetType().Name); }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task StopAsync(CancellationToken ct)
    {
        await _stop.CancelAsync();
        foreach (var task in new[] { _feed, _sweeper })
            if (task is not null) await task.WaitAsync(ct).ContinueWith(_ => { }, TaskScheduler.Default);
        await store.DisposeAsync();
    }
}
