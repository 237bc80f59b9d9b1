using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;

namespace Zuldan.Game.Platform;

/// <summary>
/// Capturing part of the drawn screen into a PNG. The host takes the picture once the frame being drawn is
/// complete and then calls back (with false when it could not write it); with no host able to, it fails.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Set by the host: capture this rectangle (reference pixels, top-left origin) of the next drawn frame into the file.</summary>
    public static Action<RectF, string, Action<bool>>? capture;

    public static void Request(RectF rect, string path, Action<bool> done)
    {
        if (capture == null) done(false);
        else capture(rect, path, done);
    }
}

/// <summary>Text to the system clipboard (set by the host; a no-op without one).</summary>
public static class Clipboard
{
    public static Action<string>? set;
    public static string? last { get; private set; }

    public static void SetText(string text)
    {
        last = text;
        set?.Invoke(text);
    }
}

/// <summary>
/// The desktop's share sheet: the picture goes into the player's pictures folder, the message onto the
/// clipboard, and the player is told where both are.
/// </summary>
public static class ShareService
{
    /// <summary>Where shared pictures go: $XDG_PICTURES_DIR, else ~/Pictures, in a "Zuldan" folder.</summary>
    public static string PicturesFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        var root = !string.IsNullOrWhiteSpace(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(root, "Zuldan");
    }

    /// <summary>Shares a picture and a message; returns what to tell the player, or null when nothing could be shared.</summary>
    public static string? Share(string? imagePath, string message, string subject)
    {
        Clipboard.SetText(message);
        string? saved = null;
        if (imagePath != null && File.Exists(imagePath))
        {
            try
            {
                var folder = PicturesFolder();
                Directory.CreateDirectory(folder);
                saved = Path.Combine(folder, Path.GetFileName(imagePath));
                File.Copy(imagePath, saved, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the shared picture could not be saved ({e.Message})");
                saved = null;
            }
        }
        Log.Info("shared \"" + subject + "\"" + (saved != null ? " with " + saved : ""));
        return saved != null
            ? "متن دعوت در حافظه‌ی رونوشت است و تصویر آن در این پوشه ذخیره شد:\n" + saved
            : "متن دعوت در حافظه‌ی رونوشت است؛ آن را برای دوستانتان بفرستید.";
    }
}
