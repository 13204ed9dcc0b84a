/*
 * Answers a social sign-in, listing granted and declined permissions apart from each other.
 */
namespace Vonta.Protocol;

public sealed record SocialLoginResult(
    string AccessToken,
    string UserId,
    IReadOnlyList<string> GrantedPermissions,
    IReadOnlyList<string> DeclinedPermissions,
    DateTimeOffset ExpiresAt,
    bool NewlyCreated);
