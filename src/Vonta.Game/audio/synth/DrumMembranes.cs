namespace Vonta.Game.Audio.Synth;

/// <summary>
/// The frame drum's membrane rings a track has worked out, by pitch and stroke, for one track's mixing at
/// a time. <see cref="Clear"/> forgets the rings but keeps their arrays for the next track's (a track's
/// drum is pitched to its key), so making the tracks one after another leaves no garbage behind.
/// </summary>
public sealed class DrumMembranes
{
    private readonly Dictionary<(double F0, bool Slap, int Rate, int Length), double[]> _rings = new();
    private readonly List<double[]> _spare = new();

    public int Count => _rings.Count;

    internal double[] Get(double f0, bool slap, int sampleRate, int length)
    {
        var key = (f0, slap, sampleRate, length);
        if (_rings.TryGetValue(key, out var ring)) return ring;
        var at = _spare.FindIndex(a => a.Length == length);
        if (at >= 0)
        {
            ring = _spare[at];
            _spare.RemoveAt(at);
        }
        ring = Voices.Membrane(f0, slap, sampleRate, length, ring);
        _rings[key] = ring;
        return ring;
    }

    public void Clear()
    {
        _spare.AddRange(_rings.Values);
        _rings.Clear();
    }
}
