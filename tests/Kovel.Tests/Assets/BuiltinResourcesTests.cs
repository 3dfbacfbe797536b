/*
 * Tests path-based loading of builtin resources against a small folder tree written for the test.
 * The constructor resets the engine, points the static RootOverride at the kit's Resources folder
 * and fills it with two prefabs, a text and a texture whose .meta file cuts it into two sprites.
 * The tests then load by path, by type, by folder and asynchronously, and read reported problems
 * back through the kit's error list. Dispose undoes the static setup before the kit goes away.
 */
using Kovel.Assets;
using Kovel.Rendering;

namespace Kovel.Tests.Assets;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly AssetTestKit _kit;

    public BuiltinResourcesTests()
    {
        Engine.Reset();
        _kit = new AssetTestKit();
        BuiltinResources.RootOverride = Path.Combine(_kit.Folder, "Resources");
        // Picture and Icon name the same file in different letter case, so loading this prefab
        // also exercises case-blind lookup inside asset references.
        _kit.Write("Resources/CSWindow/Prefabs/HotFixView.prefab",
            """{"name":"HotFixView","components":[{"type":"Everything","fields":{"Picture":{"asset":"CSWindow/Textures/Logo"},"Icon":{"asset":"cswindow/textures/logo"}}}],"children":[{"name":"MessagePanel"}]}""");
        _kit.Write("Resources/CSWindow/Textures/Logo.png", AssetTestKit.Png(8, 4, new Color32(9, 9, 9, 255)));
        _kit.Write("Resources/CSWindow/Textures/Logo.png.meta", """{"filter":"Point","sprites":[{"name":"LogoLeft","rect":[0,0,4,4]},{"name":"LogoRight","rect":[4,0,4,4]}]}""");
        _kit.Write("Resources/CSWindow/Texts/About.txt", "about");
        _kit.Write("Resources/Base/Prefabs/Other.prefab", """{"name":"Other"}""");
    }

    public void Dispose()
    {
        // RootOverride is static and outlives this object, so leaving it set would send later
        // loads to this test's folder.
        BuiltinResources.RootOverride = null;
        Engine.Reset();
        _kit.Dispose();
    }

    [Theory]
    [InlineData("CSWindow/Prefabs/HotFixView")]
    [InlineData("cswindow/prefabs/hotfixview")]
    [InlineData("CSWINDOW/PREFABS/HOTFIXVIEW")]
    public void Paths_load_without_extension_ignoring_letter_case(string path)
    {
        var view = BuiltinResources.Load<GameObject>(path)!;
        Assert.Equal("HotFixView", view.Name);
        var e = view.GetComponent<Everything>()!;
        Assert.Equal("Logo", e.Picture!.Name);
        // Icon's reference gives only a path, so the field's type selects a sprite and the first
        // one listed in the .meta file wins.
        Assert.Equal("LogoLeft", e.Icon!.Name);
        Assert.Same(e.Picture, e.Icon.Texture);
        Assert.Same(view, BuiltinResources.Load(path));
    }

    [Fact]
    public void Typed_loads_pick_the_sub_asset_and_missing_paths_give_null()
    {
        Assert.Equal(FilterMode.Point, BuiltinResources.Load<Texture2D>("CSWindow/Textures/Logo")!.FilterMode);
        Assert.Equal("LogoLeft", BuiltinResources.Load<Sprite>("CSWindow/Textures/Logo")!.Name);
        Assert.Equal("about", BuiltinResources.Load<TextAsset>("cswindow/texts/about")!.Text);
        Assert.Null(BuiltinResources.Load("CSWindow/Nothing"));
        // The path exists but holds only a texture and sprites, so asking for another type gives
        // null.
        Assert.Null(BuiltinResources.Load<TextAsset>("CSWindow/Textures/Logo"));
    }

    [Fact]
    public void Load_all_takes_every_resource_under_a_path()
    {
        var sprites = BuiltinResources.LoadAll<Sprite>("cswindow");
        Assert.Equal(["LogoLeft", "LogoRight"], sprites.Select(s => s.Name));
        Assert.Equal(3, BuiltinResources.LoadAll("CSWindow/Textures/Logo").Length);
        // The empty path covers the whole root: two prefabs, one text, and the texture with its
        // two sprites make six.
        Assert.Equal(6, BuiltinResources.LoadAll("").Length);
        // Paths match by whole segments, so a mere prefix of the folder name CSWindow finds
        // nothing.
        Assert.Empty(BuiltinResources.LoadAll("CSWin"));
    }

    [Fact]
    public void Asynchronous_loads_finish_on_a_later_frame()
    {
        var request = BuiltinResources.LoadAsync("cswindow/prefabs/hotfixview", typeof(GameObject));
        AssetTestKit.Complete(request, request.Work);
        Assert.Equal("HotFixView", request.Asset!.Name);
        var again = BuiltinResources.LoadAsync("cswindow/prefabs/hotfixview");
        // Even a resource that is already loaded completes only after an engine step, so callers
        // see the same timing either way.
        Assert.False(again.IsDone);
        Engine.Step(0.016f);
        Assert.Same(request.Asset, again.Asset);
        var missing = BuiltinResources.LoadAsync("none");
        Engine.Step(0.016f);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void An_engine_reset_destroys_loaded_resources()
    {
        var view = BuiltinResources.Load<GameObject>("CSWindow/Prefabs/HotFixView")!;
        Engine.Reset();
        // The variable still holds a reference; the engine's own equality reports a destroyed
        // object as equal to null, which Assert.Null would not see.
        Assert.True(view == null);
    }

    [Fact]
    public void A_malformed_resource_logs_and_loads_nothing()
    {
        _kit.Write("Resources/Broken.prefab", "{ not json");
        BuiltinResources.Refresh();
        Assert.Null(BuiltinResources.Load("broken"));
        // The message carries the file's own spelling, 'Broken', although the request was in lower
        // case.
        Assert.Contains(_kit.Errors, e => e.StartsWith("BuiltinResources.Load: 'Broken'") && e.Contains("malformed JSON"));
    }
}
