using System.Diagnostics;

namespace Zuldan.Game.Platform;

/// <summary>Opens web addresses in the player's default browser; only http and https, never a file or a program.</summary>
public static class Browser
{
    /// <summary>What actually opens an address; xdg-open (or the system's own opener) by default, a recorder in tests.</summary>
    public static Func<string, bool> opener = DefaultOpen;

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Engine.Diagnostics.Log.Warning($"not a web address, not opened: {url}");
            return false;
        }
        return opener(url);
    }

    private static bool DefaultOpen(string url)
    {
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) info = new ProcessStartInfo("xdg-open");
            else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open");
            else info = new ProcessStartInfo(url) { UseShellExecute = true };
            if (!info.UseShellExecute)
            {
                info.UseShellExecute = false;
                info.ArgumentList.Add(url);
                info.RedirectStandardOutput = info.RedirectStandardError = true;
            }
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Engine.Diagnostics.Log.Warning($"no browser could open {url}: {e.Message}");
            return false;
        }
    }
}

/// <summary>The system clipboard, as the host provides it (the desktop window's own).</summary>
public static class Clipboard
{
    /// <summary>Puts text on the clipboard; the host sets it, tests record it. False when there is none.</summary>
    public static Func<string, bool> setText = static _ => false;

    public static bool SetText(string text) => setText(text);
}

/// <summary>A picture of the screen as just drawn, saved by the host.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the last drawn frame as a PNG at the path; the host sets it. False when it could not.</summary>
    public static Func<string, bool> save = static _ => false;

    /// <summary>Like <see cref="save"/>, for one rectangle of the frame (reference pixels, top-left origin).</summary>
    public static Func<string, Zuldan.Engine.Core.RectF, bool> saveArea = static (_, _) => false;

    /// <summary>Replaces the pictures folder (tests).</summary>
    public static string? picturesFolder;

    /// <summary>The player's pictures folder (the desktop's own setting, else ~/Pictures).</summary>
    public static string PicturesFolder()
    {
        if (picturesFolder != null) return picturesFolder;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return pictures;
    }
}
