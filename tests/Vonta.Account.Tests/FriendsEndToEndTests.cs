/*
 * Plays a friendship through from both ends inside one process, against one LocalServer. Each
 * player has a separate GameEngine, and backend callbacks arrive only when that player's engine is
 * ticked: Pump does so for A, and the Device methods Run, Until and Click do so for B. The steps
 * build on each other: A needs a login before its record and room token, the token before the
 * chat, and a mutual friendship before presence or invitations pass. B's side is checked through
 * its screens, A's through a queue of received messages.
 */
using System.Collections.Concurrent;
using Vonta.Backend;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Engine.Ui;
using Vonta.Game;
using Vonta.Game.Online;
using Vonta.Online;
using Vonta.RoomClient;

namespace Vonta.Account.Tests;

/// <summary>
/// Two players on a real server: B is the whole game driven through its screens, A a second device
/// speaking to the backend and the chat directly. B adds A by player id, sees A come online and gets
/// A's invitation once A has added B back; B's invite reaches A stamped with B's id.
/// </summary>
public sealed class FriendsEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LocalServer _server = null!;
    public async Task InitializeAsync() => _server = await LocalServer.StartedAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_friend_added_by_id_shows_online_and_invitations_travel_both_ways()
    {
        // Player A: a guest with a name, a display name and an open chat connection.
        var logA = new Logger();
        var engineA = new GameEngine(log: logA);
        using var backendA = new BackendClient(_server.BaseAddress, LocalServer.TitleId, engineA.Dispatcher, logA, TimeSpan.FromSeconds(5));
        string? idA = null, tokenA = null;
        backendA.LoginWithCustomId(Guid.NewGuid().ToString("D"), true, (login, _) => idA = login?.PlayerId);
        // A refused login leaves idA null, so it shows up here as a timeout.
        Pump(engineA, () => idA is not null, "A's login");
        // Three requests run at once and may finish in any order. The first two callbacks count
        // even on an error, so ready means answered, not accepted; the token is checked
        // separately.
        var ready = 0;
        backendA.UpdateDisplayName(idA!, _ => ready++);
        backendA.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "KofiMensahBoateng", ["AvatarIndex"] = "5" }, (_, _) => ready++);
        backendA.GetRoomToken(LocalServer.RoomAppId, (t, _) => { tokenA = t; ready++; });
        Pump(engineA, () => ready == 3 && tokenA is not null, "A's record and token");
        await using var chatA = new ChatClient(_server.BaseAddress);
        // ChatClient is given no engine dispatcher, so its event is not tied to the test thread
        // and the queue must be thread-safe.
        var toA = new ConcurrentQueue<(string Sender, string Text)>();
        chatA.PrivateMessageReceived += (sender, text) => toA.Enqueue((sender, text));
        await chatA.ConnectAsync(idA!, tokenA!);

        // Player B: the game, logged in as a new guest through the avatar page.
        using var b = new Device(_server);
        b.LogIn("Zawadi");
        var buddies = b.Game.Ui.buddyManager;
        b.Click("friendsListBtn");
        Assert.True(b.Shown("friends/card/friendsPanel/addFriendField"));
        // Typed in lower case on purpose; the row must still carry the id exactly as the server
        // issued it.
        b.Engine.Driver.Type("addFriendField", idA!.ToLowerInvariant());
        b.Click("addFriendBtn");
        // The pattern holds only for a list of exactly one row whose root is active.
        b.Until(() => buddies.friendsObjects is [{ root.ActiveSelf: true }], "A's row");
        var row = buddies.friendsObjects[0];
        Assert.Equal(idA, row.id);
        // The 17-character name is cut to its first 12 characters plus three dots.
        Assert.Equal("KofiMensahBo...", row.player_name.Text);
        b.Until(() => row.player_profile_image.ImageKey == "avatar_5", "A's stock avatar on the row");
        // A's chat is connected by now, but A has neither set a status nor added B.
        Assert.Equal("Offline", row.presenceText.Text);

        // Presence and messages pass between friends only: A adds B back.
        var addedBack = false;
        backendA.AddFriend(b.Playfab.PlayFabId, (added, _) => addedBack = added);
        Pump(engineA, () => addedBack, "A adding B back");

        await chatA.SetOnlineStatusAsync(ChatStatus.Online);
        b.Until(() => row.presenceText.Text == "Online", "A's presence on B's row");
        // Each entry holds the friend's id and then the status as text; Online arrives as "2".
        Assert.Contains(b.Game.Manager.friendsStatuses, e => e[0] == idA && e[1] == "2");

        // The fields after the tag are sender name, stake and room code. The code stays a string
        // throughout, so its leading zero survives.
        var delivered = await chatA.SendPrivateMessageAsync(b.Playfab.PlayFabId, "INVITE_TO_PLAY_PRIVATE;Kofi;1;01234567");
        Assert.Equal(1, delivered);
        b.Until(() => b.Shown("alerts/customAlert"), "the invitation alert");
        var invitation = Assert.Single(b.Playfab.receivedInvitations);
        Assert.Equal((idA, "Kofi", 1, "01234567"), (invitation.SenderId, invitation.SenderName, invitation.Stake, invitation.RoomCode));
        Assert.Equal(idA, b.Game.Manager.invitationID);
        b.Run(0.8);
        b.Click("alerts/customAlert/background/button1");
        b.Run(0.8);

        // B invites A from the screen opened over a room it made.
        b.Game.Manager.payoutCoins = 1;
        b.Game.Manager.privateRoomID = "07654321";
        buddies.Init(openedFromMainMenu: false);
        b.Until(() => buddies.friendsObjects is [{ root.ActiveSelf: true }], "A's row again");
        // The row is taken from the list again because Init has been called since the earlier one
        // was read.
        b.Engine.Driver.Click(buddies.friendsObjects[0].inviteBtn);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        (string Sender, string Text) got;
        // B's engine has to keep running for the invitation to go out, while A's messages reach
        // the queue without any ticks.
        while (!toA.TryDequeue(out got))
        {
            Assert.True(DateTime.UtcNow < deadline, "A never got B's invitation");
            b.Run(0.02);
        }
        Assert.Equal((b.Playfab.PlayFabId, "INVITE_TO_PLAY_PRIVATE;Zawadi;1;07654321"), got);
    }

    /// <summary>
    /// Gives up after ten seconds of real time and names the awaited step in the failure.
    /// </summary>
    private static void Pump(GameEngine engine, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            engine.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The whole game on one device, wired to the server as the desktop wires it.</summary>
    private sealed class Device : IDisposable
    {
        /// <summary>
        /// The game is created before the connection because its Alerts are handed to it, and the
        /// accounts are set before the online part is attached. The new folder means no earlier
        /// sign-in or preferences, so B begins as a new guest.
        /// </summary>
        public Device(LocalServer server)
        {
            var folder = GameStart.NewDevice();
            Directory.CreateDirectory(folder);
            var log = new Logger();
            Engine = new GameEngine(new Preferences(Path.Combine(folder, "prefs.json"), log), log, seed: 3);
            Engine.Screen.SetSize(1920, 1080);
            Game = new VontaGame(Engine);
            Backend = new BackendConnection(Engine, server.BaseAddress, LocalServer.TitleId, LocalServer.RoomAppId, folder, alerts: Game.Alerts);
            Game.UseAccounts(Backend.Playfab, Backend.Facebook, Backend);
            (Play, Rooms) = OnlineConnection.Attach(Game, server.BaseAddress);
        }

        public GameEngine Engine { get; }
        public VontaGame Game { get; }
        public BackendConnection Backend { get; }
        public OnlinePlay Play { get; }
        public RoomServiceAdapter Rooms { get; }
        public Game.Account.PlayfabManager Playfab => Backend.Playfab;

        public void LogIn(string name)
        {
            Playfab.Login();
            Until(() => Shown("profile/card/profileSaveBtn"), "avatar selection");
            Engine.Driver.Type("profileNameField", name);
            Click("profileSaveBtn");
            Until(() => Shown("home/side/friendsListBtn"), "the home page");
            // Waiting for the chat subscription matters: only after it can presence and
            // invitations be expected to reach B.
            Until(() => Engine.Log.Contains("Subscribed to CHAT - set online status!"), "the chat");
        }

        /// <summary>
        /// Measured in engine time, so 0.8 is about 48 ticks however long they really take. Until
        /// counts real time instead, because it waits for the server.
        /// </summary>
        public void Run(double seconds)
        {
            var end = Engine.Time + seconds;
            while (Engine.Time < end) { Engine.Tick(1f / 60f); Thread.Sleep(1); }
        }

        public void Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + ". Log tail: "
                    + string.Join(" | ", Engine.Log.Recent.TakeLast(10).Select(e => e.Text)));
                Engine.Tick(1f / 60f);
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The short run after the click lets the game process its effects before the caller looks
        /// at the screen.
        /// </summary>
        public void Click(string path) { Engine.Driver.Click(path); Run(0.05); }
        public bool Shown(string path) => Engine.Driver.IsShown(path);

        public void Dispose()
        {
            Play.Dispose();
            // Dispose cannot await, so it blocks, for at most five seconds, to keep a stuck
            // connection from hanging the test run. The game goes last, after the online parts
            // attached to it.
            Rooms.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            Game.Dispose();
        }
    }
}
