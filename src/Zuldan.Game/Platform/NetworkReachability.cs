using System.Net.NetworkInformation;

namespace Zuldan.Game.Platform;

/// <summary>Whether the machine has any network to reach: a cheap local check, not a probe of a server.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>Reachable when some non-loopback interface (a VPN tunnel counts) is up and has an address.</summary>
public sealed class DesktopNetworkReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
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
