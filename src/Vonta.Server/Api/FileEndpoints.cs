/*
 * Moves entity files in and out of the store. An upload takes three requests: InitiateUpload
 * registers a pending upload for each name and returns addresses with tokens, PutContent stores
 * the bytes under the token's hash, and FinalizeUpload completes them and returns the file list;
 * AbortUpload drops pending ones instead. These calls, except PutContent, and GetFiles check
 * ownership through RequireOwnEntityAsync. PutContent and Download rely on what the address
 * carries, a token or a signature. Refusals from the store come back as outcomes, which Throw
 * turns into errors.
 */
using System.Globalization;
using Vonta.Protocol;
using Vonta.Server.Hosting;
using Vonta.Server.Security;
using Vonta.Server.Storage;

namespace Vonta.Server.Api;

/// <summary>
/// Entity files: initiate (one upload address per file), PUT the bytes, finalise, abort, list.
/// A player may touch only its own entity's files; download addresses are signed so anyone holding one can fetch.
/// </summary>
public static class FileEndpoints
{
    /// <summary>
    /// Handed to the store at each initiation and quoted in the TooManyFiles message, so the limit
    /// and its wording stay in step.
    /// </summary>
    private const int MaxFilesPerEntity = 10;

    public static async Task<IResult> InitiateUpload(HttpContext context, ServerServices services, string entityType, string entityId)
    {
        var entity = await RequireOwnEntityAsync(context, services, entityType, entityId);
        var request = await RequestBody.ReadJsonAsync<FileNamesRequest>(context, services.Settings.MaxRequestBytes);
        var names = Validate.FileNames(request.FileNames);
        // One permit is taken for each name, after validation, so a malformed list costs none.
        // Each later PUT takes one more: uploading three files costs 3 permits here and 3 in
        // PutContent.
        RequireUploadPermits(context, services, entity.Id, names.Count);
        var expires = services.Clock.GetUtcNow().AddMinutes(services.Settings.UploadUrlLifetimeMinutes);
        // The list must be built once. It is read twice below, for the hashes and for the
        // addresses, and a lazy sequence would make new tokens on the second pass, so no address
        // would match its stored hash. The store receives only the hash; the plain token goes out
        // in the address.
        var tokens = names.Select(n => (Name: n, Token: TokenGenerator.NewToken())).ToList();
        var result = await services.Store.InitiateUploadsAsync(entity.Id,
            tokens.Select(t => new PendingUploadToken(t.Name, TokenGenerator.HashToken(t.Token))).ToList(),
            expires.ToUnixTimeMilliseconds(), services.NowMs, MaxFilesPerEntity, context.RequestAborted);
        // Must come before the addresses are built, so the client never receives one for an upload
        // the store refused.
        Throw(result, services);
        var baseUrl = services.BaseUrl(context.Request);
        var uploads = tokens.Select(t => new UploadDetail(t.Name, $"{baseUrl}/files/upload/{t.Token}", expires)).ToList();
        return TypedResults.Ok(new InitiateUploadResult(entity, uploads));
    }

    public static async Task<IResult> PutContent(HttpContext context, ServerServices services, string token)
    {
        // The permit is checked before the bytes are read: a flood is turned away without reading 2 MB each time.
        var tokenHash = TokenGenerator.HashToken(token);
        // This route names no entity, so the one to charge is looked up by the token's hash.
        if (await services.Store.FindPendingUploadEntityAsync(tokenHash, context.RequestAborted) is { } entityId)
            RequireUploadPermits(context, services, entityId, 1);
        var content = await RequestBody.ReadBytesAsync(context, services.Settings.MaxUploadBytes);
        if (content.Length == 0) throw ApiException.BadRequest("The upload is empty.");
        // The current time and the account's byte limit go along so the store can judge expiry and
        // quota; either refusal returns as an outcome for Throw.
        var result = await services.Store.StoreUploadContentAsync(tokenHash, content, services.NowMs, services.Settings.MaxStoredBytesPerAccount, context.RequestAborted);
        Throw(result, services);
        return TypedResults.Ok(new { size = content.Length });
    }

    public static async Task<IResult> FinalizeUpload(HttpContext context, ServerServices services, string entityType, string entityId)
    {
        var entity = await RequireOwnEntityAsync(context, services, entityType, entityId);
        var request = await RequestBody.ReadJsonAsync<FileNamesRequest>(context, services.Settings.MaxRequestBytes);
        var names = Validate.FileNames(request.FileNames);
        // A refusal, such as a file whose bytes have not arrived, is thrown here, so the list
        // below is returned only after a successful finalise.
        Throw(await services.Store.FinalizeUploadsAsync(entity.Id, names, services.NowMs, context.RequestAborted), services);
        return TypedResults.Ok(await ListAsync(context, services, entity));
    }

    public static async Task<IResult> AbortUpload(HttpContext context, ServerServices services, string entityType, string entityId)
    {
        var entity = await RequireOwnEntityAsync(context, services, entityType, entityId);
        var request = await RequestBody.ReadJsonAsync<FileNamesRequest>(context, services.Settings.MaxRequestBytes);
        var names = Validate.FileNames(request.FileNames);
        // An abort has no refusal of its own: the answer reports what the store says was aborted.
        var aborted = await services.Store.AbortUploadsAsync(entity.Id, names, context.RequestAborted);
        return TypedResults.Ok(new AbortUploadResult(aborted));
    }

    public static async Task<IResult> GetFiles(HttpContext context, ServerServices services, string entityType, string entityId)
    {
        var entity = await RequireOwnEntityAsync(context, services, entityType, entityId);
        return TypedResults.Ok(await ListAsync(context, services, entity));
    }

    public static async Task<IResult> Download(HttpContext context, ServerServices services, string entityId, string fileName, long? v, long? exp, string? sig)
    {
        // Verify gets the same four values that ListAsync signs: entity, name, version and expiry.
        // It runs before the expiry test, so the advice to list the files again is given only for
        // an address whose signature holds.
        if (v is not { } version || exp is not { } expires || sig == null || !services.Downloads.Verify(entityId, fileName, version, expires, sig))
            throw ApiException.Forbidden("This download address is not valid.");
        // The expiry is in Unix seconds, as ListAsync writes it, and the named second itself is
        // already too late: exp=1000 is refused at 1000.
        if (expires <= services.Clock.GetUtcNow().ToUnixTimeSeconds())
            throw new ApiException(410, ApiErrorCode.UploadExpired, "This download address has expired; list the files again for a fresh one.");
        var file = await services.Store.GetFileContentAsync(entityId, fileName, context.RequestAborted);
        // An address is tied to one version. Once version 3 has been replaced by 4, an address
        // with v=3 gets this 404 and not the new bytes.
        if (file == null || file.Version != version)
            throw new ApiException(404, ApiErrorCode.FileNotFound, "The file has been replaced or removed; list the files again.");
        // The bytes come from players, so the browser is told to keep to the type derived from the
        // name and not to guess one from the content.
        context.Response.Headers.XContentTypeOptions = "nosniff";
        // Browsers may reuse the bytes for five minutes, while shared caches may not store them. A
        // replaced file is listed with a new v, hence under a new address, so a cached copy does
        // not hide it.
        context.Response.Headers.CacheControl = "private, max-age=300";
        return TypedResults.Bytes(file.Content, ContentTypeOf(fileName));
    }

    private static async Task<FilesResult> ListAsync(HttpContext context, ServerServices services, EntityKey entity)
    {
        var files = await services.Store.ListFilesAsync(entity.Id, context.RequestAborted);
        // Seconds here, where upload expiry is stored in milliseconds; Download compares in
        // seconds too, so both must change together. One expiry serves the whole list.
        var expires = services.Clock.GetUtcNow().AddMinutes(services.Settings.DownloadUrlLifetimeMinutes).ToUnixTimeSeconds();
        var baseUrl = services.BaseUrl(context.Request);
        // The name is escaped for the path but signed unescaped, because Download verifies against
        // the decoded route value. The invariant culture keeps the numbers in a form that parses
        // the same on any server.
        var infos = files.Select(f => new EntityFileInfo(
            f.FileName, f.Size, f.Checksum, DateTimeOffset.FromUnixTimeMilliseconds(f.UpdatedMs),
            $"{baseUrl}/files/download/{entity.Id}/{Uri.EscapeDataString(f.FileName)}?v={f.Version.ToString(CultureInfo.InvariantCulture)}" +
            $"&exp={expires.ToString(CultureInfo.InvariantCulture)}&sig={services.Downloads.Sign(entity.Id, f.FileName, f.Version, expires)}")).ToList();
        return new FilesResult(entity, infos);
    }

    /// <summary>
    /// Reads the player from the store on each call, so a login that outlives its player gets a
    /// 404. Callers should use the returned key from here on, since its id comes from the player's
    /// own record.
    /// </summary>
    private static async Task<EntityKey> RequireOwnEntityAsync(HttpContext context, ServerServices services, string entityType, string entityId)
    {
        if (entityType != LoginEndpoints.EntityTypeName) throw ApiException.BadRequest($"Entity type must be \"{LoginEndpoints.EntityTypeName}\".");
        var caller = await services.Store.GetPlayerAsync(context.CallerId(), context.RequestAborted)
                     ?? throw new ApiException(404, ApiErrorCode.PlayerNotFound, "The logged-in player no longer exists.");
        if (caller.EntityId != entityId) throw ApiException.Forbidden("A player may use only its own entity's files.");
        return new EntityKey(caller.EntityId, entityType);
    }

    /// <summary>
    /// Both callers pass the entity's id as the key, so initiating and putting draw on the same
    /// allowance.
    /// </summary>
    private static void RequireUploadPermits(HttpContext context, ServerServices services, string entityId, int count)
    {
        if (!services.Uploads.TryTake(entityId, count))
            throw TooMany(context, services.Uploads, $"An account may take {services.Settings.MaxUploadsPerMinute} upload steps a minute; wait and try again.");
    }

    /// <summary>A 429 with Retry-After: the window's length, the longest the wait can be.</summary>
    public static ApiException TooMany(HttpContext context, Limits.AccountRate rate, string message)
    {
        // Set on the response before the exception is thrown; ErrorWriter saves this header across
        // its Clear, and without that the client would lose it.
        context.Response.Headers.RetryAfter = ((int)rate.Window.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        return new ApiException(429, ApiErrorCode.TooManyRequests, message);
    }

    /// <summary>
    /// Goes by the extension alone, ignoring case: photo.JPG is image/jpeg, and a name with an
    /// unknown extension or none is sent as plain bytes.
    /// </summary>
    private static string ContentTypeOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// Returns only on Ok, so the code after a call may take success for granted.
    /// </summary>
    private static void Throw(UploadResult result, ServerServices services)
    {
        if (result.Outcome == UploadOutcome.Ok) return;
        var file = result.FileName == null ? "" : $" ({result.FileName})";
        // The last arm is for an outcome without a case here: it surfaces as a server failure and
        // not as a refusal blamed on the client.
        throw result.Outcome switch
        {
            UploadOutcome.OperationPending => new ApiException(409, ApiErrorCode.EntityFileOperationPending,
                $"An upload of this file is already pending{file}; finalise or abort it first."),
            UploadOutcome.TooManyFiles => new ApiException(400, ApiErrorCode.TooManyFiles, $"An entity holds at most {MaxFilesPerEntity} files."),
            UploadOutcome.NoPendingUpload => new ApiException(404, ApiErrorCode.NoPendingUpload, $"No upload is pending{file}; initiate one first."),
            UploadOutcome.NotReceived => new ApiException(409, ApiErrorCode.UploadNotReceived, $"The file's bytes have not been uploaded yet{file}."),
            UploadOutcome.Expired => new ApiException(410, ApiErrorCode.UploadExpired, "This upload address has expired; initiate the upload again."),
            UploadOutcome.QuotaExceeded => new ApiException(413, ApiErrorCode.DataLimitExceeded,
                $"An account keeps at most {services.Settings.MaxStoredBytesPerAccount} bytes of files{file}; remove a file first."),
            _ => new InvalidOperationException("Unknown upload outcome."),
        };
    }
}
