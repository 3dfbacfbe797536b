/*
 * Checks how FrameTick timers count down when FrameManager.Update runs, one call being one pass. A
 * timer registers itself with the single manager on construction, so most tests drop the returned
 * object and watch the callback and the manager's Count. The cases cover timers that start, cancel
 * or throw during a pass, and what remains after Dispose.
 */
namespace Vandoria.Tests.Launch;

public class FrameTimerTests
{
    private readonly FrameManager _manager;

    public FrameTimerTests()
    {
        // The reset must come before GetInstance, which hands back the existing manager, even a
        // disposed one.
        FrameworkState.Reset();
        _manager = FrameManager.GetInstance();
    }

    [Fact]
    public void A_zero_frame_timer_runs_at_once_and_is_never_registered()
    {
        int calls = 0;
        var tick = new FrameTick(0, () => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(0, _manager.Count);
        // Destroying a timer that was never registered must do no harm and must not run its
        // callback again.
        tick.Destroy();
        _manager.Update();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_three_frame_timer_fires_on_the_third_update()
    {
        var fired = new List<int>();
        int pass = 0;
        _ = new FrameTick(3, () => fired.Add(pass));
        // The callback captures the loop variable itself, so the list records the number of the
        // pass that fired. Passes 4 and 5 show that the timer fires once only.
        for (pass = 1; pass <= 5; pass++) _manager.Update();
        Assert.Equal([3], fired);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void A_timer_started_by_a_callback_first_counts_on_the_next_pass()
    {
        var order = new List<string>();
        _ = new FrameTick(1, () =>
        {
            order.Add("outer");
            _ = new FrameTick(1, () => order.Add("inner"));
        });
        _manager.Update();
        Assert.Equal(["outer"], order);
        _manager.Update();
        Assert.Equal(["outer", "inner"], order);
    }

    [Fact]
    public void A_timer_cancelled_earlier_in_the_same_pass_does_not_fire()
    {
        bool fired = false;
        // Declared before the first timer because that callback captures the variable; it is
        // assigned by the time Update runs.
        FrameTick? victim = null;
        _ = new FrameTick(1, () => victim!.Destroy());
        victim = new FrameTick(1, () => fired = true);
        _manager.Update();
        Assert.False(fired);
        Assert.True(victim.IsDestroyed);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_timers_still_fire()
    {
        bool second = false;
        var errors = new List<string>();
        Kovel.Log.MessageReceived += (m, _, t) => { if (t == Kovel.LogType.Exception) errors.Add(m); };
        // The throwing timer is registered first, so an exception that escaped the pass would keep
        // the second from firing. The final Count shows that it is removed as well.
        _ = new FrameTick(1, () => throw new InvalidOperationException("boom"));
        _ = new FrameTick(1, () => second = true);
        _manager.Update();
        Assert.True(second);
        Assert.Single(errors);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void Dispose_forgets_timers_without_calling_them_and_a_second_manager_is_refused()
    {
        bool fired = false;
        _ = new FrameTick(1, () => fired = true);
        _manager.Dispose();
        _manager.Update();
        Assert.False(fired);
        Assert.Same(_manager, FrameManager.GetInstance());
        Assert.Equal("单件实例错误", Assert.Throws<InvalidOperationException>(() => new FrameManager()).Message);
    }
}
