/*
 * Plays turns and works menus with key presses alone, sent through the game's KeyDown. StartGame
 * sets the mode and variant directly and waits for the game to run, and the Key helper presses a
 * key and steps the engine so that its effect can be read. The tests then follow the focused bowl,
 * the direction picker, the in-game menu with its clock, and the Tab order of the menus.
 */
using Vonta.Engine.Input;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Rules;

namespace Vonta.Game.Tests.Menus;

/// <summary>Whole turns by keyboard alone: the focus ring over the playable bowls, Enter, the direction keys, Space, Esc.</summary>
public sealed class KeyboardPlayTests
{
    private static MenuRig StartGame(E_GameplayType mode, E_GameVarient variant)
    {
        var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var gm = rig.Game.Manager;
        gm.e_GameplayType = mode;
        gm.e_GameVarient = variant;
        // Set here because the menu clicks that would normally lead to a computer game are
        // skipped.
        gm.playingWithBots = mode == E_GameplayType.PLAYWITH_COMPUTER;
        rig.Game.Ui.ShowGameMenu(mode);
        Assert.True(rig.Engine.RunUntil(() => gm.gameRunning, 5));
        return rig;
    }

    /// <summary>
    /// Inside this class the name Key means this method in expressions, which is why the tests
    /// write the enum's values with the full namespace. The short run after the press lets the game
    /// react.
    /// </summary>
    private static void Key(MenuRig rig, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        rig.Game.KeyDown(key, mods);
        rig.Engine.Run(0.02);
    }

    [Fact]
    public void Arrows_move_the_ring_over_playable_bowls_only_and_Enter_sows_the_focused_one()
    {
        using var rig = StartGame(E_GameplayType.LOCAL_MULTIPLAYER, E_GameVarient.Vonta_Basic);
        var c = rig.Game.Controller;
        var keys = rig.Game.Keys;
        var mover = c.players[c.currentPlayerIndex];
        var seen = new HashSet<int>();
        // The first arrow only has to place the ring, so that the loop can begin with a focused
        // bowl.
        Key(rig, Vonta.Engine.Input.Key.Right);
        for (var i = 0; i < 30; i++)
        {
            Assert.True(keys.focusedBowl is { } f && f.Side == mover.id && mover.bowlController[f.Bowl].canClick, "the ring is on a bowl the mover may play");
            seen.Add(keys.focusedBowl!.Value.Bowl);
            // Goes Left for i = 0 to 8, Up at 9, 19 and 29, and Right otherwise, so the ring is
            // tried in both directions and between rows.
            Key(rig, i % 10 == 9 ? Vonta.Engine.Input.Key.Up : i < 10 ? Vonta.Engine.Input.Key.Left : Vonta.Engine.Input.Key.Right);
        }
        // A ring stuck on one bowl would satisfy the check in the loop, so a spread of at least
        // ten bowls is required.
        Assert.True(seen.Count >= 10, $"the ring reached {seen.Count} bowls");
        var focused = keys.focusedBowl!.Value.Bowl;
        // Taken before Enter, since sowing changes the bowl and the count is compared after the
        // move.
        var stones = mover.bowlController[focused].stonecount;
        Key(rig, Vonta.Engine.Input.Key.Enter);
        Assert.True(mover.isTurnActive, "Enter started the sowing of the focused bowl");
        // Space finishes the move at once; the other side is then to move.
        Key(rig, Vonta.Engine.Input.Key.Space);
        rig.Engine.Run(0.05);
        Assert.False(mover.isTurnActive);
        Assert.NotEqual(stones, mover.bowlController[focused].stonecount);
        Assert.Equal(1 - mover.id, c.currentPlayerIndex);
    }

    [Fact]
    public void In_a_two_way_game_Left_and_Right_pick_the_direction_and_Esc_cancels_the_choice()
    {
        using var rig = StartGame(E_GameplayType.LOCAL_MULTIPLAYER, E_GameVarient.Vonta_2Way);
        var c = rig.Game.Controller;
        var mover = c.players[c.currentPlayerIndex];
        Key(rig, Vonta.Engine.Input.Key.Right);
        Key(rig, Vonta.Engine.Input.Key.Enter);
        Assert.True(rig.Game.Ui.IsTwoWayPickerOpen);
        Key(rig, Vonta.Engine.Input.Key.Escape);
        Assert.False(rig.Game.Ui.IsTwoWayPickerOpen);
        Assert.False(mover.isTurnActive);
        // Cancelling must give the turn back: with no bowl left to click, the mover would be
        // stuck.
        Assert.Contains(mover.bowlController, b => b.canClick);

        // Enter works again without an arrow key first, because Esc closes the picker but leaves
        // the ring on its bowl.
        Key(rig, Vonta.Engine.Input.Key.Enter);
        Assert.True(rig.Game.Ui.IsTwoWayPickerOpen);
        // Read while the picker is open and before the direction key starts the sowing, as the
        // expected direction depends on the bowl tapped.
        var bowl = mover.tappedBowlIndex;
        Key(rig, Vonta.Engine.Input.Key.Left);
        Assert.False(rig.Game.Ui.IsTwoWayPickerOpen);
        Assert.True(mover.isTurnActive);
        // The move went the way that goes left on screen from that bowl.
        Assert.Equal(Vonta.Game.Board.BoardGrid.DirectionTowards(mover.id, bowl, -1), LastDirection(c));
    }

    // The log writes a move with a direction as "bowl,direction".
    private static int? LastDirection(GameplayController c) =>
        c.moveLog.Moves.Count > 0 && c.moveLog.Moves[^1].Split(',') is [_, var d] ? int.Parse(d, System.Globalization.CultureInfo.InvariantCulture) : null;

    [Fact]
    public void Esc_opens_the_in_game_menu_and_stops_the_clock_against_the_computer_and_Esc_again_closes_it()
    {
        using var rig = StartGame(E_GameplayType.PLAYWITH_COMPUTER, E_GameVarient.Vonta_Basic);
        var c = rig.Game.Controller;
        rig.Engine.Run(2);
        Key(rig, Vonta.Engine.Input.Key.Escape);
        Assert.True(rig.Game.Ui.statisticsMenu.IsOpen);
        // Read after the menu has opened; three seconds later it must be the same, and once the
        // menu is closed it must move on.
        var clock = c.gameTimer.GetCurrentGameTime();
        rig.Engine.Run(3);
        Assert.Equal(clock, c.gameTimer.GetCurrentGameTime());
        Key(rig, Vonta.Engine.Input.Key.Escape);
        Assert.False(rig.Game.Ui.statisticsMenu.IsOpen);
        rig.Engine.Run(2.1);
        Assert.NotEqual(clock, c.gameTimer.GetCurrentGameTime());
    }

    [Fact]
    public void Tab_and_Enter_work_the_controls_of_a_menu_screen_and_Exit_asks_first()
    {
        using var rig = new MenuRig();
        var quit = 0;
        // Counts exits in place of closing the program, so the test can tell asking from quitting.
        rig.Game.Ui.exitGame = () => quit++;
        var ring = rig.Engine.Input.Keyboard;
        var visited = new HashSet<string>();
        // Twelve presses are enough to meet the offline button, and focus must never be empty on
        // the way.
        for (var i = 0; i < 12; i++)
        {
            Key(rig, Vonta.Engine.Input.Key.Tab);
            Assert.NotNull(ring.Current);
            visited.Add(ring.Current!.Name);
        }
        Assert.Contains("playOfflineBtn", visited);
        while (ring.Current!.Name != "playOfflineBtn") Key(rig, Vonta.Engine.Input.Key.Tab);
        Key(rig, Vonta.Engine.Input.Key.Enter);
        rig.Engine.Run(0.5);
        Assert.True(rig.Shown("home"));

        rig.Game.Ui.OnClick_ExitGame();
        rig.SettleAlert();
        // Opening the question alone must not quit; the count rises only after Yes.
        Assert.Equal(0, quit);
        // The question's default button is No; Yes quits.
        rig.Engine.Driver.Click(rig.Engine.Ui.Descendants().OfType<Vonta.Engine.Ui.Button>().First(b => b.IsVisible && b.Find<Vonta.Engine.Ui.Label>("label")?.TextKey == "yes_title_Text"));
        rig.SettleAlert();
        Assert.Equal(1, quit);
    }
}
