namespace Vonta.Game.Audio.Synth;

/// <summary>Finished 16-bit PCM, interleaved when stereo, ready for the audio output or a WAV file.</summary>
public sealed record PcmClip(string Name, short[] Samples, int SampleRate, int Channels, bool Loop)
{
    public int Frames => Samples.Length / Channels;
    public double DurationSeconds => (double)Frames / SampleRate;
    public byte[] ToWav() => WavEncoder.Encode(Samples, Channels, SampleRate);

    /// <summary>
    /// Turns a mix into PCM at the given peak: removes DC, fades the edges of one-shot clips so they start
    /// and stop on silence (a loop keeps its edges, which the wrap-around mix has already joined), then
    /// scales so the loudest sample sits at <paramref name="peakDb"/> dBFS.
    /// </summary>
    public static PcmClip FromMix(string name, SampleBuffer mix, double peakDb)
    {
        var d = mix.Data;
        var mean = 0.0;
        foreach (var x in d) mean += x;
        mean /= Math.Max(1, d.Length);
        for (var i = 0; i < d.Length; i++) d[i] = (float)(d[i] - mean);
        if (!mix.Loop)
        {
            Fade(d, mix.ToSamples(0.0005), mix.ToSamples(0.008));
        }
        var peak = 0.0;
        foreach (var x in d) peak = Math.Max(peak, Math.Abs(x));
        var gain = peak > 0 ? Math.Pow(10, peakDb / 20) * 32767 / peak : 0;
        var pcm = new short[d.Length];
        for (var i = 0; i < d.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(d[i] * gain), -32767, 32767);
        return new PcmClip(name, pcm, mix.SampleRate, 1, mix.Loop);
    }

    private static void Fade(Span<float> d, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, d.Length);
        fadeOut = Math.Min(fadeOut, d.Length);
        for (var i = 0; i < fadeIn; i++) d[i] = (float)(d[i] * i / fadeIn);
        for (var i = 0; i < fadeOut; i++) d[d.Length - 1 - i] = (float)(d[d.Length - 1 - i] * i / fadeOut);
    }
}
