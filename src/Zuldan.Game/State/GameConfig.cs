using System.Text.Json;
using System.Text.Json.Serialization;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.State;

/// <summary>Ad unit identifiers kept with the configuration (no screen reads them).</summary>
public sealed class AdmobConfig
{
    public string androidInterstitial = "", iosInterstitial = "", androidBanner = "", iosBanner = "", androidRewarded = "", iosRewarded = "";
}

/// <summary>Display and store settings of a scene: the store package id and a few font sizes.</summary>
public sealed class GameConfig
{
    public AdmobConfig admob = new();
    public int adPeriod, rewardedVideoPeriod, rewardedVideoAmount;
    public string androidPackageID = "ir.zuldan.game";
    public string iosAppID = "", macAppID = "", facebookPageID = "";
    public bool enableFacebookFeatures;
    public int fontSizeInDiskSelectLevel = 34;
    public int fontSizeInDiskMainScene = 60;
    public int fontSizeInCellMainScene = 64;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The record in a JSON text, or null when the text is not one.</summary>
    public static GameConfig? FromJson(string json)
    {
        try
        {
            var c = JsonSerializer.Deserialize<GameConfig>(json, Options);
            if (c == null) return null;
            c.admob ??= new AdmobConfig();
            c.androidPackageID ??= "";
            c.iosAppID ??= "";
            c.macAppID ??= "";
            c.facebookPageID ??= "";
            return c;
        }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

/// <summary>
/// Holds a scene's <see cref="GameConfig"/>. The scene's own values stand unless "game_config" holds a JSON
/// record, which replaces them; a text that is not one is ignored and the scene's values stay.
/// </summary>
public sealed class ConfigController : Component
{
    public const string KEY = "game_config";

    public static GameConfig Config { get; private set; } = new();

    /// <summary>The values set in the scene.</summary>
    public GameConfig sceneConfig = new();

    protected override void Awake()
    {
        Config = sceneConfig;
        if (PrefStore.HasKey(KEY)) Apply(PrefStore.GetString(KEY));
    }

    /// <summary>Stores new configuration text and applies it.</summary>
    public static void ApplyConfig(string json)
    {
        PrefStore.SetString(KEY, json);
        Apply(json);
    }

    private static void Apply(string json)
    {
        if (GameConfig.FromJson(json) is { } c) Config = c;
        else Log.Warning("game_config is not a configuration record; keeping the scene's values");
    }
}
