/*
 * Runs the whole start-up path headless, from the embedded server to the variant menu.
 * InitializeAsync builds the backend, engine and game in that order and connects them; each test
 * then starts the game and clicks through its screens by path. Nothing advances by itself: Until
 * ticks the engine on the test's thread until a condition holds. xUnit makes a new instance per
 * test, so each one gets its own data folder and server.
 */
using System.Diagnostics;
using Vonta.Desktop.Platform;
using Vonta.Engine;
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Engine.Ui;
using Vonta.Game;
using Vonta.Game.Core;
using Vonta.Hosting;

namespace Vonta.Desktop.Tests;

/// <summary>The desktop's start-up without a window: a real embedded server on a temporary data folder behind the real screens.</summary>
[Collection("game singletons")]
public sealed class DesktopFlowTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps tests apart, since a running server is shared by whoever starts on the
    /// same folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vonta-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly Logger _log = new();
    private DesktopBackend _backend = null!;
    private GameEngine _engine = null!;
    private VontaGame _game = null!;

    private string ProfileFolder => Path.Combine(_data, "profiles", "a");

    public async Task InitializeAsync()
    {
        _backend = await DesktopBackend.Start(null, _ => null, _data);
        Directory.CreateDirectory(ProfileFolder);
        _engine = new GameEngine(new Preferences(Path.Combine(ProfileFolder, "preferences.json"), _log), _log, seed: 5);
        _engine.Screen.SetSize(1920, 1080);
        _game = new VontaGame(_engine);
        // Connecting comes before the game's Start; the tests expect Playfab to be set by then.
        _backend.Connect(_game, ProfileFolder);
    }

    public async Task DisposeAsync()
    {
        // The game goes first, while the server it talks to is still up, and the folder last, once
        // the server has let go of its database. A file still in use only leaves the folder behind
        // and does not fail the test.
        _game.Dispose();
        await _backend.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames in real time, so the server's answers arrive through the dispatcher.</summary>
    private void Until(Func<bool> condition, string what, double seconds = 20)
    {
        // The limit is real time, not a number of frames, because the wait is for a real server.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting for {what}; log: " + string.Join(" | ", _log.Recent.TakeLast(8).Select(e => e.Text)));
            // Each pass moves the game on by 1/60 s but sleeps only about 2 ms, so animations can
            // run faster than real time while the server's threads still get a turn.
            _engine.Tick(1f / 60f);
            Thread.Sleep(2);
        }
    }

    private bool Shown(string path) => _engine.Driver.IsShown(path);

    [Fact]
    public void Start_up_reaches_the_login_choice_and_a_guest_login_lands_in_the_variant_menu_online()
    {
        Assert.Equal(BackendEndpointKind.Embedded, _backend.Endpoint.Kind);
        Assert.True(File.Exists(Path.Combine(_data, "server", "vonta.db")));
        Assert.NotNull(_game.Playfab);
        Assert.NotNull(_game.ProfilePicture);

        _game.Start();
        // Both conditions are needed: the login screen may count as shown while the splash still
        // covers it.
        Until(() => Shown("auth") && !Shown("splash"), "the login choice");
        if (Shown("privacy")) _engine.Driver.Click("privacy/card/privacyAcceptBtn");
        // This flag is already true before any login is chosen, so it marks the account start-up,
        // not a signed-in player.
        Assert.True(GameManager.instance!.logged, "the account start-up did not run after the splash");
        Assert.False(Shown("home/variant"));

        // A new guest chooses a name and an avatar first, then lands in the variant menu.
        _engine.Driver.Click("auth/guestLoginBtn");
        ChooseAvatar();
        Until(() => Shown("home/variant"), "the variant menu after the guest login");

        Assert.False(Shown("auth"));
        Assert.False(Shown("loading/cover"));
        Assert.False(GameManager.instance!.isOfflineMode);
        Assert.Matches("^[0-9A-F]{16}$", _game.Playfab.PlayFabId);
        Assert.NotEmpty(_game.Playfab.authToken);
        Assert.Equal("Guest", _engine.Prefs.GetString("LoggedType"));
        // The match results of this run go to the same server.
        Assert.NotNull(_game.Controller.statistics);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_reuses_the_running_server_and_the_next_start_logs_straight_in()
    {
        _game.Start();
        Until(() => Shown("auth") && !Shown("splash"), "the login choice");
        if (Shown("privacy")) _engine.Driver.Click("privacy/card/privacyAcceptBtn");
        _engine.Driver.Click("auth/guestLoginBtn");
        ChooseAvatar();
        Until(() => Shown("home/variant"), "the variant menu");
        var player = _game.Playfab!.PlayFabId;
        // The next start reads preferences.json afresh, so the guest login must be on disk by now.
        _engine.Prefs.Save();

        // The game's engine is ticked on this thread throughout the test, so the backend is waited for here too.
#pragma warning disable xUnit1031
        var second = DesktopBackend.Start(null, _ => null, _data).GetAwaiter().GetResult();
        try
        {
            // The second start finds the server already running on this folder and reports its
            // address instead of opening its own.
            Assert.Equal(BackendEndpointKind.SharedLocal, second.Endpoint.Kind);
            Assert.Equal(_backend.Endpoint.BaseAddress, second.Endpoint.BaseAddress);
        }
        finally { second.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
#pragma warning restore xUnit1031

        // The same profile started again: the stored guest login runs after the splash, no choice screen.
        _game.Dispose();
        _engine = new GameEngine(new Preferences(Path.Combine(ProfileFolder, "preferences.json"), _log), _log, seed: 6);
        _engine.Screen.SetSize(1920, 1080);
        // Reusing the fields means DisposeAsync cleans up this second game; the first was disposed
        // above.
        _game = new VontaGame(_engine);
        _backend.Connect(_game, ProfileFolder);
        _game.Start();
        Until(() => Shown("home/variant"), "the variant menu on the next start");
        Assert.False(Shown("auth"));
        // The same id shows that the stored account was used again. A fresh guest would also reach
        // the menu, but under another id.
        Assert.Equal(player, _game.Playfab!.PlayFabId);
    }

    [Theory]
    [InlineData("a", "b")]
    [InlineData("default", "x y")]
    public void Every_profile_shares_one_server_folder(string one, string two)
    {
        var a = DesktopBackend.SharedDataFolder(Path.GetDirectoryName(Preferences.ProfileFile(one))!);
        var b = DesktopBackend.SharedDataFolder(Path.GetDirectoryName(Preferences.ProfileFile(two))!);
        Assert.Equal(a, b);
        // Going up twice strips the file name and then the profile's own folder, leaving the
        // shared "profiles" folder. This is the layout ProfileFolder builds by hand.
        Assert.Equal(Path.Combine(a, "profiles"), Path.GetDirectoryName(Path.GetDirectoryName(Preferences.ProfileFile(one))));
    }
    private void ChooseAvatar()
    {
        // A new guest gets this card before the menu, so the name, avatar and save clicks must
        // wait until it is up.
        Until(() => Shown("profile/card/profileSaveBtn"), "avatar selection");
        _engine.Driver.Type("profileNameField", "Ama");
        _engine.Driver.Click("profileAvatar3");
        _engine.Driver.Click("profileSaveBtn");
    }
}
