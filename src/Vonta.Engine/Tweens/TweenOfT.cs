/*
 * Holds the typed half of a tween, its endpoints, interpolation and receivers, while the base
 * class keeps the timing. The base Step calls Begin once after the delay, then Apply with eased
 * factors, and ApplyEnd last. Both of those send their value through Deliver.
 */
namespace Vonta.Engine.Tweens;

/// <summary>A tween of one kind of value; the setters chain: <c>tweens.Move(node, to).SetDelay(0.2f).OnComplete(Next)</c>.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    private readonly Func<T>? _fromNow;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Action<T>? _apply;
    private readonly T _to;
    private T _from;
    private Action<T>? _onStep;

    internal Tween(TweenRunner runner, object? target, T from, Func<T>? fromNow, T to, float duration, Ease ease,
        Func<T, T, float, T> lerp, Action<T>? apply, double now)
        : base(runner, target, duration, ease, now)
    {
        _from = from;
        _fromNow = fromNow;
        _to = to;
        _lerp = lerp;
        _apply = apply;
    }

    public T From => _from;
    public T To => _to;

    public Tween<T> SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween<T> SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay must be zero or more seconds.");
        // Replaces any earlier delay and counts from the tween's creation, not from this call.
        Delay = seconds;
        return this;
    }

    /// <summary>Called every step with the current value, the last time with exactly the end value.</summary>
    public Tween<T> OnStep(Action<T> onStep)
    {
        _onStep += onStep;
        return this;
    }

    public Tween<T> OnComplete(Action onComplete)
    {
        Completed += onComplete;
        return this;
    }

    private protected override void Begin()
    {
        // Replaces the start captured at creation: a node moved from 0 to 3 during the delay
        // starts from 3, without a jump back.
        if (_fromNow is not null) _from = _fromNow();
    }

    private protected override void Apply(float eased) => Deliver(_lerp(_from, _to, eased));

    private protected override void ApplyEnd() => Deliver(_to);

    private void Deliver(T value)
    {
        // The node is updated first, so step callbacks that read it see the new value.
        _apply?.Invoke(value);
        _onStep?.Invoke(value);
    }
}
