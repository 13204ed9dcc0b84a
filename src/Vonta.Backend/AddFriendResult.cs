/*
 * Pairs a friend's player id with an added flag, immutably.
 */
namespace Vonta.Backend;

internal sealed record AddFriendResult(string FriendPlayerId, bool Added);
