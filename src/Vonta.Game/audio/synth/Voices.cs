namespace Vonta.Game.Audio.Synth;

/// <summary>
/// The instruments: modal bars (marimba, kalimba), a frame drum, a shaker and the stone impacts.
/// Every voice adds its strands (see <see cref="Strand"/>) into a mix at a sample offset; nothing here allocates per sample.
/// </summary>
public static class Voices
{
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// One exponentially decaying sinusoid (a mode of a bar, bowl or stone), run as a two-pole
    /// resonator recurrence so a long note costs three multiplies per sample.
    /// </summary>
    public static void Partial(IMix buf, int start, double freq, double amp, double tau,
        double attackSeconds = 0.001, double maxSeconds = 8)
    {
        var sr = buf.SampleRate;
        if (freq <= 0 || freq >= sr * 0.45 || amp == 0 || tau <= 0) return;
        // Ring for five time constants (-43 dB, inaudible under the mix), the last fifth faded so the
        // cut-off can never click.
        var length = (int)Math.Min(tau * 5 * sr, maxSeconds * sr);
        if (length < 4) return;
        var fadeStart = (int)(length * 0.8);
        var attack = Math.Max(1, (int)(attackSeconds * sr));
        var r = Math.Exp(-1.0 / (tau * sr));
        var w = 2 * Math.PI * freq / sr;
        buf.Mix(new PartialStrand(start, length, amp, r, w, attack, fadeStart));
    }

    /// <summary>
    /// A filtered noise burst with a raised-cosine attack and exponential decay. Its noise is the next
    /// numbers of <paramref name="rng"/>, one a sample, which move on past them.
    /// </summary>
    public static void NoiseBurst(IMix buf, int start, SynthRandom rng, double amp, double attack, double tau,
        Biquad filter, Biquad? second = null)
    {
        var sr = buf.SampleRate;
        var a = Math.Max(1, (int)(attack * sr));
        var length = a + (int)(tau * 7 * sr);
        var fadeStart = a + (int)((length - a) * 0.7);
        var decay = Math.Exp(-1.0 / (tau * sr));
        var noise = rng.Copy();
        rng.Skip(length);
        buf.Mix(new NoiseStrand(start, length, amp, a, fadeStart, decay, noise, filter, second));
    }

    /// <summary>
    /// A marimba bar: the tuned 1 : ~4 : ~10 modes, each a touch off its ideal ratio as a real bar is,
    /// higher modes dying faster, and the soft thump of the mallet. Hardness brightens the upper modes.
    /// </summary>
    public static void Marimba(IMix buf, int start, double midi, double velocity, SynthRandom rng, double hardness = 0.6)
    {
        var f = MidiToHz(midi);
        var tau = Math.Clamp(0.55 * Math.Pow(440 / f, 0.6), 0.18, 1.4);
        var h = hardness * (0.7 + 0.3 * velocity);
        Partial(buf, start, f, velocity, tau, 0.0015);
        Partial(buf, start, f * rng.Range(3.90, 4.02), velocity * 0.30 * h, tau * 0.22, 0.001);
        Partial(buf, start, f * rng.Range(9.3, 10.1), velocity * 0.10 * h * h, tau * 0.08, 0.0008);
        // The resonator tube's slight detune gives the low register its slow, warm beat.
        Partial(buf, start, f + rng.Range(0.4, 0.9), velocity * 0.12, tau * 1.2, 0.004);
        buf.Mix(new ThumpStrand(start, (int)(0.004 * buf.SampleRate), velocity * 0.10 * h));
    }

    /// <summary>
    /// A kalimba tine: strong fundamental, the tine's far-off first overtone (near 6x) that gives the
    /// metallic chime, a faint box octave, and the small click of the thumb leaving the tine.
    /// </summary>
    public static void Kalimba(IMix buf, int start, double midi, double velocity, SynthRandom rng)
    {
        var f = MidiToHz(midi);
        var tau = Math.Clamp(1.1 * Math.Pow(440 / f, 0.4), 0.4, 2.0);
        Partial(buf, start, f, velocity, tau, 0.0006);
        Partial(buf, start, f * 2.0 + rng.Range(-0.5, 0.5), velocity * 0.05, tau * 0.5, 0.001);
        Partial(buf, start, f * rng.Range(5.8, 6.1), velocity * 0.20, 0.09, 0.0005);
        Partial(buf, start, f * rng.Range(12.4, 13.2), velocity * 0.06, 0.025, 0.0004);
        NoiseBurst(buf, start, rng, velocity * 0.04, 0.0003, 0.002, Biquad.BandPass(2600, 1.2, buf.SampleRate));
    }

    /// <summary>
    /// A frame drum: the circular membrane's modes (1, 1.59, 2.14, 2.30, 2.65) with the pitch sagging
    /// just after the stroke, plus the hand's contact noise. A slap is higher, shorter and noisier. The
    /// membrane's ring is the same for every stroke of one pitch (only its loudness differs): a track
    /// hands in <paramref name="membranes"/> so it is worked out once per pitch (without them it is worked out
    /// as it sounds, a few sines a sample, and nothing is kept).
    /// </summary>
    public static void FrameDrum(IMix buf, int start, double f0, double velocity, SynthRandom rng, bool slap = false,
        DrumMembranes? membranes = null)
    {
        var sr = buf.SampleRate;
        var length = (int)((slap ? 0.5 : 1.4) * sr);
        // Without worked-out rings the membrane is worked out as it sounds, to the same samples.
        buf.Mix(membranes is null
            ? new RingStrand(start, new DrumHead(f0, slap, sr), length, velocity, (int)(0.0015 * sr), (int)(length * 0.8))
            : new RingStrand(start, membranes.Get(f0, slap, sr, length), velocity, (int)(0.0015 * sr), (int)(length * 0.8)));
        if (slap)
            NoiseBurst(buf, start, rng, velocity * 0.5, 0.0005, 0.012, Biquad.BandPass(1900, 0.9, sr));
        else
            NoiseBurst(buf, start, rng, velocity * 0.25, 0.001, 0.008, Biquad.LowPass(1200, 0.7, sr));
    }

    /// <summary>A shaker grain: seeds hitting the shell, so high band-passed noise with a soft onset.</summary>
    public static void Shaker(IMix buf, int start, double velocity, SynthRandom rng)
    {
        var sr = buf.SampleRate;
        NoiseBurst(buf, start, rng, velocity, 0.008, 0.035,
            Biquad.BandPass(rng.Range(6500, 7500), 0.9, sr), Biquad.HighPass(3500, 0.7, sr));
    }

    /// <summary>
    /// A stone striking something hard: a sub-millisecond contact burst and the stone's own few modes,
    /// which ring only a few milliseconds. Brightness moves the modes between about 2 and 5.5 kHz.
    /// </summary>
    public static void StoneClick(IMix buf, int start, double amp, double brightness, SynthRandom rng)
    {
        var sr = buf.SampleRate;
        var baseHz = 1900 + 2200 * brightness;
        Partial(buf, start, baseHz * rng.Range(0.92, 1.08), amp * 0.8, rng.Range(0.004, 0.008), 0.0002);
        Partial(buf, start, baseHz * rng.Range(1.45, 1.6), amp * 0.5, rng.Range(0.003, 0.006), 0.0002);
        Partial(buf, start, baseHz * rng.Range(0.62, 0.7), amp * 0.35, rng.Range(0.005, 0.009), 0.0002);
        NoiseBurst(buf, start, rng, amp * 0.6, 0.0002, 0.0012,
            Biquad.BandPass(baseHz * 1.1, 0.8, sr), Biquad.HighPass(1000, 0.7, sr));
    }

    /// <summary>
    /// The carved wooden bowl answering a stone: a few low-Q wood modes from about 1 to 3 kHz and a faint
    /// body resonance, all damped within tens of milliseconds as hardwood is.
    /// </summary>
    public static void BowlKnock(IMix buf, int start, double amp, SynthRandom rng)
    {
        var sr = buf.SampleRate;
        Partial(buf, start, rng.Range(1080, 1200), amp * 0.9, 0.022, 0.0006);
        Partial(buf, start, rng.Range(1800, 1950), amp * 0.55, 0.016, 0.0005);
        Partial(buf, start, rng.Range(2650, 2850), amp * 0.35, 0.011, 0.0004);
        Partial(buf, start, rng.Range(420, 460), amp * 0.18, 0.030, 0.001);
        NoiseBurst(buf, start, rng, amp * 0.35, 0.0003, 0.002,
            Biquad.BandPass(2200, 0.7, sr), Biquad.HighPass(900, 0.7, sr));
    }
}
