/*
 * Checks the routine runner: iterator methods that pause by yielding waits and are resumed by
 * engine ticks. Each test starts routines, advances the engine with Run or Tick, and compares
 * notes stamped with the frame number, so a resume one frame early or late fails. Together they
 * cover timed, frame and condition waits, nesting, stopping and failure.
 */
using Vonta.Engine.Log;
using Vonta.Engine.Timing;

namespace Vonta.Engine.Tests.Timing;

public class RoutineTests
{
    private readonly GameEngine _engine = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Stamps a note with the current frame, as in drop@3. The count is 0 before the first tick and
    /// already 1 while that tick runs.
    /// </summary>
    private void Note(string what) => _log.Add($"{what}@{_engine.FrameCount}");

    [Fact]
    public void Starting_runs_to_the_first_pause_and_a_timed_wait_resumes_on_the_first_tick_at_or_after_it()
    {
        IEnumerable<Wait?> Lift()
        {
            Note("lift");
            yield return Wait.Seconds(0.3);
            Note("drop");
        }

        _engine.StartRoutine(Lift());
        Assert.Equal(["lift@0"], _log);
        // Two ticks of 0.1 leave the wait unfinished; the single tick that follows is frame 3.
        _engine.Run(0.2, 0.1f);
        Assert.Single(_log);
        _engine.Tick(0.1f);                 // 0.1+0.1+0.1 is a hair under 0.3 in floating point
        Assert.Equal(["lift@0", "drop@3"], _log);

        _log.Clear();
        // This start happens at frame 3. The wait stands at 0.25 in frame 4, still short of 0.3,
        // and at 0.5 in frame 5, where it resumes.
        _engine.StartRoutine(Lift());
        _engine.Tick(0.25f);
        _engine.Tick(0.25f);                // first tick past the wait, not a tick later
        Assert.Equal(["lift@3", "drop@5"], _log);
    }

    [Fact]
    public void A_frame_wait_resumes_on_the_next_frame_wherever_it_was_begun()
    {
        IEnumerable<Wait?> Frames(string name)
        {
            Note(name);
            yield return null;
            Note(name);
            yield return Wait.Frame;
            Note(name);
        }

        // Three starting points around the runner's step must behave alike. The outside routine
        // starts at frame 0 and resumes in frame 1; the other two start during frame 1 and must
        // not resume until frame 2. Within a frame, routines resume in the order they were
        // started, and a yielded null waits just like Wait.Frame.
        _engine.StartRoutine(Frames("outside"));                                 // between ticks
        _engine.Schedule(0, () => _engine.StartRoutine(Frames("scheduled")));    // inside tick 1, before routines run
        // Updated fires on every tick, so the frame check is what keeps this routine from being
        // started four times.
        _engine.Updated += _ => { if (_engine.FrameCount == 1) _engine.StartRoutine(Frames("late")); };  // after them
        _engine.Run(4 / 60.0);

        Assert.Equal(
            ["outside@0", "scheduled@1", "outside@1", "late@1", "outside@2", "scheduled@2", "late@2", "scheduled@3", "late@3"],
            _log);
    }

    [Fact]
    public void Nested_routines_run_inline_and_until_waits_check_every_frame()
    {
        var ready = false;
        IEnumerable<Wait?> Capture()
        {
            Note("capture");
            yield return Wait.Seconds(0.1);
            Note("captured");
        }
        IEnumerable<Wait?> Turn()
        {
            // The nested routine begins in the same call, giving capture@0, and the outer one
            // carries on in the very frame the inner one ends, giving after capture@2.
            yield return RoutineRunner.Nested(Capture());
            Note("after capture");
            yield return Wait.Until(() => ready);
            Note("ready");
            yield return Wait.Until(() => true);   // already true: no frame lost
            Note("done");
        }

        var handle = _engine.StartRoutine(Turn());
        _engine.Run(0.1, 0.05f);
        Assert.Equal(["capture@0", "captured@2", "after capture@2"], _log);
        _engine.Run(0.1, 0.05f);
        // The condition was false in frames 3 and 4. It is set between ticks, so frame 5 is the
        // first to see it, and the next wait, already true, lets done land in that frame too.
        ready = true;
        _engine.Tick(0.05f);
        Assert.Equal(["capture@0", "captured@2", "after capture@2", "ready@5", "done@5"], _log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Stopping_mid_wait_ends_the_routine_and_runs_its_finally_blocks()
    {
        IEnumerable<Wait?> Inner()
        {
            try { yield return Wait.Seconds(5); Note("inner resumed"); }
            finally { Note("inner cleanup"); }
        }
        IEnumerable<Wait?> Outer()
        {
            try { yield return RoutineRunner.Nested(Inner()); Note("outer resumed"); }
            finally { Note("outer cleanup"); }
        }

        var handle = _engine.StartRoutine(Outer());
        _engine.Run(1);
        // By now 60 ticks have passed, well short of the 5 second wait. Stopping runs the inner
        // finally before the outer one, and neither resumed note appears. The 10 seconds run
        // afterwards would expose a routine that was still waiting.
        _engine.StopRoutine(handle);
        _engine.StopRoutine(handle);        // stopping twice is harmless
        _engine.Run(10);

        Assert.Equal(["inner cleanup@60", "outer cleanup@60"], _log);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, _engine.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_its_outer_routines_still_clean_up()
    {
        IEnumerable<Wait?> Bad()
        {
            yield return null;
            throw new InvalidOperationException("bowl out of range");
        }
        IEnumerable<Wait?> Outer()
        {
            try { yield return RoutineRunner.Nested(Bad()); }
            finally { Note("outer cleanup"); }
        }

        // The name given here has to appear in the log entry along with the exception's message,
        // so a failure can be traced to its routine. The exception itself must not escape from
        // Run.
        var handle = _engine.StartRoutine(Outer(), "sow");
        _engine.Run(0.1);

        Assert.False(handle.IsRunning);
        Assert.Equal(["outer cleanup@1"], _log);
        Assert.Contains(_engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("'sow'") && e.Text.Contains("bowl out of range"));
    }

    [Fact]
    public void A_routine_may_stop_itself()
    {
        RoutineHandle? self = null;
        IEnumerable<Wait?> Quit()
        {
            // The first pause lets StartRoutine return and fill in self before the body uses it.
            yield return null;
            // Stopping cannot cut off code that is already executing, so the routine runs on to
            // its next yield: after stop is noted, never is not.
            _engine.StopRoutine(self);
            Note("after stop");
            yield return null;
            Note("never");
        }
        self = _engine.StartRoutine(Quit());
        _engine.Run(0.1);
        Assert.Equal(["after stop@1"], _log);
        Assert.False(self.IsRunning);
    }
}
