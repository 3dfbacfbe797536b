/*
 * Tests DownLoader, which loads one path for any number of owners and moves between the states
 * None, Running and Complete. Its path decides how it loads: as a scene bundle, with its assets
 * all at once, with a main asset, or from the built-in resources. Load adds an owner and a
 * callback, joins a load already running, and calls back within the call once complete. UnLoad
 * removes owners, and the bundle closes when none is left. Some tests construct a DownLoader
 * directly, so its path is used as given.
 */
using Kovel;
using Kovel.Assets;
using Kovel.Audio;
using Kovel.Rendering;
using static Vandoria.Tests.Assets.VillageContent;

namespace Vandoria.Tests.Assets;

public sealed class DownLoaderTests
{
    private readonly BundleFixture _f = VillageContent.Build();
    private readonly ABDLManager _manager = ABDLManager.GetInstance();

    /// <summary>
    /// The flags come from the path. A .kovel ending makes a level even under sound, and
    /// atlas/dynamic sets synchro and loadAll and wins over a .prefab ending. The atlasasync paths
    /// load their assets together but not synchronously. Otherwise .prefab, .anim and sound ask for
    /// a main asset. Endings are compared by case, so hero.PREFAB gets no main-asset flag, which
    /// means callers must pass lower-case paths as the manager does. The cs prefix, matched by csv
    /// too, takes the path out of the bundles.
    /// </summary>
    [Theory]
    [InlineData("scenes/town.kovel", true, false, false, false, true)]
    [InlineData("atlas/dynamic/icons", false, true, true, false, true)]
    [InlineData("newatlas/dynamic/icons", false, true, true, false, true)]
    [InlineData("atlas/dynamic/sound/x.prefab", false, true, true, false, true)]
    [InlineData("atlasasync/items", false, false, true, false, true)]
    [InlineData("atlasasync/items.prefab", false, false, true, false, true)]
    [InlineData("prefabs/hero.prefab", false, false, false, true, true)]
    [InlineData("anims/run.anim", false, false, false, true, true)]
    [InlineData("sound/click", false, false, false, true, true)]
    [InlineData("sound/town.kovel", true, false, false, false, true)]
    [InlineData("textures/common", false, false, false, false, true)]
    [InlineData("prefabs/hero.PREFAB", false, false, false, false, true)]
    [InlineData("cswindow/prefabs/hotfixview.prefab", false, false, false, true, false)]
    [InlineData("csv/table", false, false, false, false, false)]
    [InlineData("atlas/static/icons", false, false, false, false, true)]
    public void Path_rules(string path, bool level, bool synchro, bool loadAll, bool mainAsset, bool bundle) =>
        Assert.Equal((level, synchro, loadAll, mainAsset, bundle), new DownLoader(path).Rules);

    [Fact]
    public void Without_bundles_every_path_is_a_built_in_resource()
    {
        AssetDataPath.IsAssetBundle = false;
        Assert.False(new DownLoader(House).Rules.IsBundle);
        Assert.True(new DownLoader(House).Rules.LoadMainAsset);
    }

    [Fact]
    public void One_load_per_path_whatever_the_number_of_owners()
    {
        var loader = _manager.DownLoader(House);
        var calls = new List<string>();
        loader.Load(_ => calls.Add("a"), true, "a");
        loader.Load(_ => calls.Add("b"), true, "b");
        // A synchronous request does not speed up the running load; c is queued behind a and b,
        // and the state stays Running.
        loader.Load(_ => calls.Add("c"), false, "c");
        Assert.Equal(DownLoaderState.Running, loader.State);
        BundleFixture.UntilLoaded(loader);
        loader.Load(_ => calls.Add("a again"), true, "a");
        Assert.Equal(["a", "b", "c", "a again"], calls);
        Assert.Equal(1, BundleFixture.OpenCount(House));
        Assert.Equal(["a", "b", "c"], loader.Signs);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_second_owner_during_a_running_load_is_called_when_the_single_load_completes()
    {
        var loader = _manager.DownLoader(Shared);
        DownLoader? got = null;
        loader.Load(null, true, "first");
        // Still running: an asynchronous load completes at a frame boundary at the earliest.
        Assert.Equal(DownLoaderState.Running, loader.State);
        loader.Load(l => got = l, true, "second");
        Assert.Null(got);
        BundleFixture.UntilLoaded(loader);
        Assert.Same(loader, got);
        Assert.Equal(DownLoaderState.Complete, loader.State);
    }

    [Fact]
    public void A_completed_loader_calls_back_inside_the_call()
    {
        var loader = _manager.DownLoader(Tower);
        loader.Load(null, false, "x");
        Assert.Equal(DownLoaderState.Complete, loader.State);
        bool called = false;
        // Even an asynchronous request is answered within the call, so a caller must have its own
        // state ready before it calls Load.
        loader.Load(_ => called = true, true, "y");
        Assert.True(called);
        Assert.Equal(["x", "y"], loader.Signs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_every_owner_during_an_asynchronous_load_calls_nobody_and_unloads_at_once(bool afterTheOpen)
    {
        var loader = _manager.DownLoader(AsyncAtlas);
        int calls = 0;
        loader.Load(_ => calls++, true, "a");
        loader.Load(_ => calls++, true, "b");
        EngineObject? early = null;
        if (afterTheOpen)
        {
            // In this variant the bundle is open while its load is still running, and reading
            // MainAsset already gives an object. That object has to be destroyed with the bundle
            // when the load ends without owners.
            Frames.StepUntil(() => loader.AssetBundle != null, "the bundle open");
            early = loader.MainAsset;
            Assert.NotNull(early);
        }
        loader.UnLoad("a");
        loader.UnLoad(["b"]);
        // Dropping the last owner does not stop the load. The loader stays Running and finds at
        // the end that nobody holds it, so it closes the bundle and calls no one.
        Assert.Equal(DownLoaderState.Running, loader.State);
        BundleFixture.UntilLoaded(loader);
        Assert.Equal(0, calls);
        Assert.Equal(DownLoaderState.None, loader.State);
        Assert.False(BundleFixture.IsOpen(AsyncAtlas));
        Assert.Null(loader.AssetBundle);
        Assert.Null(loader.MainAsset);
        if (early != null) Assert.True(early.IsDestroyed);
        Assert.Contains("UnLoad: " + AsyncAtlas, _f.Infos);
    }

    [Fact]
    public void An_owner_added_while_the_last_one_left_keeps_the_running_load()
    {
        var loader = _manager.DownLoader(House);
        loader.Load(null, true, "a");
        loader.UnLoad("a");
        // What counts is whether someone holds the bundle when the load ends, not whether the
        // owners were gone for a while. GetAsset adds late in time, so the bundle stays open.
        _manager.GetAsset(House, "late");
        BundleFixture.UntilLoaded(loader);
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.True(BundleFixture.IsOpen(House));
        Assert.IsType<GameObject>(loader.MainAsset);
    }

    [Fact]
    public void Dynamic_atlases_load_synchronously_with_all_assets_even_when_asked_asynchronously()
    {
        var loader = _manager.DownLoader(DynamicAtlas);
        loader.Load(null, true, "ui");
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.Equal("A", loader.MainAsset!.Name);
        Assert.IsType<Texture2D>(loader.AssetByName("B"));
        Assert.Null(loader.AssetByName("Missing"));
    }

    [Fact]
    public void Async_atlases_load_all_assets_in_a_routine_on_the_script_host()
    {
        var loader = _manager.DownLoader(AsyncAtlas);
        loader.Load(null, true, "ui");
        Assert.Equal(1, Engine.RoutineCount);
        BundleFixture.UntilLoaded(loader);
        Assert.Equal(["C", "D"], new[] { loader.AssetByName("C")!.Name, loader.AssetByName("D")!.Name });
        Assert.Same(loader.AssetByName("C"), loader.MainAsset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sound_bundles_load_their_clip_and_plain_bundles_load_nothing(bool async)
    {
        var sound = _manager.DownLoader(Sound);
        var notes = _manager.DownLoader(Notes);
        sound.Load(null, async, "s");
        notes.Load(null, async, "s");
        BundleFixture.UntilLoaded(sound);
        BundleFixture.UntilLoaded(notes);
        Assert.Equal(400, Assert.IsType<AudioClip>(sound.MainAsset).Samples);
        // Notes has no rule that loads a main asset, so its bundle must stay open for the later
        // read of MainAsset to load the text.
        Assert.True(notes.AssetBundle!.IsOpen);
        // Nothing was loaded with it; asking for the main asset loads it now.
        Assert.IsType<TextAsset>(notes.MainAsset);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_scene_bundle_stays_open_for_the_scene_manager_and_yields_no_asset()
    {
        // A level has no main asset. Its bundle must stay open because SceneManager reads the
        // scene from it, and Shared must be open for the Stone that Ground refers to; releasing
        // world closes both.
        var loader = _manager.GetDownLoader(Yard, "world");
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.Null(loader.MainAsset);
        var scene = SceneManager.LoadScene("Yard")!;
        var ground = GameObject.Find("Ground")!;
        Assert.Equal(scene, ground.Scene);
        Assert.Equal("Stone", ground.GetComponent<AssetHolder>()!.Assets.Single().Name);
        _manager.UnLoadAsset(Yard, "world");
        Assert.False(BundleFixture.IsOpen(Yard));
        Assert.False(BundleFixture.IsOpen(Shared));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_missing_bundle_file_completes_empty_and_reports_only_an_expected_main_asset()
    {
        var prefab = new DownLoader("prefabs/nowhere.prefab");
        var plain = new DownLoader("data/nowhere");
        bool called = false;
        // A missing file still ends in Complete with a callback, so that waiting owners are not
        // left hanging. An error is logged for the prefab path because its rule expects a main
        // asset; data/nowhere expects none and leaves only an info line.
        prefab.Load(_ => called = true, false, "x");
        plain.Load(null, false, "x");
        Assert.True(called);
        Assert.Equal(DownLoaderState.Complete, prefab.State);
        Assert.Null(prefab.MainAsset);
        Assert.Contains("DownLoaderError:prefabs/nowhere.prefab", _f.Errors);
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith("DownLoaderError:data/nowhere"));
        Assert.Contains("DownLoader: data/nowhere", _f.Infos);
    }

    [Fact]
    public void A_path_starting_with_cs_comes_from_the_built_in_resources_without_its_extension()
    {
        _f.File("Resources/CSWindow/Prefabs/View.prefab", """{"name":"View"}""");
        BuiltinResources.RootOverride = Path.Combine(_f.Content, "Resources");
        var sync = new DownLoader("cswindow/prefabs/view.prefab");
        sync.Load(null, false, "ui");
        Assert.Equal("View", sync.MainAsset!.Name);
        var async = new DownLoader("cswindow/prefabs/view.prefab");
        async.Load(null, true, "ui");
        BundleFixture.UntilLoaded(async);
        // Two loaders for the same path share one object from the resources, so UnLoad must not
        // destroy it: the other loader still uses it.
        Assert.Same(sync.MainAsset, async.MainAsset);
        // Releasing a built-in resource leaves the shared object alone.
        sync.UnLoad("ui");
        Assert.Equal(DownLoaderState.None, sync.State);
        Assert.False(async.MainAsset!.IsDestroyed);
    }

    [Fact]
    public void BundlePath_is_fixed_on_first_use()
    {
        var early = new DownLoader(Notes);
        Assert.Equal(AssetDataPath.SandPath + "/" + BundleFixture.Md5(Notes), early.BundlePath);
        // The device copy appears after early has read its path, so early keeps the package path
        // while a new loader picks the device copy.
        File.Copy(_f.PackageFile(Notes), _f.DeviceFile(Notes));
        Assert.Equal(AssetDataPath.SandPath + "/" + BundleFixture.Md5(Notes), early.BundlePath);
        Assert.Equal(Application.PersistentDataPath + "/" + BundleFixture.Md5(Notes), new DownLoader(Notes).BundlePath);
    }

    [Fact]
    public void Owner_operations_keep_the_bundle_while_anyone_holds_it()
    {
        var loader = _manager.DownLoader(Tower);
        loader.Load(null, false, "a");
        loader.AddSign("b");
        loader.AddSign("b");
        loader.AddSign("keep.1");
        Assert.Equal(["a", "b", "keep.1"], loader.Signs);
        loader.UnLoad("a");
        // Owner b is kept by name and keep.1 by prefix. In the next call nobody is not an owner
        // and is ignored, and keep.1 alone keeps the bundle loaded.
        loader.UnLoadUnnecessary(["b"], "keep.");
        Assert.Equal(["b", "keep.1"], loader.Signs);
        loader.UnLoad(["b", "nobody"]);
        Assert.Equal(DownLoaderState.Complete, loader.State);
        var prefab = loader.MainAsset!;
        loader.UnLoadUnnecessary([], "");
        Assert.Equal(DownLoaderState.None, loader.State);
        Assert.True(prefab.IsDestroyed);
        // A loader that is not loaded lets owners go as well, and can load again.
        loader.AddSign("c");
        loader.AddSign("e");
        loader.UnLoad(["c"]);
        Assert.Equal(["e"], loader.Signs);
        loader.UnLoadUnnecessary([], "");
        Assert.Empty(loader.Signs);
        loader.Load(null, false, "d");
        Assert.NotNull(loader.MainAsset);
        // Dispose drops the remaining owners, d here, and closes the bundle without an UnLoad per
        // owner.
        loader.Dispose();
        Assert.Empty(loader.Signs);
        Assert.False(BundleFixture.IsOpen(Tower));
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_other_owners_from_hearing()
    {
        var loader = _manager.DownLoader(Notes);
        bool second = false;
        // The exception is caught and logged with the path, and the callbacks after it still run.
        // Without that, one faulty owner would leave b waiting.
        loader.Load(_ => throw new InvalidOperationException("boom"), true, "a");
        loader.Load(_ => second = true, true, "b");
        BundleFixture.UntilLoaded(loader);
        Assert.True(second);
        Assert.Contains(_f.Errors, e => e.StartsWith("DownLoader.Complete: a callback of 'data/notes' failed: boom"));
    }
}
