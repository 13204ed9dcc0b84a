namespace Vonta.Game.Audio.Synth;

/// <summary>
/// The frame drum's membrane rings a track has worked out, by pitch and stroke, for one track's mixing at
/// a time. <see cref="Clear"/> forgets the rings but keeps their arrays for the next track's (a track's
/// drum is pitched to its key), so making the tracks one after another leaves no garbage behind.
/// </summary>
/// <param name="fillAsHeard">Work each ring out only as far as its strokes have sounded, for a mix made as it plays.</param>
public sealed class DrumMembranes(bool fillAsHeard = false)
{
    private readonly Dictionary<(double F0, bool Slap, int Rate, int Length), DrumRing> _rings = new();
    private readonly List<double[]> _spare = new();

    public int Count => _rings.Count;

    internal DrumRing Get(double f0, bool slap, int sampleRate, int length)
    {
        var key = (f0, slap, sampleRate, length);
        if (_rings.TryGetValue(key, out var ring)) return ring;
        var at = _spare.FindIndex(a => a.Length == length);
        double[] values;
        if (at >= 0)
        {
            values = _spare[at];
            _spare.RemoveAt(at);
        }
        else values = new double[length];
        ring = new DrumRing(values, new DrumHead(f0, slap, sampleRate), fillNow: !fillAsHeard);
        _rings[key] = ring;
        return ring;
    }

    public void Clear()
    {
        _spare.AddRange(_rings.Values.Select(r => r.Values));
        _rings.Clear();
    }
}
