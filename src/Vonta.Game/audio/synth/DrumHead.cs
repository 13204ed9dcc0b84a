namespace Vonta.Game.Audio.Synth;

/// <summary>
/// A circular membrane's five modes (1, 1.59, 2.14, 2.30, 2.65) summed sample by sample, with the pitch
/// sagging just after the stroke; a slap's modes are brighter and die sooner. Before the stroke's envelope
/// and loudness.
/// </summary>
internal sealed class DrumHead
{
    private static readonly double[] Ratios = [1, 1.59, 2.14, 2.30, 2.65];

    private readonly double _f0;
    private readonly int _sampleRate;
    private readonly double[] _decay = new double[5];
    private double[] _phase = new double[5];
    private double[] _env = new double[5];

    public DrumHead(double f0, bool slap, int sampleRate)
    {
        ReadOnlySpan<double> amps = slap ? [0.35, 0.5, 0.45, 0.35, 0.3] : [1, 0.45, 0.25, 0.15, 0.08];
        ReadOnlySpan<double> taus = slap ? [0.10, 0.07, 0.05, 0.05, 0.04] : [0.32, 0.16, 0.11, 0.09, 0.07];
        _f0 = f0;
        _sampleRate = sampleRate;
        for (var k = 0; k < 5; k++) { _decay[k] = Math.Exp(-1.0 / (taus[k] * sampleRate)); _env[k] = amps[k]; }
    }

    /// <summary>Sample <paramref name="n"/>; the samples must be asked for in order from 0.</summary>
    public double Next(int n)
    {
        var sr = _sampleRate;
        var glide = 1 + 0.22 * Math.Exp(-n / (0.03 * sr));
        double s = 0;
        for (var k = 0; k < 5; k++)
        {
            _phase[k] += 2 * Math.PI * _f0 * Ratios[k] * glide / sr;
            s += _env[k] * Math.Sin(_phase[k]);
            _env[k] *= _decay[k];
        }
        return s;
    }

    /// <summary>A head that goes on from this one's state as it will.</summary>
    public DrumHead Copy()
    {
        var copy = (DrumHead)MemberwiseClone();
        copy._phase = (double[])_phase.Clone();
        copy._env = (double[])_env.Clone();
        return copy;
    }
}
