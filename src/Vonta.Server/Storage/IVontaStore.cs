namespace Vonta.Server.Storage;

/// <summary>
/// Everything the server keeps. Each write is one transaction; implementations share the SQL
/// and differ only in connection, schema types and error classification.
/// </summary>
public interface IVontaStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>True when the exception says the disk (or the database's size limit) is full.</summary>
    bool IsStorageFull(Exception exception);

    /// <summary>The database was created by this start (no file was there): not a fresh start when a server key exists.</summary>
    bool CreatedEmpty { get; }

    /// <summary>Values the server keeps about itself (the server key's check value).</summary>
    Task<string?> GetMetaAsync(string name, CancellationToken ct = default);
    Task SetMetaAsync(string name, string value, CancellationToken ct = default);
    Task<bool> HasAccountsAsync(CancellationToken ct = default);

    /// <summary>A read through the store; throws when the store cannot answer.</summary>
    Task ProbeAsync(CancellationToken ct = default);

    // Accounts
    Task<CustomIdCredential?> FindCustomIdAsync(byte[] lookup, CancellationToken ct = default);

    /// <summary>Null when another login created the same custom id first.</summary>
    Task<PlayerAccount?> CreatePlayerWithCustomIdAsync(string playerId, string entityId, byte[] lookup, byte[] salt, byte[] hash, int iterations, long nowMs, CancellationToken ct = default);

    Task<PlayerAccount?> FindPlayerBySocialIdAsync(string socialUserId, CancellationToken ct = default);

    /// <summary>Null when the social id is already linked to an account.</summary>
    Task<PlayerAccount?> CreatePlayerWithSocialIdAsync(string playerId, string entityId, string socialUserId, long nowMs, CancellationToken ct = default);

    Task<PlayerAccount?> GetPlayerAsync(string playerId, CancellationToken ct = default);
    Task<PlayerAccount?> FindPlayerByEntityIdAsync(string entityId, CancellationToken ct = default);
    Task<PlayerAccount?> FindPlayerByDisplayNameAsync(string displayName, CancellationToken ct = default);
    Task<LinkOutcome> LinkSocialAsync(string playerId, string socialUserId, bool force, CancellationToken ct = default);

    /// <summary>False when another player holds the name.</summary>
    Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default);

    // Sessions
    Task CreateSessionAsync(byte[] tokenHash, string playerId, long expiresMs, long nowMs, CancellationToken ct = default);
    Task<SessionRow?> GetSessionAsync(byte[] tokenHash, CancellationToken ct = default);

    /// <summary>Drops sessions, provider tokens and pending uploads that have run out.</summary>
    Task DeleteExpiredAsync(long nowMs, CancellationToken ct = default);

    /// <summary>Drops player events written before <paramref name="beforeMs"/>; returns how many.</summary>
    Task<int> DeleteEventsBeforeAsync(long beforeMs, CancellationToken ct = default);

    // Player record
    Task<StoredUserData?> GetUserDataAsync(string playerId, bool publicOnly, IReadOnlyCollection<string>? keys, CancellationToken ct = default);
    Task<UserDataUpdateResult> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> set, bool isPublic, IReadOnlyCollection<string> remove, long nowMs, int maxEntries, CancellationToken ct = default);

    // Statistics
    Task<IReadOnlyList<(string Name, long Value)>> UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, long nowMs, CancellationToken ct = default);
    Task<IReadOnlyList<(string Name, long Value)>> GetStatisticsAsync(string playerId, IReadOnlyCollection<string>? names, CancellationToken ct = default);
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken ct = default);

    // Friends and events
    Task<bool> AddFriendAsync(string playerId, string friendPlayerId, long nowMs, CancellationToken ct = default);
    Task<bool> RemoveFriendAsync(string playerId, string friendPlayerId, CancellationToken ct = default);
    /// <summary>Players this one has added who have added it back (on the backend or at the sign-in provider): who may see its presence and message it.</summary>
    Task<IReadOnlyList<string>> GetMutualFriendIdsAsync(string playerId, CancellationToken ct = default);

    Task<IReadOnlyList<FriendRow>> GetFriendsAsync(string playerId, bool includeSocial, CancellationToken ct = default);
    /// <summary>Keeps at most <paramref name="maxPerPlayer"/> events of the player: the oldest beyond go.</summary>
    Task WriteEventAsync(string eventId, string playerId, string name, string? bodyJson, long nowMs, int maxPerPlayer, CancellationToken ct = default);
    Task<IReadOnlyList<string>> GetEventNamesAsync(string playerId, CancellationToken ct = default);

    // Entity files
    Task<UploadResult> InitiateUploadsAsync(string entityId, IReadOnlyList<PendingUploadToken> uploads, long expiresMs, long nowMs, int maxFiles, CancellationToken ct = default);
    /// <summary>QuotaExceeded when the entity's files and other pending uploads with these bytes would pass <paramref name="maxEntityBytes"/>.</summary>
    Task<UploadResult> StoreUploadContentAsync(byte[] tokenHash, byte[] content, long nowMs, long maxEntityBytes, CancellationToken ct = default);

    /// <summary>The entity a live or expired upload address belongs to; null for an unknown one.</summary>
    Task<string?> FindPendingUploadEntityAsync(byte[] tokenHash, CancellationToken ct = default);
    Task<UploadResult> FinalizeUploadsAsync(string entityId, IReadOnlyList<string> fileNames, long nowMs, CancellationToken ct = default);
    Task<IReadOnlyList<string>> AbortUploadsAsync(string entityId, IReadOnlyList<string> fileNames, CancellationToken ct = default);
    Task<IReadOnlyList<StoredFile>> ListFilesAsync(string entityId, CancellationToken ct = default);
    Task<FileContent?> GetFileContentAsync(string entityId, string fileName, CancellationToken ct = default);

    // Sign-in provider
    Task<SocialUser?> FindSocialUserByNameAsync(string username, CancellationToken ct = default);
    Task<SocialUser?> GetSocialUserAsync(string userId, CancellationToken ct = default);

    /// <summary>False when the user name is taken.</summary>
    Task<bool> CreateSocialUserAsync(SocialUser user, long nowMs, CancellationToken ct = default);
    Task CreateSocialTokenAsync(byte[] tokenHash, string userId, long expiresMs, long nowMs, CancellationToken ct = default);
    Task<SocialTokenRow?> GetSocialTokenAsync(byte[] tokenHash, CancellationToken ct = default);
    /// <summary>One side's wish; the two are provider friends once the other has added this one too.</summary>
    Task AddSocialFriendshipAsync(string userId, string otherUserId, long nowMs, CancellationToken ct = default);
    Task<IReadOnlyList<SocialFriend>> GetSocialFriendsAsync(string userId, CancellationToken ct = default);

    // Coin ledger: "Coins", "LevelData" and "ShowAds" change only here, each change once per operation id.
    Task<CoinChangeResult> ApplyCoinChangeAsync(CoinChange change, long nowMs, CancellationToken ct = default);

    /// <summary>The record's lock state, created (only Vonta_Basic unlocked) when missing; null for an unknown player.</summary>
    Task<string?> EnsureLevelDataAsync(string playerId, long nowMs, CancellationToken ct = default);

    /// <summary>Takes the stake from the player and holds it for the game; a second hold of the same game is a replay.</summary>
    Task<CoinChangeResult> HoldStakeAsync(string gameId, string playerId, long amount, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// Holds <paramref name="stake"/> from every player in one transaction, or from none (the answer names who
    /// could not pay). With <paramref name="upToBalance"/> a player short of it stakes what it has.
    /// </summary>
    Task<Economy.StakeHoldOutcome> HoldStakesAsync(string gameId, IReadOnlyList<string> playerIds, long stake, bool upToBalance, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// Pays out the game's unsettled stakes as <paramref name="decide"/> splits them (the split must add up to
    /// the stakes), in one transaction; a game already settled pays nothing again.
    /// </summary>
    Task<IReadOnlyList<StakePayout>> SettleStakesAsync(string gameId, Func<IReadOnlyList<StakeRow>, IReadOnlyList<StakePayout>> decide, long nowMs, CancellationToken ct = default);
    Task<IReadOnlyList<StakeRow>> GetStakesAsync(string gameId, CancellationToken ct = default);

    /// <summary>False when the receipt id exists already.</summary>
    Task<bool> CreateReceiptAsync(string receiptId, string playerId, string productId, long nowMs, CancellationToken ct = default);
    Task<IReadOnlyList<SandboxReceiptRow>> GetReceiptsAsync(string playerId, CancellationToken ct = default);
    Task<IReadOnlyList<CoinOperationRow>> GetCoinOperationsAsync(string playerId, int max, CancellationToken ct = default);
    Task<CoinTotals> GetCoinTotalsAsync(CancellationToken ct = default);
}
