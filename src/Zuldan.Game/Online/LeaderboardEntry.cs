namespace Zuldan.Game.Online;

/// <summary>One leaderboard row: 0-based position, the player's public name, value and avatar (may be absent).</summary>
public sealed record LeaderboardEntry(int Position, string DisplayName, int StatValue, string? AvatarUrl);

/// <summary>A named integer statistic of the signed-in player.</summary>
public sealed record StatisticValue(string Name, int Value);

/// <summary>A refusal reported by a server-side function (the call itself went through).</summary>
public sealed record FunctionError(string Code, string Message);

/// <summary>What a server-side function answered: its error (null on success), its result as JSON, its log lines.</summary>
public sealed record CloudFunctionResult(FunctionError? Error, System.Text.Json.Nodes.JsonNode? FunctionResult, IReadOnlyList<string> Logs);
