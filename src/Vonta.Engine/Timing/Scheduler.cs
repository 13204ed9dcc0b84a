namespace Vonta.Engine.Timing;

/// <summary>Calls delayed by engine time, the way the game schedules "call X after n seconds".</summary>
public sealed class Scheduler(Func<double> now, Log.Logger log)
{
    private readonly List<ScheduledCall> _calls = new();

    public ScheduledCall Schedule(double delaySeconds, Action action, string name = "call")
    {
        var call = new ScheduledCall(now() + delaySeconds, action, name);
        _calls.Add(call);
        return call;
    }

    /// <summary>Cancel every pending call with this name (the game cancels calls by method name).</summary>
    public void Cancel(string name)
    {
        foreach (var c in _calls) if (c.Name == name) c.Cancel();
    }

    public bool IsScheduled(string name) => _calls.Exists(c => c.Name == name && !c.Cancelled);

    public void Update()
    {
        if (_calls.Count == 0) return;
        var t = now();
        // Calls due now run in the order they were scheduled; ones added while running wait for the next pass.
        var due = _calls.FindAll(c => !c.Cancelled && t + 1e-7 >= c.DueTime);
        _calls.RemoveAll(c => c.Cancelled || due.Contains(c));
        foreach (var call in due)
        {
            if (call.Cancelled) continue;
            try { call.Action(); }
            catch (Exception ex) { log.Error($"Scheduled call '{call.Name}' failed: {ex}"); }
        }
    }
}

public sealed class ScheduledCall(double dueTime, Action action, string name)
{
    public double DueTime { get; } = dueTime;
    public Action Action { get; } = action;
    public string Name { get; } = name;
    public bool Cancelled { get; private set; }
    public void Cancel() => Cancelled = true;
}
