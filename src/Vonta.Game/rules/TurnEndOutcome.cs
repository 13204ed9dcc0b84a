/*
 * Names how a turn can end; unlike ContinuationOutcome, it includes OpponentWins.
 */
namespace Vonta.Game.Rules;

public enum TurnEndOutcome { ChangeTurn, MoverWins, OpponentWins, Draw }
