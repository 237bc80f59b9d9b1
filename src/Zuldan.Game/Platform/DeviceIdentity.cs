using System.Text;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;

namespace Zuldan.Game.Platform;

/// <summary>
/// The desktop's stand-in for a phone's unique device id: a random identifier made on first start and
/// kept in the player's data folder, so two data folders are two devices. It is only sent to our backend.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    /// <summary>The data folder the id lives in; set at boot.</summary>
    public static string? dataDir;

    private static string? cached;
    private static string? cachedFor;

    public static string Get()
    {
        var dir = dataDir ?? GameApp.options?.dataDir ?? DataFolder.Resolve();
        if (cached != null && cachedFor == dir) return cached;
        var path = Path.Combine(dir, FileName);
        var id = Read(path);
        if (id == null)
        {
            id = Guid.NewGuid().ToString("N");
            try
            {
                AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // This run still has an id; the next one makes another, as a new device would.
                Log.Warning($"the device id could not be saved ({e.Message})");
            }
        }
        cached = id;
        cachedFor = dir;
        return id;
    }

    /// <summary>Forgets the cached id (tests switch data folders).</summary>
    public static void Reset()
    {
        cached = null;
        cachedFor = null;
    }

    // A file that is missing, unreadable or not a plain id counts as no id.
    private static string? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            return text.Length is >= 16 and <= 64 && text.All(char.IsAsciiLetterOrDigit) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
