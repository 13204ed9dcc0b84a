namespace Vonta.Game.Audio.Synth;

/// <summary>RBJ cookbook biquad, transposed direct form II, in double precision.</summary>
public sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Biquad BandPass(double freq, double q, int sampleRate)
    {
        var (cos, alpha) = Terms(freq, q, sampleRate);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad LowPass(double freq, double q, int sampleRate)
    {
        var (cos, alpha) = Terms(freq, q, sampleRate);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double freq, double q, int sampleRate)
    {
        var (cos, alpha) = Terms(freq, q, sampleRate);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (double cos, double alpha) Terms(double freq, double q, int sampleRate)
    {
        // Keep the centre safely below Nyquist so a bright setting never turns the filter unstable.
        var w = 2 * Math.PI * Math.Min(freq, sampleRate * 0.45) / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    /// <summary>A filter that goes on from this one's state as it will.</summary>
    public Biquad Copy() => (Biquad)MemberwiseClone();

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}
