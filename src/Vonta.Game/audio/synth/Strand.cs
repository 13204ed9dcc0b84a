namespace Vonta.Game.Audio.Synth;

/// <summary>
/// One sounding piece of a note (a partial, a noise burst, a drum's ring, a mallet's thump) that makes its
/// samples in order, a stretch at a time, and keeps its state from one stretch to the next. Each sample is
/// worked out the same way however the stretches fall, so a track mixed a block at a time sums every
/// sample from the same terms in the same order as one mixed in a buffer as long as the track.
/// </summary>
public abstract class Strand(int start, int length)
{
    /// <summary>The sample of the mix where it begins.</summary>
    public int Start { get; } = start;

    /// <summary>How many samples it sounds for.</summary>
    public int Length { get; } = length;

    /// <summary>How many of its samples it has made.</summary>
    public int Made { get; private set; }

    public int Left => Length - Made;

    /// <summary>A strand that goes on from here exactly as this one will, sharing none of its state.</summary>
    public Strand Copy()
    {
        var copy = (Strand)MemberwiseClone();
        copy.CopyState();
        return copy;
    }

    /// <summary>After a copy is made: gives it its own copy of any state held by reference.</summary>
    protected virtual void CopyState()
    {
    }

    /// <summary>Adds its next samples into <paramref name="into"/>, one to each element.</summary>
    public void Run(Span<float> into)
    {
        if (into.Length > Left) throw new ArgumentException($"{into.Length} samples asked of a strand with {Left} left", nameof(into));
        Make(into, Made);
        Made += into.Length;
    }

    /// <summary>Makes its next <paramref name="count"/> samples and drops them, to reach its state after them.</summary>
    public void Skip(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Left);
        Span<float> dropped = stackalloc float[256];
        while (count > 0)
        {
            var n = Math.Min(count, dropped.Length);
            Run(dropped[..n]);
            count -= n;
        }
    }

    /// <summary>Adds samples <paramref name="first"/> onwards, one to each element of <paramref name="into"/>.</summary>
    protected abstract void Make(Span<float> into, int first);

    /// <summary>The raised-cosine onset over the first <paramref name="attack"/> samples, then 1.</summary>
    protected static double Onset(int n, int attack) => n < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * n / attack) : 1.0;
}
