/*
 * Carries the answer to RemoveFriend, whose completion forwards just the error.
 */
namespace Vonta.Backend;

internal sealed record RemoveFriendResult(string FriendPlayerId, bool Removed);
