namespace Vonta.Engine.Timing;

/// <summary>
/// Runs pausing routines written as iterators. A routine yields a <see cref="Wait"/> (or null for one
/// frame) and may yield another routine (as an IEnumerator) to run it to completion first.
/// Starting a routine runs it at once up to its first pause, as the game logic expects.
/// </summary>
public sealed class RoutineRunner(Func<double> now, Log.Logger log)
{
    private readonly List<RoutineHandle> _running = new();
    private readonly List<RoutineHandle> _snapshot = new();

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
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var handle in _snapshot)
        {
            if (!handle.IsRunning) continue;
            if (handle.FreshFrameWait)
            {
                // A frame wait begun during this frame's pass resumes on the next one.
                handle.FreshFrameWait = false;
                continue;
            }
            if (handle.Pending is { } wait && !wait.IsDone(now())) continue;
            handle.Pending = null;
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
                    handle.FreshFrameWait = true;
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
                handle.FreshFrameWait = wait is WaitFrame;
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
