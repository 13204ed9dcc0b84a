namespace Vonta.Game.Audio.Synth;

/// <summary>
/// A mono mixing buffer. A looping buffer wraps writes past its end to the start, so a note's tail that
/// rings over the loop point is heard at the top of the next pass and the wrap stays seamless. Samples
/// are mixed in single precision: its 24-bit mantissa is far finer than the 16-bit result, and a
/// track's buffer is half the size of a double one (a 48-s track mixes in 8 MB, not 17).
/// </summary>
public sealed class SampleBuffer : IMix
{
    public const int DefaultRate = 44100;

    private readonly float[] _storage;

    public SampleBuffer(int length, bool loop, int sampleRate = DefaultRate)
        : this(new float[length], length, loop, sampleRate)
    {
    }

    /// <summary>A buffer of <paramref name="length"/> samples at the start of <paramref name="storage"/>, which must be cleared.</summary>
    public SampleBuffer(float[] storage, int length, bool loop, int sampleRate = DefaultRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, storage.Length);
        _storage = storage;
        Length = length;
        Loop = loop;
        SampleRate = sampleRate;
    }

    public Span<float> Data => _storage.AsSpan(0, Length);
    public int Length { get; }
    public bool Loop { get; }
    public int SampleRate { get; }

    public static SampleBuffer ForSeconds(double seconds, bool loop = false) =>
        new((int)Math.Round(seconds * DefaultRate), loop);

    public int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Where a write at <paramref name="index"/> lands: wrapped when looping, else as is.</summary>
    public int Wrap(int index)
    {
        if (!Loop) return index;
        index %= Length;
        return index < 0 ? index + Length : index;
    }

    /// <summary>Smooth 1 → 0 fade over u in [0, 1] (smoothstep; a cosine's shape without its cost).</summary>
    public static double FadeOut(double u)
    {
        var f = 1 - u;
        return f * f * (3 - 2 * f);
    }

    /// <summary>Mixes the whole strand in at once, from where it has got to; wrapped past the end when looping, else cut at the edges.</summary>
    public void Mix(Strand strand)
    {
        var data = Data;
        if (Loop)
        {
            if (Length == 0) return;
            var at = Wrap(strand.Start + strand.Made);
            while (strand.Left > 0)
            {
                strand.Run(data.Slice(at, Math.Min(strand.Left, Length - at)));
                at = 0;
            }
            return;
        }
        var next = strand.Start + strand.Made;
        if (next < 0)
        {
            strand.Skip((int)Math.Min(-(long)next, strand.Left));
            next = strand.Start + strand.Made;
        }
        var end = (int)Math.Min((long)strand.Start + strand.Length, Length);
        if (end > next) strand.Run(data.Slice(next, end - next));
    }

    public void Add(int index, double value)
    {
        if (Loop)
        {
            index %= Length;
            if (index < 0) index += Length;
            _storage[index] += (float)value;
        }
        else if ((uint)index < (uint)Length)
        {
            _storage[index] += (float)value;
        }
    }
}
