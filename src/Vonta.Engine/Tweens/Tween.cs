namespace Vonta.Engine.Tweens;

/// <summary>
/// A running tween; keep it to cancel it. It starts counting when created, waits its delay, then
/// steps every tick; the last step delivers exactly the end value and then completes.
/// </summary>
public abstract class Tween
{
    // Engine time is a sum of frame steps; the same hair of tolerance as timed waits.
    private const double Tolerance = 1e-7;
    private readonly TweenRunner _runner;
    private readonly double _createdAt;
    private bool _begun;

    private protected Tween(TweenRunner runner, object? target, float duration, Ease ease, double now)
    {
        if (!float.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        _runner = runner;
        Target = target;
        Duration = duration;
        Ease = ease;
        _createdAt = now;
    }

    /// <summary>What the tween animates; tweens can be cancelled by target.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private protected set; }
    public Ease Ease { get; private protected set; }
    public bool IsRunning { get; private set; } = true;
    public bool IsCompleted { get; private set; }

    private protected Action? Completed { get; set; }

    public void Cancel() => _runner.Cancel(this);

    internal void Stop() => IsRunning = false;

    /// <summary>Step to the given engine time; true once finished.</summary>
    internal bool Step(double now)
    {
        if (!IsRunning) return true;
        var elapsed = now - _createdAt - Delay;
        if (elapsed + Tolerance < 0) return false;
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        if (Duration <= 0 || elapsed + Tolerance >= Duration)
        {
            ApplyEnd();
            IsRunning = false;
            IsCompleted = true;
            Completed?.Invoke();
            return true;
        }
        Apply(Easing.Evaluate(Ease, (float)(elapsed / Duration)));
        return false;
    }

    /// <summary>Called when the delay is over, before the first step (moves pick up where the node is then).</summary>
    private protected abstract void Begin();
    private protected abstract void Apply(float eased);
    private protected abstract void ApplyEnd();
}
