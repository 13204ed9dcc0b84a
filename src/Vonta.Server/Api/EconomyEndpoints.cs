/*
 * Serves the coin operations and the sandbox store over HTTP. The coin operations share one path:
 * read the JSON body, turn the client's opId into a ledger id, call the ledger under the caller's
 * id, and hand the outcome to Answer, which returns the balance or throws what Refusal builds. A
 * sandbox purchase only issues a signed receipt; the coins come when the client sends that receipt
 * to CreditPurchase. RefuseServerKeptKeys stands apart from this path and guards record writes
 * made by clients.
 */
using Vonta.Protocol;
using Vonta.Server.Economy;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;

namespace Vonta.Server.Api;

/// <summary>
/// The game's coin operations (rewarded clip, variant purchase, store credit) and the sandbox store. The
/// operation id is the client's: the game sends the same id again when it retries, and the second call
/// answers the first result.
/// </summary>
public static class EconomyEndpoints
{
    /// <summary>Record entries only the ledger writes; a client write to any of them is refused.</summary>
    public static readonly IReadOnlySet<string> ServerKeptKeys = new HashSet<string>(StringComparer.Ordinal) { "Coins", "ShowAds", "LevelData" };

    // Client ids live apart from the ids the server makes for itself ("starting", "stake:…").
    private static string ClientOpId(string? opId)
    {
        // Length and characters are checked before the prefix is added, so an id reaching the
        // ledger has at most 66 characters.
        if (opId == null || opId.Length > 64 || !CoinLedger.IsValidOpId(opId))
            throw ApiException.BadRequest("opId must be 1-64 characters of letters, digits, '_', '.', ':' or '-'.");
        // A client that sends "starting" gets "c:starting", which cannot collide with the server's
        // own "starting".
        return "c:" + opId;
    }

    public static async Task<IResult> RewardedVideo(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<CoinOperationRequest>(context, services.Settings.MaxRequestBytes);
        // Only the opId is passed on from the request, so the client has no say in the amount
        // paid.
        var result = await services.Ledger.PayRewardedVideoAsync(context.CallerId(), ClientOpId(request.OpId), context.RequestAborted);
        return Answer(result);
    }

    public static async Task<IResult> PurchaseVariant(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<PurchaseVariantRequest>(context, services.Settings.MaxRequestBytes);
        // A missing variant fails the first pattern, and 0 or a negative number fails the range,
        // so the ledger is asked only for 1 to LastVariant.
        if (request.Variant is not { } variant || variant is < 1 or > LevelDataJson.LastVariant)
            throw ApiException.BadRequest($"variant must be a variant number from 1 to {LevelDataJson.LastVariant} (Vonta_Basic is free).");
        var result = await services.Ledger.PurchaseVariantAsync(context.CallerId(), ClientOpId(request.OpId), variant, context.RequestAborted);
        return Answer(result);
    }

    public static async Task<IResult> CreditPurchase(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<PurchaseCreditRequest>(context, services.Settings.MaxRequestBytes);
        var opId = ClientOpId(request.OpId);
        // Only the presence of the text fields is tested here. A forged, unknown, foreign or used
        // receipt comes back from the ledger as an outcome, which Refusal turns into its own
        // error.
        if (request.Receipt is not { } r || r.ReceiptId == null || r.ProductId == null || r.PlayerId == null || r.Signature == null)
            throw ApiException.BadRequest("receipt must carry receiptId, productId, playerId, issuedMs and signature.");
        var receipt = new SandboxReceipt(r.ReceiptId, r.ProductId, r.PlayerId, r.IssuedMs, r.Signature);
        return Answer(await services.Ledger.CreditPurchaseAsync(context.CallerId(), opId, receipt, context.RequestAborted));
    }

    /// <summary>
    /// The product list is answered whether or not the sandbox store is open; the second value
    /// tells the client which it is.
    /// </summary>
    public static IResult Products(ServerServices services) =>
        TypedResults.Ok(new StoreProductsResult(
            StoreProduct.All.Select(p => new StoreProductInfo(p.Number, p.ProductId, p.Coins, p.Price)).ToList(),
            services.Settings.SandboxStore));

    /// <summary>The sandbox store's payment: no money moves; the answer is a receipt the server signed.</summary>
    public static async Task<IResult> SandboxPurchase(HttpContext context, ServerServices services)
    {
        // Comes before the body is read, so a closed store refuses without parsing anything.
        RequireSandbox(services);
        var request = await RequestBody.ReadJsonAsync<SandboxPurchaseRequest>(context, services.Settings.MaxRequestBytes);
        var product = StoreProduct.Find(request.ProductId)
                      ?? throw ApiException.BadRequest("productId is not one of the store's products.");
        // A null receipt means the new id was already taken. The client did nothing wrong then, so
        // this is thrown as a server failure and not as an ApiException.
        var receipt = await services.Ledger.IssueSandboxReceiptAsync(context.CallerId(), product, context.RequestAborted)
                      ?? throw new InvalidOperationException("A fresh receipt id was taken.");
        return TypedResults.Ok(Info(receipt));
    }

    /// <summary>
    /// The lookup is bound to the caller's id; no player id is taken from the request, so a player
    /// sees only receipts stored under its own id.
    /// </summary>
    public static async Task<IResult> SandboxReceipts(HttpContext context, ServerServices services)
    {
        RequireSandbox(services);
        var receipts = await services.Ledger.ReceiptsOfAsync(context.CallerId(), context.RequestAborted);
        return TypedResults.Ok(new SandboxReceiptsResult(receipts.Select(Info).ToList()));
    }

    private static void RequireSandbox(ServerServices services)
    {
        if (!services.Settings.SandboxStore) throw new ApiException(404, ApiErrorCode.StoreClosed, "The sandbox store is closed on this server.");
    }

    /// <summary>
    /// Sends out the five fields from which CreditPurchase later rebuilds the SandboxReceipt, so a
    /// field added to the receipt must be added in both places.
    /// </summary>
    private static SandboxReceiptInfo Info(SandboxReceipt r) => new(r.ReceiptId, r.ProductId, r.PlayerId, r.IssuedMs, r.Signature);

    /// <summary>The refusal for a client write to a ledger-kept entry, or nothing.</summary>
    public static void RefuseServerKeptKeys(IEnumerable<string> keys)
    {
        // Duplicates are dropped and names sorted, so the message does not depend on the order of
        // the request: LevelData, Coins, Coins is reported as "Coins", "LevelData".
        var kept = keys.Where(ServerKeptKeys.Contains).Distinct().Order(StringComparer.Ordinal).ToList();
        // Callers must run this before they write anything, because the refusal says nothing was
        // written; a single kept key refuses the whole set.
        if (kept.Count == 0) return;
        throw new ApiException(403, ApiErrorCode.ServerKeptValue,
            $"\"{string.Join("\", \"", kept)}\" {(kept.Count == 1 ? "is" : "are")} kept by the server: coins, unlocks and the ads-free state " +
            "change only through the economy operations (/api/economy/...). Nothing was written.");
    }

    /// <summary>The answer to a coin operation, or its refusal as a clear error.</summary>
    public static IResult Answer(CoinChangeResult result) => result.Outcome switch
    {
        CoinChangeOutcome.Applied or CoinChangeOutcome.Replayed =>
            TypedResults.Ok(new CoinOperationResult(result.Balance, result.Outcome == CoinChangeOutcome.Replayed, result.LevelData)),
        _ => throw Refusal(result),
    };

    /// <summary>
    /// Builds the exception without throwing it. Call it only with a refused result: Applied and
    /// Replayed have no arm here and would fall to the last one, a 500. Answer keeps to this by
    /// handling those two itself. Conflicts with the stored state, such as a used receipt or too
    /// few coins, answer 409, while malformed input answers 400.
    /// </summary>
    public static ApiException Refusal(CoinChangeResult result) => result.Outcome switch
    {
        CoinChangeOutcome.InvalidAmount => ApiException.BadRequest("The amount must be a whole number of coins from 1 to " + CoinLedger.MaxOperationAmount + "."),
        CoinChangeOutcome.PlayerNotFound => new(404, ApiErrorCode.PlayerNotFound, "No player has this id."),
        CoinChangeOutcome.OperationIdReused => new(409, ApiErrorCode.OperationIdReused, "This opId was already used for a different coin operation; choose a new one."),
        CoinChangeOutcome.InsufficientCoins => new(409, ApiErrorCode.InsufficientCoins, $"Not enough coins: the balance is {result.Balance}."),
        CoinChangeOutcome.BalanceTooLarge => new(409, ApiErrorCode.InvalidRequest, "The balance would exceed the largest balance kept."),
        CoinChangeOutcome.LimitReached => new(429, ApiErrorCode.DailyLimitReached, "No more rewarded clips pay today; try again tomorrow."),
        CoinChangeOutcome.ReceiptForged => new(400, ApiErrorCode.InvalidReceipt, "The receipt was not signed by this server."),
        CoinChangeOutcome.ReceiptUnknown => new(400, ApiErrorCode.InvalidReceipt, "The receipt names no purchase of this store."),
        CoinChangeOutcome.ReceiptForeign => new(403, ApiErrorCode.InvalidReceipt, "The receipt belongs to another player."),
        CoinChangeOutcome.ReceiptUsed => new(409, ApiErrorCode.ReceiptAlreadyUsed, "The receipt's coins were credited already."),
        CoinChangeOutcome.VariantAlreadyOwned => new(409, ApiErrorCode.VariantAlreadyOwned, "This variant is unlocked already; no coins were taken."),
        CoinChangeOutcome.VariantUnknown => ApiException.BadRequest("No such variant to buy."),
        _ => new(500, ApiErrorCode.InternalError, "The record's lock state is unreadable; nothing was changed."),
    };
}
