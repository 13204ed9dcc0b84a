/*
 * Checks the two ways of deferring work to an engine tick: calls scheduled with a delay, and work
 * posted to the dispatcher, also from other threads. Callbacks write to a list, and the tests tick
 * by hand to see which tick each one runs in. In both, work added while callbacks are running is
 * left for a later tick.
 */
namespace Vonta.Engine.Tests.Timing;

public class SchedulerAndDispatcherTests
{
    private readonly GameEngine _engine = new();
    private readonly List<string> _log = new();

    [Fact]
    public void Calls_run_when_due_in_the_order_scheduled_and_cancelled_names_never_run()
    {
        _engine.Schedule(0.5, () => _log.Add("b"), "ShowResult");
        _engine.Schedule(0.2, () => _log.Add("a"), "Hint");
        _engine.Schedule(0.5, () => _log.Add("c"), "Beep");
        _engine.Schedule(0.5, () => _log.Add("x"), "Hint");
        // Cancelling goes by name and drops both Hint calls, so neither a nor x runs. The
        // remaining two are due at the same moment and keep the order they were scheduled in. Four
        // ticks of 0.1 fall short of 0.5 and the fifth reaches it.
        _engine.Scheduler.Cancel("Hint");
        Assert.False(_engine.Scheduler.IsScheduled("Hint"));
        Assert.True(_engine.Scheduler.IsScheduled("Beep"));

        _engine.Run(0.4, 0.1f);
        Assert.Empty(_log);
        _engine.Tick(0.1f);
        Assert.Equal(["b", "c"], _log);
    }

    [Fact]
    public void A_call_scheduled_from_a_call_waits_for_a_later_tick_and_a_failing_call_does_not_stop_the_rest()
    {
        // The chained call has no delay and is due at once, yet waits for the next tick. A call
        // that kept rescheduling itself with zero delay therefore cannot hold one tick forever.
        _engine.Schedule(0.1, () => { _log.Add("first"); _engine.Schedule(0, () => _log.Add("chained")); });
        _engine.Schedule(0.1, () => throw new InvalidOperationException("oops"), "Bad");
        _engine.Schedule(0.1, () => _log.Add("third"));
        _engine.Tick(0.1f);
        Assert.Equal(["first", "third"], _log);
        _engine.Tick(0.01f);
        Assert.Equal(["first", "third", "chained"], _log);
        Assert.Contains(_engine.Log.Recent, e => e.Text.Contains("'Bad'") && e.Text.Contains("oops"));
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_ticking_thread_in_order()
    {
        var ran = new List<(int value, int thread)>();
        // Four tasks post 250 callbacks each, which makes the 1000 counted below. The list needs
        // no lock because the callbacks that write to it run on the ticking thread, not in the
        // tasks.
        var posters = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 250; i++) _engine.Dispatcher.Post(() => ran.Add((t * 1000 + i, Environment.CurrentManagedThreadId)));
        })).ToArray();
        await Task.WhenAll(posters);
        Assert.Empty(ran);                    // nothing runs until the main thread ticks
        // Has to be read after the await, which may resume on a different thread from the one that
        // started the test.
        var tickThread = Environment.CurrentManagedThreadId;

        _engine.Tick(0.016f);

        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(tickThread, r.thread));
        foreach (var g in ran.GroupBy(r => r.value / 1000))
            Assert.Equal(g.Select(r => r.value).Order(), g.Select(r => r.value));
    }

    [Fact]
    public void Work_posted_while_dispatching_waits_for_the_next_tick()
    {
        // The inner post happens while the queue is being worked through, so it belongs to the
        // next tick's batch.
        _engine.Dispatcher.Post(() => { _log.Add("reply"); _engine.Dispatcher.Post(() => _log.Add("follow-up")); });
        _engine.Tick(0.016f);
        Assert.Equal(["reply"], _log);
        _engine.Tick(0.016f);
        Assert.Equal(["reply", "follow-up"], _log);
    }
}
