/*
 * Resolves ad identifiers from the preference store and checks their shape against generated
 * regular expressions. Each identifier property hands its key, default and pattern to Read, which
 * asks PrefStore on each access, so nothing is cached here. The public checks use the same
 * patterns, so LocalAdNetwork judges a key, zone, token or unit code by the rule that stored
 * values must meet.
 */
using System.Text.RegularExpressions;
using Zuldan.Game.State;

namespace Zuldan.Game.Ads;

/// <summary>
/// The identifiers the ad networks are called with. Each has a well-formed default and can be replaced
/// through its preference key; a stored value of the wrong shape is ignored in favour of the default.
/// </summary>
public static partial class AdSettings
{
    public const string DefaultAppKey = "zuldanlocaladskeyzuldanlocaladskeyzuldanlocaladskeyzuldanlocaladskeyzz";
    public const string DefaultRewardedZoneId = "5f3a1c9e2b7d4a6f8e0c1b2a";
    public const string DefaultNativeBannerZoneId = "5f3a1c9e2b7d4a6f8e0c1b2b";
    public const string DefaultWinBannerZoneId = "5f3a1c9e2b7d4a6f8e0c1b2c";
    public const string DefaultToken = "ZULDAN0LOCAL0ADS0TOKEN00000001";
    public const string DefaultUnitCode = "5F3A1C9E2B7D4A6F8E0C1B2A3D4E5F";

    public static string appKey => Read("ads_app_key", DefaultAppKey, AppKeyShape());
    public static string rewardedZoneId => Read("ads_rewarded_zone_id", DefaultRewardedZoneId, ZoneShape());
    public static string nativeBannerZoneId => Read("ads_native_zone_id", DefaultNativeBannerZoneId, ZoneShape());
    public static string winBannerZoneId => Read("ads_win_banner_zone_id", DefaultWinBannerZoneId, ZoneShape());
    public static string token => Read("ads_second_token", DefaultToken, TokenShape());
    public static string unitCode => Read("ads_second_unit_code", DefaultUnitCode, UnitShape());

    public static bool IsAppKey(string s) => AppKeyShape().IsMatch(s);
    public static bool IsZoneId(string s) => ZoneShape().IsMatch(s);
    public static bool IsToken(string s) => TokenShape().IsMatch(s);
    public static bool IsUnitCode(string s) => UnitShape().IsMatch(s);

    private static string Read(string key, string fallback, Regex shape)
    {
        // The length test sends an unset or emptied preference to the default. A stored zone id of
        // 23 hex digits fails ZoneShape and yields the default too, with no warning logged here.
        var stored = PrefStore.GetString(key, "");
        return stored.Length > 0 && shape.IsMatch(stored) ? stored : fallback;
    }

    [GeneratedRegex("^[a-z]{70}$")] private static partial Regex AppKeyShape();
    [GeneratedRegex("^[0-9a-fA-F]{24}$")] private static partial Regex ZoneShape();
    [GeneratedRegex("^[A-Z0-9]{30}$")] private static partial Regex TokenShape();
    /// <summary>
    /// Takes hex digits in upper case only, unlike ZoneShape, so a unit code stored in lower case
    /// is dropped for the default.
    /// </summary>
    [GeneratedRegex("^[0-9A-F]{30}$")] private static partial Regex UnitShape();
}
