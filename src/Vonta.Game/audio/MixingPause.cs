namespace Vonta.Game.Audio;

/// <summary>
/// Lets the main thread collect the heap while music is mixed on threads that give way to everything
/// else. A collection stops every thread running managed code, and a starved mixing thread can take a
/// long time to reach a point where it can be stopped: the frame that asked waits all that while. So
/// the main thread asks instead (<see cref="TryHold"/>); each mixing thread parks at its next
/// <see cref="Checkpoint"/>, blocked where a collection does not wait for it, and the main thread
/// collects in a later frame, once none is running, then lets them go on (<see cref="Release"/>).
/// </summary>
public sealed class MixingPause
{
    private readonly ManualResetEventSlim _go = new(true);
    private int _running;
    private volatile bool _held;

    /// <summary>Mixing threads running managed code now (not parked, not waiting their turn).</summary>
    public int running => Volatile.Read(ref _running);

    /// <summary>A mixing thread is about to run (counted before it starts, so it is never missed).</summary>
    public void Enter() => Interlocked.Increment(ref _running);

    /// <summary>A mixing thread is done, or is about to wait for something else.</summary>
    public void Leave() => Interlocked.Decrement(ref _running);

    /// <summary>On a mixing thread, between pieces of work: parks there while a hold is asked for.</summary>
    public void Checkpoint()
    {
        while (_held)
        {
            Leave();
            _go.Wait();
            Enter();
        }
    }

    /// <summary>On the main thread: asks the mixing threads to park; true once none is running.</summary>
    public bool TryHold()
    {
        if (!_held)
        {
            _go.Reset();
            _held = true;
        }
        return running == 0;
    }

    /// <summary>Lets parked mixing threads go on (harmless when nothing was held).</summary>
    public void Release()
    {
        _held = false;
        _go.Set();
    }
}
