/*
 * Checks that automation scripts parse into the right steps, and that taps, drags and played
 * scripts reach widgets and components. The parser tests call AutomationScript.Parse directly and
 * read the returned steps, or the message of the ScriptError it throws. The input tests register a
 * scene builder under index 0, load it into a HeadlessHost and then drive the pointer through that
 * host. Registration has to come before host.Load(0), which finds the scene by that index. The
 * scene registry and InputState are static, so they are not tied to one host.
 */
using System.Numerics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using InputState = Zuldan.Engine.Input.Input;

namespace Zuldan.Engine.Tests.Core;

public class InputAndScriptTests
{
    [Fact]
    public void Script_lines_parse_into_steps()
    {
        // Eight lines give seven steps: the comment line yields none, so index 2 is the drag and
        // index 4 the typed text.
        var steps = AutomationScript.Parse("""
            # comment
            wait 0.5
            tap 540 960
            drag 100 200 300 400 500 600 over 1.5
            key escape
            type سلام
            screenshot /tmp/a.png
            quit
            """);
        Assert.Equal([StepKind.Wait, StepKind.Tap, StepKind.Drag, StepKind.Key, StepKind.Type, StepKind.Screenshot, StepKind.Quit], steps.Select(s => s.kind));
        // The six numbers before "over" pair up into three points, and the number after it lands
        // in seconds.
        Assert.Equal(3, steps[2].points!.Length);
        Assert.Equal(1.5f, steps[2].seconds);
        Assert.Equal("سلام", steps[4].text);
    }

    [Fact]
    public void The_readme_script_example_parses_with_its_end_of_line_comments()
    {
        // Walks up from the test binaries to the folder holding the solution. GetDirectoryName
        // returns null at the drive root, and the throw turns that into an error instead of an
        // endless loop.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Zuldan.sln"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root");
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var start = readme.IndexOf("```\nwait", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no script example");
        // Adding 4 skips the three backticks and the line feed, so the example begins at "wait"
        // and the search for the closing fence cannot find the opening one.
        var example = readme[(start + 4)..readme.IndexOf("```", start + 4, StringComparison.Ordinal)];

        var steps = AutomationScript.Parse(example, "README.md");

        Assert.Equal([StepKind.Wait, StepKind.Tap, StepKind.Drag, StepKind.Key, StepKind.Type, StepKind.Screenshot, StepKind.Quit], steps.Select(s => s.kind));
        Assert.Equal(0.5f, steps[0].seconds);
        Assert.Equal("shots/home.png", steps[5].text);
        Assert.Equal("سلام", steps[4].text);
    }

    /// <summary>
    /// A space or a tab before the hash starts a comment, and that whitespace is cut off with it. A
    /// tap has an empty text, not null.
    /// </summary>
    [Theory]
    [InlineData("tap 540 960 # the play button", StepKind.Tap, "")]
    [InlineData("type سلام\t# a greeting", StepKind.Type, "سلام")]
    [InlineData("screenshot shots/a#1.png", StepKind.Screenshot, "shots/a#1.png")]   // no space before: part of the path
    public void A_hash_after_a_space_ends_the_line(string line, StepKind kind, string text)
    {
        var step = Assert.Single(AutomationScript.Parse(line));
        Assert.Equal(kind, step.kind);
        Assert.Equal(text, step.text);
    }

    [Theory]
    [InlineData("jump 1 2", "unknown step")]
    [InlineData("tap 10", "tap needs two numbers")]
    [InlineData("tap ten 20", "tap needs two numbers")]
    [InlineData("wait soon", "wait needs a number")]
    [InlineData("wait -1", "wait needs a number")]
    [InlineData("drag 1 2 3", "drag needs at least two points")]
    [InlineData("drag 1 2 3 4 over x", "over needs a number")]
    [InlineData("key hyperspace", "unknown key")]
    [InlineData("screenshot", "needs a file path")]
    [InlineData("quit now", "quit takes nothing")]
    public void Malformed_lines_name_the_file_line_and_problem(string line, string reason)
    {
        // The bad line comes second, after a valid one, so the expected "demo.txt:2:" shows that
        // lines are counted from one.
        var e = Assert.Throws<ScriptError>(() => AutomationScript.Parse("wait 1\n" + line, "demo.txt"));
        Assert.StartsWith("demo.txt:2:", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Taps_reach_the_topmost_button_only()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        SceneManager.Register(0, "A", s =>
        {
            var canvas = s.Create("canvas");
            canvas.screenSpace = true;
            var under = canvas.CreateChild("under");
            // The canvas centre is at (540, 960), so this button spans x 340 to 740, and the
            // other, shifted by 100, spans 540 to 740. A tap at x 640 hits both, one at 400 just
            // this one.
            under.size = new Vector2(400, 400);
            under.AddComponent<Button>().onClick = () => clicks.Add("under");
            var over = canvas.CreateChild("over", new Vector2(100, 0));
            over.size = new Vector2(200, 200);
            over.AddComponent<Button>().onClick = () => clicks.Add("over");
        });
        host.Load(0);
        host.Tap(640, 960);   // both contain it: the one drawn later wins
        host.Tap(400, 960);   // only the lower one
        host.Tap(10, 10);     // nothing
        Assert.Equal(["over", "under"], clicks);
    }

    [Fact]
    public void Pressing_then_leaving_a_button_does_not_click()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        SceneManager.Register(0, "A", s =>
        {
            var canvas = s.Create("canvas");
            canvas.screenSpace = true;
            var b = canvas.CreateChild("b");
            b.size = new Vector2(100, 100);
            b.AddComponent<Button>().onClick = () => clicks++;
        });
        host.Load(0);
        // The press lands on the button's centre, but the release at x 900 is far outside its span
        // of 490 to 590.
        host.Drag(0.2f, new Vector2(540, 960), new Vector2(900, 960));
        Assert.Equal(0, clicks);
        Assert.False(InputState.pointerHeld);
    }

    [Fact]
    public void A_scripted_drag_moves_the_pointer_through_its_points()
    {
        var host = new HeadlessHost();
        var seen = new List<Vector2>();
        SceneManager.Register(0, "A", s => s.Create("probe").AddComponent(new PointerProbe(seen)));
        host.Load(0);
        host.PlayScript("drag 0 0 100 0 100 100 over 0.5\nkey escape");
        Assert.Equal(Vector2.Zero, seen[0]);
        // Tells a path through the corner from a straight line: going directly from (0, 0) to
        // (100, 100), X would reach 100 only when Y does too.
        Assert.Contains(seen, p => p.X == 100 && p.Y > 20 && p.Y < 80);
        Assert.Equal(new Vector2(100, 100), seen[^1]);
    }

    private sealed class PointerProbe(List<Vector2> seen) : Component
    {
        protected override void Update()
        {
            // Samples are taken just while the pointer is down, so the last one is the final
            // position before release.
            if (InputState.pointerHeld) seen.Add(InputState.pointerPosition);
        }
    }
}
