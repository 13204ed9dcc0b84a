/*
 * Checks the reason recorded when a game ends, the text key the finish screen shows for it, and
 * the rematch started from that screen. The first two tests build a fresh TestWorld per case,
 * arrange the outcome by hand and call the controller's end methods directly, without playing a
 * move. The rematch test goes through the menus on a MenuRig instead, because it depends on a
 * button click, on the running clock and on settings that must survive from one game to the next.
 */
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Tests.Menus;
using Vonta.Game.Tests.Support;
using Vonta.Rules;

namespace Vonta.Game.Tests.Gameplay;

/// <summary>Why a game ended, as the finish screen says it, and the rematch that follows.</summary>
public class FinishReasonTests
{
    [Fact]
    public void A_won_game_says_whether_the_king_was_taken_or_the_stones_ran_out_and_who_lost()
    {
        using (var w = new TestWorld(E_GameVarient.Vonta_King, E_GameplayType.PLAYWITH_COMPUTER))
        {
            w.StartWith(0);
            w.P1.playerName = "Computer";
            // OnGameWin takes the winner's index, so side 1 is the loser here. Its bowls must hold
            // no king before the call, since that is what separates KingTaken from running out of
            // stones.
            foreach (var b in w.P1.bowlController) b.hasKing = false;
            w.Controller.OnGameWin(0);
            Assert.Equal(GameEndReason.KingTaken, w.Controller.endReason);
            Assert.Equal("finish_reason_king_Text", w.Controller.EndReason()!.Value.Key);
        }
        using (var w = new TestWorld(E_GameVarient.Vonta_King, E_GameplayType.PLAYWITH_COMPUTER))
        {
            w.StartWith(0);
            // Here the person playing the computer loses the king, and the key changes to the
            // "yours" wording.
            foreach (var b in w.P0.bowlController) b.hasKing = false;
            w.Controller.OnGameWin(1);
            Assert.Equal("finish_reason_king_yours_Text", w.Controller.EndReason()!.Value.Key);
        }
        using (var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.LOCAL_MULTIPLAYER))
        {
            w.StartWith(0);
            w.P0.playerName = "Ama";
            // With winner 1 the loser is side 0, so the first text argument must be that side's
            // name, "Ama".
            w.Controller.OnGameWin(1);
            var (key, args) = w.Controller.EndReason()!.Value;
            Assert.Equal("finish_reason_stones_Text", key);
            Assert.Equal("Ama", args[0]);
        }
    }

    [Fact]
    public void The_opponent_leaving_and_an_endless_move_are_told_as_such()
    {
        using (var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.ONLINE_MULTIPLAYER))
        {
            w.StartWith(0);
            w.Controller.OnPlayerLeftRoom("peer");
            Assert.Equal(0, w.Winner);
            Assert.Equal("finish_reason_left_Text", w.Controller.EndReason()!.Value.Key);
        }
        using (var w = new TestWorld(E_GameVarient.Vonta_Basic, E_GameplayType.LOCAL_MULTIPLAYER))
        {
            w.StartWith(0);
            // The reason is set before the draw is declared: OnDrawSituation has to keep it and
            // pass the same key on to the menu's end line.
            w.Controller.endReason = GameEndReason.EndlessMove;
            w.Controller.OnDrawSituation();
            Assert.Equal("finish_reason_repetition_Text", w.Controller.EndReason()!.Value.Key);
            Assert.Equal("finish_reason_repetition_Text", w.Controller.gameMenu!.endLine!.Value.Key);
        }
    }

    [Fact]
    public void Rematch_against_the_computer_starts_the_same_variant_with_the_other_side_first()
    {
        using var rig = new MenuRig();
        rig.Click("auth/playOfflineBtn");
        var gm = rig.Game.Manager;
        gm.e_GameplayType = E_GameplayType.PLAYWITH_COMPUTER;
        gm.e_GameVarient = E_GameVarient.Vonta_Wela;
        gm.playingWithBots = true;
        rig.Game.Ui.ShowGameMenu(E_GameplayType.PLAYWITH_COMPUTER);
        Assert.True(rig.Engine.RunUntil(() => gm.gameRunning, 5));
        var c = rig.Game.Controller;
        var first = c.firstSide;
        var picture = c.players[1].avatarMy;
        // The clock must leave 00:00:00 first, or the later check that the rematch resets it would
        // pass without proving anything.
        rig.Engine.Run(2.5);
        Assert.NotEqual("00:00:00", c.timeText[0]);
        c.OnGameWin(0);
        rig.Engine.Run(1.5);
        var btn = rig.Game.Ui.finishGameMenu.rematchBtn;
        Assert.True(btn.IsVisible, $"rematch {btn.FullPath} active {btn.ActiveInHierarchy} alpha {btn.EffectiveAlpha}");
        rig.Engine.Driver.Click(btn);
        rig.Engine.Run(0.05);
        // While the board opens, the clock shows the new game's start, not the last game's time.
        Assert.False(gm.gameRunning);
        Assert.Equal("00:00:00", c.timeText[0]);
        Assert.True(rig.Engine.RunUntil(() => gm.gameRunning, 5));
        Assert.Equal(E_GameVarient.Vonta_Wela, gm.e_GameVarient);
        Assert.True(gm.playingWithBots);
        // Subtracting from 1 swaps the sides: 0 becomes 1, and 1 becomes 0.
        Assert.Equal(1 - first, c.firstSide);
        Assert.Equal(picture, c.players[1].avatarMy);
    }
}
