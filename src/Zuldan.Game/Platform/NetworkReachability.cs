using System.Net.NetworkInformation;

namespace Zuldan.Game.Platform;

/// <summary>Whether the machine has any network to reach: a cheap local check, not a probe of a server.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// Reachable when some non-loopback interface (a VPN tunnel counts) is up and has an address. Listing the
/// interfaces reads the system's tables and allocates tens of kilobytes, so the answer is kept and listed
/// again only after the system reports an address or availability change.
/// </summary>
public sealed class DesktopNetworkReachability : INetworkReachability
{
    private const int Unknown = 0, Reachable = 1, Unreachable = 2;
    private volatile int state;
    private int watching;
    private bool canWatch = true;

    public bool IsReachable
    {
        get
        {
            var s = state;
            if (s == Unknown || !canWatch)
            {
                Watch();
                s = List() ? Reachable : Unreachable;
                Interlocked.CompareExchange(ref state, s, Unknown);
            }
            return s == Reachable;
        }
    }

    private void Watch()
    {
        if (Interlocked.Exchange(ref watching, 1) == 1) return;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => state = Unknown;
            NetworkChange.NetworkAvailabilityChanged += (_, _) => state = Unknown;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            canWatch = false; // no change events here: list every time, as before
        }
    }

    private static bool List()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (!System.Net.IPAddress.IsLoopback(a.Address)) return true;
            }
        }
        catch (NetworkInformationException) { }
        catch (PlatformNotSupportedException) { }
        return false;
    }
}

/// <summary>A reachability answer set by hand, for tests.</summary>
public sealed class FakeNetworkReachability(bool reachable = true) : INetworkReachability
{
    public bool IsReachable { get; set; } = reachable;
}

/// <summary>The device's network reachability as the game reads it.</summary>
public static class NetworkReachability
{
    public static INetworkReachability Current = new DesktopNetworkReachability();
    public static bool IsReachable => Current.IsReachable;
}
