/*
 * Pins down what happens in a frame and in which order: behaviour callbacks, systems, fixed steps,
 * routines, deferred destruction and event delivery. Recorder behaviours and PhaseSystem write a
 * line to the static Recorder.Journal whenever they are called. A test sets up objects, calls Take
 * to drop the setup entries, steps the engine by a chosen delta and compares the next Take with
 * the expected list. Expected lists are usually exact, so a callback that is added, lost or moved
 * makes a test fail.
 */
using Kovel;

namespace Kovel.Tests.Core;

public sealed class FrameOrderTests
{
    public FrameOrderTests()
    {
        // Reset comes before the clearing, so whatever the old objects journal while being torn
        // down is dropped as well.
        Engine.Reset();
        Recorder.Journal.Clear();
        // Long fixed steps keep them out of the journals unless a test asks for them.
        Time.FixedDeltaTime = 10f;
    }

    /// <summary>
    /// Empties the journal as it reads it, so each call returns only what happened since the
    /// previous one.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void A_frame_runs_callbacks_in_the_documented_order()
    {
        Time.FixedDeltaTime = 0.02f;
        var a = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(["a.create", "a.enable"], Take());
        a.StartRoutine(a.Mark("routine"));
        a.StartRoutine(a.MarkAtEndOfFrame());
        // Drops anything journaled while the routines were being started.
        Take();

        // The delta equals the fixed delta, so the frame holds exactly one fixed step.
        Engine.Step(0.02f);

        Assert.Equal(["a.start", "a.fixed", "a.update", "a.routine", "a.late", "a.gui", "a.endOfFrame"], Take());
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_game_time()
    {
        Time.FixedDeltaTime = 0.02f;
        new GameObject("a").AddComponent<Recorder>();
        Take();
        Engine.Step(0.05f); // 2 steps, 0.01 carried
        Assert.Equal(2, Take().Count(e => e == "a.fixed"));
        Engine.Step(0.01f); // carried 0.01 + 0.01 = one more
        Assert.Equal(1, Take().Count(e => e == "a.fixed"));
        // At time scale 0 a whole second adds no game time, so no fixed step becomes due.
        Time.TimeScale = 0;
        Engine.Step(1f);
        Assert.DoesNotContain("a.fixed", Take());
    }

    /// <summary>
    /// The new object is created and enabled at once, inside the update of a. Its start, update,
    /// late and gui calls wait for the next frame, where its start comes ahead of every update.
    /// </summary>
    [Fact]
    public void Objects_created_during_an_update_start_on_the_next_frame()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        Engine.Step(0.01f);
        Take();
        a.OnUpdateDo = r =>
        {
            // Clears itself so that only one b is created over the two frames.
            r.OnUpdateDo = null;
            new GameObject("b").AddComponent<Recorder>();
        };

        Engine.Step(0.01f);
        Assert.Equal(["a.update", "b.create", "b.enable", "a.late", "a.gui"], Take());
        Engine.Step(0.01f);
        Assert.Equal(["b.start", "a.update", "b.update", "a.late", "b.late", "a.gui", "b.gui"], Take());
    }

    /// <summary>
    /// Behaviours run in order of creation, so a updates before b. Disabling takes effect at once:
    /// b.disable appears right after a.update, and b gets no update, late or gui call.
    /// </summary>
    [Fact]
    public void A_behaviour_disabled_by_an_earlier_one_misses_the_rest_of_the_frame()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        Engine.Step(0.01f);
        Take();
        a.OnUpdateDo = _ => b.Enabled = false;

        Engine.Step(0.01f);

        Assert.Equal(["a.update", "b.disable", "a.late", "a.gui"], Take());
    }

    /// <summary>
    /// Unlike disabling, Destroy is deferred: b still gets its update, late and gui calls, and only
    /// then is it disabled and destroyed.
    /// </summary>
    [Fact]
    public void Destroy_during_a_frame_takes_effect_at_its_end()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        Engine.Step(0.01f);
        Take();
        a.OnUpdateDo = _ => EngineObject.Destroy(b.GameObject);

        Engine.Step(0.01f);

        Assert.Equal(["a.update", "b.update", "a.late", "b.late", "a.gui", "b.gui", "b.disable", "b.destroy"], Take());
        // The variable still refers to the object. It equals null through the engine's own
        // comparison, which is why b!.GameObject can still be read on the next line.
        Assert.True(b == null);
        Assert.True(b!.GameObject == null);
    }

    /// <summary>
    /// A behaviour added to an inactive object is not even created until the object is activated.
    /// Creation happens once; later deactivation only disables it.
    /// </summary>
    [Fact]
    public void Inactive_objects_create_their_behaviours_on_first_activation()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Engine.Step(0.01f);
        Assert.Empty(Take());

        go.SetActive(true);
        Assert.Equal(["a.create", "a.enable"], Take());
        go.SetActive(false);
        Assert.Equal(["a.disable"], Take());
    }

    /// <summary>
    /// Children are disabled before their parent and enabled after it, so a child's callbacks run
    /// while its parent is still enabled. The child's own flag stays set throughout; only its state
    /// in the hierarchy follows the parent.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_restores_them()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        Take();

        parent.SetActive(false);
        Assert.Equal(["c.disable", "p.disable"], Take());
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["p.enable", "c.enable"], Take());
    }

    /// <summary>
    /// The disabled behaviour hears nothing, and the second Quit does not repeat the callback.
    /// </summary>
    [Fact]
    public void Pause_and_quit_reach_enabled_behaviours()
    {
        new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("off").AddComponent<Recorder>();
        off.Enabled = false;
        Take();

        Engine.SetPaused(true);
        Engine.SetPaused(false);
        Application.Quit();
        Application.Quit();

        Assert.Equal(["a.pause:True", "a.pause:False", "a.quit"], Take());
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        var a = new GameObject("a").AddComponent<Recorder>();
        new GameObject("b").AddComponent<Recorder>();
        Engine.Step(0.01f);
        Take();
        // Since a updates ahead of b, its exception would cost b its update if it were not caught
        // for each callback.
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");

        Engine.Step(0.01f);

        Assert.Contains("b.update", Take());
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    /// <summary>A system in the phases it is given, journaling each run; it can be told to throw.</summary>
    private sealed class PhaseSystem(params FramePhase[] phases) : EngineSystem
    {
        public Action<FramePhase>? OnRun;

        public override IReadOnlyList<FramePhase> Phases => phases;

        protected override void Run(FramePhase phase)
        {
            // Journals before calling OnRun, so a run that throws still leaves its entry.
            Recorder.Journal.Add("sys." + phase);
            OnRun?.Invoke(phase);
        }
    }

    /// <summary>
    /// Where a phase has both, behaviours go before systems: a.fixed precedes sys.FixedStep and
    /// a.endOfFrame precedes sys.FrameEnd. Input systems run even before the first start call.
    /// </summary>
    [Fact]
    public void Systems_run_in_the_named_phase_order_around_the_behaviours()
    {
        Time.FixedDeltaTime = 0.02f;
        // Added in reverse to show that the phase, not the order of adding, decides.
        Engine.AddSystem(new PhaseSystem(Enum.GetValues<FramePhase>().Reverse().ToArray()));
        var a = new GameObject("a").AddComponent<Recorder>();
        a.StartRoutine(a.Mark("routine"));
        a.StartRoutine(a.MarkAtEndOfFrame());
        Take();

        Engine.Step(0.02f);

        Assert.Equal(
        [
            "sys.Input", "a.start", "a.fixed", "sys.FixedStep", "a.update", "sys.Update", "a.routine", "sys.Routines",
            "sys.Animation", "sys.Particles", "a.late", "sys.LateUpdate", "sys.Layout", "sys.Canvas", "sys.Render",
            "a.gui", "sys.Gui", "sys.Audio", "a.endOfFrame", "sys.FrameEnd",
        ], Take());
    }

    /// <summary>
    /// Each throw costs only the system that threw. The second sys.FixedStep entry in each step
    /// comes from the system added after it, and the frame still reaches its end, where the doomed
    /// object is destroyed.
    /// </summary>
    [Fact]
    public void A_throwing_fixed_step_is_logged_and_the_frame_goes_on_to_deferred_destruction()
    {
        Time.FixedDeltaTime = 0.02f;
        var logged = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        var physics = new PhaseSystem(FramePhase.FixedStep) { OnRun = _ => throw new InvalidOperationException("step failed") };
        var after = new PhaseSystem(FramePhase.FixedStep);
        Engine.AddSystem(physics);
        Engine.AddSystem(after);
        var a = new GameObject("a").AddComponent<Recorder>();
        var doomed = new GameObject("doomed");
        // Gets a.start out of the way before the measured frame. Its 0.001 carries over, so the
        // next step has 0.041 accumulated, still two fixed steps of 0.02.
        Engine.Step(0.001f);
        Take();
        a.OnUpdateDo = _ => EngineObject.Destroy(doomed);

        Engine.Step(0.04f); // two fixed steps, each throwing

        var journal = Take();
        Assert.Equal(["a.fixed", "sys.FixedStep", "sys.FixedStep", "a.fixed", "sys.FixedStep", "sys.FixedStep", "a.update", "a.late", "a.gui"], journal);
        Assert.Equal(2, logged.Count(m => m.Contains("step failed")));
        Assert.True(doomed == null);
        Assert.False(Engine.InFrame);
        Assert.False(Time.InFixedStep);
    }

    /// <summary>Writes what the clocks read inside its fixed steps and updates.</summary>
    private sealed class ClockProbe : Behaviour
    {
        public readonly List<(float Delta, double Game, double Fixed, bool InFixed)> Fixed = new();
        public readonly List<(float Delta, double Game)> Updates = new();

        protected override void OnFixedStep() => Fixed.Add((Time.DeltaTime, Time.GameTime, Time.FixedTime, Time.InFixedStep));
        protected override void OnUpdate() => Updates.Add((Time.DeltaTime, Time.GameTime));
    }

    /// <summary>
    /// During a fixed step DeltaTime and GameTime read the fixed clock, for behaviours and systems
    /// alike. In the first frame they show 0.02 and 0.04 inside the steps, then 0.05 in the update.
    /// </summary>
    [Fact]
    public void Fixed_callbacks_see_the_fixed_delta_and_the_fixed_clock()
    {
        Time.FixedDeltaTime = 0.02f;
        var probe = new GameObject("probe").AddComponent<ClockProbe>();
        var seenBySystem = new List<(float, double)>();
        Engine.AddSystem(new PhaseSystem(FramePhase.FixedStep) { OnRun = _ => seenBySystem.Add((Time.DeltaTime, Time.GameTime)) });

        Engine.Step(0.05f); // steps reach 0.02 and 0.04; 0.01 left over
        Engine.Step(0.015f); // 0.025 accumulated: a step reaching 0.06

        Assert.Equal(3, probe.Fixed.Count);
        double[] clocks = [0.02, 0.04, 0.06];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0.02f, probe.Fixed[i].Delta);
            Assert.Equal(clocks[i], probe.Fixed[i].Game, 5);
            Assert.Equal(clocks[i], probe.Fixed[i].Fixed, 5);
            Assert.True(probe.Fixed[i].InFixed);
            Assert.Equal(0.02f, seenBySystem[i].Item1);
            Assert.Equal(clocks[i], seenBySystem[i].Item2, 5);
        }
        // Outside fixed steps the frame's own delta and time hold again.
        Assert.Equal(0.05f, probe.Updates[0].Delta, 5);
        Assert.Equal(0.05, probe.Updates[0].Game, 5);
        Assert.Equal(0.015f, Time.DeltaTime, 5);
        Assert.Equal(0.065, Time.GameTime, 5);
        Assert.Equal(0.06, Time.FixedTime, 5);
        // How far game time is into the next fixed step: (0.065 - 0.06) / 0.02 = 0.25.
        Assert.Equal(0.25f, Time.FixedStepFraction, 3);
    }

    private interface IBumpHandler
    {
        void OnBump(int strength);
    }

    private sealed class BumpRecorder : Behaviour, IBumpHandler
    {
        public bool Throw;

        public void OnBump(int strength)
        {
            // The suffix shows that delivery happens while the fixed step is still in progress.
            // The entry is written before the throw, so a failing handler is still seen to have
            // been called.
            Recorder.Journal.Add(GameObject.Name + ".bump:" + strength + (Time.InFixedStep ? "@fixed" : ""));
            if (Throw) throw new InvalidOperationException("handler failed");
        }
    }

    /// <summary>
    /// The lambda hands a raised value to one handler. The queue is static and shared, which is why
    /// the test ends by checking that nothing is pending.
    /// </summary>
    private static readonly FixedStepEvent<IBumpHandler, int> Bumps = new(static (h, s) => h.OnBump(s));

    /// <summary>
    /// Raise only queues; handlers are looked up when the step ends. A disabled handler and one
    /// destroyed after the raise are therefore skipped, and a throwing handler does not keep the
    /// next one on the same object from its event.
    /// </summary>
    [Fact]
    public void Events_raised_in_a_fixed_step_reach_live_handlers_at_its_end()
    {
        Time.FixedDeltaTime = 0.02f;
        var a = new GameObject("a");
        a.AddComponent<BumpRecorder>().Throw = true;
        a.AddComponent<BumpRecorder>();
        var off = new GameObject("off");
        off.AddComponent<BumpRecorder>().Enabled = false;
        var gone = new GameObject("gone");
        gone.AddComponent<BumpRecorder>();
        int step = 0;
        Engine.AddSystem(new PhaseSystem(FramePhase.FixedStep)
        {
            OnRun = _ =>
            {
                step++;
                Bumps.Raise(a, step);
                Bumps.Raise(off, step);
                // Destroyed right after its event was queued, so the event is pending when its
                // target disappears.
                if (step == 1) { Bumps.Raise(gone, step); EngineObject.DestroyImmediate(gone); }
            },
        });
        Take();

        Engine.Step(0.04f);

        Assert.Equal(
        [
            "sys.FixedStep", "a.bump:1@fixed", "a.bump:1@fixed",
            "sys.FixedStep", "a.bump:2@fixed", "a.bump:2@fixed",
        ], Take());
        Assert.Equal(0, Bumps.PendingCount);
    }

    [Fact]
    public void Reset_returns_registered_area_state_to_its_start()
    {
        LayerMask.SetLayerName(13, "Trigger");
        new GameObject("a").AddComponent<Recorder>();
        Engine.AddSystem(new PhaseSystem(FramePhase.Update));
        Engine.Step(0.5f);
        // Queued outside a frame, this would run at the end of the next step if Reset kept it.
        Engine.AtEndOfFrame(() => Recorder.Journal.Add("stale"));

        Engine.Reset();
        // Drops what Reset itself journaled, so the empty check below covers only the step after
        // it.
        Take();
        Engine.Step(0.01f);

        Assert.Equal("", LayerMask.LayerToName(13));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Empty(Take());
        // Would read 0.51 if the earlier half second had survived the reset.
        Assert.Equal(0.01, Time.GameTime, 5);
        Assert.Equal(0, Time.FixedTime);
    }
}
