using System.Runtime.InteropServices;

namespace Zuldan.Desktop.Graphics;

/// <summary>
/// raylib's window library opens its window through X11 and ends the process (or crashes) when the display
/// cannot be reached. This checks the display first, so the player reads what is wrong, and catches the
/// display going away under a running game so its state is flushed before the process ends.
/// </summary>
internal static unsafe partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    /// <summary>Why no window can open on this machine's display, or null when the display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display to open the window on (DISPLAY is not set); run it on a desktop, or under xvfb-run"
                : $"the window opens through X11 and DISPLAY is not set (WAYLAND_DISPLAY={wayland}); start XWayland or run it under xvfb-run";
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"cannot connect to the display DISPLAY={display} (no X server answers there, or access is refused)";
            // Closed when the window is: closing it at once delayed the window's opening by some 20 ms.
            probe = handle;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing; install it with scripts/desktop-deps";
        }
    }

    private static IntPtr probe;

    /// <summary>Closes the connection the check opened.</summary>
    public static void CloseProbe()
    {
        if (probe == IntPtr.Zero) return;
        XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    private static Action? onLost;

    /// <summary>Runs <paramref name="flush"/> if the X connection breaks; the process then ends with exit code 1.</summary>
    public static void OnConnectionLost(Action flush)
    {
        if (!OperatingSystem.IsLinux()) return;
        onLost = flush;
        try { XSetIOErrorHandler(&IoError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    private static int IoError(IntPtr display)
    {
        Console.Error.WriteLine("zuldan: the display went away (X connection broken); saving and stopping");
        try { onLost?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"zuldan: saving failed: {e.Message}"); }
        // Xlib ends the process when this returns; say it failed.
        Environment.Exit(1);
        return 0;
    }
}
