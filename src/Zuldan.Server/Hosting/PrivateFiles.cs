namespace Zuldan.Server.Hosting;

/// <summary>
/// The data folder and the files in it hold credentials and player data: only the service's user may
/// read them. Folders and files are made that way, and ones left readable by an older version are
/// tightened.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates the folder (and its parents) private; an existing folder of ours is made private.</summary>
    public static string EnsureFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return full;
        }
        if (!Directory.Exists(full)) Directory.CreateDirectory(full, FolderMode);
        else
        {
            var mode = File.GetUnixFileMode(full);
            // A shared folder such as /tmp (sticky) is not ours to close.
            if ((mode & Others) != 0 && (mode & UnixFileMode.StickyBit) == 0) TrySetMode(full, FolderMode);
        }
        return full;
    }

    /// <summary>Makes sure the file exists and only its owner may read it.</summary>
    public static void EnsureFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Created meanwhile by another process; tightened below.
            }
        }
        Tighten(path);
    }

    /// <summary>Removes group and other access from an existing file.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & Others) != 0) TrySetMode(path, FileMode);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TrySetMode(string path, UnixFileMode mode)
    {
        try { File.SetUnixFileMode(path, mode); }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
    }
}
