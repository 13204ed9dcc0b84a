/*
 * Builds one row of the friends list under a given parent and leaves its data to the owner, which
 * sets the id, the invited callback, the name and the picture, and reports presence through
 * ShowPresence. The row does no lookups itself; a tap on its invite button hands the id back
 * through the callback.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Friends;

/// <summary>One friend on the friends screen: picture, name, presence and the invite button.</summary>
public sealed class BuddyListItem
{
    public const float Height = 130;

    public BuddyListItem(UiNode parent, string name, string inviteCaption)
    {
        root = parent.Add(new Panel(name) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 22 });
        // Only the height is fixed here; the width comes from the list's vertical layout, which
        // stretches its children.
        root.SizeDelta = new(0, Height);
        player_profile_image = root.Add(new Image("player_profile_image") { RaycastTarget = false, PreserveAspect = true }).Anchor(UiAnchor.Left, 104, 104, 20, 0);
        player_name = root.Add(MenuStyle.Text("FriendName", "", 44, TextAlign.Left)).Anchor(UiAnchor.Left, 560, 90, 150, 0);
        // A name is the player's own text, never markup.
        player_name.RichText = false;
        player_name.Wrap = false;
        presenceDot = root.Add(new Panel("presence") { BackgroundColor = MenuStyle.Muted, CornerRadius = 14, RaycastTarget = false }).Anchor(UiAnchor.Left, 28, 28, 740, 0);
        presenceText = root.Add(MenuStyle.Text("presenceText", "", 34, TextAlign.Left)).Anchor(UiAnchor.Left, 260, 70, 782, 0);
        presenceText.Color = MenuStyle.Muted;
        inviteBtn = root.Add(MenuStyle.Button("inviteBtn", inviteCaption, MenuStyle.DeepGreen, OnClick_InviteBtn)).Anchor(UiAnchor.Right, 260, 90, -20, 0);
    }

    /// <summary>The friend's account id.</summary>
    public string id = "";
    public readonly Panel root;
    public readonly Image player_profile_image;
    public readonly Label player_name;
    public readonly Panel presenceDot;
    public readonly Label presenceText;
    public readonly Button inviteBtn;

    /// <summary>The screen's challenge, with this row's id.</summary>
    public Action<string>? invited;

    /// <summary>
    /// Starts as false while the presence caption is still empty. An owner that calls ShowPresence
    /// only on a change must also check for the empty caption, or a new offline row would never get
    /// its text.
    /// </summary>
    public bool IsOnline { get; private set; }

    public void OnClick_InviteBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // The id is read at the tap, so it can be set after construction. Without a callback the
        // tap only makes its sound.
        invited?.Invoke(id);
    }

    /// <param name="caption">The text key of the presence caption.</param>
    public void ShowPresence(bool online, string caption)
    {
        IsOnline = online;
        presenceDot.BackgroundColor = online ? OnlineGreen : MenuStyle.Muted;
        presenceText.Color = online ? OnlineGreen : MenuStyle.Muted;
        presenceText.Show(caption);
    }

    private static readonly Engine.Scene.Rgba OnlineGreen = Engine.Scene.Rgba.Parse("#8FD694");
}
