namespace Kovel;

/// <summary>
/// The frame loop. <see cref="Step"/> runs exactly one frame in this order:
/// <list type="number">
/// <item>clocks advance (frame count, game time by the scaled delta; real time is read from the clock);</item>
/// <item>work posted from other threads runs and their log messages are delivered;</item>
/// <item>systems' frame start (input);</item>
/// <item>behaviours enabled since the last frame start (OnStart, then their start routine);</item>
/// <item>fixed steps due for the accumulated game time: behaviours, systems (physics), then routines waiting for a fixed step;</item>
/// <item>updates: behaviours, then systems (tweens);</item>
/// <item>routine steps (next-frame, time, operation, routine and condition waits);</item>
/// <item>late updates: behaviours, then systems (UI layout);</item>
/// <item>render: systems (cameras);</item>
/// <item>GUI: behaviours, then systems;</item>
/// <item>end of frame: routines waiting for it, queued end-of-frame actions, systems' frame end;</item>
/// <item>deferred destruction.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public static class Engine
{
    internal static readonly BehaviourRegistry Behaviours = new();
    internal static readonly RoutineScheduler Routines = new();
    internal static readonly DestructionQueue Destruction = new();
    private static readonly List<EngineSystem> Systems = new();
    private static readonly List<Action> EndOfFrameActions = new();
    private static readonly List<Action> EndOfFrameScratch = new();
    private static double _fixedAccumulator;
    private static bool _quitting;

    public static IClock Clock { get; private set; } = new SystemClock();

    internal static double ClockOrigin { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Set once quit callbacks ran; the host ends its loop.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Number of routines running (for diagnostics and tests).</summary>
    public static int RoutineCount => Routines.Count;

    /// <summary>Uses another real-time clock (tests drive a <see cref="ManualClock"/>); real time restarts at 0.</summary>
    public static void UseClock(IClock clock)
    {
        Clock = clock;
        ClockOrigin = clock.Now;
    }

    public static void AddSystem(EngineSystem system)
    {
        if (Systems.Contains(system)) return;
        Systems.Add(system);
        Systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static void RemoveSystem(EngineSystem system) => Systems.Remove(system);

    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in Systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs an action at the end of the current frame (or of the next one when called outside a frame).</summary>
    public static void AtEndOfFrame(Action action) => EndOfFrameActions.Add(action);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public static void Step(float deltaTime)
    {
        if (InFrame) throw new InvalidOperationException("Engine.Step: a frame is already running.");
        if (deltaTime < 0 || float.IsNaN(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime), "Frame time must be zero or positive.");
        InFrame = true;
        try
        {
            Time.FrameCount++;
            Time.UnscaledDeltaTime = deltaTime;
            Time.DeltaTime = deltaTime * Time.TimeScale;
            Time.GameTime += Time.DeltaTime;

            MainThread.Drain();
            Log.DeliverPending();
            for (int i = 0; i < Systems.Count; i++) Call(Systems[i], static s => s.CallFrameStart());

            Behaviours.RunStarts();
            RunFixedSteps();

            Behaviours.Update.ForEach(static b => b.CallUpdate());
            for (int i = 0; i < Systems.Count; i++) Call(Systems[i], static s => s.CallUpdate());

            Routines.Step();

            Behaviours.Late.ForEach(static b => b.CallLateUpdate());
            for (int i = 0; i < Systems.Count; i++) Call(Systems[i], static s => s.CallLateUpdate());

            for (int i = 0; i < Systems.Count; i++) Call(Systems[i], static s => s.CallRender());

            Behaviours.Gui.ForEach(static b => b.CallGui());
            for (int i = 0; i < Systems.Count; i++) Call(Systems[i], static s => s.CallGui());

            Routines.EndOfFrame();
            RunEndOfFrameActions();
            for (int i = 0; i < Systems.Count; i++) Call(Systems[i], static s => s.CallFrameEnd());

            Destruction.Flush();
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void RunFixedSteps()
    {
        float fixedDt = Time.FixedDeltaTime;
        _fixedAccumulator += Math.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        Time.InFixedStep = true;
        try
        {
            while (_fixedAccumulator >= fixedDt)
            {
                _fixedAccumulator -= fixedDt;
                Behaviours.Fixed.ForEach(static b => b.CallFixedStep());
                for (int i = 0; i < Systems.Count; i++) Systems[i].CallFixedStep(fixedDt);
                Routines.AfterFixedStep();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private static void RunEndOfFrameActions()
    {
        if (EndOfFrameActions.Count == 0) return;
        EndOfFrameScratch.Clear();
        EndOfFrameScratch.AddRange(EndOfFrameActions);
        EndOfFrameActions.Clear();
        foreach (var a in EndOfFrameScratch)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
        EndOfFrameScratch.Clear();
    }

    /// <summary>Passes the application's pause state to every enabled behaviour.</summary>
    public static void SetPaused(bool paused)
    {
        Application.IsFocused = !paused;
        if (paused) Behaviours.Pause.ForEach(static b => b.CallPause(true));
        else Behaviours.Pause.ForEach(static b => b.CallPause(false));
    }

    /// <summary>Runs the quit callbacks once; the host then ends its loop.</summary>
    public static void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Behaviours.Quit.ForEach(static b => b.CallQuit());
        QuitRequested = true;
    }

    /// <summary>Calls a behaviour callback, logging (not propagating) its exception.</summary>
    internal static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Call(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Destroys every object, forgets systems, routines and receivers and resets the clocks: a clean engine
    /// for the next test. The calling thread becomes the main thread.
    /// </summary>
    public static void Reset()
    {
        MainThread.Claim();
        foreach (var s in Systems.ToArray())
        {
            try { s.CallShutdown(); }
            catch (Exception e) { Console.Error.WriteLine("Engine.Reset: " + e); }
        }
        Systems.Clear();
        SceneManager.Reset();
        Routines.Clear();
        Behaviours.Clear();
        Destruction.Clear();
        EndOfFrameActions.Clear();
        MainThread.Clear();
        Log.ClearReceivers();
        Time.Reset();
        _fixedAccumulator = 0;
        _quitting = false;
        QuitRequested = false;
        InFrame = false;
        UseClock(new SystemClock());
        Application.ResetState();
    }
}
