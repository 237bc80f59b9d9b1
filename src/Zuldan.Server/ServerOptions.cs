namespace Zuldan.Server;

/// <summary>The "Zuldan" configuration section (appsettings, environment ZULDAN__KEY, or command line).</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Folder for the SQLite file and the generated admin token. Defaults to the game's data folder
    /// ($ZULDAN_DATA_DIR, else $XDG_DATA_HOME/zuldan, else ~/.local/share/zuldan) + "/server", never the
    /// working directory, so a run from a checkout leaves nothing in it.
    /// </summary>
    public string DataDir { get; set; } = DefaultDataDir();

    public static string DefaultDataDir()
    {
        var env = Environment.GetEnvironmentVariable("ZULDAN_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.Combine(Path.GetFullPath(env), "server");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "zuldan", "server");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "zuldan", "server");
    }

    /// <summary>A PostgreSQL connection string; when set it replaces SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>The operator's token. When empty the service makes one and writes it to DataDir/admin-token.</summary>
    public string? AdminToken { get; set; }

    public double SessionHours { get; set; } = 24;

    /// <summary>Device and e-mail sign-ins per client address per minute; 0 turns the limit off.</summary>
    public int SignInsPerMinute { get; set; } = 120;

    /// <summary>Registrations and added e-mail logins per client address per minute; 0 turns the limit off.</summary>
    public int RegistrationsPerMinute { get; set; } = 10;

    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>How often the league schedule is checked.</summary>
    public double LeagueCheckSeconds { get; set; } = 30;
}
