namespace Vonta.Game.Audio.Synth;

/// <summary>
/// A filtered noise burst with a raised-cosine attack and exponential decay, the last 30 % faded out. It
/// draws its noise from a generator of its own, copied from the note's where the burst was struck.
/// </summary>
internal sealed class NoiseStrand(int start, int length, double amp, int attack, int fadeStart, double decay,
    SynthRandom noise, Biquad filter, Biquad? second) : Strand(start, length)
{
    private double _tail = 1.0;
    private SynthRandom _noise = noise;
    private Biquad _filter = filter;
    private Biquad? _second = second;

    protected override void CopyState()
    {
        _noise = _noise.Copy();
        _filter = _filter.Copy();
        _second = _second?.Copy();
    }

    protected override void Make(Span<float> into, int first)
    {
        var n = first;
        for (var j = 0; j < into.Length; j++, n++)
        {
            double env;
            if (n < attack) env = Onset(n, attack);
            else { env = _tail; _tail *= decay; }
            if (n >= fadeStart) env *= SampleBuffer.FadeOut((double)(n - fadeStart) / (Length - fadeStart));
            var x = _filter.Process(_noise.Noise());
            if (_second is not null) x = _second.Process(x);
            into[j] += (float)(amp * env * x);
        }
    }
}
