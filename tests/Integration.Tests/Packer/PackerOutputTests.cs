/*
 * Packs the sample content afresh for each test, since xUnit constructs the class once per test,
 * and then checks the written files from both sides: as plain files with hashes and manifest
 * lines, and as bundles, scenes and built-in resources loaded through the engine. The constructor
 * resets the engine, starts collecting logged errors and only then builds. Tests find a bundle by
 * passing its logical name to Streaming. The engine's open bundles and resource root are
 * process-wide state, so a bundle's dependencies must be opened first and Dispose must put things
 * back.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;

namespace Integration.Tests.Packer;

/// <summary>Builds the sample content and reads back, through the engine, everything the packer wrote.</summary>
[Collection("Engine state")]
public sealed class PackerOutputTests : IDisposable
{
    /// <summary>
    /// Has to be the key the script bundles were scrambled with, or unscrambling them gives no
    /// usable bundle.
    /// </summary>
    private const string Key = "sampledevkey0000000000000000000aa";
    private readonly PackerFixture _fixture = new();
    private readonly global::Packer.PackBuilder.Result _result;
    private readonly List<string> _errors = new();

    public PackerOutputTests()
    {
        Engine.Reset();
        // Subscribed before the build so that errors logged while packing count too. Nothing is
        // thrown here; a test notices them only by asserting that the list is empty.
        Log.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) _errors.Add(text); };
        _result = PackerFixture.Build(PackerFixture.SampleContent, _fixture.Out("out"));
    }

    public void Dispose()
    {
        // The override is static: left set, it would send later tests to a folder that belongs to
        // this one.
        BuiltinResources.RootOverride = null;
        Engine.Reset();
        _fixture.Dispose();
    }

    /// <summary>
    /// Bundles are stored under a hash of their logical name, so a test cannot look for a readable
    /// file name. Only the manifest bundle is looked up with lower set.
    /// </summary>
    private string Streaming(string logical, bool lower = false) => Path.Combine(_result.StreamingFolder, HotFixNaming.Md5Name(logical, "", lower));

    [Fact]
    public void Package_layout_is_the_desktop_players()
    {
        var data = Path.Combine(_result.PackageFolder, "Vandoria_Data");
        foreach (var launch in new[] { "AppConfig", "Loading1.png", "HotFixLogo.png", "ServerConfig", "UpdateNotice", "ServerList" })
            Assert.True(File.Exists(Path.Combine(data, "StreamingAssets", launch)), launch);
        // The launch files above must be shipped, but this one must stay out of the package.
        Assert.False(File.Exists(Path.Combine(data, "StreamingAssets", "platform")));
        Assert.True(File.Exists(Path.Combine(data, "Resources", "CSWindow", "Prefabs", "HotFixView.prefab")));
        Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        Assert.True(File.Exists(Path.Combine(data, "StreamingAssets", HotFixNaming.VersionFileName(""))));
    }

    [Fact]
    public void Manifests_list_every_file_in_the_line_format_at_its_server_address()
    {
        // An entry is a hashed file name, a content hash, a number, a flag and a number, for
        // example a name and a hash followed by 1234,False,2.
        var entryLine = new Regex("^[0-9a-f]{32}\\.bytes,[0-9a-f]{32},[0-9]+,(True|False),[0-9]+$");
        var serverText = File.ReadAllText(Path.Combine(_result.ServerFolder, HotFixNaming.VersionFileName("") + "_1"), Encoding.UTF8);
        var lines = serverText.Split('\n');
        Assert.Equal("1,True", lines[0]);
        // The text ends with a newline, so Split leaves an empty last element. With the header
        // that makes two lines that are not entries: 28 - 2 = 26.
        Assert.Equal("", lines[^1]);
        Assert.Equal(26, lines.Length - 2); // 23 bundles, the manifest and the two script bundles
        foreach (var line in lines[1..^1]) Assert.Matches(entryLine, line);

        var server = HotFixManifestText.Read(Encoding.UTF8.GetBytes(serverText));
        // On the server a file's name carries its content hash as a suffix, so the path is built
        // from both fields, and the hash and size are then recomputed from the bytes themselves.
        foreach (var f in server.ResFileByName.Values)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_result.ServerFolder, f.Name + "_" + f.MD5));
            Assert.Equal(f.MD5, HotFixNaming.Md5Hex(bytes));
            Assert.Equal(f.Size, bytes.Length);
        }
        var notes = server.ResFileByName[HotFixNaming.Md5Name("data/notes", "", false)];
        Assert.Equal((false, 2), (notes.Local, notes.Level));

        // The package copy lists what it ships and is not complete: two bundles are on the server only.
        var package = HotFixManifestText.Read(File.ReadAllBytes(Path.Combine(_result.StreamingFolder, HotFixNaming.VersionFileName(""))));
        Assert.False(package.IsResFull);
        // The server's 26 entries less the two that are not shipped.
        Assert.Equal(24, package.ResFileByName.Count);
        Assert.DoesNotContain(notes.Name, package.ResFileByName.Keys);
        Assert.False(File.Exists(Path.Combine(_result.StreamingFolder, notes.Name)));
        // Packaged files carry the bare name, without the hash suffix the server adds.
        foreach (var f in package.ResFileByName.Values)
            Assert.Equal(f.MD5, HotFixNaming.Md5Hex(File.ReadAllBytes(Path.Combine(_result.StreamingFolder, f.Name))));
    }

    [Fact]
    public void A_bundle_opens_at_offset_8_with_its_asset_names_in_order()
    {
        // The bundle data starts after the first eight bytes of the stored file, so each direct
        // open of a streaming file passes this offset.
        var bundle = Bundle.OpenFile(Streaming("textures/common"), 8)!;
        Assert.Equal(["Assets/Textures/Common/Checker.png", "Assets/Textures/Common/Gradient.png"], bundle.AssetNames);
        var checker = bundle.Load<Texture2D>("Assets/Textures/Common/Checker.png")!;
        Assert.Equal((32, 32, FilterMode.Point), (checker.Width, checker.Height, checker.FilterMode));
        // The same image answers to its full project path as a texture and to its bare name as a
        // sprite.
        Assert.Equal(new Vector4Like(4, 4, 4, 4), Vector4Like.Of(bundle.Load<Sprite>("Checker")!.Border));
        Assert.Equal(TextureWrapMode.Clamp, bundle.Load<Texture2D>("Gradient")!.WrapMode);
        // The badge travels inside the prefab's own bundle, listed after the prefab. Other tests
        // rely on this: one takes the prefab as the first name, another expects the badge without
        // any dependency open.
        Assert.Equal(["Assets/Prefabs/Hero.prefab", "Assets/Textures/Hero/Badge.png"], Bundle.OpenFile(Streaming("prefabs/hero.prefab"), 8)!.AssetNames);
        Assert.Empty(_errors);
    }

    private readonly record struct Vector4Like(float X, float Y, float Z, float W)
    {
        public static Vector4Like Of(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    }

    [Fact]
    public void Dependencies_come_from_the_manifest_bundle_and_the_prefab_instantiates_with_references_remapped()
    {
        // This one bundle is stored under the hash of its lower-cased name; without the flag the
        // path would not match.
        var manifestBundle = Bundle.OpenFile(Streaming("streamingassets", lower: true), 8)!;
        var manifest = manifestBundle.Load<BundleManifest>("Assets/AssetBundleManifest.asset")!;
        // The comparison is ordered and covers all 23 bundles, so adding one to the sample means
        // updating this list as well as the entry counts in the manifest test.
        Assert.Equal(["textures/common", "prefabs/hero.prefab", "scenes/assetssample.kovel", "data/notes", "textures/props", "atlas/dynamic/icons",
            "atlas/dynamic/stickers", "atlasasync/items", "sound/bell", "sound/click", "prefabs/house.prefab", "prefabs/tower.prefab", "prefabs/village.prefab",
            "prefabs/ui/loginscreen.prefab", "prefabs/ui/chatpanel.prefab", "models/characters", "models/world", "scenes/town.kovel", "prefabs/market.prefab", "models/worldfx", "shaders/worldfx", "shaders/lumora", "shaders/ui"], manifest.Bundles());
        // Dependencies are expected in the order of the bundle list above, not in the order the
        // prefab refers to them.
        Assert.Equal(["textures/common", "prefabs/hero.prefab", "textures/props", "atlas/dynamic/icons", "sound/bell", "prefabs/house.prefab", "prefabs/tower.prefab"],
            manifest.DependenciesOf("prefabs/village.prefab"));
        Assert.Equal(["textures/common"], manifest.DependenciesOf("scenes/assetssample.kovel"));
        var dependencies = manifest.DependenciesOf("prefabs/hero.prefab");
        Assert.Equal(["textures/common"], dependencies);
        manifestBundle.Unload(true);

        // Dependencies are opened before the prefab is loaded, because a reference into a closed
        // bundle stays null.
        foreach (var d in dependencies) Assert.NotNull(Bundle.OpenFile(Streaming(d), 8));
        var heroBundle = Bundle.OpenFile(Streaming("prefabs/hero.prefab"), 8)!;
        var prefab = heroBundle.Load<GameObject>(heroBundle.AssetNames[0])!;
        var copy = ObjectCopy.Instantiate(prefab);

        var holder = copy.GetComponent<AssetHolder>()!;
        Assert.Equal(["Checker", "Badge"], holder.Assets.Select(a => a.Name));
        Assert.IsType<Texture2D>(holder.Assets[0]);
        var spinner = copy.GetComponent<Spinner>()!;
        var blade = copy.Transform.Find("Blade")!;
        // The copy's spinner must point at the copy's own blade. Were the reference not remapped,
        // stepping the engine would turn the prefab's child instead.
        Assert.Same(blade, spinner.Target);
        Assert.NotSame(prefab.Transform.Find("Blade"), spinner.Target);
        var before = blade.LocalRotation;
        Engine.Step(0.5f);
        Assert.NotEqual(before, blade.LocalRotation);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Without_its_dependency_open_the_prefab_reference_into_it_stays_empty()
    {
        var heroBundle = Bundle.OpenFile(Streaming("prefabs/hero.prefab"), 8)!;
        var prefab = heroBundle.Load<GameObject>("Assets/Prefabs/Hero.prefab")!;
        // The missing texture leaves a null in its slot instead of shortening the list or failing
        // the load; the badge still resolves because it is in the same bundle.
        Assert.Equal([null, "Badge"], prefab.GetComponent<AssetHolder>()!.Assets.Select(a => a?.Name));
    }

    [Theory]
    [InlineData("script/lua.bytes", "Assets/Script/Lua/")]
    [InlineData("script/config.bytes", "Assets/Script/Config/")]
    public void Script_bundles_unscramble_to_their_text_assets(string logical, string folder)
    {
        // The whole file goes to the cipher, leading bytes included, and the result opens from its
        // start with no offset.
        var file = File.ReadAllBytes(Streaming(logical));
        var bundle = Bundle.OpenMemory(ScriptBundleCipher.Unscramble(file, Key))!;
        // Every script of the folder, by its project path, in ordinal order.
        var expected = Directory.GetFiles(Path.Combine(PackerFixture.SampleContent, folder), "*.bytes", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(PackerFixture.SampleContent, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
        // Guards the comparison below, which would also pass if the folder and the bundle were
        // both empty.
        Assert.True(expected.Length >= 2, "the sample has at least two scripts in " + folder);
        Assert.Equal(expected, bundle.AssetNames);
        foreach (var name in expected)
            Assert.Equal(File.ReadAllText(Path.Combine(PackerFixture.SampleContent, name)), bundle.Load<TextAsset>(name)!.Text);
        // The stored file is scrambled: it does not open as a bundle as it is.
        Assert.Null(Bundle.OpenMemory(file.AsMemory(8)));
    }

    [Fact]
    public void Built_in_resources_of_the_package_load_by_lower_case_path()
    {
        BuiltinResources.RootOverride = Path.Combine(_result.PackageFolder, "Vandoria_Data", "Resources");
        // The file on disk is CSWindow/Prefabs/HotFixView.prefab, so this lookup must ignore case
        // and add the extension. The last assertion uses mixed case to show that both spellings
        // work.
        var view = BuiltinResources.Load<GameObject>("cswindow/prefabs/hotfixview")!;
        Assert.NotNull(view.Transform.Find("MessagePanel/Slider/Fill"));
        Assert.NotNull(view.Transform.Find("SettPlatPanel/PlatBar/PlatBarInput"));
        Assert.Equal("Logo", view.GetComponent<AssetHolder>()!.Assets[0].Name);
        Assert.Equal("Logo", BuiltinResources.Load<Sprite>("CSWindow/Textures/Logo")!.Name);
    }

    [Fact]
    public void A_scene_bundle_opens_and_its_scene_loads_by_name_with_references_into_its_dependency()
    {
        // Opened first so that the scene's holder can resolve Checker, which is in this bundle.
        Assert.NotNull(Bundle.OpenFile(Streaming("textures/common"), 8));
        var scenes = Bundle.OpenFile(Streaming("scenes/assetssample.kovel"), 8)!;
        Assert.True(scenes.IsSceneBundle);
        // The scene is found by its bare name among the open scene bundles, although the bundle's
        // own name is lower case and has a folder.
        var scene = SceneManager.LoadScene("AssetsSample")!;
        Assert.Equal(["Stage", "Driver"], scene.RootObjects.Select(r => r.Name));
        Assert.Equal("Checker", scene.RootObjects[0].GetComponent<AssetHolder>()!.Assets[0].Name);
        var driver = scene.RootObjects[1].Transform;
        // One simulated second lets the driver's component run; a rotation other than identity
        // shows that it did.
        Engine.Step(1f);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, driver.LocalRotation);
        Assert.Empty(_errors);
    }
}
