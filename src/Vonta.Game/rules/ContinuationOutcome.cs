/*
 * Lists how a continuation can end; the default value is FollowOn.
 */
namespace Vonta.Game.Rules;

public enum ContinuationOutcome { FollowOn, MoverWins, Draw }
