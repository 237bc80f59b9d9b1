namespace Zuldan.Server;

/// <summary>The "Zuldan" configuration section (appsettings, environment ZULDAN__KEY, or command line).</summary>
public sealed class ServerOptions
{
    /// <summary>Folder for the SQLite file and the generated admin token. Defaults to ./data.</summary>
    public string DataDir { get; set; } = "data";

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

    /// <summary>How often each board is checked against the database when instances share one (0 = never).</summary>
    public double BoardCheckSeconds { get; set; } = 60;
}
