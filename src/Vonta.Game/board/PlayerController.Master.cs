using Vonta.Engine.Timing;
using Vonta.Game.Ai;
using Vonta.Game.Core;
using Vonta.Rules;
using Vonta.Rules.Ai;

namespace Vonta.Game.Board;

public sealed partial class PlayerController
{
    private RoutineHandle? _autoTap;

    /// <summary>
    /// MASTER's turn: the search runs off the main thread while the board shows the computer thinking;
    /// its choice is tapped 0.6 s later, as the other difficulties tap theirs.
    /// </summary>
    private void TakeMasterTurn()
    {
        var gc = gameplayController;
        var variant = GM.e_GameVarient;
        gc.masterPlayer.Think(Snapshot(), variant, id, result =>
        {
            if (!GM.gameRunning || gc.currentPlayerIndex != id || isTurnActive) return;
            ai2WayDirection = result.Direction;
            WarnOfMasterMove(variant, result.Bowl, result.Direction);
            Log.Message("AI index " + result.Bowl);
            _autoTap = Engine.StartRoutine(TakeAutoTurn(result.Bowl), "TakeAutoTurn");
        });
    }

    /// <summary>Stops the computer's turn if it is still thinking or waiting to tap (a takeback, the game's end).</summary>
    internal void StopMasterTurn()
    {
        gameplayController.CancelMaster();
        Engine.StopRoutine(_autoTap);
        _autoTap = null;
    }

    // The HUD's warning tells the player what MASTER's move is about to take, as the other difficulties do.
    private void WarnOfMasterMove(E_GameVarient variant, int bowl, int direction)
    {
        if (GM.e_GameplayType != E_GameplayType.PLAYWITH_COMPUTER || id != 1) return;
        var result = MoveEngine.Play(VariantRule.For(variant), Snapshot(), id, bowl, direction, min_ballsrequired);
        var warning = result.KingCaptured ? AiWarning.LoseKing
            : result.StonesCaptured > 0 ? AiWarning.LoseStones(result.StonesCaptured)
            : AiWarning.None;
        if (!warning.IsShown) return;
        var (key, args) = AIDecisionMaker.WarningText(warning);
        gameplayController.gameMenu?.ShowAiStoneMsg(key, args);
    }
}
