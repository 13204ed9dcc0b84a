/*
 * Drives the provider sign-in flow against a local server and checks what reaches the server's
 * player record, the device's prefs and the screen. xUnit builds a new instance for each test
 * case, so each case gets its own server, started and disposed around it. A GameStart is one run
 * of the game on a device folder, and only that folder and the server carry state into a later
 * run. Tests trigger an action, wait with Until for a name to appear in Seen, and assert after
 * that.
 */
namespace Vonta.Account.Tests;

public sealed class SocialLoginTests : IAsyncLifetime
{
    private LocalServer _server = null!;
    public async Task InitializeAsync() => _server = await LocalServer.StartedAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The first four bytes of the PNG file signature, enough to tell that the avatar holds PNG
    /// data.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47];

    [Fact]
    public void Linking_a_guest_pays_50_coins_sets_the_provider_avatar_and_the_next_start_signs_in_without_the_dialog()
    {
        // Both runs use this folder. The first is disposed before the second opens it, so the
        // second knows just what was kept on disk or on the server.
        var device = GameStart.NewDevice();
        string playerId;
        using (var start = new GameStart(_server.BaseAddress, device))
        {
            start.GuestLoginFromChoiceScreen();
            playerId = start.Playfab.PlayFabId;
            // Fixes the guest's balance at 10 before linking, so the 60 read later proves a reward
            // of 50 was added to it.
            start.ServerRecordWhen("Coins", "10");
            start.ReloadRecord();

            start.Facebook.OnClick_FBLoginWithLink();
            // Opening the dialog must write no prefs; LoggedType is expected after the link
            // succeeds.
            Assert.Empty(start.Prefs.All);
            Assert.Equal("loading_login_Text", start.Loading);
            Assert.Equal("Credentials", start.Seen[^1]);
            // A VariantMenu entry left from before the link would end the wait below at once.
            start.Seen.Clear();
            start.Facebook.SubmitCredentials("ada.lovelace", "secret12");
            start.Until(() => start.Seen.Contains("VariantMenu"), "variant menu after the link");

            // The same id shows that the provider was attached to the guest's account instead of
            // opening a new one.
            Assert.Equal(playerId, start.Playfab.PlayFabId);
            // The server pays the reward with the link; the game's own entries follow in their write.
            var record = start.ServerRecordWhen("AvatarIndex", "fb");
            Assert.Equal("60", record["Coins"]);
            Assert.Equal("Facebook", record["LoggedType"]);
            Assert.Equal(start.Social.UserId, record["FacebookID"]);
            Assert.Matches("^[0-9]{16}$", record["FacebookID"]);
            Assert.Equal("ada.lovelace", record["PlayerName"]);
            Assert.Contains("/social/picture/", record["PlayerAvatarUrl"]);
            Assert.Equal("Facebook", start.Prefs.GetString("LoggedType"));
            Assert.Equal(PngSignature, start.Game.facebookAvatar!.Encoded![..4]);
            Assert.Null(start.Loading);
            // The access token must stay out of the log, and the password out of the session file.
            Assert.DoesNotContain(start.Log.Recent, e => e.Text.Contains(start.Social.AccessToken, StringComparison.Ordinal));
            Assert.DoesNotContain("secret12", File.ReadAllText(Path.Combine(device, "social-session.json")));
        }

        using var next = new GameStart(_server.BaseAddress, device);
        next.Facebook.Start();
        next.Until(() => next.Seen.Contains("VariantMenu"), "variant menu");
        // Seen is not cleared in this run, so these checks cover everything shown since Start.
        Assert.DoesNotContain("Credentials", next.Seen);
        Assert.DoesNotContain("LoginChoice", next.Seen);
        Assert.Equal(playerId, next.Playfab.PlayFabId);
        Assert.Equal("ada.lovelace", next.Game.nameMy);
        Assert.Equal("fb", next.Game.avatarMy?.Key);
        // Signing in again must not pay the reward twice, which would read 110.
        Assert.Equal("60", next.ServerRecord()["Coins"]);
    }

    [Fact]
    public void A_new_provider_account_starts_with_50_coins_and_its_name()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.Facebook.Start();
        start.Until(() => start.Seen.Contains("LoginChoice"), "login choice");
        Assert.Equal("Vonta ID", start.Facebook.ProviderName);

        start.Facebook.OnClick_FBLoginWithoutLink();
        start.Facebook.SubmitCredentials("grace", "hopper99");
        start.Until(() => start.Seen.Contains("VariantMenu"), "variant menu");

        var record = start.ServerRecordWhen("LoggedType", "Facebook");
        // No guest balance is carried in here: linking a guest with 10 coins gives 60, a new
        // account exactly 50.
        Assert.Equal("50", record["Coins"]);
        Assert.Equal("fb", record["AvatarIndex"]);
        Assert.Equal("grace", record["PlayerName"]);
        Assert.Equal("Facebook", start.Prefs.GetString("LoggedType"));
    }

    [Theory]
    [InlineData("wrong password", "Rejected:")]
    [InlineData("cancel", null)]
    public void A_refused_or_cancelled_provider_login_returns_to_the_choice_screen(string how, string? rejection)
    {
        // Registers linus from another device, so the wrong password below meets an existing
        // account and the device under test has no kept session.
        using (var setup = new GameStart(_server.BaseAddress, GameStart.NewDevice()))
        {
            var made = false;
            setup.Social.LogIn("linus", "correct-horse", ["public_profile"], o => made = o.LoggedIn);
            setup.Until(() => made, "provider account");
        }

        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        start.Facebook.Start();
        start.Until(() => start.Seen.Contains("LoginChoice"), "login choice");
        // LoginChoice is already in Seen; without clearing it the next wait would pass before the
        // refusal or cancellation was handled.
        start.Seen.Clear();
        start.Facebook.OnClick_FBLoginWithoutLink();
        if (how == "cancel") start.Facebook.CancelCredentials();
        else start.Facebook.SubmitCredentials("linus", "not-the-password");
        start.Until(() => start.Seen.Contains("LoginChoice"), "back to the choice screen");

        Assert.Null(start.Loading);
        Assert.Equal("", start.Playfab.PlayFabId);
        Assert.False(start.Prefs.HasKey("LoggedType"));
        // A null rejection marks the cancel case, which must return without reporting an error.
        if (rejection is null) Assert.DoesNotContain(start.Seen, s => s.StartsWith("Rejected:", StringComparison.Ordinal));
        else Assert.Contains(start.Seen, s => s.StartsWith(rejection, StringComparison.Ordinal));
    }

    [Fact]
    public void A_remembered_provider_type_without_a_kept_sign_in_shows_the_choice_screen()
    {
        using var start = new GameStart(_server.BaseAddress, GameStart.NewDevice());
        // Sets the remembered type alone, on a new device with no session. Start must then take
        // the same path as a cancelled login, as the log entry shows.
        start.Prefs.SetString("LoggedType", "Facebook");
        start.Facebook.Start();
        start.Until(() => start.Seen.Contains("LoginChoice"), "login choice");
        Assert.Contains("User cancelled login", start.Log.Recent.Select(e => e.Text));
    }
}
