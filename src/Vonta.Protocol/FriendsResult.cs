/*
 * Returns the friend list, where each entry tells its own source.
 */
namespace Vonta.Protocol;

public sealed record FriendsResult(IReadOnlyList<FriendInfo> Friends);
