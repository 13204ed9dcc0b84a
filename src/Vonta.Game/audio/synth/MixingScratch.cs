namespace Vonta.Game.Audio.Synth;

/// <summary>
/// Mixing buffers handed from one track to the next while the music is made. A track's buffer is
/// several megabytes; a fresh one per track leaves the large-object heap full of holes until a full
/// compaction, so the few tracks being made at once share buffers sized for the longest track instead.
/// Safe to use from the worker threads that make the tracks.
/// </summary>
public sealed class MixingScratch(int capacity, int keep = 2)
{
    private readonly Stack<float[]> _free = new();
    private readonly Stack<DrumMembranes> _membranes = new();
    private readonly Lock _lock = new();

    /// <summary>A cleared buffer of at least <paramref name="length"/> samples.</summary>
    public float[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        lock (_lock)
        {
            if (_free.TryPop(out var held) && held.Length >= length)
            {
                Array.Clear(held, 0, length);
                return held;
            }
        }
        return new float[Math.Max(length, capacity)];
    }

    /// <summary>Gives a buffer back for the next track; beyond the few kept, it is left to the collector.</summary>
    public void Return(float[] buffer)
    {
        lock (_lock)
        {
            if (_free.Count < keep && buffer.Length >= capacity) _free.Push(buffer);
        }
    }

    /// <summary>The drum rings of one track's mixing, with the arrays an earlier track's left.</summary>
    public DrumMembranes RentMembranes()
    {
        lock (_lock) return _membranes.TryPop(out var held) ? held : new DrumMembranes();
    }

    public void ReturnMembranes(DrumMembranes membranes)
    {
        membranes.Clear();
        lock (_lock)
        {
            if (_membranes.Count < keep) _membranes.Push(membranes);
        }
    }

    /// <summary>Drops every kept buffer, once no more tracks are to be made.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _free.Clear();
            _membranes.Clear();
        }
    }

    public int Held
    {
        get { lock (_lock) return _free.Count; }
    }
}
