/*
 * Checks single screens: settings, languages, the local names form, the in-game display, the
 * finish screen, the two-way picker and the tablet layout. Tests that go through pages use Home,
 * which starts the game and enters offline play. Others build the rig with start set to false and
 * call the screen's own methods, after setting the mode, seat or scores those methods read. Both
 * kinds advance the rig's virtual clock by hand, so animations are checked at chosen moments.
 */
using Vonta.Engine.Log;
using Vonta.Engine.Storage;
using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Hud;
using Vonta.Game.Menus;
using Vonta.Rules;

namespace Vonta.Game.Tests.Menus;

public sealed class ScreenTests
{
    private static MenuRig Home(Preferences? prefs = null, int w = 1920, int h = 1080)
    {
        var rig = new MenuRig(prefs, w, h);
        rig.Click("auth/playOfflineBtn");
        return rig;
    }

    /// <summary>
    /// The stored value is 1 for off and 0 for on, the reverse of the toggle's IsOn. Music is left
    /// off and sound is switched back on, so the second rig must find one of each.
    /// </summary>
    [Fact]
    public void Sound_and_music_switches_mute_at_once_and_stay_off_after_a_restart()
    {
        var prefs = new Preferences(null, new Logger());
        using (var rig = Home(prefs))
        {
            rig.Click("home/side/settingsBtn");
            rig.Click("settings/switches/soundsToggle");
            rig.Click("settings/switches/musicToggle");
            Assert.Equal(1, prefs.GetInt(StaticStrings.SoundsKey));
            Assert.Equal(1, prefs.GetInt(StaticStrings.MusicKey));
            Assert.All(rig.Game.Sound.sound_sources, s => Assert.Equal(0, s.volume));
            Assert.All(rig.Game.Sound.music_sources, s => Assert.Equal(0, s.volume));
            rig.Click("settings/switches/soundsToggle");
            Assert.Equal(0, prefs.GetInt(StaticStrings.SoundsKey));
            Assert.All(rig.Game.Sound.sound_sources, s => Assert.Equal(1, s.volume));
        }
        // A new game on the same preferences plays the part of the restart; the volumes are right
        // before settings is opened.
        using var again = Home(prefs);
        Assert.All(again.Game.Sound.music_sources, s => Assert.Equal(0, s.volume));
        again.Click("home/side/settingsBtn");
        Assert.False(again.Engine.Driver.Find<Toggle>("settings/switches/musicToggle").IsOn);
        Assert.True(again.Engine.Driver.Find<Toggle>("settings/switches/soundsToggle").IsOn);
    }

    [Fact]
    public void Difficulty_choice_is_stored_used_and_highlighted()
    {
        var prefs = new Preferences(null, new Logger());
        using var rig = Home(prefs);
        rig.Click("home/side/settingsBtn");
        rig.Click("settings/difficultyBtn");
        rig.Click("settings/difficultyChoices/hardBtn");
        Assert.Equal("HARD", prefs.GetString(StaticStrings.DifficultyLevel));
        Assert.Equal(DificultyLevel.HARD, rig.Game.Manager.dificultyLevel);
        var s = rig.Game.Ui.settings;
        // The chosen level's label takes the highlight colour while another stays white, and the
        // list of choices closes after the pick.
        Assert.Equal(SettingsWindowController.Highlight, s.HardLabel.Color);
        Assert.Equal(Vonta.Engine.Scene.Rgba.White, s.EasyLabel.Color);
        Assert.False(rig.Shown("settings/difficultyChoices"));
    }

    [Fact]
    public void Picking_a_language_returns_to_settings_with_captions_in_that_language()
    {
        using var rig = Home();
        rig.Click("home/side/settingsBtn");
        rig.Click("settings/languageBtn");
        Assert.True(rig.Shown("languages"));
        rig.Click("languages/language3Btn");
        Assert.True(rig.Shown("settings"));
        var expected = rig.Game.Languages.GetText("sound_Text", E_LanguageType.FRENCH);
        // If French fell back to the English text, the caption check below would pass without any
        // change of language, so the two texts must differ first.
        Assert.NotEqual(rig.Game.Languages.GetText("sound_Text", E_LanguageType.ENGLISH), expected);
        Assert.Equal(expected, rig.Read("settings/switches/soundsToggle/caption"));
    }

    /// <summary>
    /// The fields are checked in order, player 1 and then player 2, and the game starts only when
    /// both hold a name.
    /// </summary>
    [Fact]
    public void Local_names_form_shakes_blank_names_and_starts_the_game_with_both_named()
    {
        using var rig = Home();
        rig.Click("home/variant/variantItem0");
        rig.Click("variantRules/variantContinueBtn");
        rig.Click("home/gametype/localMultiplayerBtn");
        rig.Click("chooseBoardDoneBtn");
        var form = rig.Game.Ui.localMultiplayerNameMenu;
        Assert.True(rig.Shown("localNames/card/player1NameField"));
        Assert.Equal("", form.player1InputField.Text);

        rig.Engine.Driver.Type("localNames/card/player1NameField", "   ");
        // The driver is clicked directly, not through the rig, so no time passes before the shake
        // is looked at. The three spaces count as blank and are cleared.
        rig.Engine.Driver.Click("localNamesContinueBtn");
        Assert.Equal("", form.player1InputField.Text);
        Assert.True(form.IsShaking(form.player1InputField));
        rig.Engine.Driver.Type("localNames/card/player1NameField", "Amaranthine");
        rig.Engine.Driver.Click("localNamesContinueBtn");
        Assert.True(form.IsShaking(form.player2InputField));
        Assert.False(rig.Game.Manager.gameRunning);
        // After 0.6 seconds the shake must be over and the field back at its normal scale.
        rig.Engine.Run(0.6);
        Assert.Equal(System.Numerics.Vector2.One, form.player2InputField.Scale);

        rig.Engine.Driver.Type("localNames/card/player2NameField", "Kofi");
        rig.Click("localNamesContinueBtn");
        Assert.True(rig.Engine.RunUntil(() => rig.Game.Manager.gameRunning, 5));
        // The 11 letters of Amaranthine are cut to the first 8 plus three dots, while Kofi fits as
        // it is.
        Assert.Equal("Amaranth...", rig.Read("game/player1/card/name"));
        Assert.Equal("Kofi", rig.Read("game/player2Local/card/name"));
        // A local game uses a separate card for the second player, turned 180 degrees, and hides
        // the normal one.
        Assert.False(rig.Shown("game/player2"));
        Assert.Equal(180f, rig.Engine.Driver.Find("game/player2Local").Rotation);
    }

    /// <summary>
    /// Only the mode differs between the first two rows, which moves the clock from -28 to -102.7
    /// at 1440 by 1080; against the computer the wider screen gives the same place.
    /// </summary>
    [Theory]
    [InlineData(E_GameplayType.LOCAL_MULTIPLAYER, 1440, 1080, -102.7f)]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, 1440, 1080, -28f)]
    [InlineData(E_GameplayType.PLAYWITH_COMPUTER, 1920, 1080, -28f)]
    public void Upper_clock_sits_where_the_mode_and_screen_put_it(E_GameplayType mode, int w, int h, float y)
    {
        using var rig = new MenuRig(null, w, h);
        rig.Game.Manager.e_GameplayType = mode;
        // Init comes after the mode is set, so that the position is worked out for that mode.
        rig.Game.Ui.gameMenu.Init();
        Assert.Equal(new System.Numerics.Vector2(0, y), rig.Game.Ui.gameMenu.ClockUpPosition);
    }

    /// <summary>
    /// The expected number is an index into playerStoneTextColor: 8 gives 0, 9 and 15 give 1, and
    /// 17 gives 2. A count of 16 changes nothing, so 17 then 16 stays at 2 and 15 then 16 stays at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 17, 16 }, 2)]
    [InlineData(new[] { 15, 16 }, 1)]
    [InlineData(new[] { 8 }, 0)]
    [InlineData(new[] { 9 }, 1)]
    public void Stone_count_colour_follows_the_count_and_16_keeps_the_last(int[] counts, int colour)
    {
        using var rig = new MenuRig(start: false);
        var hud = rig.Game.Ui.gameMenu;
        foreach (var n in counts)
        {
            rig.Game.Controller.players[0].myStones = n;
            hud.UpdateScore();
        }
        Assert.Equal(hud.playerStoneTextColor[colour], hud.player1.playerStoneText.Color);
    }

    [Fact]
    public void Turn_highlight_moves_to_the_side_to_move()
    {
        using var rig = new MenuRig(start: false);
        var hud = rig.Game.Ui.gameMenu;
        hud.ChangeTurn(1);
        Assert.Equal(hud.deactiveTurnColor, hud.player1.hilightImage.BackgroundColor);
        // The second side has more than one card, and all of them must change together with the
        // turn.
        Assert.All(hud.player2, p => Assert.Equal(hud.activeTurnColor, p.hilightImage.BackgroundColor));
        hud.ChangeTurn(0);
        Assert.Equal(hud.activeTurnColor, hud.player1.hilightImage.BackgroundColor);
        Assert.All(hud.player2, p => Assert.Equal(hud.deactiveTurnColor, p.hilightImage.BackgroundColor));
    }

    [Fact]
    public void Computer_warning_slides_in_stays_five_seconds_and_is_ignored_while_the_screen_is_hidden()
    {
        using var rig = new MenuRig(start: false);
        var hud = rig.Game.Ui.gameMenu;
        // Init has not been called yet, so the message is dropped: nothing slides in and the text
        // stays empty.
        hud.ShowAiStoneMsg("ignored");
        rig.Engine.Run(1.2);
        Assert.False(hud.IsAiMessageShown);
        Assert.Equal("", hud.aiStoneMessageText.Text);

        hud.Init();
        hud.ShowAiStoneMsg("ai_lose_stones_Text", 4);
        rig.Engine.Run(1.2);
        Assert.True(hud.IsAiMessageShown);
        Assert.Equal("You will lose 4 stones", hud.aiStoneMessageText.PlainText);
        // The message has now been up for 1.2 + 4.5 = 5.7 seconds including its slide, and at 6.7
        // seconds it must be gone.
        rig.Engine.Run(4.5);
        Assert.True(hud.IsAiMessageShown);
        rig.Engine.Run(1);
        Assert.False(hud.IsAiMessageShown);
    }

    /// <summary>
    /// Half of 25 is 12.5 and only 12 is added, giving 52; half of 1 adds nothing, so 40 stays. The
    /// loser's own figure is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData(40, 25, "52", "25")]
    [InlineData(40, 1, "40", "1")]
    public void Finish_screen_adds_half_the_losers_points_to_the_winner(int winner, int loser, string shownWinner, string shownLoser)
    {
        using var rig = new MenuRig(start: false);
        var c = rig.Game.Controller;
        // The winner sits in seat 1 here, yet must appear in the player0 fields, which hold the
        // winner and not seat 0.
        c.players[1].totalScore = winner;
        c.players[1].playerName = "Long Winner Name";
        c.players[0].totalScore = loser;
        rig.Game.Ui.ShowFinishGameMenu(1);
        var f = rig.Game.Ui.finishGameMenu;
        Assert.Equal(shownWinner, f.player0TotalStones.Text);
        Assert.Equal(shownLoser, f.player1TotalStones.Text);
        Assert.Equal("Long Winner Name", f.player0Name.Text);
        // The screen starts fully transparent and has faded in after 1.1 seconds.
        Assert.Equal(0f, f.finishGameContainer.Group!.Alpha);
        rig.Engine.Run(1.1);
        Assert.Equal(1f, f.finishGameContainer.Group!.Alpha);
    }

    [Fact]
    public void Two_way_picker_faces_seat_one_in_a_local_game_and_hands_over_the_direction()
    {
        using var rig = new MenuRig(start: false);
        rig.Game.Manager.e_GameplayType = E_GameplayType.LOCAL_MULTIPLAYER;
        // Mode and current seat must be set before the picker is shown, since they decide which of
        // the two pickers appears and which way it faces.
        rig.Game.Controller.currentPlayerIndex = 1;
        // Null means no answer yet, which keeps it apart from a direction numbered 0.
        int? chosen = null;
        rig.Game.Ui.ShowTwoWayMenu(d => chosen = d);
        rig.Engine.Run(0.05);
        Assert.False(rig.Shown("twoWay/twoWayPlayer0"));
        Assert.Equal(180f, rig.Engine.Driver.Find("twoWay/twoWayPlayer1").WorldRotation);
        rig.Click("twoWayP1Dir1Btn");
        Assert.Equal(1, chosen);
        Assert.False(rig.Shown("twoWay"));
    }

    [Fact]
    public void Tablet_screen_takes_the_tablet_layout()
    {
        // 1440 by 1080 is a ratio of about 1.33 and takes the tablet layout; 1920 by 1080 is about
        // 1.78 and does not.
        using (var tablet = new MenuRig(null, 1440, 1080))
            Assert.True(tablet.Game.Ui.IsTabletLayout);
        using var wide = new MenuRig(null, 1920, 1080);
        Assert.False(wide.Game.Ui.IsTabletLayout);
    }
}
