namespace Vonta.Game.Audio.Synth;

/// <summary>The frame drum's membrane rings a track has worked out, by pitch and stroke; for one track's mixing.</summary>
public sealed class DrumMembranes
{
    private readonly Dictionary<(double F0, bool Slap, int Rate, int Length), double[]> _rings = new();

    public int Count => _rings.Count;

    internal double[] Get(double f0, bool slap, int sampleRate, int length)
    {
        var key = (f0, slap, sampleRate, length);
        if (!_rings.TryGetValue(key, out var ring)) _rings[key] = ring = Voices.Membrane(f0, slap, sampleRate, length);
        return ring;
    }
}
