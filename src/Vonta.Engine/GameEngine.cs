using Vonta.Engine.Display;
using Vonta.Engine.Input;
using Vonta.Engine.Log;
using Vonta.Engine.Randomness;
using Vonta.Engine.Scene;
using Vonta.Engine.Storage;
using Vonta.Engine.Timing;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;

namespace Vonta.Engine;

/// <summary>
/// The engine the game runs on: one clock, advanced by <see cref="Tick"/> from the desktop's real frame
/// loop or from a test's virtual clock. Everything happens on the thread that calls Tick.
/// </summary>
public sealed class GameEngine
{
    public GameEngine(Preferences? preferences = null, Logger? log = null, int? seed = null)
    {
        Log = log ?? new Logger();
        Log.UseClock(() => Time);
        Prefs = preferences ?? new Preferences(null, Log);
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(() => Time, Log, () => FrameCount);
        Scheduler = new Scheduler(() => Time, Log);
        Dispatcher = new MainThreadDispatcher(Log);
        Tweens = new TweenRunner(() => Time, Log);
        Screen = new Screen();
        World = new Node3D("world");
        Ui = new UiCanvas(Screen);
        Input = new UiInput(Ui);
        Driver = new UiDriver(Input);
    }

    /// <summary>Engine seconds since start.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public Logger Log { get; }
    public Preferences Prefs { get; }
    public GameRandom Random { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Window size and the canvas mapping; the host sets the size on resize.</summary>
    public Screen Screen { get; }

    /// <summary>Root of the 3-D scene (board, bowls, stones).</summary>
    public Node3D World { get; }

    /// <summary>Root of the UI, drawn over the world.</summary>
    public UiCanvas Ui { get; }

    /// <summary>Where the host sends pointer and key events, in canvas coordinates.</summary>
    public UiInput Input { get; }

    /// <summary>Clicks and types through <see cref="Input"/> by node name, for tests and scripted starts.</summary>
    public UiDriver Driver { get; }

    /// <summary>Runs after routines and tweens each tick; hosts and subsystems hook in here.</summary>
    public event Action<float>? Updated;

    public RoutineHandle StartRoutine(IEnumerable<Wait?> routine, string name = "routine") => Routines.Start(routine, name);
    public void StopRoutine(RoutineHandle? handle) => Routines.Stop(handle);
    public ScheduledCall Schedule(double delaySeconds, Action action, string name = "call") => Scheduler.Schedule(delaySeconds, action, name);

    /// <summary>Advance one frame by dt seconds.</summary>
    public void Tick(float dt)
    {
        if (dt < 0) dt = 0;
        Time += dt;
        DeltaTime = dt;
        FrameCount++;
        Dispatcher.RunPending();
        Scheduler.Update();
        Routines.Update();
        Tweens.Update();
        Updated?.Invoke(dt);
        // Lay out last, so the frame drawn after this tick shows everything the tick changed.
        Ui.Layout();
        Input.Update();
    }

    /// <summary>Advance the clock by the given seconds in fixed steps (tests and headless play).</summary>
    public void Run(double seconds, float step = 1f / 60f)
    {
        var end = Time + seconds;
        while (Time + 1e-9 < end) Tick((float)Math.Min(step, end - Time));
    }

    /// <summary>Tick until the condition holds or the time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, float step = 1f / 60f)
    {
        var end = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= end) return false;
            Tick(step);
        }
        return true;
    }
}
