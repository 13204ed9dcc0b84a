/*
 * One recorded step of a move; Kind decides what Bowl and Count mean.
 */
namespace Vonta.Rules;

public readonly record struct MoveStep(MoveStepKind Kind, int Bowl, int Count);
