/*
 * Tests the bundle format from writing to unloading: BundleWriter builds the bytes in memory, and
 * Bundle opens them either directly or from a file at offset 8. Most tests start from Sample,
 * whose four entries share three names, and then load assets by full name, short name or type.
 * Others feed damaged bytes or payloads and expect null plus a logged error rather than an
 * exception. Open bundles are engine-wide state, so the constructor and Dispose both reset the
 * engine, and a bundle must be unloaded before the same one can be opened again.
 */
using Kovel.Assets;
using Kovel.Rendering;

namespace Kovel.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    private readonly AssetTestKit _kit;

    public BundleTests()
    {
        Engine.Reset();
        _kit = new AssetTestKit();
    }

    public void Dispose()
    {
        Engine.Reset();
        _kit.Dispose();
    }

    /// <summary>
    /// Red.png appears twice, as a texture and as a sprite with no payload of its own that takes
    /// its pixels from the texture of the same name. The entry order matters: tests rely on prefab,
    /// texture, sprite, text as indices 0 to 3.
    /// </summary>
    private static BundleWriter Sample(string name = "sample")
    {
        return new BundleWriter(name)
            .Add("Assets/Prefabs/Main.prefab", "prefab", AssetTestKit.Utf8("""{"name":"Main"}"""))
            .Add("Assets/Textures/Red.png", "texture", AssetTestKit.Png(4, 2, new Color32(255, 0, 0, 255)), """{"filter":"Point","wrap":"Clamp"}""")
            .Add("Assets/Textures/Red.png", "sprite", [], """{"name":"RedIcon","pivot":[0,0],"border":[1,0,1,0],"pixelsPerUnit":4}""")
            .Add("Assets/Text/Note.txt", "text", AssetTestKit.Utf8("hello"));
    }

    [Fact]
    public void File_at_offset_8_lists_names_in_build_order_and_loads_by_name_type_and_short_name()
    {
        // ToFileBytes puts the bundle behind an 8-byte prefix, so it must be opened with offset 8,
        // while ToBytes has no prefix and goes straight to OpenMemory.
        var path = _kit.Write("b.bytes", Sample().ToFileBytes());
        var bundle = Bundle.OpenFile(path, 8);
        Assert.NotNull(bundle);
        Assert.Equal(["Assets/Prefabs/Main.prefab", "Assets/Textures/Red.png", "Assets/Text/Note.txt"], bundle!.AssetNames);

        var texture = bundle.Load<Texture2D>("Assets/Textures/Red.png")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(1, 1));
        Assert.Same(texture, bundle.Load("Assets/Textures/Red.png")); // untyped: the first entry of the name

        // The name is matched without regard to letter case, and the type argument skips the
        // texture entry to reach the sprite.
        var sprite = bundle.Load<Sprite>("assets/textures/red.png")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal("RedIcon", sprite.Name);
        Assert.Equal(new System.Numerics.Vector4(1, 0, 1, 0), sprite.Border);
        Assert.Equal(4f, sprite.PixelsPerUnit);

        // A short name is the file name without its folder and extension.
        Assert.Equal("hello", bundle.Load<TextAsset>("Note")!.Text);
        Assert.Null(bundle.Load("Assets/Missing.png"));
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Load_all_and_load_all_of_a_type()
    {
        var bundle = Bundle.OpenMemory(Sample().ToBytes())!;
        var all = bundle.LoadAll();
        // Four rather than three, because the texture and the sprite under the one name count
        // separately.
        Assert.Equal(4, all.Length);
        Assert.IsType<GameObject>(all[0]);
        Assert.Single(bundle.LoadAll<Sprite>());
        Assert.Single(bundle.LoadAll<TextAsset>());
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var keep = Bundle.OpenMemory(Sample("keep").ToBytes())!;
        var kept = keep.Load<Texture2D>("Red")!;
        keep.Unload(false);
        Assert.True(EngineObject.IsAlive(kept));
        // A bundle converts to bool, and an unloaded one is false even though its assets live on.
        Assert.False(keep);
        Assert.Null(keep.Load("Red"));

        var drop = Bundle.OpenMemory(Sample("drop").ToBytes())!;
        var texture = drop.Load<Texture2D>("Red")!;
        var prefab = drop.Load<GameObject>("Main")!;
        drop.Unload(true);
        Assert.True(texture == null);
        Assert.True(prefab == null);
        Assert.DoesNotContain(drop, Bundle.Opened);
    }

    [Fact]
    public void A_second_open_of_the_same_bundle_is_refused_until_the_first_is_unloaded()
    {
        var bytes = Sample().ToBytes();
        var first = Bundle.OpenMemory(bytes)!;
        Assert.Null(Bundle.OpenMemory(bytes));
        Assert.Contains(_kit.Errors, e => e.Contains("already open"));
        first.Unload(true);
        // Unloading frees the bundle's place, so the very same bytes open again.
        Assert.NotNull(Bundle.OpenMemory(bytes));
    }

    [Fact]
    public void Asynchronous_open_and_loads_finish_on_a_later_frame()
    {
        var path = _kit.Write("b.bytes", Sample().ToFileBytes());
        var open = Bundle.OpenFileAsync(path, 8);
        AssetTestKit.Complete(open, open.Work);
        var bundle = open.Bundle!;

        var one = bundle.LoadAsync("Red", typeof(Sprite));
        AssetTestKit.Complete(one, one.Work);
        Assert.IsType<Sprite>(one.Asset);

        var all = bundle.LoadAllAsync();
        AssetTestKit.Complete(all, all.Work);
        Assert.Equal(4, all.AllAssets.Length);
        // Index 2 is the sprite entry, and the bulk load hands back the instance that the single
        // load already made.
        Assert.Same(one.Asset, all.AllAssets[2]);

        // This bundle holds the same asset names as the one still open; its different bundle name
        // is enough to let it in.
        var memory = Bundle.OpenMemoryAsync(Sample("other").ToBytes());
        AssetTestKit.Complete(memory, memory.Work);
        Assert.Equal("other", memory.Bundle!.Name);
    }

    [Fact]
    public void Unloading_during_an_asynchronous_load_ends_it_empty_without_errors()
    {
        var bundle = Bundle.OpenFile(_kit.Write("b.bytes", Sample().ToFileBytes()), 8)!;
        var request = bundle.LoadAllAsync();
        // Unloading comes before the request has had a frame to finish, so the request must still
        // complete, but with nothing in it and no error logged.
        bundle.Unload(true);
        AssetTestKit.Complete(request, request.Work);
        Assert.Empty(request.AllAssets);
        Assert.Null(request.Asset);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void A_reference_into_another_bundle_resolves_only_while_that_bundle_is_open()
    {
        var textures = new BundleWriter("textures").Add("Assets/T/Blue.png", "texture", AssetTestKit.Png(2, 2, new Color32(0, 0, 255, 255))).ToBytes();
        var prefabs = new BundleWriter("prefabs").Add("Assets/P/Thing.prefab", "prefab", AssetTestKit.Utf8(
            """{"name":"Thing","components":[{"type":"Kovel.Tests.Assets.Everything","fields":{"Picture":{"asset":"Assets/T/Blue.png"}}}]}""")).ToBytes();

        var lonely = Bundle.OpenMemory(prefabs)!;
        Assert.Null(lonely.Load<GameObject>("Thing")!.GetComponent<Everything>()!.Picture);
        // Without this unload the second open of the same bytes would be refused. Passing true
        // also destroys the prefab that was loaded with its Picture left empty.
        lonely.Unload(true);

        var dependency = Bundle.OpenMemory(textures)!;
        var bundle = Bundle.OpenMemory(prefabs)!;
        var picture = bundle.Load<GameObject>("Thing")!.GetComponent<Everything>()!.Picture;
        Assert.Same(dependency.Load<Texture2D>("Assets/T/Blue.png"), picture);
    }

    /// <summary>
    /// Every case is opened at offset 8, which decides the error: an empty file ends before the
    /// offset, 12 bytes leave only 4 for the header, and ToBytes output has no prefix, so reading
    /// starts 8 bytes too far in and misses the magic.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenFiles => new()
    {
        { "empty file", () => [], "lies outside the file" },
        { "prefix only", () => new byte[12], "shorter than" },
        { "wrong offset", () => Sample().ToBytes(), "wrong magic" },
        { "truncated", () => Sample().ToFileBytes()[..^10], "truncated" },
        { "garbage", () => Enumerable.Range(0, 200).Select(i => (byte)(i * 7)).ToArray(), "wrong magic" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_give_no_bundle_and_an_error(string what, Func<byte[]> bytes, string cause)
    {
        var path = _kit.Write(what.Replace(' ', '_') + ".bytes", bytes());
        Assert.Null(Bundle.OpenFile(path, 8));
        Assert.Contains(_kit.Errors, e => e.StartsWith("Bundle.OpenFile: ") && e.Contains(cause));
        // The asynchronous path must also finish, with a null bundle, instead of hanging or
        // throwing.
        var open = Bundle.OpenFileAsync(path, 8);
        AssetTestKit.Complete(open, open.Work);
        Assert.Null(open.Bundle);
    }

    [Fact]
    public void A_missing_file_or_an_offset_past_the_end_gives_no_bundle()
    {
        Assert.Null(Bundle.OpenFile(Path.Combine(_kit.Folder, "none.bytes"), 8));
        var path = _kit.Write("short.bytes", new byte[4]);
        Assert.Null(Bundle.OpenFile(path, 8));
        // One error for each failed open: the file that does not exist, and the 4-byte file that
        // ends before offset 8.
        Assert.Equal(2, _kit.Errors.Count());
    }

    [Fact]
    public void A_corrupt_table_of_contents_is_refused()
    {
        // With the six-letter name the first changed byte is at 24 + 2 + 6 + 4 = 36 and the second
        // at 37. Both set to 0xFF give a length of 65535, far more than the table holds. Changing
        // Sample's default name or the header layout moves this position.
        var bytes = Sample().ToBytes();
        // Point the first entry's name length past the table.
        bytes[24 + 2 + "sample".Length + 4] = 0xFF;
        bytes[24 + 2 + "sample".Length + 5] = 0xFF;
        Assert.Null(Bundle.OpenMemory(bytes));
        Assert.Contains(_kit.Errors, e => e.Contains("cut short") || e.Contains("outside"));
    }

    [Theory]
    [InlineData("mystery", "", "the unknown kind 'mystery'")]
    [InlineData("prefab", "{\"name\": ", "malformed JSON")]
    [InlineData("prefab", "[1,2]", "top level must be a JSON object")]
    [InlineData("texture", "not an image", "not a PNG or JPEG")]
    [InlineData("audio", "RIFF....WAVEjunk", "WAV")]
    [InlineData("audio", "OggS garbage that is no vorbis stream at all", "OGG")]
    public void Unreadable_assets_load_as_null_with_an_error(string kind, string payload, string cause)
    {
        // The bundle itself is sound and must open; only the payload inside it is unreadable.
        var bundle = Bundle.OpenMemory(new BundleWriter("bad").Add("Assets/Bad.x", kind, AssetTestKit.Utf8(payload)).ToBytes())!;
        Assert.Null(bundle.Load("Assets/Bad.x"));
        // Failed assets are left out of the result, so the array is empty rather than holding a
        // null.
        Assert.Empty(bundle.LoadAll());
        Assert.Contains(_kit.Errors, e => e.StartsWith("Bundle.Load: ") && e.Contains(cause));
        var request = bundle.LoadAllAsync();
        AssetTestKit.Complete(request, request.Work);
        Assert.Empty(request.AllAssets);
    }

    [Fact]
    public void Loaders_are_extensible_by_kind_and_extension()
    {
        AssetLoaders.Register("reversed", new ReversedTextLoader(), ".rev");
        // The extension was registered in lower case, so this also shows that the lookup ignores
        // case.
        Assert.Equal("reversed", AssetLoaders.KindForPath("Assets/a.REV"));
        var bundle = Bundle.OpenMemory(new BundleWriter("ext").Add("Assets/a.rev", "reversed", AssetTestKit.Utf8("abc")).ToBytes())!;
        Assert.Equal("cba", bundle.Load<TextAsset>("Assets/a.rev")!.Text);
    }

    private sealed class ReversedTextLoader : AssetLoader
    {
        public override Type AssetType => typeof(TextAsset);

        /// <summary>
        /// Works from the raw bytes and ignores the decoded argument: "abc" is read as UTF-8, its
        /// characters are reversed, and the text becomes "cba".
        /// </summary>
        public override EngineObject? Create(AssetData data, object? decoded, AssetContext context) =>
            new TextAsset(new string(System.Text.Encoding.UTF8.GetString(data.Bytes.Span).Reverse().ToArray()));
    }

    [Fact]
    public void A_scene_bundle_yields_no_assets_and_its_scenes_load_by_name_while_open()
    {
        var writer = new BundleWriter("scenes/town.kovel") { IsSceneBundle = true }
            .Add("Assets/Scenes/Town.scene", "scene", AssetTestKit.Utf8(
                """{"roots":[{"name":"Square","components":[{"type":"Kovel.Tests.Assets.Recorder","fields":{"Label":"square"}}]},{"name":"Well"}]}"""));
        var bundle = Bundle.OpenMemory(writer.ToBytes())!;
        Assert.True(bundle.IsSceneBundle);
        Assert.Equal(["Town"], bundle.SceneNames);
        // Scenes are reached through SceneManager only; asking the bundle for one as an asset
        // gives null.
        Assert.Null(bundle.Load("Assets/Scenes/Town.scene"));
        Recorder.Journal.Clear();
        var scene = SceneManager.LoadScene("Town")!;
        Assert.Equal(["Square", "Well"], scene.RootObjects.Select(r => r.Name));
        // The create and enable callbacks have run by the time LoadScene returns, without an
        // engine step.
        Assert.Equal(["create square", "enable square"], Recorder.Journal);
        bundle.Unload(false);
        // Even Unload(false), which spares loaded objects, takes the scene's name out of reach.
        Assert.False(SceneManager.CanLoad("Town"));
    }

    [Fact]
    public void Wav_files_decode_to_clips()
    {
        var wav = Wav16([0, 16384, -16384, 32767], channels: 2, rate: 22050);
        var bundle = Bundle.OpenMemory(new BundleWriter("audio").Add("Assets/Sound/Beep.wav", "audio", wav).ToBytes())!;
        var clip = bundle.Load<Kovel.Audio.AudioClip>("Beep")!;
        // Samples counts per channel: four values over two channels make two.
        Assert.Equal((2, 2, 22050), (clip.Samples, clip.Channels, clip.Frequency));
        var data = new float[4];
        Assert.True(clip.GetData(data, 0));
        // 16-bit values are divided by 32768, so 16384 becomes 0.5 and the largest value, 32767,
        // stays just under 1.
        Assert.Equal([0f, 0.5f, -0.5f, 32767 / 32768f], data);
    }

    /// <summary>
    /// Builds a minimal PCM file with a 44-byte header. The RIFF size leaves out the first 8 bytes,
    /// hence 36 plus the data: four samples give 36 + 8 = 44 in a file of 52 bytes.
    /// </summary>
    private static byte[] Wav16(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The tags are written as UTF-8 bytes because BinaryWriter puts a length prefix before a
        // string, which would break the header.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
