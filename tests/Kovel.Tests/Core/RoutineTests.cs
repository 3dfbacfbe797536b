/*
 * Checks when routines resume, for each kind of wait, and when they end. The constructor resets
 * the engine, installs a manual clock and creates one host behaviour that owns most of the
 * routines. Tests start a routine on the host, move time with Engine.Step or the clock, then read
 * the routine's IsDone or the order of entries in _log. Frame time and real time advance
 * separately, so each can be tested alone.
 */
using System.Collections;
using Kovel;

namespace Kovel.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Real time stands still unless a test calls Advance.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly Host _host;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        Engine.Reset();
        Engine.UseClock(_clock);
        // Set after the reset so that it holds. The fixed-step test relies on 0.1 to know which
        // frame contains a fixed step.
        Time.FixedDeltaTime = 0.1f;
        _host = new GameObject("host").AddComponent<Host>();
    }

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Common probe: ":begin" is logged inside StartRoutine and ":end" only once the given wait is
    /// over. A null wait lasts until the next step.
    /// </summary>
    private IEnumerator Waits(object wait, string name)
    {
        _log.Add(name + ":begin");
        yield return wait;
        _log.Add(name + ":end");
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_inside_start()
    {
        _host.StartRoutine(Waits(null!, "r"));
        Assert.Equal(["r:begin"], _log);
        Engine.Step(0.01f);
        Assert.Equal(["r:begin", "r:end"], _log);
    }

    [Fact]
    public void Game_seconds_follow_the_scaled_delta()
    {
        var r = _host.StartRoutine(Waits(new WaitSeconds(1f), "g"));
        // Changed after the wait began, so the wait must add up scaled deltas frame by frame: 0.5
        // + 0.25 + 0.25 = 1.
        Time.TimeScale = 0.5f;
        Engine.Step(1f); // 0.5 game seconds
        Assert.False(r.IsDone);
        _clock.Advance(10); // real time does not matter
        Engine.Step(0.5f); // 0.75
        Assert.False(r.IsDone);
        Engine.Step(0.5f); // 1.0
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Real_seconds_follow_the_clock_not_the_frame_time()
    {
        var r = _host.StartRoutine(Waits(new WaitRealSeconds(2f), "r"));
        // A 5 s frame does not end the 2 s wait, because the clock has not moved.
        Engine.Step(5f);
        Assert.False(r.IsDone);
        _clock.Advance(1.5);
        Engine.Step(0f);
        Assert.False(r.IsDone);
        _clock.Advance(0.5);
        // The clock now reads 1.5 + 0.5 = 2 s past the start. A zero-length step is enough for the
        // wait to be checked.
        Engine.Step(0f);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_gui_pass_of_the_same_frame()
    {
        var r = _host.StartRoutine(Waits(WaitEndOfFrame.Instance, "e"));
        Engine.AtEndOfFrame(() => _log.Add("action"));
        Engine.Step(0.01f);
        // One step both resumes the routine and runs the queued action, in that order.
        Assert.Equal(["e:begin", "e:end", "action"], _log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Fixed_step_waits_resume_after_the_next_fixed_step()
    {
        var r = _host.StartRoutine(Waits(WaitFixedStep.Instance, "f"));
        Engine.Step(0.05f); // no fixed step yet
        Assert.False(r.IsDone);
        // Doubling 0.05f gives exactly 0.1f, so the second step reaches the fixed interval.
        Engine.Step(0.05f);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Operations_and_conditions_are_polled_each_frame()
    {
        var op = new ManualAsyncOperation();
        bool flag = false;
        var a = _host.StartRoutine(Waits(op, "op"));
        var b = _host.StartRoutine(Waits(new WaitUntil(() => flag), "until"));
        var c = _host.StartRoutine(Waits(new WaitWhile(() => !flag), "while"));
        Engine.Step(0.01f);
        Assert.False(a.IsDone || b.IsDone || c.IsDone);
        // Changing the conditions resumes nothing by itself; the next step notices all three.
        op.Complete();
        flag = true;
        Engine.Step(0.01f);
        Assert.True(a.IsDone && b.IsDone && c.IsDone);
    }

    [Fact]
    public void Nested_routines_wait_for_each_other()
    {
        IEnumerator Inner()
        {
            _log.Add("inner:1");
            yield return null;
            _log.Add("inner:2");
        }
        IEnumerator OuterEnumerator()
        {
            yield return Inner(); // runs nested at once
            _log.Add("outer:after-enumerator");
            var child = _host.StartRoutine(Waits(new WaitSeconds(0.5f), "child"));
            yield return child; // waits for a separate routine
            _log.Add("outer:after-routine");
        }

        var outer = _host.StartRoutine(OuterEnumerator());
        // Yielding an enumerator runs it at once, so its first entry is there before any step.
        Assert.Equal(["inner:1"], _log);
        Engine.Step(0.1f);
        // A single step finishes the inner enumerator, carries on in the outer one and starts the
        // child, with no idle frame between them.
        Assert.Equal(["inner:1", "inner:2", "outer:after-enumerator", "child:begin"], _log);
        Engine.Step(0.5f);
        Assert.Contains("child:end", _log);
        Assert.DoesNotContain("outer:after-routine", _log); // resumes on the step after the child ended
        Engine.Step(0.1f);
        Assert.Equal("outer:after-routine", _log[^1]);
        Assert.True(outer.IsDone);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("stopAll")]
    public void A_routine_ends_with_its_host(string how)
    {
        var r = _host.StartRoutine(Waits(new WaitSeconds(1f), "r"));
        // Five ways to end a routine from outside; each must leave it done without running the
        // code after its wait.
        switch (how)
        {
            case "disable": _host.Enabled = false; break;
            case "deactivate": _host.GameObject.SetActive(false); break;
            case "destroy":
                EngineObject.Destroy(_host.GameObject);
                Engine.Step(0.01f); // destruction lands at the end of this frame
                break;
            case "stop": _host.StopRoutine(r); break;
            case "stopAll": _host.StopAllRoutines(); break;
        }
        // Each step alone exceeds the 1 s wait, so a routine that had survived would have logged
        // its end by now.
        Engine.Step(2f);
        Engine.Step(2f);
        Assert.True(r.IsDone);
        Assert.DoesNotContain("r:end", _log);
        // The engine must also have let go of the routine, not merely marked it done.
        Assert.Equal(0, Engine.RoutineCount);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        IEnumerator Fails()
        {
            // Yielding first moves the exception out of StartRoutine and into the step, where the
            // engine has to catch it: Step itself returns normally.
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        var r = _host.StartRoutine(Fails());
        Engine.Step(0.01f);
        Assert.True(r.IsDone);
        Assert.Contains(errors, e => e.Contains("broken routine"));
    }

    [Fact]
    public void A_start_routine_runs_when_the_behaviour_starts()
    {
        var s = new GameObject("s").AddComponent<Starter>();
        // Adding the component does not run its start routine. The first step runs it to the yield
        // (1) and the second finishes it (2).
        Assert.Equal(0, s.Steps);
        Engine.Step(0.01f);
        Assert.Equal(1, s.Steps);
        Engine.Step(0.01f);
        Assert.Equal(2, s.Steps);
    }

    private sealed class Starter : Behaviour
    {
        public int Steps;

        /// <summary>
        /// Overrides the parameterless hook that the engine calls, as distinct from the
        /// StartRoutine overload that takes an enumerator.
        /// </summary>
        protected override IEnumerator? StartRoutine()
        {
            Steps++;
            yield return null;
            Steps++;
        }
    }
}
