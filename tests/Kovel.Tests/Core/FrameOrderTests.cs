using Kovel;

namespace Kovel.Tests.Core;

public sealed class FrameOrderTests
{
    public FrameOrderTests()
    {
        Engine.Reset();
        Recorder.Journal.Clear();
        // Long fixed steps keep them out of the journals unless a test asks for them.
        Time.FixedDeltaTime = 10f;
    }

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
        Take();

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
        Time.TimeScale = 0;
        Engine.Step(1f);
        Assert.DoesNotContain("a.fixed", Take());
    }

    [Fact]
    public void Objects_created_during_an_update_start_on_the_next_frame()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        Engine.Step(0.01f);
        Take();
        a.OnUpdateDo = r =>
        {
            r.OnUpdateDo = null;
            new GameObject("b").AddComponent<Recorder>();
        };

        Engine.Step(0.01f);
        Assert.Equal(["a.update", "b.create", "b.enable", "a.late", "a.gui"], Take());
        Engine.Step(0.01f);
        Assert.Equal(["b.start", "a.update", "b.update", "a.late", "b.late", "a.gui", "b.gui"], Take());
    }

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
        Assert.True(b == null);
        Assert.True(b!.GameObject == null);
    }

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
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");

        Engine.Step(0.01f);

        Assert.Contains("b.update", Take());
        Assert.Contains(logged, m => m.Contains("boom"));
    }
}
