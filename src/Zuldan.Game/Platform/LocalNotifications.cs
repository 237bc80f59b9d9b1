using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zuldan.Engine.Core;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;
using Zuldan.Engine.Timing;

namespace Zuldan.Game.Platform;

/// <summary>The notification component's built-in small icons, by index.</summary>
public enum NotificationIcon { Bell = 0, Clock = 1, Event = 2, Heart = 3, Message = 4, Star = 5 }

/// <summary>One scheduled invitation as kept in the schedule file.</summary>
public sealed record ScheduledNotification(int id, DateTime dueUtc, string title, string message, NotificationIcon icon, string iconColor);

/// <summary>What shows a notification on this machine right now; false when it could not.</summary>
public interface INotificationPresenter
{
    bool Show(string title, string message);
}

/// <summary>
/// The game's local notifications: the schedule lives in the data folder ("notifications.json", written
/// whole and atomically), so it survives the game ending; whatever is due is handed to the desktop's
/// notification service. Cancelling empties the schedule.
/// </summary>
public static class LocalNotifications
{
    public const string FileName = "notifications.json";

    /// <summary>Shows due notifications; the desktop's service by default, a recorder in tests.</summary>
    public static INotificationPresenter presenter = new DesktopNotificationPresenter();

    /// <summary>The folder of the schedule; null uses the game's data folder.</summary>
    public static string? folder;

    // Generated at build time: the reflection-based reader cost ~50 ms on the first frame of every start.
    private static readonly ScheduleJson Json = ScheduleJson.Default;

    public static string FilePath => Path.Combine(folder ?? GameApp.options?.dataDir ?? DataFolder.Resolve(), FileName);

    /// <summary>Schedules one notification <paramref name="delay"/> from now; the identifier is not needed by the game.</summary>
    public static int SendWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon)
    {
        var list = Read();
        var id = list.Count == 0 ? 1 : list.Max(n => n.id) + 1;
        var colour = string.Create(CultureInfo.InvariantCulture, $"#{smallIconColor.r:X2}{smallIconColor.g:X2}{smallIconColor.b:X2}{smallIconColor.a:X2}");
        list.Add(new ScheduledNotification(id, WallClock.UtcNow + delay, title, message, smallIcon, colour));
        Write(list);
        return id;
    }

    /// <summary>Removes every notification the game has scheduled.</summary>
    /// <remarks>
    /// The player coming back cancels with the game's first frames: an empty schedule is written as its
    /// text, without reading the old one or starting the serializer (whose first use compiles some
    /// hundred generic methods), and one already empty is left alone.
    /// </remarks>
    public static void CancelAll()
    {
        if (!HoldsNothing()) Save(EmptySchedule);
    }

    // Whether the schedule on disk is missing or already the empty one.
    private static bool HoldsNothing()
    {
        try
        {
            var path = FilePath;
            return !File.Exists(path) || new FileInfo(path).Length == EmptySchedule.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(EmptySchedule);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // What the serializer writes for an empty schedule.
    private static readonly byte[] EmptySchedule = "[]"u8.ToArray();

    /// <summary>The pending notifications in the order they are due.</summary>
    public static List<ScheduledNotification> Pending() => Read().OrderBy(n => n.dueUtc).ThenBy(n => n.id).ToList();

    /// <summary>
    /// Shows what is due by <paramref name="nowUtc"/> and drops it from the schedule, also when no service
    /// could show it (a missed invitation is not worth repeating later). Returns how many were due.
    /// </summary>
    public static int DeliverDue(DateTime nowUtc)
    {
        var list = Read();
        var due = list.Where(n => n.dueUtc <= nowUtc).OrderBy(n => n.dueUtc).ToList();
        if (due.Count == 0) return 0;
        Write(list.Where(n => n.dueUtc > nowUtc).ToList());
        foreach (var n in due) presenter.Show(n.title, n.message);
        return due.Count;
    }

    private static List<ScheduledNotification> Read()
    {
        try
        {
            if (!File.Exists(FilePath)) return [];
            return JsonSerializer.Deserialize(File.ReadAllText(FilePath), Json.ListScheduledNotification)?
                .Where(n => n is { title: not null, message: not null }).ToList() ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // A damaged schedule holds nothing worth keeping: it is rewritten at the next change.
            Log.Warning($"notification schedule unreadable ({e.Message}); starting an empty one");
            return [];
        }
    }

    private static void Write(List<ScheduledNotification> list) =>
        Save(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(list, Json.ListScheduledNotification)));

    private static void Save(byte[] schedule)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, schedule);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"notification schedule not saved: {e.Message}");
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<ScheduledNotification>))]
internal sealed partial class ScheduleJson : JsonSerializerContext;

/// <summary>
/// Shows a notification through the desktop's notification service: notify-send when installed, else a
/// D-Bus call with gdbus when a session bus is there. Where neither is, nothing shows (and false says so).
/// </summary>
public sealed class DesktopNotificationPresenter : INotificationPresenter
{
    public const string AppName = "Zuldan";

    /// <summary>The game's icon as a picture file, shown as the large icon; a stock icon when unset.</summary>
    public static string? iconPath;

    private static string Icon => iconPath is { } p && File.Exists(p) ? p : "dialog-information";

    public bool Show(string title, string message)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (FindTool("notify-send") is { } notifySend)
            return Run(notifySend, ["--app-name=" + AppName, "--icon=" + Icon, "--", title, message]);
        if (Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } && FindTool("gdbus") is { } gdbus)
            return Run(gdbus, ["call", "--session", "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                GVariantString(AppName), "0", GVariantString(Icon), GVariantString(title), GVariantString(message), "[]", "{}", "-1"]);
        return false;
    }

    /// <summary>A text as a GVariant string literal, so quotes and backslashes in it stay text.</summary>
    public static string GVariantString(string s) => "'" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    private static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static bool Run(string tool, IEnumerable<string> args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return false;
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
