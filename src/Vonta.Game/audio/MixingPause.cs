namespace Vonta.Game.Audio;

/// <summary>
/// Lets the heap be collected while music is mixed on threads that give way to everything else. A
/// collection stops every thread running managed code, and a starved mixing thread can take a long time
/// to reach a point where it can be stopped: the frame that asked waits all that while. So whoever wants
/// to collect takes a <see cref="Hold"/> instead: each mixing thread parks at its next
/// <see cref="Checkpoint"/>, blocked where a collection does not wait for it, the collection is made in a
/// later frame, once none is running, and the hold is released. The mixing goes on once every hold is.
/// </summary>
public sealed class MixingPause
{
    private readonly ManualResetEventSlim _go = new(true);
    private readonly Lock _lock = new();
    private int _running;
    private int _holds;

    /// <summary>Mixing threads running managed code now (not parked, not waiting their turn).</summary>
    public int running => Volatile.Read(ref _running);

    /// <summary>A mixing thread is about to run (counted before it starts, so it is never missed).</summary>
    public void Enter() => Interlocked.Increment(ref _running);

    /// <summary>A mixing thread is done, or is about to wait for something else.</summary>
    public void Leave() => Interlocked.Decrement(ref _running);

    /// <summary>On a mixing thread, between pieces of work: parks there while any hold is on.</summary>
    public void Checkpoint()
    {
        while (Volatile.Read(ref _holds) > 0)
        {
            Leave();
            _go.Wait();
            Enter();
        }
    }

    public Hold NewHold() => new(this);

    private void Add()
    {
        lock (_lock)
        {
            if (_holds++ == 0) _go.Reset();
        }
    }

    private void Remove()
    {
        lock (_lock)
        {
            if (--_holds == 0) _go.Set();
        }
    }

    /// <summary>One party's wish to collect; on or off, never counted twice.</summary>
    public sealed class Hold(MixingPause pause)
    {
        private int _on;

        /// <summary>Puts the hold on (if not yet); true once no mixing thread is running.</summary>
        public bool TryAcquire()
        {
            if (Interlocked.Exchange(ref _on, 1) == 0) pause.Add();
            return pause.running == 0;
        }

        /// <summary>Lets the mixing go on as far as this hold goes (harmless when it is off); any thread.</summary>
        public void Release()
        {
            if (Interlocked.Exchange(ref _on, 0) == 1) pause.Remove();
        }
    }
}
