/*
 * Turns the game's calls into HTTP requests to one backend and maps the wire answers to the game's
 * own types. Logins go straight to the transport; Accept then stores the ticket and PlayerId that
 * later calls rely on. The other API calls go through Send, which stops them while there is no
 * ticket, so a login has to succeed first. Entity file bytes go around Send, to an address passed
 * in by the caller. The mapping lambdas treat a null answer as failure and hand the error on
 * beside it.
 */
using Vonta.Engine.Log;
using Vonta.Engine.Timing;
using Vonta.Game.Account;
using Vonta.Game.Platform;
using Vonta.Protocol;

namespace Vonta.Backend;

/// <summary>
/// The game's backend over HTTP: logins, the player record, statistics and leaderboard, events, display
/// name, friends and entity files of Vonta.Server. Completions run on the main thread through the
/// engine's dispatcher. The session ticket from the last login is kept here only and never logged.
/// </summary>
public sealed class BackendClient :
    IBackendAccounts, IUserDataService, IStatisticsService, IBackendEvents,
    IEntityFileService, ILeaderboardService, IFriendsService, ICoinService, IGameResultsService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Wraps _http, so the base address and timeout set there apply to the requests it sends.
    /// </summary>
    private readonly ApiTransport _api;
    private readonly HttpClient _http;
    private readonly Logger _log;
    /// <summary>
    /// Null until a login succeeds. Send reads it at the moment of the call, so a new login takes
    /// effect from the next request.
    /// </summary>
    private string? _sessionTicket;

    public BackendClient(Uri baseAddress, string titleId, MainThreadDispatcher dispatcher, Logger log, TimeSpan? timeout = null)
    {
        // Relative paths replace whatever follows the last slash of the base. With the base path
        // "/game", "api/friends" would resolve to "/api/friends"; with "/game/" it becomes
        // "/game/api/friends".
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        TitleId = titleId;
        _log = log;
        _http = new HttpClient { BaseAddress = BaseAddress, Timeout = timeout ?? DefaultTimeout };
        _api = new ApiTransport(_http, dispatcher, log);
    }

    public Uri BaseAddress { get; }
    public string TitleId { get; }

    /// <summary>The logged-in account, or "" before the first login.</summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>
    /// Tells whether a login has succeeded in this client, not whether the server still accepts the
    /// ticket.
    /// </summary>
    public bool IsLoggedIn => _sessionTicket is not null;

    /// <summary>The session for the services beside the server that check their callers with it (the tournament service).</summary>
    internal string? SessionTicket => _sessionTicket;

    /// <summary>
    /// Releases the HTTP client made in the constructor. The dispatcher and the log were passed in
    /// and stay with their owner.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Escapes one path segment or query value, so a slash, comma or question mark inside it cannot
    /// change the shape of the address: "a/b" becomes "a%2Fb".
    /// </summary>
    private static string Esc(string s) => Uri.EscapeDataString(s);

    /// <summary>Calls that need a session fail at once, with the same error the server would give.</summary>
    private bool RequireSession<T>(Action<T?, BackendError?> done) where T : class
    {
        // On refusal done runs synchronously, before the calling method returns. Callers must have
        // their own state ready before they make the call.
        if (_sessionTicket is not null) return true;
        // SandboxStore compares this code, 1002, to tell "NoLogin" from other failures, so the two
        // places must change together.
        done(null, new BackendError(1002, "NotAuthenticated", "Not logged in"));
        return false;
    }

    private void Send<T>(HttpMethod method, string path, object? body, Action<T?, BackendError?> done) where T : class
    {
        // Paths built from PlayerId are already formed by now. Before a login they hold an empty
        // segment, such as "api/players//data", and this check keeps them from being sent.
        if (!RequireSession(done)) return;
        _api.Send(method, path, body, _sessionTicket, done);
    }

    // ---- logins ----

    public void LoginWithCustomId(string customId, bool createAccount, Action<BackendLogin?, BackendError?> done) =>
        _api.Send<LoginResult>(HttpMethod.Post, "api/login/custom-id", new LoginWithCustomIdRequest(TitleId, customId, createAccount), null,
            (r, e) => done(Accept(r), e));

    public void LoginWithSocial(string accessToken, bool createAccount, Action<BackendLogin?, BackendError?> done) =>
        _api.Send<LoginResult>(HttpMethod.Post, "api/login/social", new LoginWithSocialRequest(TitleId, accessToken, createAccount), null,
            (r, e) => done(Accept(r), e));

    /// <summary>
    /// Shared end of both logins. A null answer returns early and leaves the previous ticket and
    /// PlayerId untouched, so a failed second login does not log the player out.
    /// </summary>
    private BackendLogin? Accept(LoginResult? r)
    {
        if (r is null) return null;
        _sessionTicket = r.SessionTicket;
        PlayerId = r.PlayerId;
        return new BackendLogin(r.PlayerId, r.NewlyCreated, r.Entity.Id, r.Entity.Type, r.SocialUserId);
    }

    public void LinkSocial(string accessToken, bool forceLink, Action<BackendError?> done) =>
        Send<LinkSocialResult>(HttpMethod.Post, "api/account/link-social", new LinkSocialRequest(accessToken, forceLink), (_, e) => done(e));

    /// <summary>
    /// The token is null when the request failed; the error then carries the reason.
    /// </summary>
    public void GetRoomToken(string appId, Action<string?, BackendError?> done) =>
        Send<RoomTokenResult>(HttpMethod.Post, "api/room-token", new RoomTokenRequest(appId), (r, e) => done(r?.Token, e));

    public void UpdateDisplayName(string displayName, Action<BackendError?> done) =>
        Send<DisplayNameResult>(HttpMethod.Put, $"api/players/{Esc(PlayerId)}/display-name", new DisplayNameRequest(displayName), (_, e) => done(e));

    // ---- the record ----

    public void GetUserData(string playerId, IReadOnlyList<string>? keys, Action<Dictionary<string, UserDataRecord>?, BackendError?> done)
    {
        var path = $"api/players/{Esc(playerId)}/data";
        // Null and an empty list both leave the filter out of the address. Keys are escaped before
        // joining, so ["a", "b,c"] gives "?keys=a,b%2Cc" and a bare comma only separates keys.
        if (keys is { Count: > 0 }) path += "?keys=" + string.Join(",", keys.Select(Esc));
        // Failure gives a null map, while a player without data gives an empty one; callers can
        // tell the two apart.
        Send<GetUserDataResult>(HttpMethod.Get, path, null, (r, e) => done(r is null ? null : ToRecords(r), e));
    }

    /// <summary>
    /// Builds the map from the wire entries. Missing data gives an empty map, and the ordinal
    /// comparer keeps "Coins" and "coins" as two keys.
    /// </summary>
    private static Dictionary<string, UserDataRecord> ToRecords(GetUserDataResult r)
    {
        var map = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var (key, entry) in r.Data ?? new Dictionary<string, UserDataEntry>())
        {
            // The answer can hold a key with a null entry. It is left out of the map, so a caller
            // sees it as a missing key.
            if (entry is null) continue;
            // A missing value becomes "". The permission ignores case, so "private" matches; null
            // or other text reads as Public.
            map[key] = new UserDataRecord
            {
                Value = entry.Value ?? "",
                LastUpdated = entry.LastUpdated.UtcDateTime,
                Permission = string.Equals(entry.Permission, "Private", StringComparison.OrdinalIgnoreCase)
                    ? UserDataPermission.Private : UserDataPermission.Public,
            };
        }
        return map;
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<bool, string> done)
    {
        // One permission, "Public", goes with the whole batch. The cast gives the dictionary the
        // nullable value type that the request takes.
        var body = new UpdateUserDataRequest(data.ToDictionary(p => p.Key, p => (string?)p.Value), "Public");
        Send<UpdateUserDataResult>(HttpMethod.Post, $"api/players/{Esc(PlayerId)}/data", body,
            (r, e) => done(r is not null, e?.ErrorMessage ?? ""));
    }

    // ---- coins (kept by the server) and the sandbox store ----

    public void RewardedVideo(string opId, Action<CoinAnswer?, BackendError?> done) =>
        Send<CoinOperationResult>(HttpMethod.Post, "api/economy/rewarded-video", new CoinOperationRequest(opId), (r, e) => done(Answer(r), e));

    public void PurchaseVariant(string opId, int variant, Action<CoinAnswer?, BackendError?> done) =>
        Send<CoinOperationResult>(HttpMethod.Post, "api/economy/variants/purchase", new PurchaseVariantRequest(opId, variant), (r, e) => done(Answer(r), e));

    /// <summary>
    /// Sends the receipt back field by field, with the signature it came with. A field changed or
    /// dropped on the way would no longer be what the signature was made for.
    /// </summary>
    public void CreditPurchase(string opId, StoreReceipt receipt, Action<CoinAnswer?, BackendError?> done) =>
        Send<CoinOperationResult>(HttpMethod.Post, "api/economy/purchases/credit",
            new PurchaseCreditRequest(opId, new SandboxReceiptInfo(receipt.ReceiptId, receipt.ProductId, receipt.PlayerId, receipt.IssuedMs, receipt.Signature)),
            (r, e) => done(Answer(r), e));

    /// <summary>
    /// Common mapping for the coin operations. Null stays null, so a failure cannot be mistaken for
    /// a balance of zero.
    /// </summary>
    private static CoinAnswer? Answer(CoinOperationResult? r) => r is null ? null : new CoinAnswer(r.Balance, r.Replayed, r.LevelData);

    /// <summary>
    /// A null list means the request failed or the answer had no list; an empty one means there are
    /// no products. SandboxStore reports these as different failures. Null elements are filtered
    /// out before their fields are read.
    /// </summary>
    public void GetStoreProducts(Action<IReadOnlyList<StoreItem>?, BackendError?> done) =>
        Send<StoreProductsResult>(HttpMethod.Get, "api/store/products", null, (r, e) =>
            done(r?.Products?.Where(p => p is not null).Select(p => new StoreItem(p.Number, p.ProductId, p.Coins, p.Price)).ToList(), e));

    /// <summary>The sandbox store's payment: no money moves; the server answers with a receipt it signed.</summary>
    public void SandboxPurchase(string productId, Action<StoreReceipt?, BackendError?> done) =>
        Send<SandboxReceiptInfo>(HttpMethod.Post, "api/store/sandbox/purchase", new SandboxPurchaseRequest(productId), (r, e) => done(Receipt(r), e));

    /// <summary>
    /// Receipt turns null elements into null and OfType drops them, so the list holds real receipts
    /// only. The list itself is null on failure, which RestoreTransactions checks for.
    /// </summary>
    public void SandboxReceipts(Action<IReadOnlyList<StoreReceipt>?, BackendError?> done) =>
        Send<SandboxReceiptsResult>(HttpMethod.Get, "api/store/sandbox/receipts", null, (r, e) =>
            done(r?.Receipts?.Select(Receipt).OfType<StoreReceipt>().ToList(), e));

    private static StoreReceipt? Receipt(SandboxReceiptInfo? r) =>
        r is null ? null : new StoreReceipt(r.ReceiptId, r.ProductId, r.PlayerId, r.IssuedMs, r.Signature);

    // ---- statistics, leaderboard, events ----

    public void UpdatePlayerStatistic(string name, int value, Action<bool, string> done) =>
        Send<StatisticsResult>(HttpMethod.Post, $"api/players/{Esc(PlayerId)}/statistics",
            new UpdateStatisticsRequest([new StatisticUpdate(name, value)]), (r, e) => done(r is not null, e?.ToString() ?? ""));

    public void GetPlayerStatistics(IReadOnlyList<string> names, Action<bool, string, IReadOnlyList<KeyValuePair<string, long>>> done)
    {
        var path = $"api/players/{Esc(PlayerId)}/statistics";
        // An empty list sends no filter. Unlike the keys of GetUserData, names must not be null,
        // because Count is read directly.
        if (names.Count > 0) path += "?names=" + string.Join(",", names.Select(Esc));
        // The completion gets a list even on failure: false, the error text and an empty list.
        // Callers must check the flag to tell a failure from a player without statistics.
        Send<StatisticsResult>(HttpMethod.Get, path, null, (r, e) =>
            done(r is not null, e?.ToString() ?? "",
                r?.Statistics?.Where(s => s is not null).Select(s => new KeyValuePair<string, long>(s.StatisticName, s.Value)).ToList()
                ?? []));
    }

    /// <summary>
    /// Rows keep the server's order and its Position values; nothing is sorted or renumbered here.
    /// A missing display name becomes "".
    /// </summary>
    public void GetLeaderboard(string statisticName, int start, int max, Action<IReadOnlyList<LeaderboardRow>?, BackendError?> done) =>
        Send<LeaderboardResult>(HttpMethod.Get, $"api/leaderboards/{Esc(statisticName)}?start={start}&max={max}", null, (r, e) =>
            done(r?.Entries?.Where(x => x is not null)
                .Select(x => new LeaderboardRow(x.PlayerId, x.DisplayName ?? "", x.Position, x.StatValue)).ToList(), e));

    /// <summary>
    /// An empty Room is sent as null. The completion gets null on success and the error text
    /// otherwise.
    /// </summary>
    public void SubmitBotGame(BotGameRecord game, Action<string?> done) =>
        Send<GameResultInfo>(HttpMethod.Post, "api/games/bot-fallback",
            new BotGameSubmission(game.GameId, game.Variant, game.KingBowl, game.FirstSide, game.Moves.ToList(), game.ThinkSeconds.ToList(),
                game.Room.Length == 0 ? null : game.Room),
            (_, e) => done(e?.ToString()));

    public void WritePlayerEvent(string eventName, Action<string?> done) =>
        Send<WriteEventResult>(HttpMethod.Post, "api/events", new WriteEventRequest(eventName), (_, e) => done(e?.ToString()));

    // ---- friends ----

    public void GetFriends(bool includeSocial, Action<IReadOnlyList<FriendRow>?, BackendError?> done) =>
        Send<FriendsResult>(HttpMethod.Get, "api/friends?includeSocial=" + (includeSocial ? "true" : "false"), null, (r, e) =>
            done(r?.Friends?.Where(f => f is not null)
                .Select(f => new FriendRow(f.FriendPlayerId, f.TitleDisplayName ?? "", f.SocialUserId, f.SocialName, f.Source)).ToList(), e));

    /// <summary>
    /// The friend is named by display name, and the request's first field stays null. False with a
    /// null error means that the server answered but added nobody.
    /// </summary>
    public void AddFriend(string titleDisplayName, Action<bool, BackendError?> done) =>
        Send<AddFriendResult>(HttpMethod.Post, "api/friends", new AddFriendRequest(null, titleDisplayName), (r, e) => done(r?.Added ?? false, e));

    public void RemoveFriend(string friendPlayerId, Action<BackendError?> done) =>
        Send<RemoveFriendResult>(HttpMethod.Delete, $"api/friends/{Esc(friendPlayerId)}", null, (_, e) => done(e));

    // ---- entity files ----

    private static string Files(string entityType, string entityId) => $"api/entities/{Esc(entityType)}/{Esc(entityId)}/files";

    /// <summary>
    /// First step of an upload: asks for the address that PutFile then writes to. FinalizeUpload or
    /// AbortUpload, called with the same entity and file name, ends it.
    /// </summary>
    public void InitiateUpload(string entityType, string entityId, string fileName, Action<string?, BackendError?> done) =>
        Send<InitiateUploadResult>(HttpMethod.Post, Files(entityType, entityId) + "/initiate-upload", new FileNamesRequest([fileName]), (r, e) =>
        {
            // Prefers the entry with the requested name. Without a match, or when the match has no
            // address, the first entry's address is taken: asking for "a.png" and getting a single
            // entry "b.png" yields that entry's address.
            var url = r?.Uploads?.FirstOrDefault(u => u?.FileName == fileName)?.UploadUrl ?? r?.Uploads?.FirstOrDefault()?.UploadUrl;
            // An answer without an address would otherwise reach done as two nulls, which looks
            // like neither success nor failure. This gives it an error.
            if (r is not null && url is null) e = BackendError.Transport("InvalidResponse", "The game server gave no upload address");
            done(url, e);
        });

    /// <summary>
    /// Goes around Send, so there is no login check and the ticket is not handed over with the
    /// address.
    /// </summary>
    public void PutFile(string uploadUrl, byte[] content, Action<BackendError?> done) =>
        _api.SendBytes(HttpMethod.Put, uploadUrl, content, (_, e) => done(e));

    public void FinalizeUpload(string entityType, string entityId, string fileName, Action<BackendError?> done) =>
        Send<FilesResult>(HttpMethod.Post, Files(entityType, entityId) + "/finalize-upload", new FileNamesRequest([fileName]), (_, e) => done(e));

    public void AbortUpload(string entityType, string entityId, string fileName, Action<BackendError?> done) =>
        Send<AbortUploadResult>(HttpMethod.Post, Files(entityType, entityId) + "/abort-upload", new FileNamesRequest([fileName]), (_, e) => done(e));

    public void GetFiles(string entityType, string entityId, Action<IReadOnlyList<EntityFile>?, BackendError?> done) =>
        Send<FilesResult>(HttpMethod.Get, Files(entityType, entityId), null, (r, e) =>
            done(r?.Files?.Where(f => f is not null).Select(f => new EntityFile(f.FileName, f.Size, f.DownloadUrl)).ToList(), e));

    /// <summary>
    /// As with PutFile, neither a login check nor the ticket is involved; the address has to be
    /// enough by itself.
    /// </summary>
    public void DownloadFile(string downloadUrl, Action<byte[]?, BackendError?> done) =>
        _api.SendBytes(HttpMethod.Get, downloadUrl, null, done);
}
