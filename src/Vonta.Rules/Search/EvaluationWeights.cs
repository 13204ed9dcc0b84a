namespace Vonta.Rules.Search;

/// <summary>
/// The weights of the static evaluation, in sixteenths of a stone. Tuned by self-play in the ladder:
/// material is what wins; a playable bowl more is worth a little in the variants where a side without
/// one loses. Stones in the front row and the move itself (tempo) are weighed only when set; neither
/// changed the ladder's results, so both are off.
/// </summary>
public readonly record struct EvaluationWeights(int Material, int Mobility, int Front = 0, int Tempo = 0)
{
    public static readonly EvaluationWeights Default = new(16, 1);
}
