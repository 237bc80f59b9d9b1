/*
 * Turns the command line into one options object, or stops with a UsageError whose message can be
 * shown to the user. Parse walks the arguments first, then falls back to an environment variable
 * for the backend address, and reads the script file last, so a bad option is reported before any
 * file is touched. Values are checked as they are met, through IsHttpAddress and TryParseSize for
 * addresses and sizes. The fields are public and mutable, and nothing rechecks them after Parse
 * returns.
 */
using System.Globalization;
using Zuldan.Engine.Hosting;
using Zuldan.Game.Online;

namespace Zuldan.Desktop;

/// <summary>What the command line asked for. Parsing never opens a window, so bad input fails fast.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? scriptPath;
    /// <summary>
    /// Set only when a script was named and parsed; it stays null after --help, even if scriptPath
    /// is filled.
    /// </summary>
    public List<ScriptStep>? script;
    public string? dataDir;
    public bool fixedStep;
    public int width = DefaultWidth;
    public int height = DefaultHeight;
    /// <summary>Whether --size chose the window size; otherwise the default shrinks to fit the screen.</summary>
    public bool sizeGiven;
    public bool help;
    public bool verbose;
    public bool soundCheck;
    /// <summary>The backend to talk to; none starts the embedded service.</summary>
    public string? backendUrl;
    /// <summary>Developer aid: start straight in this level (1-based), without the map.</summary>
    public int? startLevel;
    public bool reportFps;
    /// <summary>Developer aid: compare frames drawn in part with the same frame drawn whole.</summary>
    public bool checkRedraw;

    public const string Usage =
        """
        Usage: zuldan [options]

          --script FILE     play an automation script (wait, tap, drag, key, type, screenshot, quit),
                            coordinates in the 1080x1920 reference screen; the real mouse is ignored
          --data-dir DIR    keep the player's files in DIR (default: $ZULDAN_DATA_DIR,
                            else $XDG_DATA_HOME/zuldan, else ~/.local/share/zuldan)
          --fixed-step      advance game time by exactly 1/60 s per frame (deterministic scripts);
                            with --script the frame rate is not capped
          --size WxH        window size in pixels (default 540x960)
          --backend URL     use the backend service at URL (default: $ZULDAN_BACKEND_URL, else
                            start the embedded service on a free loopback port)
          --level N         start straight in level N (1 to 520), for trying levels out
          --report-fps      print the frame rate and the slowest frames when the game ends
          --check-redraw    now and then draw a frame that was drawn only where it changed again
                            whole, and report any pixel that differs (a fault of the renderer)
          --sound-check     play every sound effect and music loop once, naming each, then quit
          --verbose         show raylib's own log
          --help            print this text
        """;

    /// <summary>Reads the arguments (and the script file they name); throws <see cref="UsageError"/> on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        // Options may come in any order, and when one is repeated the last value wins, because
        // each case simply overwrites its field.
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Consumes the next argument by advancing the loop's own i, which it captures, so the
            // loop does not read the value again as an option. Call it once per option.
            string Value()
            {
                // A following "--" word counts as a missing value: "--data-dir --verbose" fails
                // instead of naming a directory "--verbose". A single dash passes, so "--level -3"
                // gets as far as the range check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageError($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o.help = true; break;
                case "--script": o.scriptPath = Value(); break;
                case "--data-dir": o.dataDir = Value(); break;
                case "--fixed-step": o.fixedStep = true; break;
                case "--verbose": o.verbose = true; break;
                case "--sound-check": o.soundCheck = true; break;
                case "--report-fps": o.reportFps = true; break;
                case "--check-redraw": o.checkRedraw = true; break;
                case "--backend":
                {
                    var v = Value();
                    if (!IsHttpAddress(v)) throw new UsageError($"--backend needs an http or https address, got \"{v}\"");
                    o.backendUrl = v;
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    if (!int.TryParse(v, out var n) || n < 1 || n > 520)
                        throw new UsageError($"--level needs a level number from 1 to 520, got \"{v}\"");
                    o.startLevel = n;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    // A failed parse may already have overwritten width and height, which is
                    // harmless here because the throw abandons o.
                    if (!TryParseSize(v, out o.width, out o.height))
                        throw new UsageError($"--size needs WIDTHxHEIGHT with each from 100 to 8192, got \"{v}\"");
                    o.sizeGiven = true;
                    break;
                }
                default: throw new UsageError($"unknown option \"{a}\"");
            }
        }
        // Help skips the environment and the script, so a bad address or unreadable script there
        // cannot block it. The loop has finished by now, so an unknown option still fails beside
        // --help.
        if (o.help) return o;
        // The variable is consulted only without --backend, so a malformed one cannot break a run
        // that names its backend. A blank value counts as unset.
        if (o.backendUrl == null && Environment.GetEnvironmentVariable(OnlineEndpoints.BackendUrlVariable) is { } env && !string.IsNullOrWhiteSpace(env))
        {
            if (!IsHttpAddress(env.Trim()))
                throw new UsageError($"{OnlineEndpoints.BackendUrlVariable} needs an http or https address, got \"{env}\"");
            o.backendUrl = env.Trim();
        }
        if (o.scriptPath == null) return o;

        string source;
        try { source = File.ReadAllText(o.scriptPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageError($"cannot read script \"{o.scriptPath}\": {e.Message}");
        }
        // Script mistakes become UsageError too, so callers have one exception type to handle for
        // both.
        try { o.script = AutomationScript.Parse(source, o.scriptPath); }
        catch (ScriptError e) { throw new UsageError(e.Message); }
        return o;
    }

    private static bool IsHttpAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>
    /// True only for two whole numbers in range around a single x. NumberStyles.None admits digits
    /// alone, so "+540x960" and "540 x 960" fail, as does "540x960x2" with its three parts. On
    /// failure the outputs may hold a partial result: "540xabc" leaves 540 and 0.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }
}

/// <summary>The command line or the script it names is wrong; the message says how.</summary>
public sealed class UsageError(string message) : Exception(message);
