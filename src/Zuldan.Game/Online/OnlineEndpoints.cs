namespace Zuldan.Game.Online;

/// <summary>
/// The addresses the game's online parts use, all derived from one backend base URL: the backend API,
/// the connectivity probe page, the time endpoint, the version text and the first exam.
/// </summary>
public sealed record OnlineEndpoints(string BackendUrl, string NetworkStatusUrl, string TimeUrl, string VersionUrl, string ExamUrl)
{
    /// <summary>Environment variable that points the game at a running backend (e.g. http://127.0.0.1:5080).</summary>
    public const string BackendUrlVariable = "ZULDAN_BACKEND_URL";

    /// <summary>The addresses of this run, set by the host at start-up.</summary>
    public static OnlineEndpoints? Current { get; set; }

    public static OnlineEndpoints FromBaseUrl(string baseUrl)
    {
        var b = baseUrl.TrimEnd('/');
        return new OnlineEndpoints(b, b + "/status.html", b + "/time/gettime.php", b + "/version.txt", b + "/exams/1.json");
    }

    /// <summary>
    /// The configured backend address: the environment variable first, then the setting. Null means none
    /// is configured and the desktop host starts its own embedded service.
    /// </summary>
    public static string? ConfiguredBackendUrl(string? setting)
    {
        var env = Environment.GetEnvironmentVariable(BackendUrlVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
        return string.IsNullOrWhiteSpace(setting) ? null : setting.Trim();
    }
}
