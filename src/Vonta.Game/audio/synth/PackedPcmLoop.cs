namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Reads packed samples round and round, as a looping channel plays them: from the first sample again
/// after the last, unpacking one block at a time into a buffer of its own.
/// </summary>
public sealed class PackedPcmLoop(PackedPcm packed) : ISampleLoop
{
    private readonly short[] _block = new short[PackedPcm.BlockSamples];
    private int _blockIndex = -1;
    private int _blockLength;
    private int _offset;

    /// <summary>Where the next read starts, in samples from the start.</summary>
    public int Position => _blockIndex < 0 ? 0 : _blockIndex * PackedPcm.BlockSamples + _offset;

    /// <summary>Back to the first sample.</summary>
    public void Restart()
    {
        _blockIndex = -1;
        _offset = 0;
    }

    /// <summary>Fills <paramref name="into"/> entirely, wrapping at the end; silence when there are no samples.</summary>
    public void Read(Span<short> into)
    {
        if (packed.Length == 0)
        {
            into.Clear();
            return;
        }
        while (!into.IsEmpty)
        {
            if (_blockIndex < 0 || _offset == _blockLength)
            {
                _blockIndex = _blockIndex < 0 || _blockIndex + 1 == packed.BlockCount ? 0 : _blockIndex + 1;
                _blockLength = packed.DecodeBlock(_blockIndex, _block);
                _offset = 0;
            }
            var take = Math.Min(into.Length, _blockLength - _offset);
            _block.AsSpan(_offset, take).CopyTo(into);
            _offset += take;
            into = into[take..];
        }
    }
}
