/*
 * Walks the chunks of a WAV file held in memory, takes the format from "fmt " and measures the
 * first "data" chunk in a single pass over its samples. Malformed input ends in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Levels of a 16-bit PCM WAV file as written: peak (dBFS), samples at full scale (clipped), RMS
/// loudness over the whole file (dBFS) and length, so anyone can check the exported sounds.
/// </summary>
public sealed record AudioLevels(string Name, double Seconds, double PeakDb, double RmsDb, int ClippedSamples)
{
    public static AudioLevels Measure(string name, byte[] wav)
    {
        if (wav.Length < 44 || Encoding.ASCII.GetString(wav, 0, 4) != "RIFF" || Encoding.ASCII.GetString(wav, 8, 4) != "WAVE")
            throw new InvalidDataException($"{name} is not a WAV file");
        int channels = 1, rate = 44100, bits = 16;
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = Encoding.ASCII.GetString(wav, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            var body = at + 8;
            if (size < 0 || body + size > wav.Length) throw new InvalidDataException($"{name}: chunk {id} runs past the end");
            // The format has to come before the data, because measuring starts as soon as "data"
            // is met, with whatever values are set by then.
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{name}: {bits}-bit samples, only 16-bit are measured");
                return FromSamples(name, wav.AsSpan(body, size), channels, rate);
            }
            // Chunks are padded to an even length that the size leaves out: a 5-byte body at 20
            // puts the next chunk at 26.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name} has no data chunk");
    }

    private static AudioLevels FromSamples(string name, ReadOnlySpan<byte> data, int channels, int rate)
    {
        var count = data.Length / 2;
        var peak = 0;
        var clipped = 0;
        double sum = 0;
        for (var i = 0; i < count; i++)
        {
            int s = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
            // The sample is widened to int first, so -32768 gives 32768; Math.Abs on a short would
            // throw.
            var a = Math.Abs(s);
            if (a > peak) peak = a;
            if (s is >= short.MaxValue or <= short.MinValue) clipped++;
            sum += (double)s * s;
        }
        // Full scale is 32768, so 16384 reads as about -6.02 dB, and silence as negative infinity.
        static double Db(double v) => v <= 0 ? double.NegativeInfinity : 20 * Math.Log10(v / 32768.0);
        var rms = count == 0 ? 0 : Math.Sqrt(sum / count);
        // The count covers all channels together: 88200 samples in stereo at 44100 Hz last one
        // second. Max keeps a zero channel count or rate from dividing by zero.
        return new AudioLevels(name, (double)count / Math.Max(1, channels) / Math.Max(1, rate), Db(peak), Db(rms), clipped);
    }
}
