namespace Zuldan.Server.Storage;

public sealed record PlayerRecord(
    long Id, string PublicId, string? DeviceId, string? Email, string? PasswordHash,
    string? Username, string? DisplayName, string? AvatarUrl, long CreatedMs);

public sealed record PlayerProfile(string? DisplayName, string? AvatarUrl);

public sealed record StatisticValue(string Name, long Value);

public sealed record ExamPicture(string Name, string ContentType, byte[] Data);

public sealed record StoredFile(byte[] Data, string ContentType, DateTime ModifiedUtc);

public sealed record AuditEntry(DateTime AtUtc, string Who, string Action, string Item);

public sealed record ExamSummary(long Number, int DocumentBytes, int PictureCount, DateTime PublishedUtc);

public enum BoardChangeKind
{
    /// <summary>A player's value on one board.</summary>
    Set,
    /// <summary>A player no longer on one board.</summary>
    Remove,
    /// <summary>One board emptied (a new league period).</summary>
    Clear,
    /// <summary>A player's name or avatar changed.</summary>
    Profile,
    /// <summary>Changes may have been missed (the feed reconnected): rebuild everything.</summary>
    Rebuild,
}

/// <summary>A change that every instance sharing the database must apply to what it keeps in memory.</summary>
public readonly record struct BoardChange(BoardChangeKind Kind, string Statistic, long PlayerId, long Value)
{
    public static BoardChange Set(string statistic, long playerId, long value) => new(BoardChangeKind.Set, statistic, playerId, value);
    public static BoardChange Clear(string statistic) => new(BoardChangeKind.Clear, statistic, 0, 0);
    public static BoardChange Profile(long playerId) => new(BoardChangeKind.Profile, "", playerId, 0);
    public static readonly BoardChange Rebuild = new(BoardChangeKind.Rebuild, "", 0, 0);
}

public enum RedeemOutcome
{
    Redeemed,
    /// <summary>Recorded and the redeemer paid, but the referrer reached the daily limit of gains.</summary>
    RedeemedReferrerAtLimit,
    AlreadyRedeemed,
    /// <summary>The referrer has redeemed the redeemer's own code.</summary>
    Mutual,
}

/// <summary>A scheduled league step: the period it left (null when there was no valid one) and the one it started.</summary>
public sealed record ScheduledAdvance(string? From, string To);

/// <summary>
/// Everything the service keeps. Two engines implement it over the same SQL; callers never see which.
/// Every statement is parameterised.
/// </summary>
public interface IStore : IAsyncDisposable
{
    string Engine { get; }

    Task MigrateAsync(CancellationToken ct);

    /// <summary>
    /// Replaces every device id still stored in the clear (without <paramref name="marker"/> in front)
    /// by its hash, in batches; returns how many it replaced.
    /// </summary>
    Task<int> HashClearDeviceIdsAsync(string marker, Func<string, string> hash);
    /// <summary>Replaces one device id stored in the clear by its hash; false when there is no such row.</summary>
    Task<bool> RehashDeviceIdAsync(string clearId, string hashedId);
    Task<PlayerRecord?> FindPlayerByDeviceAsync(string deviceId);
    /// <summary>
    /// Creates the account of a device (or finds the one a concurrent call created) and opens a session
    /// for it, in one write.
    /// </summary>
    Task<PlayerRecord> CreateDevicePlayerAsync(string deviceId, string publicId, byte[] tokenHash, long expiresMs, long nowMs);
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
    Task<(long PlayerId, long ExpiresMs)?> FindSessionAsync(byte[] tokenHash, long nowMs);
    Task<int> DeleteExpiredSessionsAsync(long nowMs);

    Task<List<StatisticValue>> ReadStatisticsAsync(long playerId);
    Task WriteStatisticsAsync(long playerId, IReadOnlyList<StatisticValue> values, long nowMs);
    /// <summary>One statistic of a player with the time it last changed, or null when the player has none.</summary>
    Task<(long Value, long UpdatedMs)?> GetStatisticAsync(long playerId, string name);
    /// <summary>Sets a statistic only when that raises it; returns the value stored afterwards.</summary>
    Task<long> RaiseStatisticAsync(long playerId, string name, long value, long nowMs);
    /// <summary>Streams every (player, value) of one statistic, for rebuilding a board.</summary>
    IAsyncEnumerable<(long PlayerId, long Value)> ReadBoardAsync(string statistic, CancellationToken ct);

    /// <summary>
    /// Records a redeem and pays one unit to the redeemer and, unless it already gained
    /// <paramref name="referrerGainsPerDay"/> from redeems in the last 24 hours, to the referrer.
    /// </summary>
    Task<RedeemOutcome> RedeemReferralAsync(long redeemerId, long referrerId, string currency, long nowMs, int referrerGainsPerDay);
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

    /// <summary>
    /// The scheduled league step as one transaction: moves the schedule from <paramref name="expectedNext"/>
    /// to <paramref name="newNext"/>, the period to the next number (to 1 when it is missing or not a
    /// number) and clears the league board. Null when the schedule no longer holds <paramref name="expectedNext"/>.
    /// </summary>
    Task<ScheduledAdvance?> AdvanceLeagueOnScheduleAsync(string scheduleKey, string expectedNext, string newNext, string periodKey, string leagueStatistic);

    Task<string?> GetSettingAsync(string key);
    Task SetSettingAsync(string key, string value);
    /// <summary>Sets a setting only when it still holds <paramref name="expected"/> (null = absent).</summary>
    Task<bool> CompareAndSetSettingAsync(string key, string? expected, string value);

    Task AddAuditAsync(IReadOnlyList<AuditEntry> entries);
    /// <summary>The newest entries first.</summary>
    Task<List<AuditEntry>> ReadAuditAsync(int max);

    Task SaveExamAsync(long number, byte[] document, IReadOnlyList<ExamPicture> pictures, long nowMs);
    Task<StoredFile?> GetExamDocumentAsync(long number);
    Task<StoredFile?> GetExamPictureAsync(long number, string name);
    Task<List<string>> ListExamPictureNamesAsync(long number);
    Task<List<ExamSummary>> ListExamsAsync();
    Task<bool> AnyExamAsync();

    /// <summary>
    /// Board and profile changes made by any instance, in commit order, for engines shared between
    /// instances. Null when the engine is private to this process.
    /// </summary>
    IAsyncEnumerable<BoardChange>? WatchBoardChanges(CancellationToken ct);
}
