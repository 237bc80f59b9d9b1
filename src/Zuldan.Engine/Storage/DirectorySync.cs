using System.Runtime.InteropServices;

namespace Zuldan.Engine.Storage;

/// <summary>
/// Flushes a directory's entries to disk, so that a file just renamed into it is still there after a power
/// loss. Only POSIX systems need (and allow) this; elsewhere it does nothing.
/// </summary>
internal static class DirectorySync
{
    private const int O_RDONLY = 0;

    public static void Flush(string directory)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            var fd = Open(directory, O_RDONLY);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
