namespace Zuldan.Server;

/// <summary>The "Zuldan" configuration section (appsettings, environment ZULDAN__KEY, or command line).</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Folder for the SQLite file and the generated secrets. Defaults to the game's data folder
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

    /// <summary>
    /// The key of the device-id hash. When empty the service makes one at first start: in DataDir/device-id-key
    /// with SQLite, in the database with PostgreSQL (so every instance sharing it uses the same key).
    /// </summary>
    public string? DeviceIdKey { get; set; }

    public double SessionHours { get; set; } = 24;

    /// <summary>Device and e-mail sign-ins per client address per minute; 0 turns the limit off.</summary>
    public int SignInsPerMinute { get; set; } = 120;

    /// <summary>Registrations and added e-mail logins per client address per minute; 0 turns the limit off.</summary>
    public int RegistrationsPerMinute { get; set; } = 10;

    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Password hashes computed at once; further sign-ins wait their turn. 0 = half the processors.</summary>
    public int MaxConcurrentPasswordHashes { get; set; }

    /// <summary>Wrong passwords for one account before each further try must wait (doubling from 1 s).</summary>
    public int PasswordFailuresBeforeBackoff { get; set; } = 5;
    /// <summary>Each day's title data names the next exam of the shipped season; off leaves the exam to the operator.</summary>
    public bool ExamRotation { get; set; } = true;

    /// <summary>How often the league schedule is checked.</summary>
    public double LeagueCheckSeconds { get; set; } = 30;

    /// <summary>Most league points one upload may add: what one quiz can award.</summary>
    public int LeagueMaxGainPerUpload { get; set; } = 2000;

    /// <summary>Least time between two uploads that raise a player's league score.</summary>
    public double LeagueMinSecondsBetweenGains { get; set; } = 30;

    /// <summary>Only accounts younger than this may redeem a referral code.</summary>
    public double ReferralMaxAccountAgeHours { get; set; } = 24;

    /// <summary>Most "GM" one referrer gains from redeems in any 24 hours.</summary>
    public int ReferralMaxGainsPerDay { get; set; } = 10;

    /// <summary>Open connections at most; 0 = 4096, and never more than a quarter of the process's descriptor limit.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Open connections from one address (IPv6: one /64) at most, so one client cannot take them all; trusted proxies are exempt.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>A connection that sends no request for this long is closed.</summary>
    public double IdleTimeoutSeconds { get; set; } = 10;

    /// <summary>Wrong operator tokens per client address per minute before further tries are refused.</summary>
    public int AdminFailuresPerMinute { get; set; } = 10;

    /// <summary>
    /// Addresses or networks (CIDR) of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed.
    /// Empty: no forwarded header is believed.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>The address players reach the service at (e.g. https://zuldan.example.com); used in every address the service hands out.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>Lets password sign-ins and registrations through over plain HTTP from other machines.</summary>
    public bool AllowPlainHttpPasswords { get; set; }

    /// <summary>Seconds added to the machine's clock for everything the service dates (operators and tests).</summary>
    public long ClockOffsetSeconds { get; set; }
}
