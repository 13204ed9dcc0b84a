/*
 * Walks the menus the way a player does, by clicking paths and pressing Escape through MenuRig,
 * and checks which page, title and text are shown afterwards. The rig starts the game on a virtual
 * clock and gets past the splash and the privacy panel, so a test normally begins on the sign-in
 * page. Steps depend on the page before them: offline play opens the variant list, a variant opens
 * its rules, then come game type and board choice. Time moves only when the rig runs the engine,
 * so waits for alerts and fades are written out.
 */
using Vonta.Engine.Input;
using Vonta.Game.Core;
using Vonta.Rules;

namespace Vonta.Game.Tests.Menus;

public sealed class MenuFlowTests
{
    [Fact]
    public void Offline_game_against_the_computer_runs_from_start_up_to_the_finish_screen_and_back_home()
    {
        using var rig = new MenuRig();
        var gm = rig.Game.Manager;
        Assert.True(rig.Shown("auth/playOfflineBtn"));

        rig.Click("auth/playOfflineBtn");
        Assert.True(gm.isOfflineMode);
        Assert.True(rig.Shown("home/variant/variantItem0"));
        Assert.Equal("Choose a variant", rig.Title);
        // The default rig gets no stored preferences, so the balance starts at zero.
        Assert.Equal("0", rig.Read("home/coins/coinText"));

        rig.Click("home/variant/variantItem0");
        Assert.True(rig.Shown("variantRules/variantContinueBtn"));
        Assert.False(rig.Shown("variantRules/variantBuyBtn"));
        rig.Click("variantRules/variantContinueBtn");
        Assert.Equal("Vonta Basic", rig.Title);
        // Offline mode was chosen above, which leaves the online button unable to take a click.
        Assert.False(rig.Engine.Driver.CanClick("home/gametype/onlineMultiplayerBtn", out _));

        rig.Click("home/gametype/playComputerBtn");
        Assert.Equal(E_GameplayType.PLAYWITH_COMPUTER, gm.e_GameplayType);
        Assert.True(rig.Shown("chooseBoard/panel"));
        Assert.False(rig.Shown("home"));
        rig.Click("chooseBoardDoneBtn");
        // The game does not run at once after the board choice, so the engine is stepped until it
        // does, with a limit of 5.
        Assert.True(rig.Engine.RunUntil(() => gm.gameRunning, 5));
        Assert.True(rig.Shown("game/player1"));
        Assert.Equal("Guest", rig.Read("game/player1/card/name"));
        Assert.Equal("Computer", rig.Read("game/player2/card/name"));
        Assert.False(rig.Shown("home"));

        // Reporting the win for side 0 directly ends the game without playing a move; the 1.1
        // seconds after it give the finish screen time to replace the board.
        rig.Game.Controller.OnGameWin(0);
        rig.Engine.Run(1.1);
        Assert.False(gm.gameRunning);
        Assert.Equal("Game over", rig.Title);
        Assert.Equal("Guest", rig.Read("finishHolder/finish/card/columns/column0/name"));
        Assert.False(rig.Shown("game"));

        rig.Click("finishBackBtn");
        Assert.False(rig.Shown("finishHolder/finish"));
        // Back leads to the game type page of the same variant, not to the variant list.
        Assert.True(rig.Shown("home/gametype/playComputerBtn"));
        Assert.Equal("Vonta Basic", rig.Title);
    }

    [Fact]
    public void Locked_variant_offers_buy_and_a_short_balance_says_how_many_coins_are_missing()
    {
        using var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        rig.Click("home/variant/variantItem2");
        Assert.True(rig.Shown("variantRules/variantBuyBtn"));
        // Variant 2 costs 20 and the fresh balance is 0, so the alert below must name 20 - 0 = 20
        // missing coins.
        Assert.Equal("BUY  (V$ 20)", rig.Read("variantRules/variantBuyBtn/label"));
        rig.Click("variantRules/variantBuyBtn");
        rig.SettleAlert();
        Assert.Contains("you need 20 Vonta Coin", rig.Read("alerts/customAlert/background/message"));
    }

    [Fact]
    public void Corrupt_stored_lock_state_reads_as_a_fresh_one()
    {
        var prefs = new Vonta.Engine.Storage.Preferences(null, new Vonta.Engine.Log.Logger());
        // The broken text has to be stored before the rig is built, because the game reads its
        // lock state from these preferences.
        prefs.SetString(StaticStrings.OfflineLevelDataKey, "{not json");
        using var rig = new MenuRig(prefs);
        rig.Click("auth/playOfflineBtn");
        var levels = rig.Game.Manager.playerLevelDataContainer!.playerLevelData;
        // Seven created entries, and King appended so entry i is always variant i.
        Assert.Equal(8, levels.Count);
        // Index and enum value must agree, since the menus look a variant up by its number: entry
        // 7 is King, and only entry 0 starts open.
        Assert.Equal(E_GameVarient.Vonta_King, levels[7].e_GameVarient);
        Assert.False(levels[0].isLocked);
        Assert.All(levels.Skip(1), l => Assert.True(l.isLocked));
        // The unreadable text has been replaced in the preferences by proper JSON.
        Assert.StartsWith("{\"id\"", prefs.GetString(StaticStrings.OfflineLevelDataKey));
    }

    [Theory]
    [InlineData("home/helpBtn", "help")]
    [InlineData("home/creditsBtn", "credits")]
    [InlineData("home/settingsBtn", "settings")]
    public void Escape_acts_as_the_back_button_of_the_page_shown(string open, string page)
    {
        using var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        // The buttons sit inside a side panel, so home/helpBtn is clicked as home/side/helpBtn.
        rig.Click(open.Replace("home/", "home/side/"));
        rig.Engine.Run(0.3);
        Assert.True(rig.Shown(page));
        // The page last shown on home is remembered by name, and it is the one Escape must bring
        // back below.
        Assert.Equal("variant", rig.Game.Ui.lasthomemenuName);

        rig.Engine.Driver.Press(Key.Escape);
        rig.Engine.Run(0.05);
        Assert.False(rig.Shown(page));
        Assert.True(rig.Shown("home/variant"));
    }

    [Fact]
    public void Escape_on_the_finish_screen_leaves_the_game_and_escape_is_ignored_while_an_alert_is_open()
    {
        using var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        rig.Click("home/variant/variantItem0");
        rig.Click("variantRules/variantContinueBtn");
        rig.Click("home/gametype/playComputerBtn");
        rig.Click("chooseBoardDoneBtn");
        Assert.True(rig.Engine.RunUntil(() => rig.Game.Manager.gameRunning, 5));
        rig.Game.Controller.OnGameWin(1);
        rig.Engine.Run(0.1);

        // The alert now lies over the finish screen, so this first Escape must leave that screen
        // standing.
        rig.Game.Alerts.ShowSimpleAlertView(null, rig.Game.Alerts.Hash("title", "x"));
        rig.Engine.Driver.Press(Key.Escape);
        rig.Engine.Run(0.05);
        Assert.True(rig.Shown("finishHolder/finish"));

        // The alert must finish opening before its button takes a click, and the second's run
        // after the click lets it close, so that the next Escape reaches the finish screen.
        rig.SettleAlert();
        rig.Click("alerts/simpleAlert/background/button1");
        rig.Engine.Run(1);
        rig.Engine.Driver.Press(Key.Escape);
        rig.Engine.Run(0.05);
        Assert.False(rig.Shown("finishHolder/finish"));
        Assert.True(rig.Shown("home/gametype"));
    }

    [Fact]
    public void Guest_and_social_login_explain_that_accounts_are_not_available()
    {
        using var rig = new MenuRig();
        rig.Click("auth/facebookLoginBtn");
        rig.SettleAlert();
        Assert.Contains("not available", rig.Read("alerts/simpleAlert/background/message"));
        Assert.True(rig.Shown("auth"));
    }

    [Fact]
    public void Privacy_panel_shows_for_a_new_version_and_accepting_stores_it()
    {
        var prefs = new Vonta.Engine.Storage.Preferences(null, new Vonta.Engine.Log.Logger());
        // The same preferences serve both rigs, and the inner block disposes the first game before
        // the second is built on what it stored.
        using (var rig = new MenuRig(prefs, acceptPrivacy: false))
        {
            Assert.True(rig.Shown("privacy/card/privacyAcceptBtn"));
            rig.Click("privacy/card/privacyAcceptBtn");
            Assert.False(rig.Shown("privacy"));
            Assert.Equal(rig.Game.Manager.AppVersion, prefs.GetString(StaticStrings.AppVersionKey));
        }
        using var again = new MenuRig(prefs);
        Assert.False(again.Shown("privacy"));
    }
}
