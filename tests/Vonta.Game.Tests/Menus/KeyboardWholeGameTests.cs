using Vonta.Engine.Input;
using Vonta.Engine.Storage;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Rules;

namespace Vonta.Game.Tests.Menus;

/// <summary>
/// A whole game against the computer by keyboard alone, in every variant: from the sign-in page through the home
/// page's variant list (scrolled to by the focus ring), the rules, the game type and the board choice, every own
/// move with the arrows, Enter and the direction keys (and Space now and then), to the finish screen.
/// </summary>
public sealed class KeyboardWholeGameTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<E_GameVarient, string> Games()
    {
        // Each speed twice over the eight variants.
        string[] speeds = ["1", "2", "4", "instant"];
        var data = new TheoryData<E_GameVarient, string>();
        foreach (var v in Enum.GetValues<E_GameVarient>()) data.Add(v, speeds[(int)v % speeds.Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_whole_game_is_played_from_the_sign_in_page_to_the_finish_screen_by_keys_alone(E_GameVarient variant, string speed)
    {
        var prefs = new Preferences(null, new Vonta.Engine.Log.Logger());
        // Every variant open, so the keyboard meets the rules page's Continue and not the shop.
        var levels = new PlayerLevelDataContainer { id = "keys" };
        foreach (var v in Enum.GetValues<E_GameVarient>()) levels.playerLevelData.Add(new PlayerLevelData { e_GameVarient = v, isLocked = false });
        prefs.SetString(StaticStrings.OfflineLevelDataKey, levels.ToJson());
        prefs.SetString(AnimationPace.PreferenceKey, speed);
        using var rig = new MenuRig(prefs, 800, 600);
        var gm = rig.Game.Manager;
        var ring = rig.Engine.Input.Keyboard;

        void Key(Key key)
        {
            rig.Game.KeyDown(key);
            rig.Engine.Run(0.05);
        }
        void Press(string name)
        {
            for (var i = 0; i < 60 && ring.Current?.Name != name; i++) Key(Vonta.Engine.Input.Key.Tab);
            Assert.True(ring.Current?.Name == name, $"Tab never reached {name}; reachable: {string.Join(", ", ring.Reachable().Select(s => s.Name))}");
            Assert.True(rig.Engine.Driver.CanClick(ring.Current!, out var why), name + " has the ring but " + why);
            Key(Vonta.Engine.Input.Key.Enter);
            rig.Engine.Run(0.6);
        }

        Press("playOfflineBtn");
        Press("variantItem" + (int)variant);
        Press("variantContinueBtn");
        Press("playComputerBtn");
        Press("chooseBoardDoneBtn");
        Assert.True(rig.Engine.RunUntil(() => gm.gameRunning, 10), "the game did not start");
        Assert.Equal(variant, gm.e_GameVarient);

        var c = rig.Game.Controller;
        var me = c.players[0];
        var random = new Random(100 + (int)variant);
        var own = 0;
        var finished = false;
        c.GameWon += _ => finished = true;
        c.GameDrawn += () => finished = true;
        for (var frames = 0; !finished; frames++)
        {
            Assert.True(rig.Engine.Time < 4000, $"no end after {own} own moves in {rig.Engine.Time:0} s");
            if (rig.Game.Ui.IsTwoWayPickerOpen)
            {
                var logged = c.moveLog.Count;
                Key(random.Next(2) == 0 ? Vonta.Engine.Input.Key.Left : Vonta.Engine.Input.Key.Right);
                Assert.True(c.moveLog.Count > logged, "a direction key played the chosen bowl");
            }
            else if (c.currentPlayerIndex == 0 && !me.isTurnActive && me.sowingRoutine is null && me.bowlController.Any(b => b.canClick))
            {
                for (var i = random.Next(4); i >= 0; i--) Key(random.Next(3) == 0 ? Vonta.Engine.Input.Key.Up : Vonta.Engine.Input.Key.Right);
                var focused = rig.Game.Keys.focusedBowl;
                Assert.True(focused is { Side: 0 } f && me.bowlController[f.Bowl].canClick, "the ring is on a bowl of mine I may play");
                var before = c.moveLog.Count;
                Key(Vonta.Engine.Input.Key.Enter);
                Assert.True(c.moveLog.Count > before || rig.Game.Ui.IsTwoWayPickerOpen, "Enter played the focused bowl (or asked its direction)");
                own++;
            }
            else if (me.isTurnActive && random.Next(8) == 0)
            {
                Key(Vonta.Engine.Input.Key.Space);
            }
            rig.Engine.Run(0.1);
        }
        Assert.True(own > 0);
        output.WriteLine($"{variant} at {speed}: {own} own moves, {c.moveLog.Count} in all, {rig.Engine.Time:0} s on the game's clock, winner {c.lastWinner?.ToString() ?? "none (draw)"}");

        // A win ends on the finish screen; a draw on its alert, which Enter closes.
        rig.Engine.Run(1.5);
        if (c.lastWinner is null)
        {
            Key(Vonta.Engine.Input.Key.Enter);
            rig.Engine.Run(1);
            Assert.False(rig.Game.Alerts.IsAlertShown);
            return;
        }
        Assert.True(rig.Shown("finishHolder/finish"), "the finish screen");
        Press("finishRematchBtn");
        Assert.True(rig.Engine.RunUntil(() => gm.gameRunning, 10), "Rematch by keys started the next game");
    }
}
