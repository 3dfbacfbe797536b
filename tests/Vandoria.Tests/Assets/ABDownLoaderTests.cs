/*
 * Tests ABDownLoader, which loads a list of paths and their dependencies as one set under one
 * owner, and ABTemporary, which holds such a list without loading it. A set works through LoadPath
 * in order, dependencies first, handing each entry to the manager's shared loader, and reports
 * progress and completion through the two callbacks of Load. Loaders are shared by path, so other
 * owners can have them loaded or running already, and unloading a set gives up just its own hold.
 * FpsNum limits how many bundles a set starts in one frame.
 */
using Kovel;
using static Vandoria.Tests.Assets.VillageContent;

namespace Vandoria.Tests.Assets;

public sealed class ABDownLoaderTests
{
    private readonly BundleFixture _f = VillageContent.Build();
    private readonly ABDLManager _manager = ABDLManager.GetInstance();

    /// <summary>
    /// A path adds those of its dependencies not yet listed, then itself. For Tower, House,
    /// Village: Tower adds Shared, Ui and Tower, House adds itself, and so does Village. Paths are
    /// compared in lower case, so the two spellings of House give one entry, and a path unknown to
    /// the table is listed with no dependencies.
    /// </summary>
    public static TheoryData<string[], string[]> Orders => new()
    {
        { [Village], [Shared, Ui, House, Tower, Village] },
        { [Tower, House, Village], [Shared, Ui, Tower, House, Village] },
        { [House, Tower], [Shared, House, Ui, Tower] },
        // The second depends on nothing new: only the path itself joins.
        { [Tower, House], [Shared, Ui, Tower, House] },
        { [Village, House, Tower], [Shared, Ui, House, Tower, Village] },
        { ["PREFABS/HOUSE.PREFAB", "unknown/bundle", House], [Shared, "prefabs/house.prefab", "unknown/bundle"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Load_order_of_overlapping_paths(string[] paths, string[] expected)
    {
        Assert.Equal(expected, _manager.GetDependencies(paths, true));
        Assert.Equal(expected, new ABDownLoader(paths, "x", false).LoadPath);
    }

    [Fact]
    public void Without_the_paths_themselves_only_dependencies_are_listed()
    {
        Assert.Equal([Shared, Ui, House, Tower], _manager.GetDependencies([Village], false));
        Assert.Equal([Shared, Ui], _manager.GetDependencies([Tower, House], false));
    }

    [Fact]
    public void Progress_runs_one_bundle_at_a_time_and_a_completed_set_reports_one_then_completes()
    {
        var set = new ABDownLoader(Village, "town", true);
        var progress = new List<float>();
        int completes = 0;
        set.Load(() => completes++, p => progress.Add(p));
        Assert.Equal(DownLoaderState.Running, set.State);
        Assert.Equal(0f, set.Progress);
        var loaders = set.LoadPath.Select(_manager.DownLoader).ToList();
        // Strictly one bundle at a time: the next starts only when the previous has finished.
        Assert.Equal([DownLoaderState.Running, DownLoaderState.None, DownLoaderState.None, DownLoaderState.None, DownLoaderState.None], loaders.Select(l => l.State));
        Frames.StepUntil(() => set.State == DownLoaderState.Complete, "the set");
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], progress);
        Assert.Equal(1, completes);

        var order = new List<string>();
        // The set is already complete, so both callbacks run inside this call, progress first.
        // Loading again under the same owner does not add town a second time.
        set.Load(() => order.Add("complete"), p => order.Add("progress " + p));
        Assert.Equal(["progress 1", "complete"], order);
        Assert.All(loaders, l => Assert.Equal(["town"], l.Signs));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void FpsNum_two_over_five_unloaded_bundles_completes_over_three_frames()
    {
        var paths = Enumerable.Range(1, 5).Select(Plain).ToArray();
        var set = new ABDownLoader(paths, "frames", false) { FpsNum = 2 };
        var loaders = paths.Select(_manager.DownLoader).ToList();
        bool done = false;
        set.Load(() => done = true, null);
        // Two bundles load inside Load itself; the frame timer brings two more and then the last,
        // so the call plus two frames make the three frames.
        Assert.Equal(2, loaders.Count(l => l.State == DownLoaderState.Complete));
        BundleFixture.Frame();
        Assert.Equal(4, loaders.Count(l => l.State == DownLoaderState.Complete));
        Assert.False(done);
        BundleFixture.Frame();
        Assert.True(done);
        Assert.Equal(DownLoaderState.Complete, set.State);
    }

    [Fact]
    public void Bundles_already_loaded_do_not_count_toward_the_frame_limit()
    {
        // Bundles 1 and 3 are loaded under another owner first, so the set only adds its hold to
        // them and spends none of its limit of two.
        _manager.DownLoader(Plain(1)).Load(null, false, "other");
        _manager.DownLoader(Plain(3)).Load(null, false, "other");
        var paths = Enumerable.Range(1, 5).Select(Plain).ToArray();
        var set = new ABDownLoader(paths, "frames", false) { FpsNum = 2 };
        set.Load(null, null);
        // 1 (loaded), 2, 3 (loaded), 4 start now; the limit is reached before 5.
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Plain(4)).State);
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Plain(5)).State);
        BundleFixture.Frame();
        Assert.Equal(DownLoaderState.Complete, set.State);
    }

    [Fact]
    public void UnLoad_during_a_frame_break_cancels_the_timer_and_a_new_load_starts_over()
    {
        var paths = Enumerable.Range(1, 5).Select(Plain).ToArray();
        var set = new ABDownLoader(paths, "frames", false) { FpsNum = 2 };
        bool done = false;
        set.Load(() => done = true, null);
        set.UnLoad();
        // The set waits for the next frame through a FrameManager timer. If UnLoad left it there,
        // the next Frame would resume loading for a set that holds nothing and call done.
        Assert.Equal(0, FrameManager.GetInstance().Count);
        Assert.All(paths, p => Assert.Equal(DownLoaderState.None, _manager.DownLoader(p).State));
        BundleFixture.Frame();
        Assert.False(done);
        set.Load(() => done = true, null);
        BundleFixture.Frame();
        BundleFixture.Frame();
        Assert.True(done);
    }

    [Fact]
    public void UnLoad_of_a_set_while_a_bundle_loads_calls_nobody_and_unloads_what_nobody_else_holds()
    {
        _manager.GetAsset(Shared, "keeper");
        var set = new ABDownLoader([House, AsyncAtlas], "town", true);
        bool called = false;
        var progress = new List<float>();
        set.Load(() => called = true, progress.Add);
        var house = _manager.DownLoader(House);
        Assert.Equal(DownLoaderState.Running, house.State);
        // The shared bundle was loaded already and counted at once.
        Assert.Equal([1f / 3], progress);
        // The set is reset at once, but the House load runs on: its loader stays Running, then
        // finishes and closes the bundle because nobody holds it. AsyncAtlas, next in the list,
        // never starts.
        set.UnLoad();
        Assert.Equal(DownLoaderState.None, set.State);
        BundleFixture.UntilLoaded(house);
        Frames.Step(3);
        Assert.False(called);
        Assert.Single(progress);
        Assert.Equal(DownLoaderState.None, house.State);
        Assert.False(BundleFixture.IsOpen(House));
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(AsyncAtlas).State);
        Assert.True(BundleFixture.IsOpen(Shared));
        Assert.Equal(["keeper"], _manager.DownLoader(Shared).Signs);
    }

    [Fact]
    public void A_synchronous_set_waits_for_a_bundle_another_owner_loads_asynchronously()
    {
        var atlas = _manager.DownLoader(AsyncAtlas);
        atlas.Load(null, true, "other");
        var set = new ABDownLoader([House, AsyncAtlas], "now", false);
        bool done = false;
        // The synchronous set loads Shared and House in the call, then has to join the running
        // load of AsyncAtlas. Its callback comes when that load ends.
        set.Load(() => done = true, null);
        Assert.False(done);
        BundleFixture.UntilLoaded(atlas);
        Assert.True(done);
    }

    [Fact]
    public void ABTemporary_releases_only_what_left_the_set()
    {
        _manager.GetAsset(House, "house owner");
        var temporary = new ABTemporary("temp");
        temporary.Temporary([Village]);
        Assert.Equal([Shared, Ui, House, Tower, Village], temporary.Held);
        // Held without loading.
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Village).State);
        Assert.Contains("temp", _manager.DownLoader(Village).Signs);

        // Shared, Ui and Tower are in both lists and keep temp as owner; House and Village drop
        // out.
        temporary.Temporary([Tower, Notes]);
        Assert.Equal([Shared, Ui, Tower, Notes], temporary.Held);
        Assert.DoesNotContain("temp", _manager.DownLoader(Village).Signs);
        Assert.DoesNotContain("temp", _manager.DownLoader(House).Signs);
        Assert.Contains("temp", _manager.DownLoader(Shared).Signs);
        // The house bundle is still loaded for its other owner.
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(House).State);

        // A bundle held only temporarily stays loaded after its loading owner lets go.
        _manager.GetAsset(Tower, "");
        _manager.UnLoadAsset(Tower, Tower);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Tower).State);
        // Destroy lets go of the last hold on Tower and Ui, which closes them. Shared stays for
        // house owner, who got it as a dependency of House.
        temporary.Destroy();
        Assert.Empty(temporary.Held);
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Tower).State);
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Ui).State);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Shared).State);
        Assert.Equal(["house owner"], _manager.DownLoader(Shared).Signs);
    }
}
