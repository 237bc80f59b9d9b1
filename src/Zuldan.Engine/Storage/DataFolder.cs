/*
 * Computes the folder path from the first non-empty source, an explicit argument coming before the
 * environment, and creates nothing on disk.
 */
namespace Zuldan.Engine.Storage;

/// <summary>Where the player's files live: $ZULDAN_DATA_DIR, else $XDG_DATA_HOME/zuldan, else ~/.local/share/zuldan.</summary>
public static class DataFolder
{
    public static string Resolve(string? overridePath = null)
    {
        // A relative path becomes absolute against the current directory.
        if (!string.IsNullOrEmpty(overridePath)) return Path.GetFullPath(overridePath);
        var env = Environment.GetEnvironmentVariable("ZULDAN_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Shared base folder, hence the subfolder: /data gives /data/zuldan.
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "zuldan");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "zuldan");
    }
}
