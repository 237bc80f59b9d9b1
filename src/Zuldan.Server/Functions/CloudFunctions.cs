using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuldan.Server.Api;
using Zuldan.Server.Leaderboards;
using Microsoft.Extensions.Options;
using Zuldan.Server.Storage;
using Zuldan.Server.TitleData;

namespace Zuldan.Server.Functions;

/// <summary>A refusal from inside a function: the call itself succeeded and carries it back.</summary>
public sealed record FunctionError(string Code, string Message);

public sealed record FunctionReply(JsonNode? FunctionResult, List<string> Logs, FunctionError? Error);

/// <summary>The server-side functions the game runs by name.</summary>
public sealed class CloudFunctions(IStore store, StatisticsService statistics, TimeProvider time, IOptions<ServerOptions> options)
{
    private readonly ServerOptions _options = options.Value;
    public const string ReferralCurrency = "GM";

    public Task<FunctionReply> RunAsync(long playerId, string name, JsonElement? parameters) => name switch
    {
        "UpdatePlayerStats" => UpdateHighScore(playerId, parameters),
        "UpdatePlayerLeagueStats" => UpdateLeagueScore(playerId, parameters),
        "RedeemReferral" => RedeemReferral(playerId, parameters),
        _ => throw ApiException.NotFound("FunctionNotFound", "There is no server-side function of this name."),
    };

    /// <summary>Reads the "highScore" parameter, which the game sends as a floating-point number, as a whole score.</summary>
    private static long ScoreParameter(JsonElement? parameters)
    {
        if (parameters is not { ValueKind: JsonValueKind.Object } p || !p.TryGetProperty("highScore", out var score)
            || score.ValueKind != JsonValueKind.Number || !score.TryGetDouble(out var value))
            throw ApiException.BadRequest("InvalidParameter", "The parameter \"highScore\" must be a number.", "highScore");
        var whole = Math.Floor(value);
        if (whole < 0) throw ApiException.BadRequest("InvalidParameter", "The parameter \"highScore\" cannot be negative.", "highScore");
        if (whole > int.MaxValue)
            throw ApiException.BadRequest("InvalidParameter", "The parameter \"highScore\" is out of range.", "highScore");
        return (long)whole;
    }

    private static FunctionReply ScoreReply(string statistic, long stored) =>
        new(new JsonObject { ["messageValue"] = string.Create(CultureInfo.InvariantCulture, $"{statistic} set to {stored}") }, [], null);

    /// <summary>The high score: raised to the uploaded total, never lowered.</summary>
    private async Task<FunctionReply> UpdateHighScore(long playerId, JsonElement? parameters)
    {
        var value = ScoreParameter(parameters);
        return ScoreReply(LeaderboardService.HighScore, await statistics.RaiseAsync(playerId, LeaderboardService.HighScore, value));
    }

    /// <summary>
    /// The league score, in the running period only. It is earned in quizzes, so one upload adds at most
    /// what a quiz can award, and only once the last raise is long enough ago for a quiz to have been
    /// played; what is over stays with the client, whose next upload sends it again.
    /// </summary>
    private async Task<FunctionReply> UpdateLeagueScore(long playerId, JsonElement? parameters)
    {
        var value = ScoreParameter(parameters);
        var period = (await store.ReadTitleDataAsync()).GetValueOrDefault(TitleDataService.LeaguePeriodNumber);
        if (!long.TryParse(period, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return Refuse("LeagueNotRunning", "There is no league period running.");
        var current = await store.GetStatisticAsync(playerId, LeaderboardService.LeagueScore);
        var stored = current?.Value ?? 0;
        if (value <= stored) return ScoreReply(LeaderboardService.LeagueScore, stored);
        var nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (current is { } c && nowMs - c.UpdatedMs < _options.LeagueMinSecondsBetweenGains * 1000)
            return ScoreReply(LeaderboardService.LeagueScore, stored);
        var raised = stored + Math.Min(value - stored, Math.Max(0, _options.LeagueMaxGainPerUpload));
        return ScoreReply(LeaderboardService.LeagueScore, await statistics.RaiseAsync(playerId, LeaderboardService.LeagueScore, raised));
    }

    /// <summary>
    /// Records that this player was invited by the owner of a referral code (that player's id). A new
    /// account redeems once, never its own code nor that of a player who redeemed its code; both get one
    /// unit of the referral currency, the referrer up to a daily limit.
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
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // A code is for a new player's first steps, not for accounts made or kept to farm referrals.
        var redeemer = await store.GetPlayerAsync(playerId) ?? throw ApiException.Unauthorized();
        if (now - redeemer.CreatedMs > _options.ReferralMaxAccountAgeHours * 3_600_000)
            return Refuse("AccountTooOld", "Only a new account can redeem a referral code.");
        var outcome = await store.RedeemReferralAsync(playerId, referrer.Id, ReferralCurrency, now, Math.Max(0, _options.ReferralMaxGainsPerDay));
        if (outcome == RedeemOutcome.AlreadyRedeemed)
            return Refuse("AlreadyRedeemed", "This account has already redeemed a referral code.");
        if (outcome == RedeemOutcome.Mutual)
            return Refuse("MutualReferral", "This player has redeemed your referral code; you cannot redeem theirs.");

        var granted = new JsonArray();
        if (outcome == RedeemOutcome.Redeemed)
            granted.Add(new JsonObject { ["ItemId"] = ReferralCurrency, ["Amount"] = 1, ["To"] = "referrer" });
        granted.Add(new JsonObject { ["ItemId"] = ReferralCurrency, ["Amount"] = 1, ["To"] = "redeemer" });
        return new FunctionReply(granted, ["Referral code accepted", "1 GM granted"], null);
    }

    private static bool IsPlayerIdForm(string code) => code.Length == 16 && code.All(char.IsAsciiHexDigit);

    private static FunctionReply Refuse(string code, string message) => new(null, [message], new FunctionError(code, message));
}
