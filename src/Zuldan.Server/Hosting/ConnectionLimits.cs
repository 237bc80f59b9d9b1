using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Zuldan.Server.Hosting;

/// <summary>
/// How many connections the service keeps open at once. Every connection holds a file descriptor; when
/// they run out the process cannot even open its database, so the cap stays well below the limit.
/// </summary>
public static class ConnectionLimits
{
    public const int DefaultMaxConnections = 4096;

    /// <summary>The operator's "Kestrel:Limits:MaxConcurrentConnections" or "Zuldan:MaxConnections", bounded by the descriptor limit.</summary>
    public static long Resolve(IConfiguration configuration, ServerOptions options)
    {
        long wanted = options.MaxConnections > 0 ? options.MaxConnections : DefaultMaxConnections;
        if (long.TryParse(configuration["Kestrel:Limits:MaxConcurrentConnections"], NumberStyles.None, CultureInfo.InvariantCulture, out var kestrel)
            && kestrel > 0)
            wanted = kestrel;
        return DescriptorLimit() is { } limit ? Math.Max(1, Math.Min(wanted, limit / 4)) : wanted;
    }

    /// <summary>The soft limit on open files of this process (Linux), or null when unknown or unlimited.</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>
    /// Connection middleware: a connection beyond the per-address limit is closed at once, before any
    /// request is read, so the others keep their slots.
    /// </summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> PerAddress(int limit, Func<IPAddress, bool> exempt)
    {
        var open = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        return next => async connection =>
        {
            var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (limit <= 0 || address is null || exempt(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address))
            {
                await next(connection);
                return;
            }
            var key = Api.RateLimits.ClientKey(address);
            if (open.AddOrUpdate(key, 1, (_, n) => n + 1) > limit)
            {
                Release(open, key);
                return; // returning closes the connection
            }
            try
            {
                await next(connection);
            }
            finally
            {
                Release(open, key);
            }
        };
    }

    private static void Release(ConcurrentDictionary<string, int> open, string key)
    {
        if (open.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0) open.TryRemove(new KeyValuePair<string, int>(key, 0));
    }
}
