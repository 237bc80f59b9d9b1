/*
 * Turns script text into a list of steps and performs none of them. Parse cuts each line's
 * comment, splits off the verb and checks the arguments with ParseSeconds, Numbers or TryKey. The
 * first bad line throws a ScriptError, so a caller gets either the whole script or nothing. Steps
 * after a quit are still parsed and checked.
 */
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Input;

namespace Zuldan.Engine.Hosting;

public enum StepKind { Wait, Tap, Drag, Key, Type, Screenshot, Quit }

/// <summary>One step of an automation script. Points are reference-screen pixels (1080 × 1920, y down).</summary>
public sealed record ScriptStep(StepKind kind, int line, float seconds = 0f, Vector2[]? points = null, Key key = default, string text = "");

/// <summary>
/// Its message carries the file name, the line number and the offending line, as built by Fail in
/// Parse.
/// </summary>
public sealed class ScriptError(string message) : Exception(message);

/// <summary>
/// Reads the automation scripts that drive the game from outside, one step a line:
/// <c>wait S</c>, <c>tap X Y</c>, <c>drag X1 Y1 X2 Y2 … [over S]</c>, <c>key NAME</c>, <c>type TEXT</c>,
/// <c>screenshot PATH</c>, <c>quit</c>. A # at the start of a line or after a space or tab starts a comment
/// to the end of the line; blank lines are skipped.
/// </summary>
public static class AutomationScript
{
    public const float DefaultDragSeconds = 0.5f;

    public static List<ScriptStep> Parse(string source, string fileName = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over all lines, blank and comment lines included, so it matches what
            // a text editor shows.
            var lineNo = i + 1;
            var line = WithoutComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            // Only a space ends the verb. Without one the whole line is the verb and rest is
            // empty, which the steps that need an argument then reject.
            var space = line.IndexOf(' ');
            // The verb is read in any case, while rest keeps its own, since typed text and file
            // paths depend on it.
            var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            // Builds the error instead of throwing it, so each use can be a throw expression, also
            // after ??, and the compiler knows the flow ends there.
            ScriptError Fail(string why) => new ScriptError($"{fileName}:{lineNo}: {why}: \"{line}\"");
            switch (verb)
            {
                case "wait":
                    steps.Add(new ScriptStep(StepKind.Wait, lineNo, seconds: ParseSeconds(rest) ?? throw Fail("wait needs a number of seconds")));
                    break;
                case "tap":
                {
                    var n = Numbers(rest);
                    if (n == null || n.Length != 2) throw Fail("tap needs two numbers, x and y");
                    steps.Add(new ScriptStep(StepKind.Tap, lineNo, points: [new Vector2(n[0], n[1])]));
                    break;
                }
                case "drag":
                {
                    var seconds = DefaultDragSeconds;
                    var body = rest;
                    // The spaces on both sides are part of the match. For "10 20 300 400 over 1.5"
                    // over is 13, the seconds start 6 characters later at "1.5", and the body
                    // before it gives two points.
                    var over = rest.IndexOf(" over ", StringComparison.OrdinalIgnoreCase);
                    if (over >= 0)
                    {
                        seconds = ParseSeconds(rest[(over + 6)..].Trim()) ?? throw Fail("drag ... over needs a number of seconds");
                        body = rest[..over];
                    }
                    var n = Numbers(body);
                    // Numbers pair up as x and y, so an odd count leaves a point incomplete, and
                    // fewer than four cannot make a line.
                    if (n == null || n.Length < 4 || n.Length % 2 != 0) throw Fail("drag needs at least two points (x y pairs)");
                    var pts = new Vector2[n.Length / 2];
                    for (var p = 0; p < pts.Length; p++) pts[p] = new Vector2(n[2 * p], n[2 * p + 1]);
                    steps.Add(new ScriptStep(StepKind.Drag, lineNo, seconds: seconds, points: pts));
                    break;
                }
                case "key":
                    if (!TryKey(rest, out var key)) throw Fail($"unknown key (known: {string.Join(", ", KeyNames.Keys)})");
                    steps.Add(new ScriptStep(StepKind.Key, lineNo, key: key));
                    break;
                case "type":
                    if (rest.Length == 0) throw Fail("type needs text");
                    steps.Add(new ScriptStep(StepKind.Type, lineNo, text: rest));
                    break;
                case "screenshot":
                    if (rest.Length == 0) throw Fail("screenshot needs a file path");
                    steps.Add(new ScriptStep(StepKind.Screenshot, lineNo, text: rest));
                    break;
                case "quit":
                    if (rest.Length != 0) throw Fail("quit takes nothing after it");
                    steps.Add(new ScriptStep(StepKind.Quit, lineNo));
                    break;
                default:
                    throw Fail("unknown step (known: wait, tap, drag, key, type, screenshot, quit)");
            }
        }
        return steps;
    }

    /// <summary>
    /// Cuts at the first # that opens the line or follows a space or tab: "type a#b" keeps its
    /// text, "type a #b" types only "a".
    /// </summary>
    private static string WithoutComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || line[i - 1] is ' ' or '\t')) return line[..i];
        return line;
    }

    /// <summary>
    /// Names are found in any case, and "escape" and "back" are the same key. The unknown-key
    /// message lists these entries, so a new one shows up there by itself.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["escape"] = Key.Back, ["back"] = Key.Back, ["backspace"] = Key.Backspace, ["enter"] = Key.Enter,
        ["space"] = Key.Space, ["left"] = Key.Left, ["right"] = Key.Right, ["up"] = Key.Up, ["down"] = Key.Down,
        ["f1"] = Key.F1, ["f2"] = Key.F2,
    };

    public static bool TryKey(string name, out Key key) => KeyNames.TryGetValue(name.Trim(), out key);

    /// <summary>
    /// Gives null for text that is no number, and for negative, NaN or infinite values; zero is
    /// accepted. The invariant culture makes "0.5" read the same on every machine.
    /// </summary>
    private static float? ParseSeconds(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && float.IsFinite(v) ? v : null;

    /// <summary>
    /// One bad or non-finite entry makes the whole result null, while empty text gives an empty
    /// array, so callers check both null and the length.
    /// </summary>
    private static float[]? Numbers(string s)
    {
        var parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i])) return null;
        return result;
    }
}
