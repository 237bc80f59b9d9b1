using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Zuldan.Server.Accounts;
using Zuldan.Server.Api;

namespace Zuldan.Server.Admin;

/// <summary>
/// The operator's token: from configuration, or else made at first start and kept in a file that only
/// the service's user may read. The token itself is never logged.
/// </summary>
public sealed class AdminToken
{
    /// <summary>Shorter tokens could be guessed; the generated ones have 43 characters.</summary>
    public const int MinLength = 32;

    private readonly byte[] _digest;
    private readonly ILogger<AdminToken> _log;
    private readonly TimeProvider _time;
    private readonly int _failuresPerMinute;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Minute, int Count)> _failures = new(StringComparer.Ordinal);

    public AdminToken(IOptions<ServerOptions> options, ILogger<AdminToken> log, TimeProvider time)
    {
        _log = log;
        _time = time;
        _failuresPerMinute = options.Value.AdminFailuresPerMinute;
        var configured = options.Value.AdminToken;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (configured.Trim().Length < MinLength)
                throw new InvalidOperationException(
                    $"Zuldan:AdminToken must have at least {MinLength} characters; leave it empty to have one generated in the data folder.");
            _digest = Digest(configured.Trim());
            return;
        }
        FilePath = Path.Combine(Hosting.PrivateFiles.EnsureFolder(options.Value.DataDir), "admin-token");
        if (!File.Exists(FilePath))
        {
            var created = Secrets.NewToken();
            var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var file = new FileStream(FilePath, fileOptions);
                file.Write(Encoding.UTF8.GetBytes(created + "\n"));
                log.LogWarning("Created the operator token in {Path} (readable by this user only)", FilePath);
            }
            catch (IOException) when (File.Exists(FilePath))
            {
                // Another instance sharing the data folder wrote it first.
            }
        }
        _digest = Digest(File.ReadAllText(FilePath).Trim());
    }

    /// <summary>Where the generated token lives, or null when it came from configuration.</summary>
    public string? FilePath { get; }

    public bool Matches(string? candidate) =>
        !string.IsNullOrEmpty(candidate) && CryptographicOperations.FixedTimeEquals(Digest(candidate.Trim()), _digest);

    private static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// Endpoint filter: the request must carry the token as "Authorization: Bearer" or X-Admin-Token.
    /// Wrong tokens are logged (never their text) and, past a few a minute from one address, that
    /// address is refused until the minute is over.
    /// </summary>
    public static async ValueTask<object?> Require(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var request = http.Request;
        var self = http.RequestServices.GetRequiredService<AdminToken>();
        var address = RateLimits.ClientKey(http.Connection.RemoteIpAddress);
        var minute = self._time.GetUtcNow().ToUnixTimeSeconds() / 60;
        if (self._failuresPerMinute > 0 && self._failures.TryGetValue(address, out var seen) && seen.Minute == minute && seen.Count >= self._failuresPerMinute)
            throw new ApiException(429, "TooManyRequests", "Too many wrong operator tokens from this address; wait a minute.") { RetryAfterSeconds = 60 };
        var header = request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..] : request.Headers["X-Admin-Token"].ToString();
        if (!self.Matches(token))
        {
            if (self._failures.Count > 10_000) self._failures.Clear();
            var count = self._failures.AddOrUpdate(address, _ => (minute, 1), (_, f) => f.Minute == minute ? (minute, f.Count + 1) : (minute, 1)).Count;
            self._log.LogWarning("Operator token refused from {Address} for {Method} {Path} ({Count} this minute)",
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown", request.Method, request.Path.Value, count);
            throw new ApiException(401, "AdminTokenRequired", "This operation needs the operator's token.");
        }
        return await next(context);
    }
}
