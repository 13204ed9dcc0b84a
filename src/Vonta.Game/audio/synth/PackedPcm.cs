using System.Numerics;

namespace Vonta.Game.Audio.Synth;

/// <summary>
/// 16-bit PCM packed without loss, for the long music tracks a player hears while they sit in memory.
/// The samples are cut into blocks of <see cref="BlockSamples"/>, each decoded on its own: a fixed
/// polynomial predictor (order 0–4, whichever leaves the smallest residuals) and the residuals in
/// Rice codes, with a code parameter per run of <see cref="PartitionSamples"/>. Our tracks pack to
/// between a quarter and a half of their 16-bit size, and a block decodes in some tens of microseconds,
/// so a looping stream can unpack as it plays. Interleaved stereo packs too, only less tightly.
/// </summary>
public sealed class PackedPcm : ILoopedSamples
{
    public const int BlockSamples = 4096;
    public const int PartitionSamples = 256;
    private const int MaxOrder = 4;
    private const int MaxRiceParameter = 20;

    private readonly byte[][] _blocks;

    private PackedPcm(byte[][] blocks, int length)
    {
        _blocks = blocks;
        Length = length;
    }

    /// <summary>Samples in all (interleaved channels counted apart).</summary>
    public int Length { get; }

    public int BlockCount => _blocks.Length;

    /// <summary>The packed size in bytes (the blocks' data alone).</summary>
    public long PackedBytes => _blocks.Sum(b => (long)b.Length);

    public static PackedPcm Pack(ReadOnlySpan<short> samples)
    {
        var builder = new Builder();
        builder.Append(samples);
        return builder.Finish();
    }

    /// <summary>The samples of <paramref name="block"/>: <see cref="BlockSamples"/>, fewer in the last.</summary>
    public int BlockLength(int block)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(block);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(block, _blocks.Length);
        return block < _blocks.Length - 1 ? BlockSamples : Length - block * BlockSamples;
    }

    /// <summary>Decodes one block into the start of <paramref name="into"/>; returns its sample count.</summary>
    public int DecodeBlock(int block, Span<short> into)
    {
        var n = BlockLength(block);
        if (into.Length < n) throw new ArgumentException($"{n} samples do not fit in {into.Length}", nameof(into));
        Decode(_blocks[block], into[..n]);
        return n;
    }

    public ISampleLoop OpenLoop() => new PackedPcmLoop(this);

    public short[] ToArray() => Unpack();

    public short[] Unpack()
    {
        var all = new short[Length];
        for (var b = 0; b < _blocks.Length; b++) DecodeBlock(b, all.AsSpan(b * BlockSamples));
        return all;
    }

    /// <summary>Packs samples as they come, a block at a time, so no whole-length array is ever needed.</summary>
    public sealed class Builder
    {
        private readonly List<byte[]> _blocks = new();
        private readonly short[] _pending = new short[BlockSamples];
        private int _pendingCount;
        private int _length;
        private readonly int[] _residuals = new int[BlockSamples];
        // The worst block: every residual at the largest parameter (22 bits) plus the headers.
        private readonly byte[] _out = new byte[BlockSamples * 3 + 64];
        private bool _finished;

        public void Append(ReadOnlySpan<short> samples)
        {
            if (_finished) throw new InvalidOperationException("the packed samples are finished");
            while (!samples.IsEmpty)
            {
                var take = Math.Min(samples.Length, BlockSamples - _pendingCount);
                samples[..take].CopyTo(_pending.AsSpan(_pendingCount));
                _pendingCount += take;
                samples = samples[take..];
                if (_pendingCount == BlockSamples) Flush();
            }
        }

        public PackedPcm Finish()
        {
            if (!_finished)
            {
                if (_pendingCount > 0) Flush();
                _finished = true;
            }
            return new PackedPcm(_blocks.ToArray(), _length);
        }

        private void Flush()
        {
            var x = _pending.AsSpan(0, _pendingCount);
            var order = BestOrder(x);
            var writer = new BitWriter(_out);
            writer.Write((uint)order, 3);
            for (var i = 0; i < order; i++) writer.Write((ushort)x[i], 16);
            for (var i = order; i < x.Length; i++) _residuals[i] = Residual(x, i, order);
            for (var start = 0; start < x.Length; start += PartitionSamples)
            {
                var part = _residuals.AsSpan(Math.Max(start, order), Math.Max(0, Math.Min(start + PartitionSamples, x.Length) - Math.Max(start, order)));
                var k = BestParameter(part);
                writer.Write((uint)k, 5);
                foreach (var e in part)
                {
                    var u = ZigZag(e);
                    writer.WriteUnary(u >> k);
                    if (k > 0) writer.Write(u & ((1u << k) - 1), k);
                }
            }
            _blocks.Add(_out.AsSpan(0, writer.Finish()).ToArray());
            _length += _pendingCount;
            _pendingCount = 0;
        }

        private static int BestOrder(ReadOnlySpan<short> x)
        {
            var best = 0;
            var bestSum = long.MaxValue;
            for (var order = 0; order <= Math.Min(MaxOrder, x.Length); order++)
            {
                long sum = 0;
                for (var i = order; i < x.Length; i++) sum += Math.Abs(Residual(x, i, order));
                if (sum < bestSum) { bestSum = sum; best = order; }
            }
            return best;
        }

        private static int BestParameter(ReadOnlySpan<int> part)
        {
            var best = 0;
            var bestBits = long.MaxValue;
            for (var k = 0; k <= MaxRiceParameter; k++)
            {
                long bits = 0;
                foreach (var e in part) bits += (ZigZag(e) >> k) + 1 + k;
                if (bits < bestBits) { bestBits = bits; best = k; }
            }
            return best;
        }
    }

    private static int Residual(ReadOnlySpan<short> x, int i, int order) => order switch
    {
        0 => x[i],
        1 => x[i] - x[i - 1],
        2 => x[i] - 2 * x[i - 1] + x[i - 2],
        3 => x[i] - 3 * x[i - 1] + 3 * x[i - 2] - x[i - 3],
        _ => x[i] - 4 * x[i - 1] + 6 * x[i - 2] - 4 * x[i - 3] + x[i - 4],
    };

    private static uint ZigZag(int e) => (uint)((e << 1) ^ (e >> 31));

    private static int UnZigZag(uint u) => (int)(u >> 1) ^ -(int)(u & 1);

    private static void Decode(byte[] data, Span<short> x)
    {
        var reader = new BitReader(data);
        var order = (int)reader.Read(3);
        if (order > MaxOrder || order > x.Length) throw new InvalidDataException($"a packed block has predictor order {order}");
        for (var i = 0; i < order; i++) x[i] = (short)reader.Read(16);
        for (var start = 0; start < x.Length; start += PartitionSamples)
        {
            var k = (int)reader.Read(5);
            var end = Math.Min(start + PartitionSamples, x.Length);
            for (var i = Math.Max(start, order); i < end; i++)
            {
                var u = (reader.ReadUnary() << k) | (k > 0 ? reader.Read(k) : 0);
                var e = UnZigZag(u);
                x[i] = (short)(order switch
                {
                    0 => e,
                    1 => e + x[i - 1],
                    2 => e + 2 * x[i - 1] - x[i - 2],
                    3 => e + 3 * x[i - 1] - 3 * x[i - 2] + x[i - 3],
                    _ => e + 4 * x[i - 1] - 6 * x[i - 2] + 4 * x[i - 3] - x[i - 4],
                });
            }
        }
    }

    /// <summary>Most significant bit first, into a buffer big enough for the worst block.</summary>
    private ref struct BitWriter(byte[] output)
    {
        private ulong _acc;
        private int _bits;
        private int _length;

        public void Write(uint value, int count)
        {
            _acc = (_acc << count) | value;
            _bits += count;
            while (_bits >= 8)
            {
                _bits -= 8;
                output[_length++] = (byte)(_acc >> _bits);
            }
        }

        /// <summary>q zeros, then a one.</summary>
        public void WriteUnary(uint q)
        {
            while (q >= 32) { Write(0, 32); q -= 32; }
            Write(1, (int)q + 1);
        }

        public int Finish()
        {
            if (_bits > 0) output[_length++] = (byte)(_acc << (8 - _bits));
            _bits = 0;
            return _length;
        }
    }

    private ref struct BitReader(byte[] input)
    {
        // The next bits sit at the top of _buffer; _bits of them are valid, the rest are zero.
        private ulong _buffer;
        private int _bits;
        private int _position;

        private void Refill()
        {
            while (_bits <= 56 && _position < input.Length)
            {
                _buffer |= (ulong)input[_position++] << (56 - _bits);
                _bits += 8;
            }
        }

        public uint Read(int count)
        {
            if (_bits < count) Refill();
            if (_bits < count) throw new InvalidDataException("a packed block ends early");
            var value = (uint)(_buffer >> (64 - count));
            _buffer <<= count;
            _bits -= count;
            return value;
        }

        public uint ReadUnary()
        {
            uint q = 0;
            while (true)
            {
                if (_bits == 0) Refill();
                if (_bits == 0) throw new InvalidDataException("a packed block ends early");
                var zeros = BitOperations.LeadingZeroCount(_buffer);
                if (zeros < _bits)
                {
                    q += (uint)zeros;
                    // A shift by 64 would leave the word as it is.
                    _buffer = zeros == 63 ? 0 : _buffer << (zeros + 1);
                    _bits -= zeros + 1;
                    return q;
                }
                q += (uint)_bits;
                _buffer = 0;
                _bits = 0;
            }
        }
    }
}
