using System.Globalization;
using Vonta.Game.Core;
using Vonta.Game.Menus;
using Vonta.RoomClient;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Online.Tests;

/// <summary>The private room against the real server: the checks of a typed code, and a game by code.</summary>
public class PrivateRoomTests
{
    private static Task CreateRoom(RoomClient.RoomClient owner, string code, int stake) =>
        owner.CreateRoomAsync(code, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["pc"] = stake, ["ki"] = 4, ["v"] = code[0] - '0' },
            CustomRoomPropertiesForLobby = ["pc"],
        });

    [Fact]
    public async Task A_typed_code_is_checked_for_rooms_variant_coins_and_name_in_that_order()
    {
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings());
        a.LogIn();
        a.OpenPrivateRoom();
        var coins = (int)a.Gm.myPlayerData.GetCoins();
        var alerts = a.Game.Alerts;

        string? Answer(string code)
        {
            int Lists() => a.Log.Recent.Count(e => e.Text.StartsWith("Rooms count: ", StringComparison.Ordinal));
            var asked = Lists();
            a.EnterRoomCode(code);
            a.Until(() => Lists() > asked, "the room list", 10);
            a.Engine.Tick(0.1f);
            if (!alerts.IsAlertShown) return null;
            var view = alerts.active_alert_views[^1];
            var title = view.Find<Vonta.Engine.Ui.Label>("background/title")?.Text;
            // The alert opens with a 0.6 s scale-up; its first button ("OK", "Close") can be pressed once it is there.
            var close = view switch
            {
                SimpleAlertView simple => simple.Button1,
                CustomAlertView custom => custom.Button1,
                _ => throw new InvalidOperationException("unexpected alert " + view.Name),
            };
            var opened = DateTime.UtcNow.AddSeconds(0.8);
            a.Until(() => DateTime.UtcNow > opened, "the alert to open", 5);
            a.Engine.Driver.Click(close);
            a.Until(() => !alerts.IsAlertShown, "the alert to close", 5);
            return title;
        }

        // With no room at all any code is answered so, whatever else is wrong with it.
        Assert.Equal("Join Game", Answer("31234567"));

        await using var locked = await server.RoomClientAsync();
        await CreateRoom(locked, "31234567", 1);
        await using var dear = await server.RoomClientAsync();
        // The server lets only a creator who covers the stake open the room: this one was given the coin.
        Assert.True((await server.Host.Ledger.CreditAsync(dear.UserId!, "gift", "test_gift", 1)).Succeeded);
        await CreateRoom(dear, "01234567", coins + 1);
        await using var affordable = await server.RoomClientAsync();
        await CreateRoom(affordable, "07654321", coins);
        // Private rooms are never listed; a random room keeps the lobby's visible list from being empty, so a
        // wrong code goes on to the variant and name checks.
        await using var waiting = await server.RoomClientAsync();
        await waiting.CreateRoomAsync(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["m"] = "1", ["v"] = 1 } });
        var entered = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        affordable.PlayerEntered += (p, _) => entered.TrySetResult(p.UserId);

        var cases = new (string Code, string? Title)[]
        {
            ("31234567", "Variant Locked"),   // a room of a variant this player has not bought
            ("39999999", "Code Issue"),       // the room is looked up first: no room, no talk of a friend's variant
            ("01234567", "Coins"),            // a stake above the balance
            ("01111111", "Code Issue"),       // no room of that name
            ("91234567", "Code Issue"),       // no variant has this digit
        };
        foreach (var (code, title) in cases)
        {
            Assert.Equal(title, Answer(code));
            Assert.True(a.Play.PrivateRoom.IsShown, code + " left the page");
            Assert.False(a.Gm.roomCreated, code + " entered a room");
        }

        // A balance equal to the stake is enough.
        Assert.Null(Answer("07654321"));
        a.Until(() => a.Gm.roomCreated, "the room to be entered", 10);
        Assert.True(a.Play.MatchScreen.IsShown);
        Assert.True(a.Gm.joinedByID);
        Assert.Equal(E_GameplayType.PLAYWITH_FRIEND, a.Gm.e_GameplayType);
        Assert.Equal("07654321", a.Play.Rooms.rooms.CurrentRoom?.Name);
        Assert.Equal(a.Rooms.LocalUserId, await entered.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), a.Play.Rooms.rooms.CurrentRoom?.Properties["pc"]?.ToString());
    }

    [Fact]
    public async Task A_private_game_by_code_starts_on_both_copies_and_ends_agreed()
    {
        await using var server = await TestServer.StartAsync();
        using var a = Duel.InProcess(server, Duel.Timings());
        a.LogIn();
        var code = a.CreatePrivateRoom();
        Assert.Equal('0', code[0]);
        Assert.True(a.Play.MatchScreen.playermatch_sharecode_Button.ActiveInHierarchy);
        Assert.False(a.Play.MatchScreen.playermatch_play_Button.ActiveInHierarchy);

        using var b = server.StartOtherCopy(E_GameVarient.Vonta_Basic, "--join", code);
        a.Until(() => a.Play.MatchScreen.playermatch_play_Button.ActiveInHierarchy || b.HasExited, "the friend to arrive", 30);
        Assert.False(b.HasExited, b.Tail());
        Assert.NotEqual("Waiting for player...", a.Play.MatchScreen.playermatch_opponentplayername_text.Text);
        Assert.False(b.Lines.Any(l => l.StartsWith("STARTED", StringComparison.Ordinal)), "the friend's game began before the owner pressed Play");
        var coinsBefore = await server.Host.Store.GetCoinTotalsAsync();
        a.Engine.Driver.Click("playermatch_play_Button");
        Duel.WaitForBothToStart(a, b);
        Assert.Equal(E_GameplayType.PLAYWITH_FRIEND, a.Gm.e_GameplayType);
        Assert.Contains("Received event: 171 Sender ID: 1", b.LogLines);
        var outcome = Duel.PlayToTheEndAndAgree(a, b).Split('|')[0];

        // The server paid the stakes (1 coin each) it held from its own record of the game: both to the
        // winner, back on a draw. No coin was made or lost.
        var me = a.Backend.Playfab.PlayFabId;
        var expected = outcome switch { "won" => 11, "lost" => 9, _ => 10 };
        async Task<long> Mine() => long.Parse((await server.Host.Store.GetUserDataAsync(me, false, ["Coins"]))!.Entries["Coins"].Value);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while ((await server.Host.Store.GetCoinTotalsAsync()).Held != 0 || await Mine() != expected)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the stakes were not paid: {outcome}, balance {await Mine()}");
            await Task.Delay(50);
        }
        var coinsAfter = await server.Host.Store.GetCoinTotalsAsync();
        Assert.Equal(coinsBefore.Balances + coinsBefore.Held, coinsAfter.Balances);
    }
}
