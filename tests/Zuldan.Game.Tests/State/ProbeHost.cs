namespace Zuldan.Game.Tests.State;

/// <summary>What the crash tests start their probe processes with.</summary>
internal static class ProbeHost
{
    // The test host runs under the dotnet muxer; use the same one for the probe.
    public static string Dotnet()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }
}
