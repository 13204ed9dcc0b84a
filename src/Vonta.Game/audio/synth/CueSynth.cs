namespace Vonta.Game.Audio.Synth;

/// <summary>The short one-shot clips: stone cues, the UI tap and beep, and the victory fanfare.</summary>
public static class CueSynth
{
    // Cues sit a little under full scale; the music is mixed lower so cues read over it.
    private const double CuePeakDb = -3;

    /// <summary>One stone into an empty bowl: the bowl's soft wooden knock with a muted stone tick.</summary>
    public static PcmClip SingleStone(ulong seed)
    {
        var rng = new SynthRandom(seed);
        var buf = SampleBuffer.ForSeconds(0.18);
        Voices.BowlKnock(buf, 0, 1.0, rng);
        Voices.StoneClick(buf, 0, 0.3, 0.2, rng);
        return PcmClip.FromMix("single_marble", buf, CuePeakDb);
    }

    /// <summary>A stone landing on others: a bright clack and a few small settling collisions.</summary>
    public static PcmClip SeveralStones(ulong seed)
    {
        var rng = new SynthRandom(seed);
        var buf = SampleBuffer.ForSeconds(0.28);
        Voices.StoneClick(buf, 0, 1.0, 0.85, rng);
        Voices.BowlKnock(buf, 0, 0.45, rng);
        var t = 0.0;
        var hits = rng.Range(2, 5);
        for (var i = 0; i < hits; i++)
        {
            t += rng.Range(0.012, 0.045);
            Voices.StoneClick(buf, buf.ToSamples(t), rng.Range(0.2, 0.45) * (1 - 0.15 * i), rng.Range(0.5, 1.0), rng);
        }
        return PcmClip.FromMix("multiple_marble", buf, CuePeakDb);
    }

    /// <summary>A handful scooped up: a rattle of many small clicks over a soft brush of noise.</summary>
    public static PcmClip TakeStones(ulong seed) =>
        Rattle("take_marble", seed, 0.42, clicks: 13, span: 0.27, brightness: (0.55, 1.0), knock: 0);

    /// <summary>The player's own stones taken: a shorter, darker rattle that starts from the bowl.</summary>
    public static PcmClip TakeOwnStones(ulong seed) =>
        Rattle("take_ownmarble", seed, 0.36, clicks: 8, span: 0.2, brightness: (0.15, 0.55), knock: 0.6);

    private static PcmClip Rattle(string name, ulong seed, double seconds, int clicks, double span,
        (double Lo, double Hi) brightness, double knock)
    {
        var rng = new SynthRandom(seed);
        var buf = SampleBuffer.ForSeconds(seconds);
        if (knock > 0) Voices.BowlKnock(buf, 0, knock, rng);
        for (var i = 0; i < clicks; i++)
        {
            // Clicks bunch in the middle of the scoop (a sine-shaped density) and swell then fade.
            var u = (i + rng.Range(0.0, 1.0)) / clicks;
            var pos = span * (0.5 - 0.5 * Math.Cos(Math.PI * u));
            var swell = Math.Sin(Math.PI * Math.Min(1, u * 1.1 + 0.05));
            Voices.StoneClick(buf, buf.ToSamples(pos), rng.Range(0.35, 1.0) * (0.3 + 0.7 * swell),
                rng.Range(brightness.Lo, brightness.Hi), rng);
        }
        // The brush of stones against the palm, as quiet high noise under the clicks.
        var brush = buf.ToSamples(span + 0.05);
        var bp = Biquad.BandPass(3200, 0.7, buf.SampleRate);
        for (var n = 0; n < brush; n++)
        {
            var w = Math.Sin(Math.PI * n / brush);
            buf.Add(n, 0.06 * w * w * bp.Process(rng.Noise()));
        }
        return PcmClip.FromMix(name, buf, CuePeakDb);
    }

    /// <summary>The UI tap: a soft, short woody tick (a damped 1.6 kHz mode with a faint overtone).</summary>
    public static PcmClip Tap(ulong seed)
    {
        var rng = new SynthRandom(seed);
        var buf = SampleBuffer.ForSeconds(0.06);
        Voices.Partial(buf, 0, 1600, 1.0, 0.006, 0.0004);
        Voices.Partial(buf, 0, 3150, 0.3, 0.003, 0.0003);
        Voices.NoiseBurst(buf, 0, rng, 0.15, 0.0003, 0.001, Biquad.BandPass(2500, 1, buf.SampleRate));
        return PcmClip.FromMix("tap", buf, -6);
    }

    /// <summary>The beep: a clean A5 with a whisper of octave, smooth onset and release.</summary>
    public static PcmClip Beep()
    {
        var buf = SampleBuffer.ForSeconds(0.16);
        var sr = buf.SampleRate;
        int attack = buf.ToSamples(0.005), release = buf.ToSamples(0.04), n = buf.Length;
        for (var i = 0; i < n; i++)
        {
            var env = i < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * i / attack)
                : i > n - release ? 0.5 + 0.5 * Math.Cos(Math.PI * (i - (n - release)) / release) : 1;
            var t = (double)i / sr;
            buf.Data[i] = (float)(env * (Math.Sin(2 * Math.PI * 880 * t) + 0.12 * Math.Sin(2 * Math.PI * 1760 * t)));
        }
        return PcmClip.FromMix("beep", buf, -6);
    }

    /// <summary>
    /// Coins bursting out: a shower of small high glints (bright bell partials at random pitches of a
    /// major pentatonic) over a soft airy shimmer, thinning out as the coins spread.
    /// </summary>
    public static PcmClip CoinSparkle(ulong seed)
    {
        var rng = new SynthRandom(seed);
        var buf = SampleBuffer.ForSeconds(0.9);
        int[] scale = [0, 2, 4, 7, 9];
        const int glints = 18;
        for (var i = 0; i < glints; i++)
        {
            var u = (double)i / glints;
            // Dense at first, then sparser: the burst spreads out.
            var t = 0.55 * u * u + rng.Range(0.0, 0.02);
            var midi = 84 + scale[rng.Range(0, scale.Length)] + 12 * rng.Range(0, 2);
            var f = Voices.MidiToHz(midi);
            var amp = rng.Range(0.35, 0.7) * (1 - 0.6 * u);
            var at = buf.ToSamples(t);
            Voices.Partial(buf, at, f, amp, 0.06);
            // The inharmonic overtones of a small struck metal plate.
            Voices.Partial(buf, at, f * 2.76, amp * 0.35, 0.025);
            Voices.Partial(buf, at, f * 5.4, amp * 0.12, 0.012);
        }
        var air = Biquad.BandPass(7000, 0.8, buf.SampleRate);
        var shimmer = buf.ToSamples(0.7);
        for (var n = 0; n < shimmer; n++)
        {
            var w = Math.Sin(Math.PI * n / shimmer);
            buf.Add(n, 0.05 * w * air.Process(rng.Noise()));
        }
        return PcmClip.FromMix("coin_sparkle", buf, -6);
    }

    /// <summary>A coin landing in the purse: a bright two-note chime, a fifth apart, with a small metal tick.</summary>
    public static PcmClip CoinCollect(ulong seed)
    {
        var rng = new SynthRandom(seed);
        var buf = SampleBuffer.ForSeconds(0.45);
        void Bell(double t, int midi, double amp)
        {
            var at = buf.ToSamples(t);
            var f = Voices.MidiToHz(midi);
            Voices.Partial(buf, at, f, amp, 0.09);
            Voices.Partial(buf, at, f * 2.0, amp * 0.4, 0.05);
            Voices.Partial(buf, at, f * 3.01, amp * 0.15, 0.03);
        }
        Voices.NoiseBurst(buf, 0, rng, 0.25, 0.0003, 0.002, Biquad.BandPass(6000, 1.2, buf.SampleRate));
        Bell(0.0, 88, 0.8);
        Bell(0.07, 95, 0.7);
        return PcmClip.FromMix("coin_collect", buf, -6);
    }

    /// <summary>
    /// The win: a bright marimba run up a C major pentatonic, a turn, and a rolled final chord whose top
    /// notes tremolo as a marimbist would sustain them, over a drum stroke and a shaker.
    /// </summary>
    public static PcmClip Celebration(ulong seed)
    {
        var rng = new SynthRandom(seed);
        var buf = SampleBuffer.ForSeconds(3.0);
        void Bar(double t, int midi, double vel) => Voices.Marimba(buf, buf.ToSamples(t), midi, vel, rng, 0.9);

        Voices.FrameDrum(buf, 0, 82, 0.6, rng);
        Bar(0.00, 67, 0.7); Bar(0.00, 72, 0.8);
        Bar(0.10, 76, 0.75);
        Bar(0.20, 79, 0.8);
        Bar(0.30, 84, 1.0);
        Bar(0.55, 81, 0.7);
        Bar(0.65, 79, 0.65);
        Bar(0.75, 76, 0.7);
        Bar(0.85, 79, 0.8);
        Voices.FrameDrum(buf, buf.ToSamples(1.05), 82, 0.7, rng);
        int[] chord = [60, 64, 67, 72, 76];
        for (var i = 0; i < chord.Length; i++) Bar(1.05 + 0.025 * i, chord[i], 0.85);
        for (var k = 1; k <= 12; k++)
        {
            var t = 1.05 + k * 0.07;
            var fade = 0.75 * Math.Pow(0.86, k);
            Bar(t, k % 2 == 0 ? 84 : 79, fade);
            Bar(t + 0.035, 76, fade * 0.8);
        }
        for (var k = 0; k < 14; k++)
            Voices.Shaker(buf, buf.ToSamples(k * 0.1), k % 2 == 0 ? 0.12 : 0.06, rng);
        // A long tail would cut: fade the last 0.4 s so the clip ends on silence.
        var fadeFrom = buf.ToSamples(2.6);
        for (var i = fadeFrom; i < buf.Length; i++)
            buf.Data[i] *= (float)(0.5 + 0.5 * Math.Cos(Math.PI * (i - fadeFrom) / (buf.Length - fadeFrom)));
        return PcmClip.FromMix("celebration", buf, -3);
    }
}
