/*
 * Tests ABDLManager, the single object that maps a logical path to one shared loader, loads the
 * bundles the path depends on and records their owners. The tests ask for assets under owner names
 * and then check loader states, Signs and Bundle.Opened. An owner given for a path is also added
 * to its dependencies, and a bundle closes once its last owner has been released. The later tests
 * cover bundles still pending in the background download, the dependency table and file naming.
 */
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using static Vandoria.Tests.Assets.VillageContent;

namespace Vandoria.Tests.Assets;

public sealed class ABDLManagerTests
{
    /// <summary>
    /// Field initializers run in the order written: building the content resets the framework state
    /// and points the client at the package, so it must come before the manager is taken.
    /// </summary>
    private readonly BundleFixture _f = VillageContent.Build();
    private readonly ABDLManager _manager = ABDLManager.GetInstance();

    [Fact]
    public void A_second_manager_is_refused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new ABDLManager());
        Assert.Equal("单件实例错误", e.Message);
        Assert.Same(_manager, ABDLManager.GetInstance());
    }

    [Fact]
    public void GetAsset_loads_the_bundle_and_its_dependencies_in_the_call_held_by_the_owner()
    {
        var village = Assert.IsType<GameObject>(_manager.GetAsset(Village, "town"));
        // The holders point into other bundles, so finding their assets two levels down shows that
        // the dependencies were loaded within the GetAsset call.
        var holder = village.GetComponent<AssetHolder>()!;
        Assert.Equal(["House", "Tower"], holder.Assets.Select(a => a.Name));
        var house = (GameObject)holder.Assets[0];
        Assert.Equal(["Stone", "Wood"], house.GetComponent<AssetHolder>()!.Assets.Select(a => a.Name));
        Assert.IsType<Texture2D>(house.GetComponent<AssetHolder>()!.Assets[0]);
        foreach (var p in new[] { Shared, Ui, House, Tower, Village })
        {
            Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(p).State);
            Assert.Equal(["town"], _manager.DownLoader(p).Signs);
        }
        var copy = ObjectCopy.Instantiate(village);
        Assert.Equal("House", copy.GetComponent<AssetHolder>()!.Assets[0].Name);

        // A loaded bundle gains the new owner, and so do its dependencies.
        Assert.Same(village, _manager.GetAsset("Prefabs/Village.PREFAB", "square"));
        Assert.Equal(["town", "square"], _manager.DownLoader(Village).Signs);
        Assert.Equal(["town", "square"], _manager.DownLoader(House).Signs);
        Assert.Same(_manager.DownLoader(Village), _manager.DownLoader("PREFABS/village.prefab"));

        // House was loaded only as a dependency but follows the same owners: square still holds it
        // here, and it is destroyed when square lets go of Village.
        _manager.UnLoadAsset(Village, "town");
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Village).State);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(House).State);
        Assert.False(house.IsDestroyed);
        _manager.UnLoadAsset(Village, "square");
        Assert.True(village.IsDestroyed);
        Assert.True(house.IsDestroyed);
        Assert.Empty(Bundle.Opened);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Without_an_owner_the_path_itself_holds_the_bundles()
    {
        // Since the path stands in as owner, Ui is held under Tower's path, and the release has to
        // name that path twice: as the asset and as the owner.
        Assert.NotNull(_manager.GetAsset(Tower, ""));
        Assert.Equal([Tower], _manager.DownLoader(Ui).Signs);
        _manager.UnLoadAsset([Tower], Tower);
        Assert.Empty(Bundle.Opened);
    }

    [Fact]
    public void GetAsset_of_a_bundle_loading_asynchronously_returns_no_asset()
    {
        // The set loads Shared before House, so House is not ready at the first GetAsset, which
        // returns null instead of waiting. The caller must ask again later.
        var set = new ABDownLoader(House, "async", true);
        set.Load(null, null);
        Assert.Null(_manager.GetAsset(House, "impatient"));
        Frames.StepUntil(() => set.State == DownLoaderState.Complete, "the set");
        Assert.NotNull(_manager.GetAsset(House, "impatient"));
    }

    [Fact]
    public void GetAssetByName_reads_bundles_loaded_with_all_assets()
    {
        Assert.Equal("B", _manager.GetAssetByName(DynamicAtlas, "B", "ui")!.Name);
        Assert.Null(_manager.GetAssetByName(House, "House", "ui"));
        Assert.Same(_manager.DownLoader(DynamicAtlas), _manager.GetDownLoader(DynamicAtlas, "ui"));
    }

    [Fact]
    public void UnLoadUnnecessary_keeps_listed_owners_and_owners_with_the_prefix()
    {
        _manager.GetAsset(House, "ui.bag");
        _manager.GetAsset(Tower, "scene");
        _manager.GetAsset(Notes, "battle");
        _manager.GetAsset(Sound, "ui.chat");
        // Owner scene passes by the list, ui.bag and ui.chat by the prefix, battle by neither, so
        // Notes alone is unloaded.
        _manager.UnLoadUnnecessary(["scene"], "ui.");
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(House).State);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Tower).State);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Sound).State);
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Notes).State);
        Assert.Equal(["ui.bag", "scene"], _manager.DownLoader(Shared).Signs);

        _manager.UnLoad(["scene", "ui.bag"]);
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Tower).State);
        Assert.Equal(DownLoaderState.None, _manager.DownLoader(Shared).State);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Sound).State);
        _manager.Dispose();
        Assert.Empty(Bundle.Opened);
    }

    [Fact]
    public void A_bundle_pending_in_the_background_download_is_fetched_first_then_loaded()
    {
        var md5 = BundleFixture.Md5(Remote);
        Assert.False(File.Exists(_f.PackageFile(Remote)));
        // Remote is not in the package, so the pending mark is what makes the loader request a
        // download instead of completing empty as for a missing file.
        _f.Background.Pending.Add(md5);
        Assert.True(_manager.IsHotFixFile(Remote));
        Assert.False(_manager.IsHotFixFile(Tower));

        // The synchronous lookup returns before the file is there; the dependency loaded in the call.
        Assert.Null(_manager.GetAsset(Remote, "shop"));
        var loader = _manager.DownLoader(Remote);
        Assert.Equal(DownLoaderState.Running, loader.State);
        Assert.Equal(DownLoaderState.Complete, _manager.DownLoader(Ui).State);
        Assert.Equal([md5], _f.Background.Requests);

        bool second = false;
        // This load joins the request in progress, and asking for it synchronously cannot finish
        // it in the call because the file has not arrived.
        loader.Load(_ => second = true, false, "bag");
        Assert.Equal([md5], _f.Background.Requests);
        _f.Background.Deliver(md5, _f.ServerBytes(Remote));
        // BundlePath is fixed at its first read. An earlier read would have settled on the package
        // folder, where this file does not exist.
        Assert.Equal(Application.PersistentDataPath + "/" + md5, loader.BundlePath);
        BundleFixture.UntilLoaded(loader);
        Assert.True(second);
        var remote = Assert.IsType<GameObject>(loader.MainAsset);
        Assert.Equal("Icon", remote.GetComponent<AssetHolder>()!.Assets.Single().Name);
        Assert.False(_manager.IsHotFixFile(Remote));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_failed_background_fetch_leaves_the_loader_running_until_the_file_arrives()
    {
        var md5 = BundleFixture.Md5(Remote);
        _f.Background.Pending.Add(md5);
        var loader = _manager.DownLoader(Remote);
        int calls = 0;
        loader.Load(_ => calls++, true, "shop");
        // The download failed: its request callbacks are not called and the file stays pending.
        Frames.Step(5);
        Assert.Equal(DownLoaderState.Running, loader.State);
        Assert.Equal(0, calls);
        _f.Background.Deliver(md5, _f.ServerBytes(Remote));
        BundleFixture.UntilLoaded(loader);
        Assert.Equal(1, calls);
        Assert.NotNull(loader.MainAsset);
    }

    [Fact]
    public void A_background_fetch_that_reports_an_error_completes_at_once_without_an_asset()
    {
        var md5 = BundleFixture.Md5(Remote);
        _f.Background.Pending.Add(md5);
        var loader = _manager.DownLoader(Remote);
        DownLoader? got = null;
        loader.Load(l => got = l, true, "shop");
        _f.Background.ReportError(md5);
        // The error ends the load inside ReportError and the owner is still called, so a callback
        // must expect a Complete loader without a MainAsset.
        Assert.Same(loader, got);
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.Null(loader.MainAsset);
        Assert.Contains("DownLoaderError:" + Remote, _f.Errors);
    }

    [Fact]
    public void OnSequenceHoxFixFile_queues_the_pending_bundles_of_the_paths_and_their_dependencies()
    {
        _manager.OnSequenceHoxFixFile([Village], true);
        Assert.Empty(_f.Background.Sequenced);
        _f.Background.Pending.Add(BundleFixture.Md5(Ui));
        _f.Background.Pending.Add(BundleFixture.Md5(Remote));
        _manager.OnSequenceHoxFixFile([Village, Remote], true);
        _manager.OnSequenceHoxFixFile([House], false);
        // Paths are walked one by one and repeats are kept: Village gives Ui, Remote gives Ui and
        // then itself. House depends on Shared, which is not pending, so it adds nothing.
        Assert.Equal([(BundleFixture.Md5(Ui), true), (BundleFixture.Md5(Ui), true), (BundleFixture.Md5(Remote), true)], _f.Background.Sequenced);
        Assert.True(_manager.IsHotFixFile(Village));
        Assert.False(_manager.IsHotFixFile(House));
    }

    [Fact]
    public void The_dependency_table_is_read_once_from_the_manifest_bundle_and_unloads_it()
    {
        Assert.Equal([Shared, Ui, House, Tower], _manager.GetDependencies([Village], false));
        Assert.Empty(Bundle.Opened);
        ABDLManager.ResetState();
        var fresh = ABDLManager.GetInstance();
        // The new instance has not read the table yet, so the manifest must be gone before
        // WriteDependencies. The failure is logged, not thrown, and a path then has no known
        // dependencies.
        File.Delete(ABDLManager.GetFullPathByMd5("streamingassets", false));
        fresh.WriteDependencies();
        Assert.Contains(_f.Errors, e => e.StartsWith("ABDLManager.WriteDependencies: the manifest bundle cannot be opened"));
        Assert.Empty(fresh.GetDependencies([Village], false));
        Assert.Equal([Village], fresh.GetDependencies([Village], true));
    }

    [Fact]
    public void Without_bundles_the_table_stays_empty_and_paths_load_from_the_built_in_resources()
    {
        ABDLManager.ResetState();
        AssetDataPath.IsAssetBundle = false;
        var manager = ABDLManager.GetInstance();
        manager.WriteDependencies();
        Assert.Empty(manager.GetDependencies([Village], false));
        _f.File("Resources/Prefabs/Village.prefab", """{"name":"Built in"}""");
        // Build has already set RootOverride to the package's resources, so this must come after
        // it.
        BuiltinResources.RootOverride = Path.Combine(_f.Content, "Resources");
        Assert.Equal("Built in", manager.GetAsset(Village, "x")!.Name);
        Assert.Empty(Bundle.Opened);
    }

    [Fact]
    public void GetFullPathByMd5_prefers_the_device_copy_and_may_keep_the_extension()
    {
        AssetDataPath.ResObscur = "salt";
        // The hash covers the lower-cased path with its extension plus ResObscur; the flag changes
        // just the ending of the file name.
        var name = HotFixNaming.Md5Hex("ui/logo.png" + "salt");
        Assert.Equal(AssetDataPath.SandPath + "/" + name + ".bytes", ABDLManager.GetFullPathByMd5("UI/Logo.PNG", false));
        Assert.Equal(AssetDataPath.SandPath + "/" + name + ".png", ABDLManager.GetFullPathByMd5("UI/Logo.PNG", true));
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, name + ".bytes"), "x");
        Assert.Equal(Application.PersistentDataPath + "/" + name + ".bytes", ABDLManager.GetFullPathByMd5("ui/logo.png", false));
    }

    [Fact]
    public void GetAllDependencies_is_the_breadth_first_closure_without_the_root()
    {
        // From a come b and c, then d through b, e through c and f through e. The edge from b back
        // to a neither loops nor lists the root, d is listed once, and d and f need no entry of
        // their own.
        var table = new Dictionary<string, string[]>
        {
            ["a"] = ["b", "c"],
            ["b"] = ["d", "a"],
            ["c"] = ["d", "e"],
            ["e"] = ["f"],
        };
        Assert.Equal(["b", "c", "d", "e", "f"], ABDLManager.GetAllDependencies("a", table));
        Assert.Empty(ABDLManager.GetAllDependencies("z", table));
    }
}
