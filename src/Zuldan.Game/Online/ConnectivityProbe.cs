using Zuldan.Game.Platform;

namespace Zuldan.Game.Online;

/// <summary>
/// Is the internet really there? No network fails at once; otherwise a GET of the status page (with a
/// cache breaker) must answer and contain the page marker. Network errors are a plain false.
/// </summary>
public static class ConnectivityProbe
{
    public const string Marker = "schema.org/WebPage";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(8);

    /// <summary>Fetches a page as text; swapped in tests.</summary>
    public static Func<string, CancellationToken, Task<string>> fetch = DefaultFetch;

    private static readonly HttpClient Http = new() { Timeout = Timeout };

    public static string ProbeUrl(string statusUrl, Random? random = null) =>
        statusUrl + "?p=" + (random ?? Random.Shared).Next(1000, 3000);

    public static async Task<bool> CheckAsync(string statusUrl)
    {
        if (string.IsNullOrWhiteSpace(statusUrl)) return false;
        // A service on this machine (the embedded backend) needs no network interface.
        if (!IsLoopback(statusUrl) && !NetworkReachability.IsReachable) return false;
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            await BackendGate.WaitAsync(cts.Token).ConfigureAwait(false);
            var page = await fetch(ProbeUrl(statusUrl), cts.Token).ConfigureAwait(false);
            return page != null && page.Contains(Marker, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return false;
        }
    }

    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    private static Task<string> DefaultFetch(string url, CancellationToken token) => Http.GetStringAsync(url, token);
}
