/*
 * Checks the counting, callbacks and reuse of Pool, and of ListPool, which keeps one shared pool
 * per element type. An element goes out through Get and comes back through Recycle; count covers
 * both the idle and the active ones.
 */
namespace Vandoria.Tests.UI;

public sealed class PoolTests
{
    [Fact]
    public void Counts_follow_what_was_handed_out_and_returned()
    {
        var pool = new Pool<List<int>>(null, l => l.Clear());
        var a = pool.Get();
        pool.Get();
        pool.Get();
        pool.Recycle(a);
        Assert.Equal(3, pool.count);
        Assert.Equal(1, pool.inactiveCount);
        Assert.Equal(2, pool.activeCount);
        // The returned element is handed out again before a new one is made. Clear then sets the
        // count to 0 even though all three are out.
        Assert.Same(a, pool.Get());
        pool.Clear();
        Assert.Equal(0, pool.count);
    }

    [Fact]
    public void Recycling_the_element_on_top_again_fails()
    {
        int recycled = 0;
        var pool = new Pool<List<int>>(null, _ => recycled++);
        var a = pool.Get();
        pool.Recycle(a);
        var e = Assert.Throws<InvalidOperationException>(() => pool.Recycle(a));
        Assert.Equal("Internal error. Trying to destroy object that is already released to pool.", e.Message);
        // The second Recycle throws before it reaches the callback, so the counter stays at 1.
        Assert.Equal(1, recycled);
    }

    [Fact]
    public void The_get_callback_runs_on_every_get()
    {
        int got = 0;
        var pool = new Pool<List<int>>(_ => got++, null);
        pool.Recycle(pool.Get());
        pool.Get();
        Assert.Equal(2, got);
    }

    [Fact]
    public void A_list_pool_gives_back_the_same_list_emptied()
    {
        // Using the test class as element type gives this test a pool that lists of other types do
        // not share.
        var list = ListPool<PoolTests>.Get();
        list.Add(this);
        ListPool<PoolTests>.Recycle(list);
        var again = ListPool<PoolTests>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        ListPool<PoolTests>.Recycle(again);
    }

    [Fact]
    public void Recycling_nil_into_a_list_pool_changes_nothing()
    {
        // The shared pool may already hold lists, so the idle count is compared with its earlier
        // value and not with 0.
        int idle = ListPool<string>.Shared.inactiveCount;
        ListPool<string>.Recycle(null!);
        Assert.Equal(idle, ListPool<string>.Shared.inactiveCount);
    }
}
