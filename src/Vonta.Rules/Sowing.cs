namespace Vonta.Rules;

/// <summary>The stone-by-stone drop both the move engine and the computer's board copy use.</summary>
internal static class Sowing
{
    /// <summary>
    /// Drops <paramref name="stones"/> stones one by one into the bowls after <paramref name="from"/>,
    /// <paramref name="stride"/> bowls apart (±1, or ±2 in the wave variants); returns the last bowl.
    /// </summary>
    public static int Sow(Span<int> bowls, int from, int stones, int stride)
    {
        // Whole laps put the same number of stones into every bowl the sowing visits and come back to
        // where they started, so they are added at once.
        var visited = stride is 1 or -1 ? BoardState.Bowls : BoardState.Bowls / 2;
        if (stones >= visited)
        {
            var laps = stones / visited;
            for (int i = 0, q = from; i < visited; i++)
            {
                q = Wrap(q + stride);
                bowls[q] += laps;
            }
            stones -= laps * visited;
        }
        var p = from;
        for (; stones > 0; stones--)
        {
            p = Wrap(p + stride);
            bowls[p]++;
        }
        return p;
    }

    /// <summary>Brings a bowl at most one lap off the board back onto it.</summary>
    public static int Wrap(int bowl) => bowl >= BoardState.Bowls ? bowl - BoardState.Bowls : bowl < 0 ? bowl + BoardState.Bowls : bowl;
}
