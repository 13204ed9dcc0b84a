/*
 * Plays guest logins against a real server, with one LocalServer started before a test and
 * disposed after it. A test opens a GameStart on a device folder, logs in, waits with Until or
 * ServerRecordWhen for the server's answer, and compares the server's record with what the game
 * holds. The device folder carries the login between starts: a second GameStart on the same folder
 * is the same player, and a folder from NewDevice is a new one.
 */
using Vonta.Game.Account;

namespace Vonta.Account.Tests;

public sealed class GuestLoginTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test method, so test bodies
    /// can use it without a null check.
    /// </summary>
    private LocalServer _server = null!;
    public async Task InitializeAsync() => _server = await LocalServer.StartedAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void First_start_makes_a_guest_with_the_initial_record_and_the_next_start_reaches_it_again()
    {
        var device = GameStart.NewDevice();
        string playerId;
        // The first start is disposed at the end of this block, before the second one opens the
        // same device folder. The player id is declared outside because the second start is
        // compared with it.
        using (var first = new GameStart(_server.BaseAddress, device))
        {
            string? tokenFor = null;
            // Subscribed before the login, because the token arrives during it and a later handler
            // would leave tokenFor null.
            first.Playfab.RoomServiceTokenReceived += (user, _, version) => tokenFor = user + "/" + version;

            first.GuestLoginFromChoiceScreen();

            playerId = first.Playfab.PlayFabId;
            Assert.Matches("^[0-9A-F]{16}$", playerId);
            Assert.Equal(["LoginChoice", "AvatarSelection"], first.Seen);
            Assert.Null(first.Loading);
            Assert.Equal(playerId + "/2.1", tokenFor);
            Assert.StartsWith(playerId + ".", first.Playfab.authToken);
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.Prefs.GetString("unique_identifier"));
            Assert.Equal("Guest", first.Prefs.GetString("LoggedType"));
            Assert.NotEmpty(first.Playfab.entityId);
            Assert.Equal("title_player_account", first.Playfab.entityType);

            var record = first.ServerRecordWhen("LoggedType", "Guest");
            Assert.Equal("10", record["Coins"]);
            Assert.Equal("0", record["AvatarIndex"]);
            Assert.Equal("0", record["CountryIndex"]);
            Assert.Equal("1", record["TitleFirstLogin"]);
            Assert.Equal("0", record["PlayerWonGames"]);
            // Name and avatar mark are still missing, which fits the avatar selection seen above.
            // Once the save below has written them, the next start goes to the variant menu
            // instead.
            Assert.False(record.ContainsKey("PlayerName"));
            Assert.False(record.ContainsKey("AvatarUpdated"));
            Assert.Contains("MY DATA LOADED", first.Log.Recent.Select(e => e.Text));

            // The profile screen saves the chosen avatar.
            var saved = false;
            first.Game.myPlayerData.UpdateUserData(new() { ["AvatarIndex"] = "3", ["PlayerName"] = "Ada", ["AvatarUpdated"] = "true" },
                (ok, _) => saved = ok);
            // The write has to be answered before the block disposes this start; otherwise the
            // second start could read a record without the avatar mark.
            first.Until(() => saved, "profile save");
        }

        using var second = new GameStart(_server.BaseAddress, device);
        // Start takes the login stored in the preferences, so the choice screen is not touched
        // here.
        second.Facebook.Start();
        second.Until(() => second.Seen.Contains("VariantMenu"), "variant menu");

        Assert.DoesNotContain("LoginChoice", second.Seen);
        Assert.DoesNotContain("AvatarSelection", second.Seen);
        Assert.Equal(playerId, second.Playfab.PlayFabId);
        Assert.Equal("Ada", second.Game.nameMy);
        Assert.Equal("avatar_3", second.Game.avatarMy?.Key);
        Assert.Equal(10, second.Game.myPlayerData.GetCoins());

        // The display name is the account id: another player finds this one by it.
        second.Until(() => second.Log.Contains("Display name updated"), "display name");
        using var other = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        other.GuestLoginFromChoiceScreen();
        // Null means no answer yet. The wait ends on true or false, so a refusal fails at the
        // assertion and not as a timeout.
        bool? added = null;
        other.Backend.AddFriend(playerId, (a, _) => added = a);
        other.Until(() => added is not null, "add friend");
        Assert.True(added);
    }

    [Fact]
    public void Guest_button_after_a_relogin_forgets_the_login_keeps_the_settings_and_makes_a_new_account()
    {
        var device = GameStart.NewDevice();
        using var start = new GameStart(_server.BaseAddress, device);
        start.GuestLoginFromChoiceScreen();
        var firstId = start.Playfab.PlayFabId;
        var firstGuid = start.Prefs.GetString("unique_identifier");
        start.Prefs.SetString("EnableSounds", "1");
        start.Prefs.SetString("AppVersion", "1");

        // Seen still holds the avatar selection of the first login. Without clearing it the wait
        // below would end at once and compare the ids before the new login is done.
        start.Seen.Clear();
        start.Facebook.OnClick_GuestLogin();
        start.Until(() => start.Seen.Contains("AvatarSelection"), "avatar selection");

        Assert.NotEqual(firstId, start.Playfab.PlayFabId);
        Assert.NotEqual(firstGuid, start.Prefs.GetString("unique_identifier"));
        // Only the login is forgotten: the player's settings and privacy acceptance stay.
        Assert.Equal("1", start.Prefs.GetString("EnableSounds"));
        Assert.Equal("1", start.Prefs.GetString("AppVersion"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_existing_account_gets_the_initial_record_only_without_a_first_login_mark(bool hasFirstLogin)
    {
        var device = GameStart.NewDevice();
        using var start = new GameStart(_server.BaseAddress, device);
        var customId = Guid.NewGuid().ToString();

        // The account exists already (made by another title or an older version), with or without the mark.
        var prepared = false;
        // The id is new, so this login has to create the account. The record is written inside the
        // callback because the write needs the finished login.
        start.Backend.LoginWithCustomId(customId, true, (login, _) =>
        {
            var values = new Dictionary<string, string> { ["PlayerName"] = "Older" };
            if (hasFirstLogin) values["TitleFirstLogin"] = "1";
            start.Backend.UpdateUserData(values, (ok, _) => prepared = ok);
        });
        start.Until(() => prepared, "prepared account");

        // With an id and a login type in the preferences, Start treats the device as a returning
        // guest and reaches the prepared account.
        start.Prefs.SetString("unique_identifier", customId);
        start.Prefs.SetString("LoggedType", "Guest");
        start.Facebook.Start();
        start.Until(() => start.Seen.Contains("AvatarSelection"), "avatar selection");

        // The server gave the account its first coins when it was made; the first record never writes them again.
        var record = start.ServerRecordWhen("TitleFirstLogin", "1");
        Assert.Equal("10", record["Coins"]);
        // PlayerWonGames shows whether the initial record was written. With the mark the key is
        // absent, so true equals true; without the mark the key is present, so false equals false.
        Assert.Equal(hasFirstLogin, !record.ContainsKey("PlayerWonGames"));
    }

    [Fact]
    public void Coins_come_from_the_server_and_the_ads_free_receipt_reaches_the_record()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.GuestLoginFromChoiceScreen();
        start.ServerRecordWhen("Coins", "10");
        start.ReloadRecord();
        // The value follows ShowAds, not the method's name: "true" before the purchase and "false"
        // after it.
        Assert.Equal("true", start.Game.myPlayerData.GetAdsFreeState());

        // A rewarded clip is paid by the server; the game reads the balance back.
        var paid = false;
        start.Backend.RewardedVideo("clip-1", (answer, _) => paid = answer is not null);
        start.Until(() => paid, "reward");
        start.Game.addCoinsRequest!(1);
        // The balance is the first 10 coins plus 1 from the server. If the request above paid as
        // well, it would come to 12.
        start.Until(() => start.Game.myPlayerData.GetCoins() == 11, "balance read back");

        // A write of the balance from the game never reaches the server, and the rest of it still lands.
        start.Game.myPlayerData.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "5000", ["PlayerName"] = "Ada" });
        // PlayerName travels in the same update as the 5000 coins, so once the name is on the
        // server the balance of that update has been dealt with too.
        var record = start.ServerRecordWhen("PlayerName", "Ada");
        Assert.Equal("11", record["Coins"]);

        // OnPurchaseAdsFree takes no argument, so the receipt is placed in this field before the
        // call.
        start.Playfab.adsFreeReceipt = start.Buy("com.dravin.vonta.adsfree");
        start.Playfab.OnPurchaseAdsFree();
        start.Until(() => start.Seen.Contains("StoreClosed"), "store closed");
        start.ServerRecordWhen("ShowAds", "false");
        Assert.Equal("false", start.Game.myPlayerData.GetAdsFreeState());
    }
}
