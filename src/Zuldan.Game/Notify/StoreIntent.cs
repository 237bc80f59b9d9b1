using Zuldan.Engine.Audio;
using Zuldan.Game.Platform;
using Zuldan.Game.State;

namespace Zuldan.Game.Notify;

/// <summary>
/// Where the store and developer pages are. Each address is a template with "{0}" for the package or
/// developer id; a stored value (preference key) replaces the default when it is a web address.
/// </summary>
public static class StoreSettings
{
    public const string DefaultAppPage = "https://store.zuldan.example/app/{0}";
    public const string DefaultRatePage = "https://store.zuldan.example/app/{0}#reviews";
    public const string DefaultDeveloperPage = "https://store.zuldan.example/developer/{0}";
    public const string DefaultGooglePlayPage = "https://play.google.com/store/apps/details?id={0}";
    public const string DefaultAltStorePage = "https://alt-store.zuldan.example/app/{0}";
    public const string DefaultDeveloperId = "zuldan";

    public static string appPage => Read("store_app_page_url", DefaultAppPage);
    public static string ratePage => Read("store_rate_page_url", DefaultRatePage);
    public static string developerPage => Read("store_developer_page_url", DefaultDeveloperPage);
    public static string googlePlayPage => Read("store_google_play_page_url", DefaultGooglePlayPage);
    public static string altStorePage => Read("store_alt_page_url", DefaultAltStorePage);

    /// <summary>The page for an id: the id is escaped, so it can only ever be part of the address.</summary>
    public static string Page(string template, string id) => template.Replace("{0}", Uri.EscapeDataString(id ?? ""), StringComparison.Ordinal);

    private static string Read(string key, string fallback)
    {
        var stored = PrefStore.GetString(key, "");
        return stored.Contains("{0}", StringComparison.Ordinal) && Browser.IsWebAddress(stored.Replace("{0}", "x", StringComparison.Ordinal)) ? stored : fallback;
    }
}

/// <summary>Opens the game's store pages; on the desktop each one is a web page in the default browser.</summary>
public static class StoreIntent
{
    public static void OpenAPP(string PackageName)
    {
        Sound.Play(Sound.Others.Button);
        Browser.Open(StoreSettings.Page(StoreSettings.appPage, PackageName));
    }

    /// <summary>The store's rating and comment page.</summary>
    public static void Like(string PackageName)
    {
        Sound.Play(Sound.Others.Button);
        Browser.Open(StoreSettings.Page(StoreSettings.ratePage, PackageName));
    }

    public static void OpenDeveloperWeb(string DeveloperName) => Browser.Open(StoreSettings.Page(StoreSettings.developerPage, DeveloperName));

    public static void RateGameGooglePlay(string packageName) => Browser.Open(StoreSettings.Page(StoreSettings.googlePlayPage, packageName));

    public static void OpenAltStorePage(string packageName) => Browser.Open(StoreSettings.Page(StoreSettings.altStorePage, packageName));

    /// <summary>Run before the store page opens, when something wants to know (the job hub's store link).</summary>
    public static Action? onLink2Store;

    /// <summary>The rate action: the store page of this game, and the game counts as rated from now on.</summary>
    public static void RateGame()
    {
        onLink2Store?.Invoke();
        Browser.Open(StoreSettings.Page(StoreSettings.googlePlayPage, ConfigController.Config.androidPackageID));
        PrefStore.SetInt("rate_game", 1);
        PrefStore.Save();
    }

    public static bool IsGameRated() => PrefStore.HasKey("rate_game") && PrefStore.GetInt("rate_game") == 1;
}
