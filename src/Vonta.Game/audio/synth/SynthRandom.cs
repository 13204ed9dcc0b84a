namespace Vonta.Game.Audio.Synth;

/// <summary>
/// SplitMix64: a tiny generator whose sequence we own, so the same seed gives the same sound on every
/// runtime (System.Random's seeded sequence is not a promise we want to lean on).
/// </summary>
public sealed class SynthRandom(ulong seed)
{
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;

    private ulong _state = seed;

    /// <summary>A generator that goes on from here exactly as this one will.</summary>
    public SynthRandom Copy() => new(0) { _state = _state };

    /// <summary>Moves on as far as <paramref name="draws"/> numbers drawn would, without drawing them.</summary>
    public void Skip(long draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        // Each draw only adds the constant to the state; the mixing is applied to a copy.
        _state += unchecked((ulong)draws * Gamma);
    }

    public ulong NextULong()
    {
        var z = _state += Gamma;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>In [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + Next() * (max - min);

    /// <summary>In [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : minInclusive + (int)(Next() * (maxExclusive - minInclusive));

    public bool Chance(double p) => Next() < p;

    /// <summary>White noise in [-1, 1).</summary>
    public double Noise() => Next() * 2.0 - 1.0;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
