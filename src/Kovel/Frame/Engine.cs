namespace Kovel;

/// <summary>
/// The frame loop. <see cref="Step"/> runs exactly one frame through the <see cref="FramePhase"/>s in order:
/// <list type="number">
/// <item>clocks advance (frame count, game time by the scaled delta; real time is read from the clock);</item>
/// <item>work posted from other threads runs and their log messages are delivered;</item>
/// <item>input: systems (device frame, input latch);</item>
/// <item>behaviours enabled since the last frame start (OnStart, then their start routine);</item>
/// <item>fixed step, as often as the accumulated game time asks: behaviours, systems (physics), routines waiting
/// for a fixed step, then the step's events (<see cref="FixedStepEventQueue"/>); inside, <see cref="Time.DeltaTime"/>
/// is the fixed delta and <see cref="Time.GameTime"/> the fixed clock;</item>
/// <item>update: behaviours, then systems (tweens);</item>
/// <item>routines (next-frame, time, operation, routine and condition waits), then systems;</item>
/// <item>animation, particles: systems;</item>
/// <item>late update: behaviours, then systems;</item>
/// <item>layout, canvas, render: systems;</item>
/// <item>GUI: behaviours, then systems (overlay canvases);</item>
/// <item>audio: systems;</item>
/// <item>frame end: routines waiting for it, queued end-of-frame actions, then systems (present);</item>
/// <item>deferred destruction.</item>
/// </list>
/// A throwing callback is logged and the frame goes on. Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public static class Engine
{
    internal static readonly BehaviourRegistry Behaviours = new();
    internal static readonly RoutineScheduler Routines = new();
    internal static readonly DestructionQueue Destruction = new();
    private static readonly List<EngineSystem> Systems = new();
    private static readonly List<EngineSystem>[] ByPhase = CreatePhaseLists();
    private static readonly List<Action> EndOfFrameActions = new();
    private static readonly List<Action> EndOfFrameScratch = new();
    private static readonly List<Action> Resets = new();
    private static double _fixedAccumulator;
    private static bool _quitting;

    public static IClock Clock { get; private set; } = new SystemClock();

    internal static double ClockOrigin { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>The phase running now (meaningful while <see cref="InFrame"/>).</summary>
    public static FramePhase CurrentPhase { get; private set; }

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
        foreach (var phase in system.Phases)
        {
            var list = ByPhase[(int)phase];
            if (!list.Contains(system)) list.Add(system);
        }
    }

    public static void RemoveSystem(EngineSystem system)
    {
        Systems.Remove(system);
        foreach (var list in ByPhase) list.Remove(system);
    }

    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in Systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// Registers how an area's static state returns to its start (caches, globals, names); <see cref="Reset"/>
    /// runs every registered reset in registration order. Areas register from their static constructors, so
    /// only state that was ever touched is reset.
    /// </summary>
    public static void AddReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets) Resets.Add(reset);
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
            Time.FrameDeltaTime = deltaTime * Time.TimeScale;
            Time.FrameTime += Time.FrameDeltaTime;

            MainThread.Drain();
            Log.DeliverPending();
            RunSystems(FramePhase.Input);

            Behaviours.RunStarts();
            RunFixedSteps();

            CurrentPhase = FramePhase.Update;
            Behaviours.Update.ForEach(static b => b.CallUpdate());
            RunSystems(FramePhase.Update);

            CurrentPhase = FramePhase.Routines;
            Routines.Step();
            RunSystems(FramePhase.Routines);

            RunSystems(FramePhase.Animation);
            RunSystems(FramePhase.Particles);

            CurrentPhase = FramePhase.LateUpdate;
            Behaviours.Late.ForEach(static b => b.CallLateUpdate());
            RunSystems(FramePhase.LateUpdate);

            RunSystems(FramePhase.Layout);
            RunSystems(FramePhase.Canvas);
            RunSystems(FramePhase.Render);

            CurrentPhase = FramePhase.Gui;
            Behaviours.Gui.ForEach(static b => b.CallGui());
            RunSystems(FramePhase.Gui);

            RunSystems(FramePhase.Audio);

            CurrentPhase = FramePhase.FrameEnd;
            Routines.EndOfFrame();
            RunEndOfFrameActions();
            RunSystems(FramePhase.FrameEnd);

            Destruction.Flush();
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void RunFixedSteps()
    {
        CurrentPhase = FramePhase.FixedStep;
        float fixedDt = Time.FixedDeltaTime;
        _fixedAccumulator += Math.Min(Time.FrameDeltaTime, Time.MaximumDeltaTime);
        var systems = ByPhase[(int)FramePhase.FixedStep];
        try
        {
            while (_fixedAccumulator >= fixedDt)
            {
                _fixedAccumulator -= fixedDt;
                Time.FixedTime += fixedDt;
                Time.InFixedStep = true;
                Behaviours.Fixed.ForEach(static b => b.CallFixedStep());
                for (int i = 0; i < systems.Count; i++) Call(systems[i], FramePhase.FixedStep);
                Routines.AfterFixedStep();
                try { FixedStepEventQueue.DeliverAll(); }
                catch (Exception e) { Log.Exception(e); }
                Time.InFixedStep = false;
            }
        }
        finally
        {
            Time.InFixedStep = false;
            Time.FixedStepFraction = (float)(_fixedAccumulator / fixedDt);
        }
    }

    private static void RunSystems(FramePhase phase)
    {
        CurrentPhase = phase;
        var list = ByPhase[(int)phase];
        for (int i = 0; i < list.Count; i++) Call(list[i], phase);
    }

    private static List<EngineSystem>[] CreatePhaseLists()
    {
        var lists = new List<EngineSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<EngineSystem>();
        return lists;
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

    private static void Call(EngineSystem s, FramePhase phase)
    {
        try { s.CallRun(phase); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Destroys every object, forgets systems, routines and receivers, runs every registered area reset
    /// (<see cref="AddReset"/>) and resets the clocks: a clean engine for the next test. The calling thread
    /// becomes the main thread.
    /// </summary>
    public static void Reset()
    {
        MainThread.Claim();
        ShutDownSystems();
        SceneManager.Reset();
        Routines.Clear();
        Behaviours.Clear();
        Destruction.Clear();
        EndOfFrameActions.Clear();
        MainThread.Clear();
        FixedStepEventQueue.ClearAll();
        Input.Reset();
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets)
        {
            try { reset(); }
            catch (Exception e) { Console.Error.WriteLine("Engine.Reset: " + e); }
        }
        Log.ClearReceivers();
        Time.Reset();
        _fixedAccumulator = 0;
        _quitting = false;
        QuitRequested = false;
        InFrame = false;
        CurrentPhase = FramePhase.Input;
        UseClock(new SystemClock());
        Application.ResetState();
    }

    /// <summary>
    /// Shuts every system down, then forgets them all. A shutdown may bring back a system already shut down
    /// (closing bundles destroys their UI, which asks the layout system for a rebuild): such a newcomer is shut
    /// down too, instead of being dropped while its area still holds it as the running one.
    /// </summary>
    private static void ShutDownSystems()
    {
        var done = new HashSet<EngineSystem>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < MaxShutdownRounds; round++)
        {
            var pending = Systems.Where(s => !done.Contains(s)).ToArray();
            if (pending.Length == 0) break;
            foreach (var s in pending)
            {
                done.Add(s);
                try { s.CallShutdown(); }
                catch (Exception e) { Console.Error.WriteLine("Engine.Reset: " + e); }
            }
        }
        if (Systems.Any(s => !done.Contains(s)))
            Console.Error.WriteLine("Engine.Reset: systems kept coming back while shutting down");
        Systems.Clear();
        foreach (var list in ByPhase) list.Clear();
    }

    private const int MaxShutdownRounds = 8;
}
