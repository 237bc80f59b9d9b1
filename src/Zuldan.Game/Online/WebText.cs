namespace Zuldan.Game.Online;

/// <summary>
/// Plain-text GETs of the game's own web content (the time text, the version text). A request that fails
/// in any way (no answer in time, an error status, no network) is a failure, never an exception.
/// </summary>
public static class WebText
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Fetches a page as text, throwing on an error status; swapped in tests.</summary>
    public static Func<string, CancellationToken, Task<string>> fetch = DefaultFetch;

    private static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>The body, or null when the request failed.</summary>
    public static async Task<string?> GetAsync(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            return await fetch(url, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException
                                      or InvalidOperationException or UriFormatException or IOException)
        {
            return null;
        }
    }

    /// <summary>Runs <see cref="GetAsync"/> off the frame; the task never faults. Without an address it is done at once.</summary>
    public static Task<string?> Start(string url) =>
        string.IsNullOrWhiteSpace(url) ? Task.FromResult<string?>(null) : Task.Run(() => GetAsync(url));

    private static async Task<string> DefaultFetch(string url, CancellationToken token)
    {
        using var response = await Http.GetAsync(url, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        // An endless or huge body is not a version or a time: read a bounded amount.
        var bytes = await ReadBounded(response.Content, 64 * 1024, token).ConfigureAwait(false);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static async Task<byte[]> ReadBounded(HttpContent content, int max, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > max) throw new InvalidOperationException("reply too large");
        }
        return buffer.ToArray();
    }
}
