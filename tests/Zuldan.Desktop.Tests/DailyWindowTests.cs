using System.Text.Json;
using Zuldan.Game.Platform;

namespace Zuldan.Desktop.Tests;

/// <summary>The daily reward and the invitations as a player meets them, in the real program.</summary>
public class DailyWindowTests
{
    private static JsonElement Prefs(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.Clone();
    }

    private static long Long(JsonElement prefs, string key) => prefs.GetProperty(key).GetProperty("v").GetInt64();

    [WindowFact]
    public void A_day_of_server_time_later_the_wheel_pays_a_free_spin_and_then_refuses()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.path, "data");
        // Home, then the map: the first visit with a server time only starts the count.
        var first = dir.File("first.txt", "wait 3\ntap 540 900\nwait 2\nquit\n");
        var run = GameProcess.Run(["--script", first, "--fixed-step", "--data-dir", data], timeoutSeconds: 180);
        Assert.True(run.exitCode == 0, run.stderr);
        var start = Long(Prefs(data), "LastClaimDailyRewardServerTime_DataBackUp");
        Assert.True(start > 0, "the first visit must record the server time");
        var coins = Long(Prefs(data), "Coins_DataBackUp");

        // The service's clock moved on by a day and a second (an operator's setting, not the player's).
        var shot = Path.Combine(dir.path, "wheel.png");
        var second = dir.File("second.txt",
            $"wait 3\ntap 540 900\nwait 2\nscreenshot {shot}\ntap 540 1330\nwait 13\ntap 958 288\nwait 1\n" +
            "tap 135 103\nwait 2\ntap 540 900\nwait 2\nquit\n");
        run = GameProcess.Run(["--script", second, "--fixed-step", "--data-dir", data],
            new Dictionary<string, string> { ["Zuldan__ClockOffsetSeconds"] = "86401" }, timeoutSeconds: 240);
        Assert.True(run.exitCode == 0, run.stderr);
        Assert.True(File.Exists(shot));
        var prefs = Prefs(data);
        var claimed = Long(prefs, "LastClaimDailyRewardServerTime_DataBackUp");
        Assert.InRange(claimed - start, 86_401, 86_401 + 120);
        // One of the wheel's amounts (the video spin is covered headless); the next visit to the map paid nothing more.
        var won = (int)(Long(prefs, "Coins_DataBackUp") - coins);
        Assert.Contains(won, Zuldan.Game.Rewards.SpinWheel.Prizes);
    }

    [Fact]
    public void After_closing_the_helper_hands_due_invitations_to_the_desktop_and_ends_with_an_empty_schedule()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(Path.Combine(dir.path, "data")).FullName;
        var bin = Directory.CreateDirectory(Path.Combine(dir.path, "bin")).FullName;
        var shown = Path.Combine(dir.path, "shown.txt");
        // A stand-in for the desktop's notify-send that writes down what it was asked to show.
        var tool = Path.Combine(bin, "notify-send");
        File.WriteAllText(tool, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{shown}'; done\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        LocalNotifications.folder = data;
        try
        {
            LocalNotifications.SendWithAppIcon(TimeSpan.FromSeconds(-5), "سلام ❤️️", "پیام's \"quoted\"", new(0, 153, 255), NotificationIcon.Bell);
        }
        finally
        {
            LocalNotifications.folder = null;
        }

        var run = GameProcess.Run(["--deliver-notifications", data],
            new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") }, timeoutSeconds: 30);

        Assert.Equal(0, run.exitCode);
        var lines = File.ReadAllLines(shown);
        Assert.Contains("سلام ❤️️", lines);
        Assert.Contains("پیام's \"quoted\"", lines);
        Assert.Equal("[]", File.ReadAllText(Path.Combine(data, LocalNotifications.FileName)).Trim());
    }
}
