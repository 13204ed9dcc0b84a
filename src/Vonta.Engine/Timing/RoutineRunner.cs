namespace Vonta.Engine.Timing;

/// <summary>
/// Runs pausing routines written as iterators. A routine yields a <see cref="Wait"/> (or null for one
/// frame) and may yield another routine (as an IEnumerator) to run it to completion first.
/// Starting a routine runs it at once up to its first pause, as the game logic expects.
/// A frame wait resumes on the first pass of a later frame than the one it began in.
/// </summary>
/// <param name="frame">The current frame number; without it the runner counts its own passes.</param>
public sealed class RoutineRunner(Func<double> now, Log.Logger log, Func<long>? frame = null)
{
    private readonly List<RoutineHandle> _running = new();
    private readonly List<RoutineHandle> _snapshot = new();
    private long _passes;

    private long Frame => frame?.Invoke() ?? _passes;

    public int Count => _running.Count;

    public RoutineHandle Start(IEnumerable<Wait?> routine, string name = "routine") => Start(routine.GetEnumerator(), name);

    public RoutineHandle Start(IEnumerator<Wait?> routine, string name = "routine")
    {
        var handle = new RoutineHandle(routine, name);
        _running.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle is null || !handle.IsRunning) return;
        handle.IsRunning = false;
        handle.Pending = null;
        while (handle.Stack.Count > 0) handle.Stack.Pop().Dispose();
        _running.Remove(handle);
    }

    public void StopAll()
    {
        foreach (var h in _running.ToArray()) Stop(h);
    }

    /// <summary>Resume every routine whose wait is over. Routines started during this pass wait for the next.</summary>
    public void Update()
    {
        _passes++;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var handle in _snapshot)
        {
            if (!handle.IsRunning) continue;
            // A frame wait begun this frame (even before this pass, from a scheduled call) resumes next frame.
            if (handle.FrameWaitBegan is { } began && Frame <= began) continue;
            if (handle.Pending is { } wait && !wait.IsDone(now())) continue;
            handle.Pending = null;
            handle.FrameWaitBegan = null;
            Advance(handle);
        }
    }

    private void Advance(RoutineHandle handle)
    {
        try
        {
            while (handle.IsRunning && handle.Stack.Count > 0)
            {
                var top = handle.Stack.Peek();
                if (!top.MoveNext())
                {
                    top.Dispose();
                    handle.Stack.Pop();
                    continue;
                }
                var wait = top.Current;
                if (wait is null)
                {
                    handle.Pending = Wait.Frame;
                    handle.FrameWaitBegan = Frame;
                    return;
                }
                if (wait is NestedRoutine nested)
                {
                    handle.Stack.Push(nested.Inner);
                    continue;
                }
                wait.Begin(now());
                if (wait is WaitUntil && wait.IsDone(now())) continue;
                handle.Pending = wait;
                handle.FrameWaitBegan = wait is WaitFrame ? Frame : null;
                return;
            }
        }
        catch (Exception ex)
        {
            log.Error($"Routine '{handle.Name}' failed: {ex}");
        }
        Finish(handle);
    }

    /// <summary>Routines may yield a nested routine; wrap it so it runs inline.</summary>
    public static Wait? Nested(IEnumerable<Wait?> inner) => new NestedRoutine(inner.GetEnumerator());

    private void Finish(RoutineHandle handle)
    {
        handle.IsRunning = false;
        // A routine that failed part-way still runs the finally blocks of the routines it was nested in.
        while (handle.Stack.Count > 0)
        {
            try { handle.Stack.Pop().Dispose(); }
            catch (Exception ex) { log.Error($"Routine '{handle.Name}' failed while stopping: {ex}"); }
        }
        _running.Remove(handle);
    }
}

/// <summary>A routine run inside another; the runner unwraps it onto the handle's stack.</summary>
internal sealed class NestedRoutine(IEnumerator<Wait?> inner) : Wait
{
    public IEnumerator<Wait?> Inner { get; } = inner;
    internal override void Begin(double now) { }
    internal override bool IsDone(double now) => true;
}
