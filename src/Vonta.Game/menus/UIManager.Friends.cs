using Vonta.Engine.Ui;
using Vonta.Game.Friends;

namespace Vonta.Game.Menus;

public sealed partial class UIManager
{
    /// <summary>The friends screen: the friends list, presence, invitations.</summary>
    public readonly BuddyManager buddyManager;
    public readonly Button friendsListBtn;

    public void OnClick_BuddyListBtn()
    {
        Sound?.Play_TapClip();
        HomeOff();
        buddyManager.Init();
    }
}
