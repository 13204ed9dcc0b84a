/*
 * Puts the real menus and account manager together with FakeBackend and FakeChat for the friends
 * tests. The constructor brings the game to the state of a signed-in, online player on the variant
 * menu, with no chat open yet. Tests then call ConnectChat or OpenFriends, move time on with Run
 * and read the results through the shortcut properties.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Friends;
using Vonta.Game.Tests.Menus;

namespace Vonta.Game.Tests.Friends;

/// <summary>The real screens with an account manager on an in-memory backend and a chat the test drives.</summary>
internal sealed class FriendsRig : IDisposable
{
    public const string MyId = "AAAA000000000001";

    public FriendsRig(int width = 1920, int height = 1080)
    {
        Menus = new MenuRig(width: width, height: height);
        Playfab = PlayfabManager.Create(Menus.Engine);
        Playfab.accounts = Backend;
        Playfab.PlayFabId = MyId;
        Playfab.authToken = "token-1";
        // Each connection gets its own fake, kept in order, so the length of Chats tells how many
        // times the game has connected.
        Playfab.createChatClient = () => { var c = new FakeChat(); Chats.Add(c); return c; };
        var gm = Menus.Game.Manager;
        gm.nameMy = "Ama";
        gm.isOfflineMode = false;
        Ui.authMenu.SetActive(false);
        Ui.ShowVariantMenu();
        Menus.Engine.Run(0.1);
    }

    public MenuRig Menus { get; }
    public PlayfabManager Playfab { get; }
    public FakeBackend Backend { get; } = new();
    public List<FakeChat> Chats { get; } = new();
    /// <summary>
    /// Throws when no connection has been made yet.
    /// </summary>
    public FakeChat Chat => Chats[^1];
    public Vonta.Game.Menus.UIManager Ui => Menus.Game.Ui;
    public BuddyManager Buddies => Ui.buddyManager;
    public Vonta.Game.Core.GameManager Gm => Menus.Game.Manager;

    /// <summary>Opens the chat and lets the service confirm the connection and the channel.</summary>
    public FakeChat ConnectChat()
    {
        Playfab.connectToChat();
        // The connection is confirmed before the channel, and both only after connectToChat has
        // created the fake that raises them.
        Chat.RaiseConnected();
        Chat.RaiseSubscribed();
        return Chat;
    }

    public void OpenFriends()
    {
        Menus.Click("friendsListBtn");
        Menus.Engine.Run(0.1);
    }

    public IReadOnlyList<BuddyListItem> Rows => Buddies.friendsObjects;
    public string Status => Buddies.status_text.Text;
    public void Run(double seconds) => Menus.Engine.Run(seconds);
    public int LogCount(string line) => Menus.Engine.Log.Count(line);
    public bool LogHas(Func<string, bool> line) => Menus.Engine.Log.Recent.Any(e => line(e.Text));

    public void Dispose()
    {
        // The manager is reached through a static instance and was created on the menu rig's
        // engine, so it is removed before that engine's rig goes.
        PlayfabManager.DestroyInstance();
        Menus.Dispose();
    }
}
