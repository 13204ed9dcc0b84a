namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Finished 16-bit PCM, interleaved when stereo, ready for the audio output or a WAV file. A long track
/// may hold its samples packed instead, or only what makes them (<see cref="Looped"/>, with <see cref="Samples"/> empty).
/// </summary>
public sealed record PcmClip(string Name, short[] Samples, int SampleRate, int Channels, bool Loop)
{
    /// <summary>The samples packed without loss, when the clip was made packed.</summary>
    public PackedPcm? Packed { get; init; }

    /// <summary>What makes the samples, mixed again as they play, when the clip was made so.</summary>
    public MixedTrack? Mixed { get; init; }

    /// <summary>The samples when they are kept other than in <see cref="Samples"/>.</summary>
    public ILoopedSamples? Looped => (ILoopedSamples?)Mixed ?? Packed;

    public int Frames => (Looped?.Length ?? Samples.Length) / Channels;
    public double DurationSeconds => (double)Frames / SampleRate;

    /// <summary>Every sample, unpacked or mixed when the clip holds them otherwise.</summary>
    public short[] AllSamples() => Looped?.ToArray() ?? Samples;

    public byte[] ToWav() => WavEncoder.Encode(AllSamples(), Channels, SampleRate);

    /// <summary>
    /// Turns a mix into PCM at the given peak: removes DC, fades the edges of one-shot clips so they start
    /// and stop on silence (a loop keeps its edges, which the wrap-around mix has already joined), then
    /// scales so the loudest sample sits at <paramref name="peakDb"/> dBFS. Packed, the samples go into
    /// the packing a block at a time and no 16-bit array of the whole clip is made. <paramref name="checkpoint"/>
    /// is called between the passes and the packed blocks.
    /// </summary>
    public static PcmClip FromMix(string name, SampleBuffer mix, double peakDb, bool pack = false, Action? checkpoint = null)
    {
        checkpoint?.Invoke();
        var d = mix.Data;
        var mean = 0.0;
        foreach (var x in d) mean += x;
        mean /= Math.Max(1, d.Length);
        for (var i = 0; i < d.Length; i++) d[i] = (float)(d[i] - mean);
        if (!mix.Loop)
        {
            Fade(d, mix.ToSamples(0.0005), mix.ToSamples(0.008));
        }
        checkpoint?.Invoke();
        var peak = 0.0;
        foreach (var x in d) peak = Math.Max(peak, Math.Abs(x));
        var gain = GainFor(peak, peakDb);
        if (pack)
        {
            var packing = new PackedPcm.Builder();
            var block = new short[PackedPcm.BlockSamples];
            for (var start = 0; start < d.Length; start += block.Length)
            {
                checkpoint?.Invoke();
                var n = Math.Min(block.Length, d.Length - start);
                Quantise(d.Slice(start, n), gain, block);
                packing.Append(block.AsSpan(0, n));
            }
            return new PcmClip(name, [], mix.SampleRate, 1, mix.Loop) { Packed = packing.Finish() };
        }
        var pcm = new short[d.Length];
        Quantise(d, gain, pcm);
        return new PcmClip(name, pcm, mix.SampleRate, 1, mix.Loop);
    }

    /// <summary>The scale that puts a mix whose loudest sample is <paramref name="peak"/> at <paramref name="peakDb"/> dBFS.</summary>
    internal static double GainFor(double peak, double peakDb) => peak > 0 ? Math.Pow(10, peakDb / 20) * 32767 / peak : 0;

    internal static void Quantise(ReadOnlySpan<float> d, double gain, Span<short> pcm)
    {
        for (var i = 0; i < d.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(d[i] * gain), -32767, 32767);
    }

    private static void Fade(Span<float> d, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, d.Length);
        fadeOut = Math.Min(fadeOut, d.Length);
        for (var i = 0; i < fadeIn; i++) d[i] = (float)(d[i] * i / fadeIn);
        for (var i = 0; i < fadeOut; i++) d[d.Length - 1 - i] = (float)(d[d.Length - 1 - i] * i / fadeOut);
    }
}
