namespace Zuldan.Server;

/// <summary>
/// The service inside another process (the desktop game's default when no backend address is set):
/// SQLite in the given folder, on a free loopback port.
/// </summary>
public static class EmbeddedServer
{
    public sealed class Handle : IAsyncDisposable
    {
        private readonly WebApplication _app;

        internal Handle(WebApplication app, string baseUrl)
        {
            _app = app;
            BaseUrl = baseUrl;
        }

        /// <summary>Where the service listens, e.g. "http://127.0.0.1:41234" (no trailing slash).</summary>
        public string BaseUrl { get; }

        public async Task StopAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        public ValueTask DisposeAsync() => new(StopAsync());
    }

    /// <summary>A host lifetime that listens to no signals: the embedding process stops the service itself.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public static async Task<Handle> StartAsync(string dataDir, CancellationToken ct) =>
        await StartAsync(dataDir, null, ct);

    /// <param name="settings">Extra configuration ("Zuldan:Postgres", limits...), applied over the defaults.</param>
    public static async Task<Handle> StartAsync(string dataDir, IReadOnlyDictionary<string, string?>? settings, CancellationToken ct, int port = 0)
    {
        var app = ZuldanServer.Build([], builder =>
        {
            var values = new Dictionary<string, string?>
            {
                ["Zuldan:DataDir"] = dataDir,
                ["Logging:LogLevel:Default"] = "Warning",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
            };
            if (settings is not null) foreach (var (k, v) in settings) values[k] = v;
            builder.Configuration.AddInMemoryCollection(values);
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
            // The process that embeds the service owns Ctrl+C and SIGTERM; the console lifetime would take them.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        });
        await app.StartAsync(ct);
        var address = app.Urls.First(u => u.StartsWith("http://", StringComparison.Ordinal));
        return new Handle(app, address.TrimEnd('/'));
    }
}
