using System.Numerics;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tweens;

/// <summary>
/// Starts and steps tweens on the engine clock. Value tweens default to linear easing and moves to
/// easeOutExpo; scale and alpha default to linear. Every tween lasts 1 s unless told otherwise. Moves,
/// scales and fades start from wherever the node is when their delay ends.
/// </summary>
public sealed class TweenRunner(Func<double> now, Log.Logger log)
{
    public const float DefaultDuration = 1f;

    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _snapshot = new();

    public int Count => _tweens.Count;

    public Tween<float> Value(object? target, float from, float to, float duration = DefaultDuration) =>
        Add(new Tween<float>(this, target, from, null, to, duration, Ease.Linear, Lerp, null, now()));

    public Tween<Vector2> Value(object? target, Vector2 from, Vector2 to, float duration = DefaultDuration) =>
        Add(new Tween<Vector2>(this, target, from, null, to, duration, Ease.Linear, Vector2.Lerp, null, now()));

    public Tween<Vector3> Value(object? target, Vector3 from, Vector3 to, float duration = DefaultDuration) =>
        Add(new Tween<Vector3>(this, target, from, null, to, duration, Ease.Linear, Vector3.Lerp, null, now()));

    /// <summary>Move a 3-D node's local position.</summary>
    public Tween<Vector3> Move(Node3D node, Vector3 to, float duration = DefaultDuration) =>
        Add(new Tween<Vector3>(this, node, node.LocalPosition, () => node.LocalPosition, to, duration, Ease.EaseOutExpo,
            Vector3.Lerp, v => node.LocalPosition = v, now()));

    /// <summary>Move a UI node's anchored position.</summary>
    public Tween<Vector2> Move(UiNode node, Vector2 to, float duration = DefaultDuration) =>
        Add(new Tween<Vector2>(this, node, node.AnchoredPosition, () => node.AnchoredPosition, to, duration, Ease.EaseOutExpo,
            Vector2.Lerp, v => node.AnchoredPosition = v, now()));

    public Tween<Vector3> Scale(Node3D node, Vector3 to, float duration = DefaultDuration) =>
        Add(new Tween<Vector3>(this, node, node.LocalScale, () => node.LocalScale, to, duration, Ease.Linear,
            Vector3.Lerp, v => node.LocalScale = v, now()));

    public Tween<Vector2> Scale(UiNode node, Vector2 to, float duration = DefaultDuration) =>
        Add(new Tween<Vector2>(this, node, node.Scale, () => node.Scale, to, duration, Ease.Linear,
            Vector2.Lerp, v => node.Scale = v, now()));

    /// <summary>Fade a UI subtree through its canvas group (one is added if the node has none).</summary>
    public Tween<float> Alpha(UiNode node, float to, float duration = DefaultDuration)
    {
        var group = node.Group ??= new CanvasGroup();
        return Add(new Tween<float>(this, node, group.Alpha, () => group.Alpha, to, duration, Ease.Linear,
            Lerp, v => group.Alpha = v, now()));
    }

    public Tween<float> Alpha(Node3D node, float to, float duration = DefaultDuration) =>
        Add(new Tween<float>(this, node, node.Alpha, () => node.Alpha, to, duration, Ease.Linear,
            Lerp, v => node.Alpha = v, now()));

    /// <summary>Stop a tween where it is, without completing it.</summary>
    public void Cancel(Tween? tween)
    {
        if (tween is null || !tween.IsRunning) return;
        tween.Stop();
        _tweens.Remove(tween);
    }

    /// <summary>Stop every tween on this target; returns how many were running.</summary>
    public int Cancel(object target)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
            if (ReferenceEquals(t.Target, target)) { Cancel(t); n++; }
        return n;
    }

    public void CancelAll()
    {
        foreach (var t in _tweens.ToArray()) t.Stop();
        _tweens.Clear();
    }

    public bool IsTweening(object target) => _tweens.Exists(t => ReferenceEquals(t.Target, target));

    /// <summary>Step every tween; ones started during this pass take their first step on the next.</summary>
    public void Update()
    {
        if (_tweens.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_tweens);
        var t = now();
        foreach (var tween in _snapshot)
        {
            if (!tween.IsRunning) continue;
            bool done;
            try { done = tween.Step(t); }
            catch (Exception ex)
            {
                log.Error($"Tween on {tween.Target ?? "(no target)"} failed: {ex}");
                done = true;
                tween.Stop();
            }
            if (done) _tweens.Remove(tween);
        }
    }

    private T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
