/*
 * Measures PCM so that sound tests can assert on numbers. ReadWav parses a WAV file's bytes and
 * asserts its header on the way, failing the calling test at the first wrong field. The other
 * methods work on plain 16-bit samples: some read levels and steps directly, while BandFraction
 * and PeakFrequency go through Spectrum, which windows and pads the clip and hands it to Fft. No
 * state is kept between calls.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vonta.Game.Tests.Audio;

/// <summary>Objective checks on PCM, since nobody listens to the test run.</summary>
public static class AudioAnalysis
{
    public sealed record Wav(int Channels, int SampleRate, int BitsPerSample, short[] Samples);

    /// <summary>Reads a canonical 16-bit PCM WAV back, checking the header fields as a player would.</summary>
    public static Wav ReadWav(byte[] bytes)
    {
        var s = bytes.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own eight leading bytes, and the data size below leaves out
        // the whole 44-byte header, so extra chunks or trailing bytes fail the test.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(s[22..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(s[34..]);
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        Assert.Equal(bytes.Length - 44, dataBytes);
        var samples = new short[dataBytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        return new Wav(channels, rate, bits, samples);
    }

    /// <summary>
    /// The widening to int matters: Math.Abs on the short -32768 would throw. A peak of -32768
    /// gives 0 dB, 16384 about -6 dB, and pure silence negative infinity; an empty array throws.
    /// </summary>
    public static double PeakDb(short[] x) => 20 * Math.Log10(x.Max(v => Math.Abs((int)v)) / 32768.0);

    public static double MeanFullScale(short[] x) => x.Average(v => (double)v) / 32768.0;

    /// <summary>Power spectrum of the whole clip (Hann window, zero-padded to a power of two).</summary>
    public static (double[] Power, double BinHz) Spectrum(ReadOnlySpan<short> x, int sampleRate)
    {
        // Fft needs a power of two. 44100 samples grow to 65536, which at 44100 Hz makes bins
        // about 0.67 Hz wide.
        var n = 1;
        while (n < x.Length) n <<= 1;
        var data = new Complex[n];
        // The Max keeps a one-sample clip from dividing by zero.
        for (var i = 0; i < x.Length; i++)
            data[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, x.Length - 1)));
        Fft(data);
        var power = new double[n / 2];
        // Real input has a mirrored upper half, so only bins below half the sample rate are kept.
        for (var k = 0; k < power.Length; k++) power[k] = data[k].Magnitude * data[k].Magnitude;
        return (power, (double)sampleRate / n);
    }

    public static double BandFraction(short[] x, int sampleRate, double loHz, double hiHz)
    {
        var (p, bin) = Spectrum(x, sampleRate);
        double inBand = 0, total = 0;
        // Bin 0 is the constant offset and is left out of both sums. Silence gives 0/0, which is
        // NaN.
        for (var k = 1; k < p.Length; k++)
        {
            total += p[k];
            var f = k * bin;
            if (f >= loHz && f <= hiHz) inBand += p[k];
        }
        return inBand / total;
    }

    public static double PeakFrequency(ReadOnlySpan<short> x, int sampleRate, double minHz = 20)
    {
        var (p, bin) = Spectrum(x, sampleRate);
        // Rounds up so that no bin below minHz can win: 20 Hz over 0.67 Hz bins starts at bin 30.
        // On a tie the lower bin stays.
        var best = (int)Math.Ceiling(minHz / bin);
        for (var k = best; k < p.Length; k++) if (p[k] > p[best]) best = k;
        return best * bin;
    }

    /// <summary>The q-quantile of the sample-to-sample steps: what "a normal jump" is in this signal.</summary>
    public static double StepQuantile(short[] x, double q)
    {
        // Needs at least two samples. For 0, 10, 10, -20 the sorted steps are 0, 10, 30, and q =
        // 0.5 picks index 1, which is 10.
        var steps = new int[x.Length - 1];
        for (var i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        return steps[(int)(q * (steps.Length - 1))];
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        // Puts the values in bit-reversed order, j being i with its bits mirrored; for n = 8,
        // index 1 trades with 4. The i < j test swaps each pair once, not back again.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Joins transforms of half the length into ones of length len, in place, turning wk by one
        // step of w per element. The result is not scaled by n.
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
