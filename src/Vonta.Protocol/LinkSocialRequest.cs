/*
 * Links a social account by access token; ForceLink is false when omitted.
 */
namespace Vonta.Protocol;

public sealed record LinkSocialRequest(string? AccessToken, bool ForceLink = false);
