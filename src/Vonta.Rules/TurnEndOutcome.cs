/*
 * Names how a turn closes, with wins told from the mover's side.
 */
namespace Vonta.Rules;

public enum TurnEndOutcome { ChangeTurn, MoverWins, OpponentWins, Draw }
