using System.Diagnostics;
using Zuldan.Game.Platform;

namespace Zuldan.Desktop;

/// <summary>
/// Delivers the scheduled invitations after the game has closed: a small background copy of this program
/// that sleeps until the next one is due, shows it, and ends once the schedule is empty (the game empties
/// it when the player comes back). One per data folder.
/// </summary>
public static class NotificationHelper
{
    public const string Flag = "--deliver-notifications";
    private const string LockName = "notifications.lock";

    /// <summary>Starts the helper for <paramref name="dataDir"/> when something is scheduled.</summary>
    public static void StartIfScheduled(string dataDir)
    {
        try
        {
            LocalNotifications.folder = dataDir;
            if (LocalNotifications.Pending().Count == 0) return;
            var self = Environment.ProcessPath;
            if (self == null) return;
            var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            var entry = Environment.GetCommandLineArgs()[0];
            // Under "dotnet Zuldan.Desktop.dll" the program is the dll, not the host.
            if (entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) info.ArgumentList.Add(entry);
            info.ArgumentList.Add(Flag);
            info.ArgumentList.Add(dataDir);
            Process.Start(info)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"zuldan: notifications will not be delivered after closing ({e.Message})");
        }
    }

    /// <summary>The helper's own life; returns its exit code.</summary>
    public static int Run(string dataDir)
    {
        Zuldan.Engine.Diagnostics.Log.Sink = static (_, _) => { };
        LocalNotifications.folder = dataDir;
        FileStream lockFile;
        try { lockFile = new FileStream(Path.Combine(dataDir, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return 0; }   // another helper already watches this folder
        using (lockFile)
        {
            while (true)
            {
                LocalNotifications.DeliverDue(DateTime.UtcNow);
                var pending = LocalNotifications.Pending();
                if (pending.Count == 0) return 0;
                // Wake at least every minute, so a cancelled schedule ends the helper soon.
                var wait = pending[0].dueUtc - DateTime.UtcNow;
                Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(wait.TotalSeconds, 1, 60)));
            }
        }
    }
}
