namespace Vonta.Game.Friends;

/// <summary>The receiver of one invitation alert, so each alert answers for its own invitation.</summary>
public sealed class InvitationPrompt(BuddyManager buddies, FriendInvitation invitation)
{
    public FriendInvitation Invitation { get; } = invitation;

    /// <summary>The alert's "Join".</summary>
    public void OnClick_Join() => buddies.JoinInvitation(Invitation);
}
