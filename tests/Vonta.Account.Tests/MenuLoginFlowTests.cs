/*
 * Puts the engine, the game, the backend client and the account managers together in Rig and plays
 * through the login screens by the paths of their controls. The clients receive the engine's
 * Dispatcher, so a test waits by ticking the engine with Run or Until and must not simply block.
 * Checks cover which controls are shown, their texts, and the record read back from the server.
 * PlayfabManager is reached through a static instance, so a test works with one Rig at a time.
 */
using Vonta.Backend;
using Vonta.Engine;
using Vonta.Engine.Input;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Engine.Ui;
using Vonta.Game;
using Vonta.Game.Account;
using Vonta.Game.Platform;

namespace Vonta.Account.Tests;

/// <summary>The real screens driven by clicks against a real server: login choice to the variant menu.</summary>
public sealed class MenuLoginFlowTests : IAsyncLifetime
{
    private LocalServer _server = null!;
    public async Task InitializeAsync() => _server = await LocalServer.StartedAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A test can pass records to wrap the service that writes the player's record. Without it
        /// the backend is used directly, and Record reads from the backend in both cases.
        /// </summary>
        public Rig(Uri server, Func<GameEngine, IUserDataService, IUserDataService>? records = null)
        {
            var device = GameStart.NewDevice();
            Directory.CreateDirectory(device);
            var log = new Logger();
            Engine = new GameEngine(new Preferences(Path.Combine(device, "prefs.json"), log), log, seed: 1);
            Engine.Screen.SetSize(1920, 1080);
            Game = new VontaGame(Engine);
            Backend = new BackendClient(server, LocalServer.TitleId, Engine.Dispatcher, log, TimeSpan.FromSeconds(5));
            Social = new SocialProviderClient(server, Engine.Dispatcher, log, Path.Combine(device, "social-session.json"), TimeSpan.FromSeconds(5));
            var pm = PlayfabManager.Create(Engine);
            pm.accounts = Backend;
            pm.userData = records is null ? Backend : records(Engine, Backend);
            pm.social = Social;
            pm.roomAppId = LocalServer.RoomAppId;
            pm.profilePicture = new ProfilePictureStorage(Engine, pm, Backend, device);
            // The managers get their services before this call, and the accounts are in place
            // before Game.Start, because the start leads to the login that uses them.
            Game.UseAccounts(pm, FacebookManager.Create(Engine, pm));
            Game.Start();
            // The privacy page is looked for once, after 3.2 seconds of engine time. If the
            // opening takes longer, the page would not be accepted here and the tests would wait
            // in vain for the login choice.
            Run(3.2);
            if (Engine.Driver.IsShown("privacy")) Click("privacyAcceptBtn");
        }

        public GameEngine Engine { get; }
        public VontaGame Game { get; }
        public BackendClient Backend { get; }
        public SocialProviderClient Social { get; }

        /// <summary>
        /// Counts engine time, not clock time: 3.2 seconds are about 192 ticks of 1/60. The short
        /// sleep gives the network threads room to work between ticks.
        /// </summary>
        public void Run(double seconds)
        {
            var end = Engine.Time + seconds;
            while (Engine.Time < end) { Engine.Tick(1f / 60f); Thread.Sleep(1); }
        }

        public void Until(Func<bool> condition, string what)
        {
            // The limit is clock time, because the server answers in real time while the engine's
            // own time can run much faster here.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
                Engine.Tick(1f / 60f);
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Runs about three frames after the click, so that its effect on the screens can be
        /// checked on the next line of a test.
        /// </summary>
        public void Click(string path) { Engine.Driver.Click(path); Run(0.05); }
        public bool Shown(string path) => Engine.Driver.IsShown(path);

        public Dictionary<string, string> Record()
        {
            Dictionary<string, UserDataRecord>? data = null;
            // A failed read leaves data null, so it shows up as a timeout of the wait below.
            Backend.GetUserData(PlayfabManager.instance!.PlayFabId, null, (d, _) => data = d);
            Until(() => data is not null, "record read");
            return data!.ToDictionary(p => p.Key, p => p.Value.Value);
        }

        public void Dispose()
        {
            // The game goes first, since it still holds the two clients that are disposed after
            // it.
            Game.Dispose();
            Backend.Dispose();
            Social.Dispose();
        }
    }

    [Fact]
    public void Guest_button_leads_to_avatar_selection_and_its_save_to_the_variant_menu()
    {
        using var rig = new Rig(_server.BaseAddress);
        rig.Until(() => rig.Shown("auth/guestLoginBtn"), "login choice");
        Assert.Equal("Sign in with Vonta ID", rig.Engine.Driver.ReadText("auth/facebookLoginBtn/label"));

        rig.Click("auth/guestLoginBtn");
        rig.Until(() => rig.Shown("profile/card/profileSaveBtn"), "avatar selection");
        Assert.False(rig.Shown("auth"));
        // A first setup cannot be left by the back button, while a guest is offered the link to an
        // account.
        Assert.False(rig.Shown("profileBackBtn"));
        Assert.True(rig.Shown("profileLinkBtn"));
        Assert.Equal("Choose your avatar", rig.Engine.Driver.ReadText("commonMenu/bar/title"));

        rig.Engine.Driver.Type("profileNameField", "Ama");
        rig.Click("profileAvatar3");
        rig.Click("countryBtn");
        // The country list gets a moment to open before one of its entries is clicked.
        rig.Run(0.2);
        rig.Click("country4");
        rig.Click("profileSaveBtn");
        rig.Until(() => rig.Shown("home/variant/variantItem0"), "variant menu");
        Assert.False(rig.Shown("profile"));
        Assert.False(rig.Game.Manager.isOfflineMode);

        var record = rig.Record();
        Assert.Equal("Ama", record["PlayerName"]);
        Assert.Equal("3", record["AvatarIndex"]);
        Assert.Equal("4", record["CountryIndex"]);
        Assert.Equal("true", record["AvatarUpdated"]);
        // The coins label follows the record once the refresh has read it.
        rig.Until(() => rig.Engine.Driver.ReadText("home/coins/coinText") == "10", "coins label");
    }

    /// <summary>Record writes answered only after a while, as on a slow connection.</summary>
    private sealed class SlowWrites(GameEngine engine, IUserDataService inner) : IUserDataService
    {
        /// <summary>
        /// The write is put on the engine's schedule, so it is sent only after enough ticks.
        /// Meanwhile reads are answered at normal speed and could overtake it.
        /// </summary>
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<bool, string> done) =>
            engine.Schedule(4, () => inner.UpdateUserData(data, done), "slow record write");
    }

    [Fact]
    public void A_new_guest_is_offered_the_link_even_when_the_record_write_is_slow()
    {
        // The avatar page offers linking to guests only, read from the record the login reads back: that read must
        // not overtake the write of the login type.
        using var rig = new Rig(_server.BaseAddress, (engine, inner) => new SlowWrites(engine, inner));
        rig.Until(() => rig.Shown("auth/guestLoginBtn"), "login choice");
        rig.Click("auth/guestLoginBtn");
        rig.Until(() => rig.Shown("profile/card/profileSaveBtn"), "avatar selection");
        Assert.True(rig.Shown("profileLinkBtn"));
        Assert.Equal(PlayfabManager.Guest, rig.Record()["LoggedType"]);
    }

    [Fact]
    public void Provider_dialog_signs_in_by_keyboard_and_a_new_name_is_confirmed_then_set_up()
    {
        using var rig = new Rig(_server.BaseAddress);
        rig.Until(() => rig.Shown("auth/facebookLoginBtn"), "login choice");
        rig.Click("auth/facebookLoginBtn");
        Assert.True(rig.Shown("credentials/card/credentialsSignInBtn"));
        Assert.Equal("Sign in with Vonta ID", rig.Engine.Driver.ReadText("credentials/card/title"));

        var password = rig.Engine.Driver.Find<InputField>("credentialsPasswordField");
        Assert.Equal(ContentType.Password, password.ContentType);
        rig.Engine.Driver.Type("credentialsNameField", "grace.hopper");
        // Tab has to move the focus from the name to the password, because TextInput below names
        // no field and goes to the one in focus.
        rig.Engine.Driver.Press(Key.Tab);
        Assert.Same(password, rig.Engine.Input.Focused);
        rig.Engine.Input.TextInput("cobol1959");
        // One star for each of the nine characters typed.
        Assert.Equal("*********", password.DisplayText);
        rig.Engine.Driver.Press(Key.Enter);
        // Enter sends the password and empties the field, which is why it is typed again when the
        // dialog turns to creating.
        Assert.Equal("", password.Text);

        // Nobody has that name: no account is made, the dialog turns to creating it and says why.
        var dialog = rig.Game.Ui.credentialsDialog;
        rig.Until(() => dialog.IsOpen && dialog.IsCreating, "the dialog to offer creating the account");
        Assert.Equal("No account is called \"grace.hopper\" yet. Check the name, or create the account.", dialog.nameNote.label.Text);
        Assert.Equal("Create a Vonta ID account", rig.Engine.Driver.ReadText("credentials/card/title"));
        // No field is clicked first: after the change to creating, the focus must be on the
        // password again, and the next Tab must lead to the confirmation.
        rig.Engine.Input.TextInput("cobol1959");
        rig.Engine.Driver.Press(Key.Tab);
        // The last digit differs from the password, so Enter must keep the dialog open and show
        // the note at the confirmation.
        rig.Engine.Input.TextInput("cobol1958");
        rig.Engine.Driver.Press(Key.Enter);
        Assert.True(dialog.confirmNote.IsShown);
        // Emptied first, so that nothing of the wrong confirmation is left when the right one is
        // typed.
        dialog.confirmField.Text = "";
        rig.Engine.Driver.Type("credentialsConfirmField", "cobol1959");
        rig.Engine.Driver.Press(Key.Enter);
        // Once more, having read the name the account will have.
        Assert.Contains("grace.hopper", dialog.error.Text);
        Assert.True(dialog.IsOpen);
        rig.Click("credentialsSignInBtn");
        Assert.False(dialog.IsOpen);

        rig.Until(() => rig.Shown("profile"), "the new account's profile setup");
        // The stored type is "Facebook" although the button reads "Sign in with Vonta ID".
        // Changing the label must not change this value.
        Assert.Equal("Facebook", rig.Engine.Prefs.GetString("LoggedType"));
        // The profile has not been saved yet, so this name comes from the new account itself.
        Assert.Equal("grace.hopper", rig.Record()["PlayerName"]);
    }

}
