/*
 * Checks tweens, which change a value or a node property over time as the engine ticks. Each test
 * creates tweens through the engine, attaches callbacks, and advances time in known steps so that
 * every intermediate value can be worked out. Covered are end values, defaults, delays,
 * cancelling, fading, chaining, failing callbacks and invalid timings.
 */
using System.Numerics;
using Vonta.Engine.Log;
using Vonta.Engine.Scene;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Tweens;

public class TweenTests
{
    private readonly GameEngine _engine = new();

    [Fact]
    public void A_value_tween_steps_linearly_ends_on_exactly_the_end_value_then_completes_once()
    {
        var steps = new List<float>();
        var completedAfter = -1;
        // Storing the step count at completion shows the order: 5 means it completed after the
        // last step, while -1 would mean it never did.
        _engine.Tweens.Value(null, 100.1f, -3.7f, 0.5f).OnStep(steps.Add).OnComplete(() => completedAfter = steps.Count);

        // Runs for twice the tween's duration, so a tween that kept stepping would give more than
        // five steps. The span is -103.8, so the first step is 100.1 - 20.76 = 79.34 and the third
        // 100.1 - 62.28 = 37.82.
        _engine.Run(1.0, 0.1f);

        Assert.Equal(5, steps.Count);
        Assert.Equal(79.34f, steps[0], 3);
        Assert.Equal(37.82f, steps[2], 3);
        Assert.Equal(-3.7f, steps[^1]);         // exact: from + (to - from) * 1 lands a few ulps off for these
        Assert.Equal(5, completedAfter);
        Assert.Equal(0, _engine.Tweens.Count);
    }

    [Fact]
    public void Defaults_are_one_second_linear_for_values_and_ease_out_expo_for_moves()
    {
        var value = _engine.Tweens.Value(null, 0f, 1f);
        var node = new Node3D("stone");
        var move = _engine.Tweens.Move(node, new Vector3(10, 0, 0));
        Assert.Equal(1f, value.Duration);
        Assert.Equal(Ease.Linear, value.Ease);
        Assert.Equal(Ease.EaseOutExpo, move.Ease);

        // Ten ticks of 0.05 reach the middle of the default one second, and the second run
        // finishes it. At the end the position must equal the target exactly, with no tolerance.
        _engine.Run(0.5, 0.05f);
        Assert.Equal(10 * Easing.Evaluate(Ease.EaseOutExpo, 0.5f), node.LocalPosition.X, 3);
        _engine.Run(0.5, 0.05f);
        Assert.Equal(new Vector3(10, 0, 0), node.LocalPosition);
        Assert.True(move.IsCompleted);
    }

    [Fact]
    public void A_delayed_move_starts_from_where_the_node_is_when_the_delay_ends()
    {
        var node = new UiNode("badge");
        var steps = new List<Vector2>();
        _engine.Tweens.Move(node, new Vector2(100, 0), 0.2f).SetDelay(0.3f).SetEase(Ease.Linear).OnStep(steps.Add);
        _engine.Run(0.2, 0.1f);
        Assert.Empty(steps);
        node.AnchoredPosition = new Vector2(50, 0);   // moved by something else during the delay
        // The delay ends on the first of these ticks, where the start is read as 50 and reported
        // at zero progress. Two more ticks give 75 and 100. A start taken at creation would have
        // given 0, 50 and 100.
        _engine.Run(0.4, 0.1f);
        Assert.Equal([new(50, 0), new(75, 0), new(100, 0)], steps);
    }

    [Fact]
    public void Cancelling_by_handle_or_target_stops_without_completing()
    {
        var a = new Node3D("a");
        var b = new Node3D("b");
        var completed = 0;
        var byHandle = _engine.Tweens.Move(a, Vector3.One).OnComplete(() => completed++);
        _engine.Tweens.Scale(b, Vector3.Zero).OnComplete(() => completed++);
        _engine.Tweens.Alpha(b, 0f).OnComplete(() => completed++);
        _engine.Run(0.5);
        // Taken halfway through the one second move, to show later that the node neither moved on
        // nor jumped to its end.
        var aStopped = a.LocalPosition;

        byHandle.Cancel();
        // Cancelling by target returns how many tweens it stopped; b has two, a scale and a fade.
        Assert.Equal(2, _engine.Tweens.Cancel(b));
        Assert.False(_engine.Tweens.IsTweening(b));
        _engine.Run(1);

        Assert.Equal(0, completed);
        Assert.Equal(aStopped, a.LocalPosition);
        Assert.False(byHandle.IsRunning);
    }

    [Fact]
    public void Fading_a_ui_node_adds_a_canvas_group_that_its_children_inherit()
    {
        var popup = new Panel("popup");
        var label = popup.Add(new Label("text"));
        // The popup has no group of its own when the fade starts, so the tween has to create one.
        // The label is never tweened, yet its effective alpha is 0 through its parent.
        _engine.Tweens.Alpha(popup, 0f, 0.3f).SetEase(Ease.EaseInSine);
        _engine.Run(0.3);
        Assert.Equal(0f, popup.Group!.Alpha);
        Assert.Equal(0f, label.EffectiveAlpha);
    }

    [Fact]
    public void A_tween_chained_from_a_completion_runs_next_and_a_failing_callback_is_logged_and_dropped()
    {
        var order = new List<string>();
        // The second tween is created from inside the first one's completion, while tweens are
        // being updated, and must still run to its own end.
        _engine.Tweens.Value(null, 0f, 1f, 0.1f)
            .OnComplete(() => _engine.Tweens.Value(null, 0f, 1f, 0.1f).OnComplete(() => order.Add("second")));
        // An exception in a step callback ends this tween alone; the chained pair beside it still
        // finishes.
        var bad = _engine.Tweens.Value(null, 0f, 1f, 0.1f).OnStep(_ => throw new InvalidOperationException("boom"));
        _engine.Run(0.5, 0.05f);
        Assert.Equal(["second"], order);
        Assert.False(bad.IsRunning);
        Assert.Contains(_engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void Zero_duration_delivers_the_end_on_the_next_tick_and_bad_timings_are_refused()
    {
        float? got = null;
        // Nothing is delivered at creation, even with zero duration, which leaves the caller time
        // to attach OnStep before the first tick.
        _engine.Tweens.Value(null, 0f, 7f, 0f).OnStep(v => got = v);
        Assert.Null(got);
        _engine.Tick(0.016f);
        Assert.Equal(7f, got);

        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Tweens.Value(null, 0f, 1f, -1f));
        // NaN needs its own care, because comparing it with zero is always false and a plain check
        // for negatives would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Tweens.Value(null, 0f, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Tweens.Value(null, 0f, 1f).SetDelay(-0.1f));
    }
}
