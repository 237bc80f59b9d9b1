/*
 * Checks separate parts of the desktop host without opening its window: screen mapping, shape
 * calculations, font coverage, option parsing, window size, the dependency script and the embedded
 * backend. The classes do not depend on each other, and many cases compare a static function's
 * result with numbers worked out by hand. The font tests read the shipped files, while the script
 * and backend tests start a real process or server. The log sink and the backend gate are static,
 * so tests that touch them restore or open them in a finally block.
 */
using System.Numerics;
using Zuldan.Desktop.Graphics;
using Zuldan.Engine.Core;

namespace Zuldan.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the space left over is split evenly.
    /// For 1000x960 that is 0.5, so the picture is 540 wide and each side bar is (1000 - 540) / 2 =
    /// 230.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 0.5f)]       // exactly 9:16
    [InlineData(1000, 960, 230, 0, 0.5f)]    // too wide: bars left and right
    [InlineData(540, 1200, 0, 120, 0.5f)]    // too tall: bars above and below
    [InlineData(2160, 3840, 0, 0, 2f)]
    public void The_reference_screen_fits_centred(float w, float h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(x, box.offsetX, 3);
        Assert.Equal(y, box.offsetY, 3);
        Assert.Equal(scale, box.scale, 5);
    }

    [Fact]
    public void Window_points_map_to_reference_points_through_the_bars()
    {
        var box = Letterbox.Fit(1000, 960);

        // With scale 0.5 and a 230 wide bar, window x 230 is reference 0 and x 770 is (770 - 230)
        // / 0.5 = 1080.
        Assert.Equal(new Vector2(0, 0), box.WindowToReference(new Vector2(230, 0)));
        Assert.Equal(new Vector2(1080, 1920), box.WindowToReference(new Vector2(770, 960)));
        var p = new Vector2(123, 1456);
        // The round trip is compared by distance because float rounding may shift the point
        // slightly.
        Assert.True(Vector2.Distance(p, box.WindowToReference(box.ReferenceToWindow(p))) < 1e-3f);
    }

    [Fact]
    public void A_minimised_window_does_not_divide_by_zero()
    {
        // A scale of zero would make the way back to reference points divide by zero and give NaN.
        var box = Letterbox.Fit(0, 0);

        Assert.True(float.IsFinite(box.WindowToReference(Vector2.Zero).X));
    }
}

public class ShapeMathTests
{
    /// <summary>
    /// Roundness is the radius over half the shorter side, capped at 1: 25 / 50 = 0.5 for the first
    /// case, and 500 / 50 is cut to 1. An empty rectangle must give 0 instead of dividing by its
    /// zero side.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 25, 0.5f)]   // raylib measures roundness against half the shorter side
    [InlineData(100, 300, 50, 1f)]
    [InlineData(100, 100, 500, 1f)]    // a radius beyond the half side is a full pill
    [InlineData(0, 100, 10, 0f)]
    public void Corner_radius_converts_to_raylib_roundness(float w, float h, float radius, float roundness)
    {
        Assert.Equal(roundness, RaylibDrawer.Roundness(new RectF(0, 0, w, h), radius), 4);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(60f)]
    [InlineData(450f)]
    public void Circles_stay_within_half_a_pixel_of_round(float radius)
    {
        var n = RaylibDrawer.Segments(radius);
        // The sagitta is the gap between the arc and the middle of its chord, where a polygon
        // strays furthest from the circle. Each segment spans 2π / n, hence the half angle π / n.
        // At radius 4, six segments would leave 0.54 px and fail, while seven leave 0.40.
        var sagitta = radius * (1f - MathF.Cos(MathF.PI / n));

        Assert.True(sagitta <= 0.5f, $"{n} segments leave {sagitta} px");
    }

    [Fact]
    public void Nested_clips_intersect_and_disjoint_ones_are_empty()
    {
        var a = new RectF(0, 0, 100, 100);

        // The second clip runs to x 250 but is cut at 100, which leaves a width of 50.
        Assert.Equal(new RectF(50, 20, 50, 30), RaylibDrawer.Intersect(a, new RectF(50, 20, 200, 30)));
        var none = RaylibDrawer.Intersect(a, new RectF(300, 300, 10, 10));
        // Only the area is checked, so the position of an empty clip is left open.
        Assert.Equal(0f, none.width * none.height);
    }
}

public class FontCoverageTests
{
    private static string FontPath(string name) => Path.Combine(AppContext.BaseDirectory, "content", "fonts", name);

    /// <summary>
    /// Each case pairs a name, used in the failure message, with the code points both fonts must
    /// map.
    /// </summary>
    public static IEnumerable<object[]> Needed()
    {
        yield return ["Basic Latin", Range(0x20, 0x7E)];
        yield return ["Arabic letters", Range(0x0621, 0x063A).Concat(Range(0x0640, 0x064A)).ToArray()];
        yield return ["Persian letters", "پچژکگی".Select(c => (int)c).ToArray()];
        yield return ["Eastern Arabic-Indic digits", Range(0x06F0, 0x06F9)];
        yield return ["Arabic letter forms", Range(0xFE80, 0xFEFC)];
        // پ چ ژ ک گ ی in all their contextual forms
        yield return ["Persian letter forms", Range(0xFB56, 0xFB59).Concat(Range(0xFB7A, 0xFB7D)).Concat(Range(0xFB8A, 0xFB95)).Concat(Range(0xFBFC, 0xFBFF)).ToArray()];
        yield return ["punctuation", "«»،؛؟…–—•×".Select(c => (int)c).ToArray()];
    }

    /// <summary>
    /// Both ends are included, hence the + 1: 0x20 to 0x7E gives 95 values.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    [Theory]
    [MemberData(nameof(Needed))]
    public void The_shipped_fonts_map_every_code_point_the_game_draws(string what, int[] codepoints)
    {
        foreach (var font in new[] { "Vazirmatn-Regular.ttf", "Vazirmatn-Bold.ttf" })
        {
            var mapped = TrueTypeCmap.MappedCodepoints(File.ReadAllBytes(FontPath(font)));
            // Missing code points are collected first, so one failure lists them all for that
            // font.
            var missing = codepoints.Where(c => !mapped.Contains(c) && c != 0xFE75).Select(c => $"U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{font} lacks {what}: {string.Join(' ', missing)}");
        }
    }

    [Theory]
    [InlineData("Vazirmatn-Regular.ttf")]
    [InlineData("Vazirmatn-Bold.ttf")]
    public void Every_form_the_shaper_writes_has_a_glyph_its_own_or_its_letters_and_the_rest_a_replacement(string font)
    {
        var mapped = TrueTypeCmap.MappedCodepoints(File.ReadAllBytes(FontPath(font))).Order().ToList();
        // One entry for each 16-bit code point, so a char can index it directly. A negative entry
        // means that nothing is drawn for it.
        var table = new short[0x10000];
        var replacement = FontAtlas.BuildGlyphTable(mapped, table);

        // Keeps the presentation forms, which start at U+FB50, and drops the plain letters below
        // them as well as U+FFFD, which is not a form of any letter.
        var forms = Zuldan.Engine.Text.PersianText.ArabicScriptCodepoints().Where(c => c >= 0xFB50 && c != 0xFFFD).ToList();
        // Every form of a letter Persian text uses is drawn by the font, as itself or as its letter.
        const string persian = "ءآأؤإئابةتثجحخدذرزسشصضطظعغفقكلمنهويپچژکگیۀ";
        // A form passes if the table has any glyph for it, be it its own or its letter's. Only
        // forms of the letters listed above count here; the check below deals with the others.
        var missing = forms.Where(c => persian.Contains(Zuldan.Engine.Text.PersianText.LetterOfForm((char)c)) && table[c] < 0)
            .Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, $"{font} draws nothing for {string.Join(' ', missing)}");
        // Forms of letters the font lacks altogether fall to the replacement (drawn, never a gap).
        Assert.All(forms.Where(c => table[c] < 0), c => Assert.True(table[Zuldan.Engine.Text.PersianText.LetterOfForm((char)c)] < 0, $"U+{c:X4}"));
        // ۀ alone or after a letter that does not join: its isolated form.
        Assert.All(Zuldan.Engine.Text.PersianText.Fix("ۀ دۀ"), c => Assert.True(c == ' ' || table[c] >= 0, $"U+{(int)c:X4}"));
        Assert.True(replacement >= 0, "no replacement glyph for code points the font lacks");
    }

    [Fact]
    public void The_licence_ships_with_the_fonts()
    {
        Assert.Contains("SIL Open Font License", File.ReadAllText(FontPath("OFL.txt")));
    }

    [Theory]
    [InlineData(null)]                       // no file at all
    [InlineData("not a TrueType file")]      // something else under a font's name
    public void A_font_that_cannot_be_used_is_reported_not_thrown(string? content)
    {
        using var dir = new TempDir();
        var path = content == null ? Path.Combine(dir.path, "missing.ttf") : dir.File("bad.ttf", content);
        var lines = new List<string>();
        // The sink is shared by the whole process, so the old one is kept and put back even when
        // the assertion fails.
        var sink = Zuldan.Engine.Diagnostics.Log.Sink;
        Zuldan.Engine.Diagnostics.Log.Sink = (_, m) => lines.Add(m);
        try { Assert.Null(FontAtlas.Bake(path, 32)); }
        finally { Zuldan.Engine.Diagnostics.Log.Sink = sink; }

        // Exactly one logged line must name the path; lines that do not mention it are ignored.
        Assert.Single(lines, l => l.Contains(path));
    }

    [Fact]
    public void Garbage_is_not_a_font()
    {
        // Unreadable input must give an empty set; an exception would fail the test as well.
        Assert.Empty(TrueTypeCmap.MappedCodepoints("definitely not a TrueType file"u8));
        Assert.Empty(TrueTypeCmap.MappedCodepoints([]));
    }
}

public class HostOptionsTests
{
    /// <summary>
    /// Either case of the x is accepted. 99 is refused although it is positive, so a size can be
    /// well formed and still too small. The out values are compared only when parsing succeeds.
    /// </summary>
    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData("99x960", false, 0, 0)]
    [InlineData("-540x960", false, 0, 0)]
    [InlineData("540", false, 0, 0)]
    [InlineData("540x960x2", false, 0, 0)]
    public void Window_size_parsing(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, HostOptions.TryParseSize(text, out var pw, out var ph));
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    [Fact]
    public void A_good_command_line_is_read_with_its_script()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt", "# a comment\nwait 1\ntap 540 960\nquit\n");

        var o = HostOptions.Parse(["--script", script, "--data-dir", dir.path, "--fixed-step", "--size", "600x1000"]);

        // The file has four lines, but the comment is not a command, so three remain.
        Assert.Equal(3, o.script!.Count);
        Assert.Equal(dir.path, o.dataDir);
        Assert.True(o.fixedStep);
        Assert.Equal((600, 1000), (o.width, o.height));
    }
}

public class WindowFitTests
{
    /// <summary>
    /// The expected sizes leave 80 px of the screen's height free: 768 - 80 = 688, and 688 * 9 / 16
    /// = 387. On a 1080 high screen 1000 px remain, so 960 fits unchanged.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]   // fits: unchanged
    [InlineData(1366, 768, 387, 688)]    // a small laptop: the whole 9:16 window stays on the screen
    [InlineData(1280, 1024, 531, 944)]
    [InlineData(0, 0, 540, 960)]         // the screen size is unknown: keep the default
    public void The_default_window_fits_the_screen_it_opens_on(int screenW, int screenH, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.Fit(540, 960, screenW, screenH));
    }
}

public class DesktopDepsScriptTests
{
    [Fact]
    public void Without_sbin_on_the_path_the_libraries_present_are_not_reported_missing()
    {
        // The check means something only where libX11 is installed; on other systems, or without
        // the library, the test returns early and passes.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/lib/x86_64-linux-gnu/libX11.so.6") && !File.Exists("/usr/lib/aarch64-linux-gnu/libX11.so.6")) return;
        // Starts at the test binaries and climbs to the folder with the solution file, because the
        // script is run from the source tree.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Zuldan.sln"))) root = Path.GetDirectoryName(root)!;
        using var bin = new TempDir();
        // An ordinary user's tools: no ldconfig (it is in /sbin), no apt-get.
        foreach (var tool in new[] { "bash", "grep", "uname", "id", "printf" })
        {
            // A tool found in neither folder is skipped, so its absence shows up only if the
            // script needs it.
            var path = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (path != null) File.CreateSymbolicLink(Path.Combine(bin.path, tool), path);
        }
        var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(bin.path, "bash")) { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(root, "scripts", "desktop-deps"));
        // Replaces the whole search path, so the script can find only the linked tools by name.
        psi.Environment["PATH"] = bin.path;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("libx11-6", stderr);
    }
}

public class BackendHostTests
{
    [Fact]
    public async Task The_embedded_backend_starts_only_when_launched_and_calls_wait_for_it()
    {
        var dir = Directory.CreateTempSubdirectory("zuldan-backend-").FullName;
        try
        {
            var host = BackendHost.Start(null, dir);
            // The address is already known after Start, before any server runs, so callers can be
            // set up early and held at the gate.
            var uri = new Uri(host.endpoints.BackendUrl);
            Assert.True(uri.IsLoopback);
            Assert.False(Zuldan.Game.Online.BackendGate.IsOpen);
            Assert.False(Directory.Exists(Path.Combine(dir, "server")));

            host.Launch();
            // The token ends the wait after 60 seconds, so a backend that never comes up fails the
            // test instead of hanging it.
            await Zuldan.Game.Online.BackendGate.WaitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
            using var http = new HttpClient();
            // The gate being open is not enough: a real request must be answered with the marker.
            Assert.Contains(Zuldan.Game.Online.ConnectivityProbe.Marker, await http.GetStringAsync(host.endpoints.NetworkStatusUrl));
            await host.DisposeAsync();
        }
        finally
        {
            // The gate is static; left closed by a failure here, it would keep calls in later
            // tests waiting.
            Zuldan.Game.Online.BackendGate.Open();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Closing_before_the_first_frame_starts_nothing_and_leaves_no_call_waiting()
    {
        var dir = Directory.CreateTempSubdirectory("zuldan-backend-").FullName;
        try
        {
            var host = BackendHost.Start(null, dir);
            // The time limit catches a shutdown that waits for a server which was never launched.
            await host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            // Disposal has to open the gate even without a launch, or calls already waiting on it
            // would stay stuck.
            Assert.True(Zuldan.Game.Online.BackendGate.IsOpen);
            Assert.False(Directory.Exists(Path.Combine(dir, "server")));
        }
        finally
        {
            Zuldan.Game.Online.BackendGate.Open();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
