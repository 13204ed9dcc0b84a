/*
 * Builds one row under the given parent from an already parsed invitation, and on a tap passes
 * that same invitation to the joined callback, leaving the joining itself to the subscriber.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Friends;

/// <summary>One received invitation on the challenges tab: who, for how much, and Join.</summary>
public sealed class ChallengeListItem
{
    public ChallengeListItem(UiNode parent, string name, FriendInvitation invitation, string joinCaption)
    {
        this.invitation = invitation;
        root = parent.Add(new Panel(name) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 22 });
        root.SizeDelta = new(0, BuddyListItem.Height);
        sender_name = root.Add(MenuStyle.Text("senderName", "", 44, TextAlign.Left)).Anchor(UiAnchor.Left, 620, 90, 40, 0);
        // ShownName drops control characters and angle brackets, then cuts: a clean name of 45
        // characters shows its first 40 plus "...", while invitation.SenderName stays whole.
        sender_name.ShowData(invitation.ShownName);
        sender_name.RichText = false;
        sender_name.Wrap = false;
        stake_text = root.Add(MenuStyle.Text("stakeText", "", 36, TextAlign.Left)).Anchor(UiAnchor.Left, 420, 80, 700, 0);
        stake_text.Show("challenge_stake_Text", invitation.Stake);
        stake_text.Color = MenuStyle.Ochre;
        joinBtn = root.Add(MenuStyle.Button("joinBtn", joinCaption, MenuStyle.Terracotta, OnClick_JoinBtn)).Anchor(UiAnchor.Right, 260, 90, -20, 0);
    }

    public readonly FriendInvitation invitation;
    public readonly Panel root;
    public readonly Label sender_name, stake_text;
    public readonly Button joinBtn;
    /// <summary>
    /// Stays null through construction, so subscribe after creating the row; until then a tap joins
    /// nothing.
    /// </summary>
    public Action<FriendInvitation>? joined;

    public void OnClick_JoinBtn()
    {
        // Without a SoundManager the tap is silent, but the callback below still runs.
        SoundManager.instance?.Play_TapClip();
        joined?.Invoke(invitation);
    }
}
