/*
 * Pairs a player id with the social account id linked to it.
 */
namespace Vonta.Protocol;

public sealed record LinkSocialResult(string PlayerId, string SocialUserId);
