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
using Zuldan.Server.Hosting;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Payments;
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
        var maxConnections = Hosting.ConnectionLimits.Resolve(builder.Configuration, options);
        var idle = TimeSpan.FromSeconds(Math.Clamp(options.IdleTimeoutSeconds, 1, 300));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Idle connections cost a descriptor each: cap them, and drop those that send nothing.
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = maxConnections;
            var perAddress = Hosting.ConnectionLimits.PerAddress(options.MaxConnectionsPerAddress, Hosting.Proxies.IsTrusted(options));
            k.ConfigureEndpointDefaults(endpoint => endpoint.Use(perAddress));
            k.Limits.KeepAliveTimeout = idle;
            k.Limits.RequestHeadersTimeout = idle;
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<JsonOptions>(json =>
        {
            json.SerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.Never;
            json.SerializerOptions.MaxDepth = 32;
            json.SerializerOptions.Converters.Add(new SafeTextConverter());
            json.SerializerOptions.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        });
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);

        builder.Services.TryAddSingleton(ShiftedClock.From(options));
        builder.Services.TryAddSingleton<IStore>(sp => CreateStore(sp.GetRequiredService<IOptions<ServerOptions>>().Value,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Zuldan.Server.Storage")));
        builder.Services.AddSingleton<PasswordGate>();
        builder.Services.AddSingleton<DeviceIds>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<LeaderboardService>();
        builder.Services.AddSingleton<StatisticsService>();
        builder.Services.AddSingleton<CloudFunctions>();
        builder.Services.AddSingleton<TitleDataService>();
        builder.Services.AddSingleton<ExamService>();
        builder.Services.AddSingleton<ExamSeason>();
        builder.Services.AddSingleton<AdminToken>();
        builder.Services.AddSingleton<IPaymentStore>(sp => (IPaymentStore)sp.GetRequiredService<IStore>());
        builder.Services.AddSingleton<PaymentService>();
        builder.Services.AddSingleton<Readiness>();
        builder.Services.AddSingleton<StorageOutage>();
        builder.Services.AddHostedService<StartupTasks>();
        builder.Services.AddHostedService<LeagueScheduler>();
        builder.Services.AddHostedService<ExamRotation>();
        builder.Services.AddHostedService<BoardReconciler>();
        RateLimits.Add(builder.Services, options);
        var proxies = Hosting.Proxies.Configure(builder.Services, options);
        Hosting.Proxies.CheckPublicBaseUrl(options);

        var app = builder.Build();
        if (proxies) app.UseForwardedHeaders(); // first: every later step sees the client's address and scheme
        app.Use(NoSniff);
        app.Use(HeadAsGet);
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = ErrorResponses.Handle, SuppressDiagnosticsCallback = _ => true });
        // Refusals made by routing and the server itself (404, 405, 413, 415...) come without a body: give them the error shape.
        app.UseStatusCodePages(new StatusCodePagesOptions { HandleAsync = ErrorResponses.ForStatus });
        app.Use(Readiness.Gate);
        app.UseRouting(); // after HeadAsGet, so that HEAD finds the GET endpoints
        app.UseRateLimiter();
        app.MapGameApi();
        app.MapContent();
        app.MapAdmin();
        app.MapPayments();
        app.MapGet("/", () => Results.Text("Zuldan backend\n"));
        return app;
    }

    /// <summary>
    /// HEAD is answered as GET would be; the server sends the headers and drops the body, as it does for
    /// every HEAD request.
    /// </summary>
    private static Task HeadAsGet(HttpContext context, RequestDelegate next)
    {
        if (HttpMethods.IsHead(context.Request.Method)) context.Request.Method = HttpMethods.Get;
        return next(context);
    }

    /// <summary>Every reply is what its content type says: browsers must not guess otherwise.</summary>
    private static Task NoSniff(HttpContext context, RequestDelegate next)
    {
        context.Response.OnStarting(() =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return Task.CompletedTask;
        });
        return next(context);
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
internal sealed class StartupTasks(IStore store, DeviceIds deviceIds, TitleDataService titleData, ExamSeason exams, LeaderboardService boards,
    AdminToken adminToken, Readiness readiness, StorageOutage outage, TimeProvider time, ILogger<StartupTasks> log) : IHostedService
{
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _firstLoad = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _feed, _sweeper, _retry;

    public async Task StartAsync(CancellationToken ct)
    {
        _ = adminToken.FilePath; // created now, not on the operator's first visit
        _sweeper = Task.Run(SweepSessionsAsync);
        try
        {
            await PrepareAsync(ct);
            return;
        }
        catch (Exception e) when (StorageOutage.IsStorageFault(e))
        {
            // The database may come later (a container starting beside us): answer 503 until then.
            log.LogWarning("Storage not reachable at start-up ({Kind}: {Message}); answering 503 and retrying", e.GetType().Name, e.Message);
        }
        _retry = Task.Run(RetryStartAsync);
    }

    private async Task RetryStartAsync()
    {
        var delay = TimeSpan.FromMilliseconds(500);
        var attempts = 1;
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(delay, _stop.Token); }
            catch (OperationCanceledException) { return; }
            attempts++;
            try
            {
                await PrepareAsync(_stop.Token);
                log.LogWarning("Storage reachable after {Attempts} attempts; serving", attempts);
                return;
            }
            catch (Exception e) when (StorageOutage.IsStorageFault(e) && !_stop.IsCancellationRequested)
            {
                outage.Failed(e, "start-up");
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(15).Ticks));
        }
    }

    /// <summary>Schema, defaults, boards; every step may run again after a failure.</summary>
    private async Task PrepareAsync(CancellationToken ct)
    {
        await store.MigrateAsync(ct);
        await deviceIds.LoadKeyAsync(store);
        if (await store.GetSettingAsync(DeviceIds.MigratedSetting) is null)
        {
            if (await store.HashClearDeviceIdsAsync(DeviceIds.Prefix, deviceIds.Hash) is > 0 and var hashed)
                log.LogWarning("Replaced {Count} device ids stored in the clear by their keyed hash", hashed);
            await store.SetSettingAsync(DeviceIds.MigratedSetting, "1");
        }
        await titleData.EnsureDefaultsAsync();
        await exams.EnsureLoadedAsync();
        await exams.RotateAsync();
        if (_feed == null && store.WatchBoardChanges(_stop.Token) is { } changes) _feed = Task.Run(() => FollowAsync(changes));
        // The feed loads the boards itself once it listens, so no write falls between load and listen.
        // Bounded: a feed that cannot listen (the database refuses it) makes this a storage fault, so the
        // service answers 503 and tries again instead of never finishing its start.
        if (_feed != null) await _firstLoad.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        else await boards.RebuildAllAsync(ct);
        readiness.MarkReady();
        outage.Recovered();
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
            catch (Exception e) when (StorageOutage.IsStorageFault(e))
            {
                outage.Failed(e, "board rebuild");
                await Task.Delay(500, _stop.Token);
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
        foreach (var task in new[] { _feed, _sweeper, _retry })
            if (task is not null) await task.WaitAsync(ct).ContinueWith(_ => { }, TaskScheduler.Default);
        await store.DisposeAsync();
    }
}
