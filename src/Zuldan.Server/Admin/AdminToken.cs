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
    private readonly byte[] _digest;

    public AdminToken(IOptions<ServerOptions> options, ILogger<AdminToken> log)
    {
        var configured = options.Value.AdminToken;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            _digest = Digest(configured.Trim());
            return;
        }
        Directory.CreateDirectory(options.Value.DataDir);
        FilePath = Path.Combine(Path.GetFullPath(options.Value.DataDir), "admin-token");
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

    /// <summary>Endpoint filter: the request must carry the token as "Authorization: Bearer" or X-Admin-Token.</summary>
    public static async ValueTask<object?> Require(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var request = context.HttpContext.Request;
        var header = request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..] : request.Headers["X-Admin-Token"].ToString();
        if (!context.HttpContext.RequestServices.GetRequiredService<AdminToken>().Matches(token))
            throw new ApiException(401, "AdminTokenRequired", "This operation needs the operator's token.");
        return await next(context);
    }
}
