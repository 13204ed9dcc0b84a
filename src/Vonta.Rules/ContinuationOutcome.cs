/*
 * Decides whether a move sows on or ends mid-move.
 */
namespace Vonta.Rules;

/// <summary>
/// MoveEngine's switch handles only MoverWins and Draw; FollowOn falls through to the next sowing.
/// </summary>
public enum ContinuationOutcome { FollowOn, MoverWins, Draw }
