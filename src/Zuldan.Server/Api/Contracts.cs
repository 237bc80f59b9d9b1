/*
 * Defines the JSON bodies of the API as immutable records, which endpoint handlers take as
 * parameters and return as results. The property names form the contract with clients, so renaming
 * one changes the JSON. Request fields are mostly nullable, so a missing value reaches the service
 * behind the endpoint, which has to deal with it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuldan.Server.Functions;
using Zuldan.Server.Leaderboards;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Api;

/// <summary>
/// A body without CreateAccount counts as true, so a client must send false to sign in without
/// asking for a new account.
/// </summary>
public sealed record DeviceSignInRequest(string? DeviceId, bool CreateAccount = true);
public sealed record EmailSignInRequest(string? Email, string? Password);
public sealed record RegisterRequest(string? Email, string? Password, string? Username);
public sealed record SignInResponse(string PlayerId, string SessionToken, DateTime ExpiresUtc, bool NewlyCreated);

public sealed record DisplayNameRequest(string? DisplayName);
/// <summary>
/// Carries the name the account service returned, not an echo of the request.
/// </summary>
public sealed record DisplayNameResponse(string DisplayName);
public sealed record AvatarRequest(string? AvatarUrl);

public sealed record StatisticsRequest(List<StatisticValue>? Statistics);
public sealed record StatisticsResponse(List<StatisticValue> Statistics);

public sealed record FunctionRequest(JsonElement? Parameters, bool RecordEvent = false);
public sealed record FunctionResponse(string FunctionName, JsonNode? FunctionResult, List<string> Logs, FunctionError? Error);

public sealed record LeaderboardResponse(List<LeaderboardEntryDto> Entries);
public sealed record TitleDataResponse(Dictionary<string, string> Data);
/// <summary>
/// Values may be null here, unlike in TitleDataResponse, so an update can name a key without giving
/// it a text.
/// </summary>
public sealed record TitleDataUpdate(Dictionary<string, string?>? Data);
public sealed record ServerTimeResponse(DateTime Utc);
public sealed record InventoryResponse(Dictionary<string, long> VirtualCurrency);
public sealed record Done(bool Ok = true);

public sealed record AdminBoardRow(int Position, string PlayerId, string DisplayName, long StatValue, string? AvatarUrl);
public sealed record AdminBoard(string Statistic, int Players, List<AdminBoardRow> Rows);
public sealed record AdminAudit(List<AuditEntry> Entries);
public sealed record AdminExamPublished(long Number, int Questions, int Pictures, string Url);
