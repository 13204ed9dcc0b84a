/*
 * Answers the provider's web requests by checking input, calling the provider or the store, and
 * shaping the JSON. Me, InvitableFriends and AddFriend first resolve the access token through
 * RequireUserAsync, which throws a 401 instead of returning null. The two graph reads share
 * GraphFields.Parse and Picture, and Picture only builds an address. PictureFile later serves that
 * address without a token, painting the image on request.
 */
using System.Globalization;
using Vonta.Protocol;
using Vonta.Server.Api;
using Vonta.Server.Hosting;
using Vonta.Server.Storage;

namespace Vonta.Server.Social;

/// <summary>
/// The provider's HTTP face: login, the graph reads the game makes (own name, own picture address,
/// invitable friends), adding a provider friend, and the picture files themselves.
/// </summary>
public static class SocialEndpoints
{
    private const int DefaultPictureSize = 50;

    public static async Task<IResult> Login(HttpContext context, ServerServices services)
    {
        var request = await RequestBody.ReadJsonAsync<SocialLoginRequest>(context, services.Settings.MaxRequestBytes);
        // A missing or empty list counts as a request for the basic profile.
        var requested = request.Permissions is { Count: > 0 } p ? p : [SocialProvider.PublicProfile];
        // Bounds the list, since the declined names are echoed back in the answer.
        if (requested.Count > 20 || requested.Any(x => x == null || x.Length > 64)) throw ApiException.BadRequest("permissions must be a short list of names.");
        var login = await services.Social.LoginAsync(request.Username, request.Password, request.Name, context.RequestAborted)
                    ?? throw new ApiException(401, ApiErrorCode.InvalidCredentials, "Wrong user name or password.");
        // Only the basic profile can be granted; everything else asked for is declined.
        var declined = requested.Where(x => x != SocialProvider.PublicProfile).Distinct().ToList();
        // The basic profile is reported as granted even if it was not asked for: a request for
        // only "email" gets public_profile granted and email declined.
        return TypedResults.Ok(new SocialLoginResult(login.Token, login.User.UserId, [SocialProvider.PublicProfile], declined, login.ExpiresAt, login.Created));
    }

    public static async Task<IResult> Me(HttpContext context, ServerServices services, string? fields)
    {
        var user = await RequireUserAsync(context, services);
        // The id is in the answer whatever fields says, so the loop below has no case for it.
        // InvitableFriends differs: there it appears only on request.
        var response = new Dictionary<string, object> { ["id"] = user.UserId };
        foreach (var field in GraphFields.Parse(fields, ["id", "name"]))
        {
            if (field.Name == "name") response["name"] = user.Name;
            else if (field.Name == "picture") response["picture"] = Picture(context, services, user, field);
        }
        return TypedResults.Ok(response);
    }

    public static async Task<IResult> InvitableFriends(HttpContext context, ServerServices services, string? fields, int? limit)
    {
        var user = await RequireUserAsync(context, services);
        var max = limit ?? 25;
        if (max is < 1 or > 5000) throw ApiException.BadRequest("limit must be between 1 and 5000.");
        // Parsed before the friends are read, so a bad field is refused without a store query.
        // Linked friends are filtered out before Take, so limit counts invitable ones only.
        var requested = GraphFields.Parse(fields, ["id", "name"]);
        // Invitable = provider friends who have not yet signed in to the game with this provider.
        var friends = (await services.Store.GetSocialFriendsAsync(user.UserId, context.RequestAborted))
            .Where(f => f.LinkedPlayerId == null).Take(max).ToList();
        var data = new List<Dictionary<string, object>>();
        foreach (var friend in friends)
        {
            var item = new Dictionary<string, object>();
            foreach (var field in requested)
            {
                // Picture reads only the user's id, so the other values of this temporary
                // SocialUser do not affect the address.
                if (field.Name == "id") item["id"] = friend.UserId;
                else if (field.Name == "name") item["name"] = friend.Name;
                else if (field.Name == "picture") item["picture"] = Picture(context, services, new SocialUser(friend.UserId, "", friend.Name, [], [], 0), field);
            }
            data.Add(item);
        }
        // total counts the entries returned, after the limit: 40 invitable friends with a limit of
        // 25 give 25.
        return TypedResults.Ok(new { data, paging = new { total = data.Count } });
    }

    public static async Task<IResult> AddFriend(HttpContext context, ServerServices services)
    {
        var user = await RequireUserAsync(context, services);
        var request = await RequestBody.ReadJsonAsync<SocialAddFriendRequest>(context, services.Settings.MaxRequestBytes);
        // The two null tests are equal when both names are missing or both are given, and either
        // case is refused.
        if ((request.Username == null) == (request.UserId == null)) throw ApiException.BadRequest("Give exactly one of username and userId.");
        var ct = context.RequestAborted;
        // An id over 32 characters is treated as unknown without a store read and ends in the 404
        // below; a malformed username is a 400 from NormaliseUsername.
        var friend = request.UserId != null
            ? (request.UserId.Length <= 32 ? await services.Store.GetSocialUserAsync(request.UserId, ct) : null)
            : await services.Store.FindSocialUserByNameAsync(SocialProvider.NormaliseUsername(request.Username), ct);
        if (friend == null) throw new ApiException(404, ApiErrorCode.NotFound, "No provider account matches.");
        // Compared by id after the lookup, so giving one's own username is caught as well.
        if (friend.UserId == user.UserId) throw ApiException.BadRequest("An account cannot befriend itself.");
        // A wish until the other side adds this one too; nothing of the other is shown before that.
        await services.Store.AddSocialFriendshipAsync(user.UserId, friend.UserId, services.NowMs, ct);
        // Chat works with player ids, so each side is included only if its provider account is
        // linked to a player; the list may be empty.
        var players = new List<string>();
        foreach (var id in new[] { user.UserId, friend.UserId })
            if (await services.Store.FindPlayerBySocialIdAsync(id, ct) is { } player) players.Add(player.PlayerId);
        await FriendsEndpoints.ChatOf(context).FriendshipChangedAsync([.. players]);
        return TypedResults.Ok(new { success = true, id = friend.UserId });
    }

    public static async Task<IResult> PictureFile(HttpContext context, ServerServices services, string userId, int? width, int? height)
    {
        // A missing height follows the width, but a missing width takes the default: width=200
        // gives 200 × 200, height=200 alone gives 50 × 200.
        int w = width ?? DefaultPictureSize, h = height ?? w;
        if (w is < 16 or > 1024 || h is < 16 or > 1024) throw ApiException.BadRequest("Picture sizes must be between 16 and 1024 pixels.");
        var user = (userId.Length <= 32 ? await services.Store.GetSocialUserAsync(userId, context.RequestAborted) : null)
                   ?? throw new ApiException(404, ApiErrorCode.NotFound, "No provider account has this id.");
        // Set after the checks, so the errors thrown above do not pass through here. Caches may
        // keep a picture for an hour, so new initials after a name change can show up late.
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return TypedResults.Bytes(AvatarPainter.Paint(user.UserId, user.Name, w, h), "image/png");
    }

    private static object Picture(HttpContext context, ServerServices services, SocialUser user, GraphField field)
    {
        // Either size stands in for the other: height(200) alone gives 200 × 200. Sizes from
        // GraphFields.Parse lie within the 16 to 1024 that PictureFile accepts, as does the
        // default.
        int w = field.Width ?? field.Height ?? DefaultPictureSize, h = field.Height ?? w;
        // Both sizes are written out, so the address does not depend on PictureFile's own
        // defaults.
        var url = $"{services.BaseUrl(context.Request)}/social/picture/{user.UserId}?width={w.ToString(CultureInfo.InvariantCulture)}&height={h.ToString(CultureInfo.InvariantCulture)}";
        return new { data = new { url, width = w, height = h, is_silhouette = false } };
    }

    /// <summary>Graph calls carry the access token as "Authorization: Bearer" or the access_token query parameter.</summary>
    private static async Task<SocialUser> RequireUserAsync(HttpContext context, ServerServices services)
    {
        // The header wins over the query; an absent query parameter becomes an empty string, which
        // the next check turns into a 401.
        var token = SessionAuthentication.BearerToken(context.Request) ?? context.Request.Query["access_token"].ToString();
        if (string.IsNullOrEmpty(token)) throw new ApiException(401, ApiErrorCode.InvalidSocialToken, "An access token is required.");
        return await services.Social.ValidateTokenAsync(token, context.RequestAborted)
               ?? throw new ApiException(401, ApiErrorCode.InvalidSocialToken, "The access token is unknown or has expired.");
    }
}
