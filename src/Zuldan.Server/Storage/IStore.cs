namespace Zuldan.Server.Storage;

public sealed record PlayerRecord(
    long Id, string PublicId, string? DeviceId, string? Email, string? PasswordHash,
    string? Username, string? DisplayName, string? AvatarUrl);

public sealed record PlayerProfile(string? DisplayName, string? AvatarUrl);

public sealed record StatisticValue(string Name, long Value);

public sealed record ExamPicture(string Name, string ContentType, byte[] Data);

public sealed record StoredFile(byte[] Data, string ContentType, DateTime ModifiedUtc);

public sealed record ExamSummary(long Number, int DocumentBytes, int PictureCount, DateTime PublishedUtc);

/// <summary>A change to one leaderboard as seen by every instance sharing the database.</summary>
public readonly record struct BoardChange(string Statistic, long PlayerId, long Value, bool Reset);

public enum RedeemOutcome { Redeemed, AlreadyRedeemed }

/// <summary>
/// Everything the service keeps. Two engines implement it over the same SQL; callers never see which.
/// Every statement is parameterised.
/// </summary>
public interface IStore : IAsyncDisposable
{
    string Engine { get; }

    Task MigrateAsync(CancellationToken ct);

    Task<PlayerRecord?> FindPlayerByDeviceAsync(string deviceId);
    /// <summary>Creates the account of a device, or returns the one a concurrent call created.</summary>
    Task<PlayerRecord> CreateDevicePlayerAsync(string deviceId, string publicId, long nowMs);
    Task<PlayerRecord?> FindPlayerByEmailAsync(string email);
    /// <summary>Null when the e-mail is taken.</summary>
    Task<PlayerRecord?> CreateEmailPlayerAsync(string email, string passwordHash, string username, string publicId, long nowMs);
    /// <summary>False when the e-mail is taken or the account already has an e-mail login.</summary>
    Task<bool> AddEmailLoginAsync(long playerId, string email, string passwordHash, string username);
    Task<PlayerRecord?> GetPlayerAsync(long playerId);
    Task<PlayerRecord?> FindPlayerByPublicIdAsync(string publicId);
    Task SetDisplayNameAsync(long playerId, string displayName);
    Task SetAvatarUrlAsync(long playerId, string avatarUrl);
    Task<Dictionary<long, PlayerProfile>> GetProfilesAsync(IReadOnlyCollection<long> playerIds);

    Task CreateSessionAsync(byte[] tokenHash, long playerId, long expiresMs);
    Task<long?> FindSessionAsync(byte[] tokenHash, long nowMs);
    Task<int> DeleteExpiredSessionsAsync(long nowMs);

    Task<List<StatisticValue>> ReadStatisticsAsync(long playerId);
    Task WriteStatisticsAsync(long playerId, IReadOnlyList<StatisticValue> values, long nowMs);
    /// <summary>Streams every (player, value) of one statistic, for rebuilding a board.</summary>
    IAsyncEnumerable<(long PlayerId, long Value)> ReadBoardAsync(string statistic, CancellationToken ct);

    Task<RedeemOutcome> RedeemReferralAsync(long redeemerId, long referrerId, string currency, long nowMs);
    Task<Dictionary<string, long>> ReadInventoryAsync(long playerId);

    Task<Dictionary<string, string>> ReadTitleDataAsync();
    /// <summary>Sets the given keys; a null value removes its key.</summary>
    Task SetTitleDataAsync(IReadOnlyDictionary<string, string?> values);
    Task AddMissingTitleDataAsync(IReadOnlyDictionary<string, string> defaults);
    /// <summary>
    /// Moves the league from one period to the next and clears its board, in one transaction. False when
    /// the stored period is no longer <paramref name="fromPeriod"/> (another instance got there first).
    /// </summary>
    Task<bool> AdvanceLeagueAsync(string periodKey, string fromPeriod, string toPeriod, string leagueStatistic);

    Task<string?> GetSettingAsync(string key);
    Task SetSettingAsync(string key, string value);
    /// <summary>Sets a setting only when it still holds <paramref name="expected"/> (null = absent).</summary>
    Task<bool> CompareAndSetSettingAsync(string key, string? expected, string value);

    Task SaveExamAsync(long number, byte[] document, IReadOnlyList<ExamPicture> pictures, long nowMs);
    Task<StoredFile?> GetExamDocumentAsync(long number);
    Task<StoredFile?> GetExamPictureAsync(long number, string name);
    Task<List<string>> ListExamPictureNamesAsync(long number);
    Task<List<ExamSummary>> ListExamsAsync();
    Task<bool> AnyExamAsync();

    /// <summary>
    /// Board changes made by any instance, in commit order, for engines shared between instances; a
    /// reset change with an empty statistic means "changes may have been missed: rebuild". Null when the
    /// engine is private to this process.
    /// </summary>
    IAsyncEnumerable<BoardChange>? WatchBoardChanges(CancellationToken ct);
}
