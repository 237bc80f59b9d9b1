using Zuldan.Engine.Diagnostics;

namespace Zuldan.Game.Platform;

/// <summary>
/// The desktop's share sheet: the picture goes into the player's pictures folder, the message onto the
/// clipboard, and the player is told where both are.
/// </summary>
public static class ShareService
{
    /// <summary>Where shared pictures go: a "Zuldan" folder in the player's pictures folder.</summary>
    public static string PicturesFolder() => Path.Combine(ScreenCapture.PicturesFolder(), "Zuldan");

    /// <summary>Shares a picture and a message; returns what to tell the player, or null when nothing could be shared.</summary>
    public static string? Share(string? imagePath, string message, string subject)
    {
        var copied = Clipboard.SetText(message);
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
        if (!copied) return (saved != null ? "تصویر دعوت ذخیره شد:\n" + saved + "\n" : "") + "این پیام را برای دوستانتان بفرستید:\n" + message;
        return saved != null
            ? "متن دعوت در حافظه‌ی رونوشت است و تصویر آن در این پوشه ذخیره شد:\n" + saved
            : "متن دعوت در حافظه‌ی رونوشت است؛ آن را برای دوستانتان بفرستید.";
    }
}
