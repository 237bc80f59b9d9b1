/*
 * Runs the game as a child process with command-line options and judges it by its exit code, its
 * output and the files it leaves. The window tests write an automation script into a temporary
 * folder, run it with a fixed step and look at the screenshots or the log. They keep game data in
 * that folder too, so runs do not affect each other. The command-line tests pass faulty input or
 * take the display away, and expect a plain message with a particular exit code.
 */
namespace Zuldan.Desktop.Tests;

/// <summary>The real game in a real window, driven by automation scripts.</summary>
public class WindowTests
{
    [WindowTheory]
    [InlineData("540x960")]
    [InlineData("900x500")] // landscape: wide bars, same reference frame
    public void A_scripted_run_saves_the_reference_frame_and_quits(string size)
    {
        using var dir = new TempDir();
        // The very first frame goes straight into the window; its screenshot is drawn into the frame texture on demand.
        var atOnce = Path.Combine(dir.path, "shots", "at-once.png");
        var shot = Path.Combine(dir.path, "shots", "first.png");
        // The test does not create the shots folder itself, so the game has to do so before it
        // writes the first picture. The wait puts half a second between the two screenshots.
        var script = dir.File("first.txt", $"screenshot {atOnce}\nwait 0.5\nscreenshot {shot}\nquit\n");

        var run = GameProcess.Run(["--script", script, "--fixed-step", "--size", size, "--data-dir", Path.Combine(dir.path, "data")]);

        Assert.True(run.exitCode == 0, $"exit {run.exitCode}; stderr:\n{run.stderr}");
        var png = Png.Read(shot);
        // Both window sizes must give the same picture size, because a screenshot holds the
        // reference frame and not the window with its bars.
        Assert.Equal((1080, 1920), (png.width, png.height));
        // The grid takes every eighth pixel in both directions, 135 by 240 samples here. A blank
        // picture would give 1 colour.
        Assert.True(png.DistinctColours() > 5, "the screenshot looks blank");
        Assert.True(Png.Read(atOnce).DistinctColours() > 5, "the first frame's screenshot looks blank");
        Assert.True(Directory.Exists(Path.Combine(dir.path, "data")), "the data folder was not used");
        // No sound card under Xvfb: one line says so, and nothing else about audio reaches the log.
        Assert.True(run.stderr.Split('\n').Count(l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.stderr);
    }

    [WindowFact]
    public void With_an_audio_device_the_sounds_load_and_the_run_still_ends_cleanly()
    {
        // The null device below is set up through ALSA, which exists only on Linux.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // ALSA's null device: a sound card that swallows everything, so the mixer path really runs.
        dir.File(".asoundrc", "pcm.!default { type null }\n");
        var shot = Path.Combine(dir.path, "a.png");
        var script = dir.File("a.txt", $"wait 1\nscreenshot {shot}\nquit\n");

        // ALSA reads .asoundrc from the home folder, so HOME is pointed at the temporary folder
        // for this run only.
        var run = GameProcess.Run(["--script", script, "--fixed-step", "--data-dir", Path.Combine(dir.path, "data")],
            new Dictionary<string, string> { ["HOME"] = dir.path });

        Assert.True(run.exitCode == 0, $"exit {run.exitCode}; stderr:\n{run.stderr}");
        // Without this check the test would also pass when the null device was not picked up and
        // the mixer never ran.
        Assert.DoesNotContain("no audio device", run.stderr);
        Assert.True(File.Exists(shot));
    }

    [WindowFact]
    public void Frames_drawn_only_where_they_changed_equal_the_whole_frame()
    {
        // Home (twinkles, a pulsing button), the map, the level intro, a level solved by tracing every
        // order of its letters (the preview, found words flying to the board), the win dialog and the way
        // back: every tenth frame drawn in parts is drawn whole again and the two compared pixel by pixel.
        using var dir = new TempDir();
        // The three letters sit at (540, 1287), (321, 1667) and (759, 1667), and three letters
        // have 3 * 2 * 1 = 6 orders, one drag each. The coordinates are fixed, so they must follow
        // if the letters move or the level gets a different number of them.
        const string forward = "drag 540 1287 321 1667 759 1667 over 0.51\nwait 0.45\ndrag 540 1287 759 1667 321 1667 over 0.51\nwait 0.45\n"
                               + "drag 321 1667 540 1287 759 1667 over 0.51\nwait 0.45\ndrag 321 1667 759 1667 540 1287 over 0.51\nwait 0.45\n"
                               + "drag 759 1667 540 1287 321 1667 over 0.51\nwait 0.45\ndrag 759 1667 321 1667 540 1287 over 0.51\nwait 0.45\n";
        // The same three points taken two at a time, in both directions, give 3 * 2 = 6 shorter
        // drags.
        const string pairs = "drag 540 1287 321 1667 over 0.39\nwait 0.45\ndrag 540 1287 759 1667 over 0.39\nwait 0.45\n"
                             + "drag 321 1667 540 1287 over 0.39\nwait 0.45\ndrag 321 1667 759 1667 over 0.39\nwait 0.45\n"
                             + "drag 759 1667 540 1287 over 0.39\nwait 0.45\ndrag 759 1667 321 1667 over 0.39\nwait 0.45\n";
        // Each tap relies on the wait before it to bring up the right screen, so a longer
        // transition in the game needs a longer wait here.
        var script = dir.File("s.txt", "wait 1\ntap 540 900\nwait 1.5\ntap 599 1447\nwait 0.8\ntap 540 1300\nwait 5\n"
                                       + forward + pairs + "wait 6\ntap 540 1300\nwait 2\nquit\n");

        // The script alone plays for about 27 seconds of game time, and frames drawn and compared
        // a second time come on top, hence the long timeout.
        var run = GameProcess.Run(["--script", script, "--fixed-step", "--check-redraw", "--data-dir", Path.Combine(dir.path, "data")], timeoutSeconds: 240);

        Assert.True(run.exitCode == 0, $"exit {run.exitCode}; stderr:\n{run.stderr}");
        // Single throws unless exactly one summary line was printed, so a run that skipped the
        // check cannot pass.
        var summary = run.stdout.Split('\n').Single(l => l.StartsWith("redraw check:", StringComparison.Ordinal));
        // The pattern asks for a count of at least two digits. A run that compared nothing, and so
        // found no difference, fails here.
        Assert.Matches(@"redraw check: [1-9]\d+ frames drawn in parts compared with the whole frame, 0 differed", summary);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_message()
    {
        using var dir = new TempDir();
        // A regular file stands where the path needs a folder, so the write fails whatever rights
        // the user running the tests has.
        var blocker = dir.File("file", "not a folder");
        var script = dir.File("s.txt", $"screenshot {blocker}/x.png\nquit\n");

        var run = GameProcess.Run(["--script", script, "--fixed-step", "--data-dir", Path.Combine(dir.path, "data")]);

        Assert.NotEqual(0, run.exitCode);
        Assert.Contains("screenshot", run.stderr);
        Assert.DoesNotContain("   at ", run.stderr);
    }
}

/// <summary>Bad command lines stop before any window opens, so these need no display.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("wait 0.1\ntap 10\nquit\n", ":2: tap needs two numbers")]
    [InlineData("wait 0.1\n\nfly 3 4\n", ":3: unknown step")]
    [InlineData("key NotAKey\n", ":1: unknown key")]
    public void A_malformed_script_names_its_file_and_line(string source, string expected)
    {
        using var dir = new TempDir();
        var script = dir.File("bad.txt", source);

        var run = GameProcess.Run(["--script", script]);

        Assert.NotEqual(0, run.exitCode);
        Assert.Contains(script + expected, run.stderr);
        Assert.DoesNotContain("   at ", run.stderr);
    }

    /// <summary>
    /// Refused options end with code 2, which sets them apart from the code 1 of a run that finds
    /// no display. Level 521 is the first number past the allowed range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--script", "/nonexistent/zuldan/script.txt" }, "/nonexistent/zuldan/script.txt")]
    [InlineData(new[] { "--frobnicate" }, "unknown option \"--frobnicate\"")]
    [InlineData(new[] { "--size", "wide" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    [InlineData(new[] { "--level", "521" }, "--level needs a level number from 1 to 520")]
    [InlineData(new[] { "--backend", "ftp://example" }, "--backend needs an http or https address")]
    public void Bad_options_exit_with_a_message(string[] args, string expected)
    {
        var run = GameProcess.Run(args);

        Assert.Equal(2, run.exitCode);
        Assert.Contains(expected, run.stderr);
        Assert.DoesNotContain("   at ", run.stderr);
    }

    /// <summary>
    /// The last value has the right scheme but no host, so a check of the scheme alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://example")]
    [InlineData("http://")]
    public void A_malformed_backend_variable_is_refused_like_the_option(string value)
    {
        var run = GameProcess.Run([], new Dictionary<string, string> { ["ZULDAN_BACKEND_URL"] = value });

        Assert.Equal(2, run.exitCode);
        Assert.Contains("ZULDAN_BACKEND_URL needs an http or https address", run.stderr);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        using var dir = new TempDir();
        // Both variables are emptied, so the test gives the same result on a developer's desktop
        // as on a machine without a display.
        var run = GameProcess.Run(["--data-dir", dir.path], new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.Equal(1, run.exitCode);
        Assert.Contains("no display", run.stderr);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var run = GameProcess.Run(["--help"]);

        Assert.Equal(0, run.exitCode);
        foreach (var option in new[] { "--script", "--data-dir", "--fixed-step", "--size" }) Assert.Contains(option, run.stdout);
    }
}
