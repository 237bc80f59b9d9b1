using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuldan.Engine.Threading;

namespace Zuldan.Game.Online;

/// <summary>
/// The game's only way to the backend. Every operation runs over HTTP off the main thread and then calls
/// exactly one of its two callbacks — success or failure — on the main thread (through
/// <see cref="MainThread"/>), also when the service cannot be reached or does not answer in time.
/// Operations after a sign-in act on the account signed in last.
/// </summary>
public sealed partial class BackendService : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;
    private readonly bool _ownsClient;
    private volatile string? _sessionToken;

    /// <param name="baseUrl">The service's address, e.g. "http://127.0.0.1:5080".</param>
    /// <param name="http">A client to share; the service makes its own when null.</param>
    public BackendService(string baseUrl, HttpClient? http = null)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        _ownsClient = http is null;
        _http = http ?? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each call has its own timeout
        };
    }

    public string BaseUrl { get; }

    /// <summary>The title this game is; sent with every call so one service can tell titles apart.</summary>
    public string TitleId { get; set; } = "zuldan";

    /// <summary>How long one operation may take before it fails with the code "Timeout".</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The player id of the last successful sign-in, or null.</summary>
    public string? PlayerId { get; private set; }

    public bool IsSignedIn => _sessionToken is not null;

    // ---- accounts ---------------------------------------------------------------------------------

    /// <summary>Signs in with the device id, creating the account on first use when asked; yields the player id.</summary>
    public void SignInWithDevice(string deviceId, bool createAccount, Action<string> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Post, "/v1/auth/device", new { deviceId, createAccount }, false, SignedIn, onSuccess, onFailure);

    public void SignInWithEmail(string email, string password, Action onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Post, "/v1/auth/email", new { email, password }, false, SignedIn, _ => onSuccess(), onFailure);

    public void RegisterAccount(string email, string password, string username, Action onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Post, "/v1/auth/register", new { email, password, username }, false, SignedIn, _ => onSuccess(), onFailure);

    /// <summary>Adds e-mail and password as a second way into the signed-in (device) account.</summary>
    public void AddEmailLogin(string email, string password, string username, Action onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Post, "/v1/account/email-login", new { email, password, username }, true, _ => true, _ => onSuccess(), onFailure);

    /// <summary>Yields the display name as the service stored it.</summary>
    public void SetDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Put, "/v1/account/display-name", new { displayName }, true,
            r => r.GetProperty("displayName").GetString() ?? "", onSuccess, onFailure);

    public void SetAvatarUrl(string avatarUrl, Action onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Put, "/v1/account/avatar-url", new { avatarUrl }, true, _ => true, _ => onSuccess(), onFailure);

    // ---- statistics and functions -----------------------------------------------------------------

    public void ReadStatistics(Action<List<StatisticValue>> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, "/v1/statistics", null, true, r => r.GetProperty("statistics").EnumerateArray()
            .Select(s => new StatisticValue(s.GetProperty("name").GetString() ?? "", ClampToInt(s.GetProperty("value").GetInt64())))
            .ToList(), onSuccess, onFailure);

    public void WriteStatistics(IReadOnlyList<StatisticValue> statistics, Action onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Put, "/v1/statistics", new { statistics }, true, _ => true, _ => onSuccess(), onFailure);

    /// <summary>
    /// Runs a server-side function with <paramref name="parameters"/> sent as a JSON object (an anonymous
    /// object, a dictionary or a <see cref="JsonObject"/>; key order is kept). A refusal by the function
    /// arrives in the result's <see cref="CloudFunctionResult.Error"/>; an unknown function or a call the
    /// service rejects is a failure.
    /// </summary>
    public void RunCloudFunction(string functionName, object? parameters, bool recordEvent,
        Action<CloudFunctionResult> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Post, "/v1/functions/" + Uri.EscapeDataString(functionName),
            // The parameters keep their keys exactly as written ("Level", "highScore"), unlike our own fields.
            new { parameters = JsonSerializer.SerializeToNode(parameters), recordEvent }, true, r =>
        {
            var error = r.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object
                ? new FunctionError(e.GetProperty("code").GetString() ?? "", e.GetProperty("message").GetString() ?? "")
                : null;
            var result = r.TryGetProperty("functionResult", out var fr) && fr.ValueKind != JsonValueKind.Null ? JsonNode.Parse(fr.GetRawText()) : null;
            var logs = r.TryGetProperty("logs", out var l) && l.ValueKind == JsonValueKind.Array
                ? l.EnumerateArray().Select(x => x.GetString() ?? "").ToList()
                : [];
            return new CloudFunctionResult(error, result, logs);
        }, onSuccess, onFailure);

    // ---- leaderboards -----------------------------------------------------------------------------

    /// <summary>Rows from <paramref name="startPosition"/> (0-based) on, with display names and avatar URLs.</summary>
    public void ReadLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture,
                $"/v1/leaderboards/{Uri.EscapeDataString(statisticName)}?start={startPosition}&max={maxResults}"),
            null, true, ParseEntries, onSuccess, onFailure);

    /// <summary>Rows around the signed-in player (the player alone when <paramref name="maxResults"/> is 1).</summary>
    public void ReadLeaderboardAroundPlayer(string statisticName, int maxResults,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture,
                $"/v1/leaderboards/{Uri.EscapeDataString(statisticName)}/around-me?max={maxResults}"),
            null, true, ParseEntries, onSuccess, onFailure);

    // ---- title data, time, inventory --------------------------------------------------------------

    public void ReadTitleData(Action<Dictionary<string, string>> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, "/v1/title-data", null, true, r => r.GetProperty("data").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.GetString() ?? "", StringComparer.Ordinal), onSuccess, onFailure);

    /// <summary>The service's current date and time, in UTC.</summary>
    public void ReadServerTime(Action<DateTime> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, "/v1/time", null, true, r => r.GetProperty("utc").GetDateTime().ToUniversalTime(), onSuccess, onFailure);

    /// <summary>Virtual currency balances by code ("GM" counts referrals).</summary>
    public void ReadInventory(Action<Dictionary<string, int>> onSuccess, Action<BackendError> onFailure) =>
        Send(HttpMethod.Get, "/v1/inventory", null, true, r => r.GetProperty("virtualCurrency").EnumerateObject()
            .ToDictionary(p => p.Name, p => ClampToInt(p.Value.GetInt64()), StringComparer.Ordinal), onSuccess, onFailure);

    public void Dispose()
    {
        if (_ownsClient) _http.Dispose();
    }

    // ---- plumbing ---------------------------------------------------------------------------------

    private string SignedIn(JsonElement reply)
    {
        var player = reply.GetProperty("playerId").GetString() ?? throw new JsonException("no player id");
        _sessionToken = reply.GetProperty("sessionToken").GetString() ?? throw new JsonException("no session token");
        PlayerId = player;
        return player;
    }

    private static List<LeaderboardEntry> ParseEntries(JsonElement reply) =>
        reply.GetProperty("entries").EnumerateArray().Select(e => new LeaderboardEntry(
            e.GetProperty("position").GetInt32(),
            e.GetProperty("displayName").GetString() ?? "",
            ClampToInt(e.GetProperty("statValue").GetInt64()),
            e.TryGetProperty("avatarUrl", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null)).ToList();

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Runs one call on the thread pool and posts exactly one completion to the main thread. The reply is
    /// parsed off the main thread; a reply that does not parse is a failure, never an exception.
    /// </summary>
    private void Send<T>(HttpMethod method, string path, object? body, bool needsSession,
        Func<JsonElement, T> parse, Action<T> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var token = _sessionToken;
        // The reply belongs to the scene that made the call; it is dropped if that scene has ended.
        var owner = MainThread.CurrentOwner;
        if (needsSession && token is null)
        {
            MainThread.Post(() => onFailure(new BackendError(401, "NotAuthenticated", "Sign in before calling this operation.")), owner);
            return;
        }
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            Action completion;
            try
            {
                var value = await CallAsync(method, path, body, token, parse, timeout);
                completion = () => onSuccess(value);
            }
            catch (BackendException e)
            {
                completion = () => onFailure(e.Error);
            }
            catch (Exception e)
            {
                // Anything else that went wrong on the way is still one failure, never a lost callback.
                var error = new BackendError(0, "ClientError", e.GetType().Name + ": " + e.Message);
                completion = () => onFailure(error);
            }
            MainThread.Post(completion, owner);
        });
    }

    private async Task<T> CallAsync<T>(HttpMethod method, string path, object? body, string? token, Func<JsonElement, T> parse, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var request = new HttpRequestMessage(method, BaseUrl + path);
        request.Headers.Add("X-Title-Id", TitleId);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(JsonSerializer.Serialize(body, Json), Encoding.UTF8, "application/json");
        try
        {
            await BackendGate.WaitAsync(cts.Token);
            using var response = await _http.SendAsync(request, cts.Token);
            var text = await response.Content.ReadAsStringAsync(cts.Token);
            if (!response.IsSuccessStatusCode) throw new BackendException(ParseError((int)response.StatusCode, text));
            try
            {
                using var doc = JsonDocument.Parse(text);
                return parse(doc.RootElement);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new BackendException(new BackendError((int)response.StatusCode, "InvalidReply", "The service's reply could not be read."));
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new BackendException(new BackendError(0, "Timeout",
                string.Create(CultureInfo.InvariantCulture, $"The service did not answer within {timeout.TotalSeconds:0.#} s.")));
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(new BackendError(0, "ConnectionFailed", "The service could not be reached: " + e.Message));
        }
    }

    private static BackendError ParseError(int status, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var e = doc.RootElement.GetProperty("error");
            var details = new Dictionary<string, IReadOnlyList<string>>();
            if (e.TryGetProperty("details", out var d) && d.ValueKind == JsonValueKind.Object)
                foreach (var field in d.EnumerateObject())
                    details[field.Name] = field.Value.ValueKind == JsonValueKind.Array
                        ? field.Value.EnumerateArray().Select(x => x.ToString()).ToList()
                        : [field.Value.ToString()];
            return new BackendError(status, e.GetProperty("code").GetString() ?? "Error", e.GetProperty("message").GetString() ?? "", details);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return new BackendError(status, "HttpError", string.Create(CultureInfo.InvariantCulture, $"The service answered with status {status}."));
        }
    }

    private sealed class BackendException(BackendError error) : Exception(error.Message)
    {
        public BackendError Error { get; } = error;
    }
}
