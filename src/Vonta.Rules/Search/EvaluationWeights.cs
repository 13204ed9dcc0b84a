namespace Vonta.Rules.Search;

/// <summary>
/// The weights of the static evaluation, in sixteenths of a stone, each for the difference between the
/// side to move and the other side (see <see cref="Evaluation"/> for the terms). Material is what wins;
/// a playable bowl more is worth a little in the variants where a side without one loses. The other
/// terms are weighed only when set.
/// </summary>
/// <param name="Material">Each stone.</param>
/// <param name="Mobility">Each bowl that can be played.</param>
/// <param name="Front">Each stone in the front row.</param>
/// <param name="Tempo">Having the move.</param>
/// <param name="Reach">Each of the other side's stones lying opposite an occupied front bowl, so a sowing that ends there takes them.</param>
/// <param name="Scarce">Each playable bowl short of three (a side with none left has lost).</param>
/// <param name="Heavy">Each stone above four in a bowl: a long sowing that reaches far.</param>
/// <param name="KingExposed">The king standing where the other side's next landing could take it.</param>
public readonly record struct EvaluationWeights(int Material, int Mobility, int Front = 0, int Tempo = 0,
    int Reach = 0, int Scarce = 0, int Heavy = 0, int KingExposed = 0)
{
    /// <summary>How many terms there are, in the order of the parameters.</summary>
    public const int Terms = 8;

    public static readonly EvaluationWeights Default = new(16, 1);

    /// <summary>
    /// King's weights, fitted (Vonta.Sim --fit) to the results of 18,792 positions of self-play games:
    /// stones in the front row and tall piles count against their side, stones within reach of a
    /// capture and playable bowls for it, and a side down to its last two playable bowls is near lost.
    /// The king's term came out negative: a king standing where the other side's landing could take it,
    /// with its own side to move, went with that side winning more often, not less; the search itself
    /// sees a capture that is really there.
    /// </summary>
    public static readonly EvaluationWeights King = new(16, 10, Front: -6, Reach: 6, Scarce: -254, Heavy: -9, KingExposed: -23);

    /// <summary>The weights the computer opponent plays a variant with.</summary>
    public static EvaluationWeights For(E_GameVarient variant) => variant == E_GameVarient.Vonta_King ? King : Default;

    public int this[int term] => term switch
    {
        0 => Material,
        1 => Mobility,
        2 => Front,
        3 => Tempo,
        4 => Reach,
        5 => Scarce,
        6 => Heavy,
        7 => KingExposed,
        _ => throw new ArgumentOutOfRangeException(nameof(term), term, $"0 to {Terms - 1}"),
    };

    public static EvaluationWeights From(ReadOnlySpan<int> w)
    {
        if (w.Length is < 2 or > Terms) throw new ArgumentException($"2 to {Terms} weights", nameof(w));
        // The library skips zeroing locals: the terms not given are cleared here.
        Span<int> a = stackalloc int[Terms];
        a.Clear();
        w.CopyTo(a);
        return new EvaluationWeights(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7]);
    }

    /// <summary>Whether any term past mobility and tempo is weighed.</summary>
    public bool Extended => Front != 0 || Reach != 0 || Scarce != 0 || Heavy != 0 || KingExposed != 0;
}
