/*
 * One entry of a player's friend list; names and social id may be null.
 */
namespace Vonta.Server.Storage;

public sealed record FriendRow(string FriendPlayerId, string? DisplayName, string? SocialUserId, string? SocialName, bool ViaSocial);
