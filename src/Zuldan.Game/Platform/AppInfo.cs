using System.Reflection;

namespace Zuldan.Game.Platform;

/// <summary>Facts about the running build the game shows or stores (its version text).</summary>
public static class AppInfo
{
    /// <summary>The version text, e.g. "1.0.0"; tests and hosts may set it.</summary>
    public static string version = ReadVersion();

    private static string ReadVersion()
    {
        var asm = typeof(AppInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Build metadata ("+commit") is not part of the version players see.
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }
}

/// <summary>Screen behaviour the game asks of the host.</summary>
public static class DeviceScreen
{
    /// <summary>While true the host keeps the display from dimming or sleeping.</summary>
    public static bool neverSleep;
}
