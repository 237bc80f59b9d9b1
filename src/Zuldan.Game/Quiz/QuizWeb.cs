namespace Zuldan.Game.Quiz;

/// <summary>The quiz's web client: the day's document and its pictures, and where pictures are cached.</summary>
public static class QuizWeb
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The player's cache folder for quiz pictures: $ZULDAN_CACHE_DIR, else $XDG_CACHE_HOME/zuldan, else ~/.cache/zuldan.</summary>
    public static string CacheFolder
    {
        get
        {
            var root = Environment.GetEnvironmentVariable("ZULDAN_CACHE_DIR");
            if (string.IsNullOrWhiteSpace(root))
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                root = Path.Combine(string.IsNullOrWhiteSpace(xdg)
                    ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
                    : xdg, "zuldan");
            }
            return Path.Combine(root, "quiz");
        }
    }

    /// <summary>The body of a successful GET, or null on any transport error, error status or time-out.</summary>
    public static async Task<string?> GetTextAsync(string url, TimeSpan timeout) =>
        await GetAsync(url, timeout, r => r.Content.ReadAsStringAsync());

    public static async Task<byte[]?> GetBytesAsync(string url, TimeSpan timeout) =>
        await GetAsync(url, timeout, r => r.Content.ReadAsByteArrayAsync());

    private static async Task<T?> GetAsync<T>(string url, TimeSpan timeout, Func<HttpResponseMessage, Task<T>> read) where T : class
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var reply = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token);
            return reply.IsSuccessStatusCode ? await read(reply) : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }
}
