using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuldan.Server.Api;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Functions;

/// <summary>A refusal from inside a function: the call itself succeeded and carries it back.</summary>
public sealed record FunctionError(string Code, string Message);

public sealed record FunctionReply(JsonNode? FunctionResult, List<string> Logs, FunctionError? Error);

/// <summary>The server-side functions the game runs by name.</summary>
public sealed class CloudFunctions(IStore store, StatisticsService statistics, TimeProvider time)
{
    public const string ReferralCurrency = "GM";

    public Task<FunctionReply> RunAsync(long playerId, string name, JsonElement? parameters) => name switch
    {
        "UpdatePlayerStats" => SetScore(playerId, LeaderboardService.HighScore, parameters),
        "UpdatePlayerLeagueStats" => SetScore(playerId, LeaderboardService.LeagueScore, parameters),
        "RedeemReferral" => RedeemReferral(playerId, parameters),
        _ => throw ApiException.NotFound("FunctionNotFound", "There is no server-side function of this name."),
    };

    /// <summary>Sets one statistic from the "highScore" parameter; the game sends it as a floating-point number.</summary>
    private async Task<FunctionReply> SetScore(long playerId, string statistic, JsonElement? parameters)
    {
        if (parameters is not { ValueKind: JsonValueKind.Object } p || !p.TryGetProperty("highScore", out var score)
            || score.ValueKind != JsonValueKind.Number || !score.TryGetDouble(out var value))
            throw ApiException.BadRequest("InvalidParameter", "The parameter \"highScore\" must be a number.", "highScore");
        var whole = Math.Floor(value);
        if (whole is < int.MinValue or > int.MaxValue)
            throw ApiException.BadRequest("InvalidParameter", "The parameter \"highScore\" is out of range.", "highScore");
        var stored = (long)whole;
        await statistics.WriteAsync(playerId, [new StatisticValue(statistic, stored)]);
        var result = new JsonObject { ["messageValue"] = string.Create(CultureInfo.InvariantCulture, $"{statistic} set to {stored}") };
        return new FunctionReply(result, [], null);
    }

    /// <summary>
    /// Records that this player was invited by the owner of a referral code (that player's id). Each
    /// account redeems once, never its own code; both players get one unit of the referral currency.
    /// </summary>
    private async Task<FunctionReply> RedeemReferral(long playerId, JsonElement? parameters)
    {
        if (parameters is not { ValueKind: JsonValueKind.Object } p || !p.TryGetProperty("referralCode", out var codeElement)
            || codeElement.ValueKind != JsonValueKind.String)
            throw ApiException.BadRequest("InvalidParameter", "The parameter \"referralCode\" must be a text.", "referralCode");
        var code = codeElement.GetString()!.Trim();
        if (!SafeTextConverter.IsSafe(code) || code.Any(char.IsControl))
            throw ApiException.BadRequest("InvalidParameter", "The parameter \"referralCode\" holds characters no code has.", "referralCode");
        if (code.Length == 0) return Refuse("InvalidReferralCode", "Type a referral code.");
        // Codes are player ids: checked for form before any query.
        if (!IsPlayerIdForm(code)) return Refuse("ReferralCodeNotFound", "No player has this referral code.");
        var referrer = await store.FindPlayerByPublicIdAsync(code.ToUpperInvariant());
        if (referrer is null) return Refuse("ReferralCodeNotFound", "No player has this referral code.");
        if (referrer.Id == playerId) return Refuse("OwnReferralCode", "A player cannot redeem their own referral code.");
        var outcome = await store.RedeemReferralAsync(playerId, referrer.Id, ReferralCurrency, time.GetUtcNow().ToUnixTimeMilliseconds());
        if (outcome == RedeemOutcome.AlreadyRedeemed)
            return Refuse("AlreadyRedeemed", "This account has already redeemed a referral code.");

        var granted = new JsonArray
        {
            new JsonObject { ["ItemId"] = ReferralCurrency, ["Amount"] = 1, ["To"] = "referrer" },
            new JsonObject { ["ItemId"] = ReferralCurrency, ["Amount"] = 1, ["To"] = "redeemer" },
        };
        return new FunctionReply(granted, ["Referral code accepted", "1 GM granted"], null);
    }

    private static bool IsPlayerIdForm(string code) => code.Length == 16 && code.All(char.IsAsciiHexDigit);

    private static FunctionReply Refuse(string code, string message) => new(null, [message], new FunctionError(code, message));
}
