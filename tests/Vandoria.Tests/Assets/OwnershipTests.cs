/*
 * Drives the bundle manager through interleaved holds and releases, then reads each loader's Signs
 * (the owner names holding it) and State to see who still keeps what. Each test builds its bundle
 * graph through the fixture field and takes holds under short names such as "a" or "town". Tests
 * with asynchronous loads step frames through UntilIdle before judging the final result. Each test
 * ends in AssertAllUnloaded, so a new test must let go of every hold it takes.
 */
using Kovel;
using Kovel.Assets;
using static Vandoria.Tests.Assets.VillageContent;

namespace Vandoria.Tests.Assets;

/// <summary>Who holds a bundle when lookups, load sets, temporary holds and releases interleave.</summary>
public sealed class OwnershipTests
{
    /// <summary>
    /// xUnit creates a new instance per test and field initialisers run in textual order, so the
    /// bundles are built and their dependencies written before _manager is fetched.
    /// </summary>
    private readonly BundleFixture _f = VillageContent.Build();
    private readonly ABDLManager _manager = ABDLManager.GetInstance();

    /// <summary>
    /// Idle means no loader is Running. None passes as well as Complete, so callers still have to
    /// assert which of the two they expect.
    /// </summary>
    private void UntilIdle() =>
        Frames.StepUntil(() => _manager.Loaders.All(l => l.State != DownLoaderState.Running), "the loads in flight");

    private void AssertAllUnloaded()
    {
        foreach (var loader in _manager.Loaders)
        {
            Assert.True(loader.State == DownLoaderState.None, loader.Path + " is " + loader.State);
            Assert.True(loader.Signs.Count == 0, loader.Path + " is held by " + string.Join(",", loader.Signs));
        }
        // The engine's own list of open bundles is checked apart from the loaders, because a
        // loader could report None while its bundle stayed open.
        Assert.Empty(Bundle.Opened);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// The second lookup finds House already loaded, yet it must still add "b" to Shared. Otherwise
    /// the release by "a" would leave Shared without an owner and destroy the textures that the
    /// prefab "b" received still points to.
    /// </summary>
    [Fact]
    public void A_lookup_of_a_loaded_bundle_holds_its_dependencies_for_the_new_owner()
    {
        _manager.GetAsset(House, "a");
        var house = Assert.IsType<GameObject>(_manager.GetAsset(House, "b"));
        var textures = house.GetComponent<AssetHolder>()!.Assets;
        Assert.Equal(["a", "b"], _manager.DownLoader(Shared).Signs);

        _manager.UnLoadAsset(House, "a");
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Shared).State);
        Assert.Equal(["b"], _manager.DownLoader(Shared).Signs);
        Assert.All(textures, t => Assert.False(t.IsDestroyed, t.Name + " was destroyed with its bundle"));

        _manager.UnLoadAsset(House, "b");
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
        AssertAllUnloaded();
    }

    /// <summary>
    /// House and Tower both take Stone from Shared, and "a" holds both. Releasing House may
    /// therefore drop "a" from House alone; the name has to stay on Shared until Tower goes too.
    /// </summary>
    [Fact]
    public void Releasing_one_bundle_keeps_the_dependencies_the_owner_s_other_bundles_need()
    {
        _manager.GetAsset(House, "a");
        var tower = Assert.IsType<GameObject>(_manager.GetAsset(Tower, "a"));
        var stone = tower.GetComponent<AssetHolder>()!.Assets[0];
        _manager.UnLoadAsset(House, "a");
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(House).State);
        Assert.Equal(["a"], _manager.DownLoader(Shared).Signs);
        Assert.False(stone.IsDestroyed);
        _manager.UnLoadAsset([Tower], "a");
        Assert.True(stone.IsDestroyed);
        AssertAllUnloaded();
    }

    [Fact]
    public void A_lookup_loads_a_dependency_that_nobody_holds_any_more()
    {
        // The prefab's bundle alone is held by a plain load; its textures are not loaded.
        _manager.DownLoader(House).Load(null, false, "plain");
        // Load on a single loader brings in that bundle only, which gives a complete House with an
        // unloaded Shared. The lookup below must not take House being complete as proof that its
        // textures are there.
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Shared).State);
        Assert.NotNull(_manager.GetAsset(House, "viewer"));
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Shared).State);
        Assert.Equal(["viewer"], _manager.DownLoader(Shared).Signs);
        _manager.UnLoadAsset(House, "viewer");
        // "plain" never held Shared, so releasing it on the House loader alone is enough; the
        // "viewer" release above has already let Shared go.
        _manager.DownLoader(House).UnLoad("plain");
        AssertAllUnloaded();
    }

    /// <summary>
    /// Both sets use the owner name "town", so Shared cannot tell them apart by its Signs.
    /// Unloading one set must cancel that set's callback only and leave the load in flight for the
    /// other.
    /// </summary>
    [Fact]
    public void Two_sets_of_one_owner_keep_their_own_callbacks_when_one_is_unloaded_while_a_shared_bundle_loads()
    {
        var house = new ABDownLoader(House, "town", true);
        var tower = new ABDownLoader(Tower, "town", true);
        bool houseDone = false, towerDone = false;
        house.Load(() => houseDone = true, null);
        tower.Load(() => towerDone = true, null);
        // The unload has to fall in the middle of the load. If Shared were already complete here,
        // the test would no longer cover a cancelled callback.
        Assert.Equal(DownLoaderState.Running, _manager.DownLoader(Shared).State);

        house.UnLoad();
        UntilIdle();
        Assert.False(houseDone);
        Assert.True(towerDone, "the tower's set is " + tower.State);
        Assert.Equal(DownLoaderState.Complete, tower.State);
        foreach (var p in new[] { Shared, Ui, Tower })
        {
            Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(p).State);
            Assert.Equal(["town"], _manager.DownLoader(p).Signs);
        }
        // Only the house set needed the House bundle, so it ends unloaded although the owner name
        // lives on in the three bundles above.
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(House).State);
        Assert.Empty(_manager.DownLoader(House).Signs);

        // The same owner's other hold outlives the set: the house's set again, then the tower's set let go.
        house.Load(() => houseDone = true, null);
        UntilIdle();
        Assert.True(houseDone);
        tower.UnLoad();
        // Shared survives because the house set still needs it under the same name, while Ui was
        // needed by the tower set alone and goes.
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Shared).State);
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Ui).State);
        house.UnLoad();
        AssertAllUnloaded();
    }

    /// <summary>
    /// These strings select a branch in the test below. A name without its own case falls to the
    /// default and runs UnLoadAsset, so a new entry needs a new case as well.
    /// </summary>
    public static TheoryData<string> Releases() => new() { "UnLoad", "UnLoadUnnecessary", "UnLoadAsset", "set UnLoad" };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_released_owner_holds_nothing_even_where_nothing_was_loaded(string release)
    {
        if (release == "set UnLoad")
        {
            var set = new ABDownLoader(House, "t", false);
            // AddSign records the owner without starting a load, so the unload has a name to
            // remove but no bundle to close.
            set.AddSign();
            set.UnLoad();
        }
        else
        {
            new ABTemporary("t").Temporary([House]);
            Assert.Equal(["t"], _manager.DownLoader(Shared).Signs);
            switch (release)
            {
                case "UnLoad": _manager.UnLoad(["t"]); break;
                // "t" is neither in the list of owners to keep nor begins with "k-", so this call
                // releases it.
                case "UnLoadUnnecessary": _manager.UnLoadUnnecessary(["keep"], "k-"); break;
                default: _manager.UnLoadAsset(House, "t"); break;
            }
        }
        Assert.Empty(_manager.DownLoader(House).Signs);
        Assert.Empty(_manager.DownLoader(Shared).Signs);

        // A full lookup and release afterwards shows that the loaders still work normally and that
        // no leftover name keeps a bundle open.
        _manager.GetAsset(House, "x");
        _manager.UnLoadAsset(House, "x");
        AssertAllUnloaded();
    }

    /// <summary>
    /// Village needs every other bundle in the set, directly or through House and Tower. Disposing
    /// the Shared loader alone must therefore end the whole set and release the rest, just as the
    /// two wider releases do.
    /// </summary>
    [Theory]
    [InlineData("manager")]
    [InlineData("loader")]
    [InlineData("owner")]
    public void Dispose_or_release_by_owner_during_asynchronous_loads_ends_the_set_as_its_unload_does(string how)
    {
        var set = new ABDownLoader([Village], "town", true);
        bool done = false;
        var progress = new List<float>();
        set.Load(() => done = true, progress.Add);
        Assert.Equal(DownLoaderState.Running, _manager.DownLoader(Shared).State);

        switch (how)
        {
            case "manager": _manager.Dispose(); break;
            case "loader": _manager.DownLoader(Shared).Dispose(); break;
            default: _manager.UnLoad(["town"]); break;
        }
        // The set must be reset as soon as the call returns, before any frame has run.
        Assert.Equal(DownLoaderState.None, set.State);
        Assert.Equal(0f, set.Progress);
        UntilIdle();
        // Extra frames after the loaders are idle give a late callback the chance to fire, which
        // would make the two checks below fail.
        Frames.Step(3);
        Assert.False(done);
        Assert.Empty(progress);
        AssertAllUnloaded();

        // The set starts over on its next load.
        set.Load(() => done = true, null);
        UntilIdle();
        Assert.True(done);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Village).State);
        set.UnLoad();
        AssertAllUnloaded();
    }
}
