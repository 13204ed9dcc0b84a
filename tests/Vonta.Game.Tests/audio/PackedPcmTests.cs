/*
 * Checks that packing samples into blocks loses nothing, whether they are packed at once, appended
 * in pieces or read round a loop. Signal makes the test waveforms, and Signals crosses each kind
 * with lengths that include empty, tiny and many-block clips. The remaining tests pin the edges:
 * an empty loop, a buffer that is too small and a block index past the end.
 */
using Vonta.Game.Audio.Synth;

namespace Vonta.Game.Tests.Audio;

public sealed class PackedPcmTests
{
    private static short[] Signal(string kind, int length)
    {
        // Seeded from the arguments alone, so a failing case comes out the same on the next run.
        var rng = new Random(length * 31 + kind.Length);
        return kind switch
        {
            "silence" => new short[length],
            // The worst a predictor can meet: full-scale steps every sample.
            "extremes" => Enumerable.Range(0, length).Select(i => i % 2 == 0 ? short.MaxValue : short.MinValue).ToArray(),
            "noise" => Enumerable.Range(0, length).Select(_ => (short)rng.Next(short.MinValue, short.MaxValue + 1)).ToArray(),
            "sine" => Enumerable.Range(0, length).Select(i => (short)Math.Round(20000 * Math.Sin(i * 0.05))).ToArray(),
            // Quiet with a rare full-scale spike: one outlier in a run of small residuals.
            "spike" => Enumerable.Range(0, length).Select(i => (short)(i % 1000 == 999 ? -32768 : rng.Next(-3, 4))).ToArray(),
            _ => throw new ArgumentException(kind),
        };
    }

    public static TheoryData<string, int> Signals()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "silence", "extremes", "noise", "sine", "spike" })
            foreach (var length in new[] { 0, 1, 3, 5, 4095, 4096, 4097, 10_001 })
                data.Add(kind, length);
        return data;
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void Unpacks_to_exactly_the_samples_packed(string kind, int length)
    {
        var x = Signal(kind, length);
        var packed = PackedPcm.Pack(x);
        Assert.Equal(length, packed.Length);
        // The division rounds up: one sample past a full block needs another block, and no samples
        // need none.
        Assert.Equal((length + PackedPcm.BlockSamples - 1) / PackedPcm.BlockSamples, packed.BlockCount);
        Assert.Equal(x, packed.Unpack());
    }

    [Fact]
    public void Samples_appended_in_pieces_pack_as_if_given_at_once()
    {
        var x = Signal("sine", 10_001);
        var builder = new PackedPcm.Builder();
        // 777 does not divide 10,001, so the last of the 13 pieces holds only 677 samples.
        for (var at = 0; at < x.Length; at += 777) builder.Append(x.AsSpan(at, Math.Min(777, x.Length - at)));
        Assert.Equal(x, builder.Finish().Unpack());
    }

    [Fact]
    public void Reading_round_the_loop_in_odd_pieces_repeats_the_samples()
    {
        var x = Signal("noise", 10_001);
        var loop = new PackedPcmLoop(PackedPcm.Pack(x));
        var read = new List<short>();
        int[] pieces = [1, 4096, 777, 9000, 3, 8192];
        // Runs past three full rounds. The pieces add up to 35,943 samples, so the loop must end
        // at position 35,943 - 3 × 10,001 = 5,940.
        for (var i = 0; read.Count < 3 * x.Length; i++)
        {
            var piece = new short[pieces[i % pieces.Length]];
            loop.Read(piece);
            read.AddRange(piece);
        }
        Assert.Equal(Enumerable.Range(0, read.Count).Select(i => x[i % x.Length]), read);
        Assert.Equal(read.Count % x.Length, loop.Position);
        loop.Restart();
        var first = new short[5];
        loop.Read(first);
        Assert.Equal(x[..5], first);
    }

    [Fact]
    public void An_empty_clip_reads_as_silence()
    {
        var loop = new PackedPcmLoop(PackedPcm.Pack([]));
        // Filled with non-zero values so that a Read which leaves the buffer untouched fails.
        var into = new short[] { 1, 2, 3 };
        loop.Read(into);
        Assert.Equal(new short[3], into);
    }

    [Fact]
    public void A_block_must_fit_where_it_is_decoded()
    {
        var packed = PackedPcm.Pack(Signal("sine", 5000));
        Assert.Throws<ArgumentException>(() => packed.DecodeBlock(0, new short[100]));
        // Block 1 is the last and only partly filled; the decoder returns how many samples it
        // holds, not the buffer's size. Index 2 is therefore already out of range.
        Assert.Equal(5000 - PackedPcm.BlockSamples, packed.DecodeBlock(1, new short[PackedPcm.BlockSamples]));
        Assert.Throws<ArgumentOutOfRangeException>(() => packed.DecodeBlock(2, new short[PackedPcm.BlockSamples]));
    }
}
