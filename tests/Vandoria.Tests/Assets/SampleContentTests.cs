/*
 * Builds the repository's content folder into bundles for each test and loads prefabs, a scene,
 * atlases, a sound and a delayed download from them. The constructor finds the folder through
 * RepositoryRoot, builds it and has the manager write the dependencies, which the lookups in the
 * tests rely on. Expected names, counts and rectangles come from that content, so editing the
 * samples can require changes here.
 */
using Kovel;
using Kovel.Assets;
using Kovel.Audio;
using Kovel.Rendering;

namespace Vandoria.Tests.Assets;

/// <summary>The repository's sample bundles, built by the packer, read through the bundle manager.</summary>
public sealed class SampleContentTests
{
    private readonly BundleFixture _f = new();
    private readonly ABDLManager _manager = ABDLManager.GetInstance();

    public SampleContentTests()
    {
        _f.Build(Path.Combine(RepositoryRoot, "content"));
        _manager.WriteDependencies();
    }

    /// <summary>
    /// Walks up from the test's output directory until a folder contains Vandoria.slnx, so the
    /// result does not depend on the working directory. Past the drive root Parent is null, the
    /// loop ends and the getter throws.
    /// </summary>
    private static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vandoria.slnx"))) return d.FullName;
            throw new InvalidOperationException("the repository root (Vandoria.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void The_village_loads_with_its_whole_graph_and_instantiates()
    {
        var village = Assert.IsType<GameObject>(_manager.GetAsset("prefabs/village.prefab", "world"));
        var parts = village.GetComponent<AssetHolder>()!.Assets;
        // Later lines use positions in this list, with the tower at index 1 and the bell at 3, so
        // the order matters as well as the names.
        Assert.Equal(["House", "Tower", "Hero", "Bell"], parts.Select(a => a.Name));
        Assert.IsType<AudioClip>(parts[3]);
        var tower = (GameObject)parts[1];
        Assert.IsType<Texture2D>(tower.GetComponent<AssetHolder>()!.Assets[1]);
        var copy = ObjectCopy.Instantiate(village);
        // Instantiating copies the object but not the assets it refers to: the copy points to the
        // same House as the loaded prefab.
        Assert.Same(parts[0], copy.GetComponent<AssetHolder>()!.Assets[0]);
        Assert.Equal(8, Bundle.Opened.Count);

        _manager.UnLoadAsset("prefabs/village.prefab", "world");
        // The copy made above holds no bundle. Releasing "world" closes them all even though the
        // copy was never destroyed.
        Assert.Empty(Bundle.Opened);
        Assert.True(tower.IsDestroyed);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_town_scene_loads_through_the_scene_manager_from_its_bundle()
    {
        // The bundle is loaded first because the scene comes out of it; LoadScene is then given
        // the scene's name, not the bundle path.
        var loader = _manager.GetDownLoader("scenes/town.kovel", "world");
        Assert.Equal(DownLoaderState.Complete, loader.State);
        SceneManager.LoadScene("Town");
        var square = GameObject.Find("Square")!;
        Assert.Equal("Town", square.Scene.Name);
        Assert.Equal(["Village", "Stone"], square.GetComponent<AssetHolder>()!.Assets.Select(a => a.Name));
        Assert.NotNull(GameObject.Find("Square/Fountain"));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Atlases_and_sounds_follow_their_path_rules()
    {
        var icons = _manager.GetDownLoader("atlas/dynamic/icons", "ui");
        Assert.IsType<Texture2D>(icons.AssetByName("Icon2"));
        // The same atlas is read through the manager under the same owner, which must agree with
        // reading it from the loader directly.
        Assert.IsType<Texture2D>(_manager.GetAssetByName("atlas/dynamic/icons", "Icon3", "ui"));

        // This atlas is loaded asynchronously through a set, so its sprites are asked for only
        // after frames have been stepped to Complete.
        var items = new ABDownLoader("atlasasync/items", "ui", true);
        items.Load(null, null);
        Frames.StepUntil(() => items.State == DownLoaderState.Complete, "the item atlas");
        Assert.NotNull(_manager.DownLoader("atlasasync/items").AssetByName("Item2"));

        Assert.IsType<AudioClip>(_manager.GetAsset("sound/click", "ui"));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void An_atlas_bundle_gives_its_sprites_by_name()
    {
        var stickers = _manager.GetDownLoader("atlas/dynamic/stickers", "ui");
        var atlas = stickers.Atlas!;
        Assert.Equal(7, atlas.SpriteCount);
        var sprite = atlas.GetSprite("101")!;
        Assert.Equal(new Rect(32, 0, 32, 32), sprite.Rect);
        Assert.Null(atlas.GetSprite("999"));
        var some = new Sprite[2];
        // GetSprites fills the array it is given and returns how many it wrote: 2 here, although
        // the atlas has 7.
        Assert.Equal(2, atlas.GetSprites(some));
        Assert.Equal(["100", "101"], some.Select(s => s.Name));

        _manager.UnLoadAsset("atlas/dynamic/stickers", "ui");
        // The loader drops its atlas with the bundle, so a caller must not expect to fetch it
        // again after its release.
        Assert.Null(stickers.Atlas);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_market_waits_for_the_background_download()
    {
        var md5 = BundleFixture.Md5("prefabs/market.prefab");
        // Marking the hash as pending makes the manager treat the bundle as still to be
        // downloaded, so this has to come before the load.
        _f.Background.Pending.Add(md5);
        Assert.True(_manager.IsHotFixFile("prefabs/market.prefab"));
        var set = new ABDownLoader("prefabs/market.prefab", "shop", false);
        bool done = false;
        set.Load(() => done = true, null);
        // The set is not asynchronous, yet Load returns unfinished because the bytes are missing.
        // It asks for this one hash, and done turns true only after Deliver and some frames.
        Assert.False(done);
        Assert.Equal([md5], _f.Background.Requests);
        _f.Background.Deliver(md5, _f.ServerBytes("prefabs/market.prefab"));
        Frames.StepUntil(() => done, "the market");
        var market = (GameObject)_manager.DownLoader("prefabs/market.prefab").MainAsset!;
        Assert.Equal(["Wood", "Item1"], market.GetComponent<AssetHolder>()!.Assets.Select(a => a.Name));
        Assert.Empty(_f.Errors);
    }
}
