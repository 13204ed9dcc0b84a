/*
 * Names a friend by username or user id; either may be null.
 */
namespace Vonta.Protocol;

public sealed record SocialAddFriendRequest(string? Username, string? UserId);
