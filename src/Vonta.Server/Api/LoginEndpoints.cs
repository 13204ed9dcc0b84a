/*
 * Turns a custom id or a provider access token into a player account with a session, and attaches
 * a provider account to a player who is already logged in. Both logins take one path: read the
 * body, check the title, find or create the account, then pass it to StartSessionAsync, which
 * issues the ticket. Linking takes its player from the request's session, so RequireSession must
 * have run first. Refusals leave as ApiException with a status and a code, and the class keeps no
 * state between calls.
 */
using Vonta.Protocol;
using Vonta.Server.Hosting;
using Vonta.Server.Security;
using Vonta.Server.Storage;

namespace Vonta.Server.Api;

/// <summary>Guest login by custom id, login with a provider access token, and linking a provider account.</summary>
public static class LoginEndpoints
{
    private const string EntityType = "title_player_account";
    /// <summary>
    /// Stored custom-id rows are found by the Mac made with this purpose, so it has to stay the
    /// same for existing accounts to be found.
    /// </summary>
    private const string CustomIdPurpose = "custom-id";

    public static async Task<IResult> LoginWithCustomId(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<LoginWithCustomIdRequest>(context, services.Settings.MaxRequestBytes);
        RequireTitle(services, request.TitleId);
        var customId = request.CustomId;
        // Length counts UTF-16 units, and nothing is trimmed: "abc" and "abc " are two different
        // ids.
        if (string.IsNullOrEmpty(customId) || customId.Length > 100 || customId.Any(char.IsControl))
            throw ApiException.BadRequest("customId must be 1-100 characters without control characters.");

        var ct = context.RequestAborted;
        // The keyed lookup finds the row without storing the id; the salted PBKDF2 hash is the verifier.
        var lookup = services.Keys.Mac(CustomIdPurpose, customId);
        var newlyCreated = false;
        var credential = await services.Store.FindCustomIdAsync(lookup, ct);
        PlayerAccount account;
        if (credential != null)
        {
            // Verification uses the salt and iteration count kept in the row, not the hasher's
            // current setting, so rows made under another count still verify after that setting
            // changes.
            if (!SecretHasher.Verify(customId, credential.Salt, credential.Hash, credential.Iterations))
                throw new ApiException(401, ApiErrorCode.InvalidCredentials, "The custom id does not match its account.");
            account = credential.Account;
        }
        else
        {
            // Without createAccount an unknown id ends here, before anything is hashed or written.
            if (!request.CreateAccount) throw new ApiException(404, ApiErrorCode.AccountNotFound, "No account has this custom id.");
            var (salt, hash) = services.Hasher.Hash(customId);
            // A null result means the lookup value was taken between the find above and this
            // insert. newlyCreated then stays false, so the request that lost the race does not
            // grant starting coins a second time.
            var created = await services.Store.CreatePlayerWithCustomIdAsync(
                TokenGenerator.NewHexId(), TokenGenerator.NewHexId(), lookup, salt, hash, services.Hasher.Iterations, services.NowMs, ct);
            if (created != null)
            {
                account = created;
                newlyCreated = true;
            }
            else
            {
                // Another login with the same id won the race; use its account.
                account = (await services.Store.FindCustomIdAsync(lookup, ct))?.Account
                          ?? throw new InvalidOperationException("Account vanished after a duplicate insert.");
            }
        }
        return TypedResults.Ok(await StartSessionAsync(services, account, newlyCreated, ct));
    }

    public static async Task<IResult> LoginWithSocial(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<LoginWithSocialRequest>(context, services.Settings.MaxRequestBytes);
        RequireTitle(services, request.TitleId);
        var ct = context.RequestAborted;
        // The provider's answer supplies the user id; the body carries only the token, so a client
        // cannot name a provider account directly.
        var socialUserId = await RequireSocialUserAsync(services, request.AccessToken, ct);

        var newlyCreated = false;
        var account = await services.Store.FindPlayerBySocialIdAsync(socialUserId, ct);
        if (account == null)
        {
            if (!request.CreateAccount) throw new ApiException(404, ApiErrorCode.AccountNotFound, "No account is linked to this social account.");
            account = await services.Store.CreatePlayerWithSocialIdAsync(TokenGenerator.NewHexId(), TokenGenerator.NewHexId(), socialUserId, services.NowMs, ct);
            // Must come before the fallback read below: after that read account is non-null in
            // either case, and a lost race would look like a new account.
            newlyCreated = account != null;
            account ??= await services.Store.FindPlayerBySocialIdAsync(socialUserId, ct)
                        ?? throw new InvalidOperationException("Account vanished after a duplicate insert.");
        }
        return TypedResults.Ok(await StartSessionAsync(services, account, newlyCreated, ct));
    }

    public static async Task<IResult> LinkSocial(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<LinkSocialRequest>(context, services.Settings.MaxRequestBytes);
        var ct = context.RequestAborted;
        var socialUserId = await RequireSocialUserAsync(services, request.AccessToken, ct);
        var playerId = context.CallerId();
        // The store decides whether the link is possible and reports it as an outcome. Only Linked
        // goes on to the reward; a provider account held by another player gives 409 unless
        // forceLink moved it.
        var outcome = await services.Store.LinkSocialAsync(playerId, socialUserId, request.ForceLink, ct);
        return outcome switch
        {
            LinkOutcome.Linked => await PayLinkRewardAsync(services, playerId, socialUserId, ct),
            LinkOutcome.LinkedToAnotherAccount => throw new ApiException(409, ApiErrorCode.LinkedAccountAlreadyClaimed,
                "This social account is linked to another player; send forceLink true to move it."),
            _ => throw new ApiException(404, ApiErrorCode.PlayerNotFound, "The logged-in player no longer exists."),
        };
    }

    private static async Task<IResult> PayLinkRewardAsync(ServerServices services, string playerId, string socialUserId, CancellationToken ct)
    {
        // Once per provider account and player: linking the same account again pays nothing more.
        await services.Ledger.PayLinkRewardAsync(playerId, socialUserId, ct);
        return TypedResults.Ok(new LinkSocialResult(playerId, socialUserId));
    }

    private static void RequireTitle(ServerServices services, string? titleId)
    {
        // Ordinal comparison, so a title id that differs only in case is refused with 400.
        if (!string.Equals(titleId, services.Settings.TitleId, StringComparison.Ordinal))
            throw new ApiException(400, ApiErrorCode.InvalidTitleId, "titleId does not name this game's title.");
    }

    private static async Task<string> RequireSocialUserAsync(ServerServices services, string? accessToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(accessToken)) throw ApiException.BadRequest("accessToken is required.");
        // A null user is the provider's "not valid" answer and becomes 401, while a missing token
        // was already refused with 400 without asking the provider.
        var user = await services.Social.ValidateTokenAsync(accessToken, ct)
                   ?? throw new ApiException(401, ApiErrorCode.InvalidSocialToken, "The social access token is unknown or has expired.");
        return user.UserId;
    }

    private static async Task<LoginResult> StartSessionAsync(ServerServices services, PlayerAccount account, bool newlyCreated, CancellationToken ct)
    {
        // The server keeps the coins and the lock state, so it writes their first values itself.
        if (newlyCreated) await services.Ledger.GrantStartingCoinsAsync(account.PlayerId, account.SocialUserId != null, ct);
        // Runs on each login, not just the first, and before the ticket is created, so a failure
        // here issues no session.
        await services.Store.EnsureLevelDataAsync(account.PlayerId, services.NowMs, ct);
        var (ticket, expires) = await services.Sessions.CreateAsync(account.PlayerId, ct);
        return new LoginResult(account.PlayerId, ticket, expires, newlyCreated, new EntityKey(account.EntityId, EntityType), account.SocialUserId);
    }

    public static string EntityTypeName => EntityType;
}
