using System.Text.RegularExpressions;
using Vonta.Server.Api;
using Vonta.Server.Security;
using Vonta.Server.Storage;

namespace Vonta.Server.Social;

/// <summary>
/// The sign-in provider standing in for the social network: accounts with a name and password,
/// access tokens that grant "public_profile", and provider-side friendships.
/// </summary>
public sealed partial class SocialProvider(IVontaStore store, SecretHasher hasher, TimeProvider clock, TimeSpan tokenLifetime)
{
    public const string PublicProfile = "public_profile";

    [GeneratedRegex("^[a-z0-9._-]{3,32}$")]
    private static partial Regex UsernamePattern();

    public static string NormaliseUsername(string? username)
    {
        var normal = username?.Trim().ToLowerInvariant();
        if (normal == null || !UsernamePattern().IsMatch(normal))
            throw ApiException.BadRequest("username must be 3-32 characters of letters, digits, '.', '_' or '-'.");
        return normal;
    }

    /// <summary>
    /// Signs in; null when the password is wrong. <paramref name="create"/> false refuses an unknown name
    /// (404), true refuses a taken one (409), null creates the account on first use.
    /// </summary>
    public async Task<(SocialUser User, string Token, DateTimeOffset ExpiresAt, bool Created)?> LoginAsync(string? username, string? password, string? name, bool? create, CancellationToken ct)
    {
        var normal = NormaliseUsername(username);
        if (password == null || password.Length is < 6 or > 128) throw ApiException.BadRequest("password must be 6-128 characters.");
        var created = false;
        var user = await store.FindSocialUserByNameAsync(normal, ct);
        if (user != null && create == true) throw new ApiException(409, ApiErrorCode.NameNotAvailable, "This account name is taken.");
        if (user == null && create == false) throw new ApiException(404, ApiErrorCode.AccountNotFound, "No account has this name.");
        if (user == null)
        {
            var displayName = name == null ? normal : Validate.PlainText(name, "name", 64);
            var (salt, hash) = hasher.Hash(password);
            var fresh = new SocialUser(TokenGenerator.NewNumericId(), normal, displayName, salt, hash, hasher.Iterations);
            created = await store.CreateSocialUserAsync(fresh, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            user = created ? fresh : await store.FindSocialUserByNameAsync(normal, ct);
            if (user == null) throw new InvalidOperationException("Provider account vanished after a duplicate insert.");
        }
        if (!created && !SecretHasher.Verify(password, user.Salt, user.Hash, user.Iterations)) return null;

        var token = TokenGenerator.NewToken();
        var now = clock.GetUtcNow();
        var expires = now + tokenLifetime;
        await store.CreateSocialTokenAsync(TokenGenerator.HashToken(token), user.UserId, expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        return (user, token, expires, created);
    }

    /// <summary>The provider account of a live access token, or null.</summary>
    public async Task<SocialUser?> ValidateTokenAsync(string token, CancellationToken ct)
    {
        if (token.Length is < 20 or > 100) return null;
        var row = await store.GetSocialTokenAsync(TokenGenerator.HashToken(token), ct);
        if (row == null || row.ExpiresMs <= clock.GetUtcNow().ToUnixTimeMilliseconds()) return null;
        return await store.GetSocialUserAsync(row.UserId, ct);
    }
}
