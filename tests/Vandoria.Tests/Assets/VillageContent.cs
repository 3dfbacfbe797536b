/*
 * Writes small source assets into a new BundleFixture, assigns them to bundles, builds them and
 * has the manager write the dependencies. Tests call Build once and then name bundles by the
 * constants, which are bundle paths and not the asset paths used inside Build. Dependencies follow
 * from the asset references between prefabs, textures and the scene.
 */
namespace Vandoria.Tests.Assets;

/// <summary>
/// A small bundle graph: two texture bundles shared by two prefabs, a prefab needing both prefabs, atlases,
/// a sound, a scene bundle, plain bundles, and a prefab that only the resource server has.
/// </summary>
internal static class VillageContent
{
    public const string Shared = "textures/shared";
    public const string Ui = "textures/ui";
    public const string House = "prefabs/house.prefab";
    public const string Tower = "prefabs/tower.prefab";
    public const string Village = "prefabs/village.prefab";
    public const string DynamicAtlas = "atlas/dynamic/icons";
    public const string AsyncAtlas = "atlasasync/items";
    public const string Sound = "sound/click";
    public const string Yard = "scenes/yard.kovel";
    public const string Notes = "data/notes";
    public const string Remote = "prefabs/remote.prefab";

    /// <summary>
    /// Only 1 to 5 are built below: Plain(3) gives "plain/p3", which holds Assets/Plain/P3.txt.
    /// </summary>
    public static string Plain(int i) => "plain/p" + i;

    public static BundleFixture Build()
    {
        var f = new BundleFixture();
        // The paths after a prefab's own are the assets it refers to. House takes Stone and Wood,
        // Tower takes Stone and Icon, and Village names only the two prefabs, so it reaches the
        // textures through them.
        f.Png("Assets/Textures/Shared/Stone.png", 10).Png("Assets/Textures/Shared/Wood.png", 60).Png("Assets/Textures/UI/Icon.png", 120)
            .Prefab("Assets/Prefabs/House.prefab", "Assets/Textures/Shared/Stone.png", "Assets/Textures/Shared/Wood.png")
            .Prefab("Assets/Prefabs/Tower.prefab", "Assets/Textures/Shared/Stone.png", "Assets/Textures/UI/Icon.png")
            .Prefab("Assets/Prefabs/Village.prefab", "Assets/Prefabs/House.prefab", "Assets/Prefabs/Tower.prefab")
            .Prefab("Assets/Prefabs/Remote.prefab", "Assets/Textures/UI/Icon.png")
            .Png("Assets/Atlas/Dynamic/A.png", 30).Png("Assets/Atlas/Dynamic/B.png", 40)
            .Png("Assets/AtlasAsync/C.png", 50).Png("Assets/AtlasAsync/D.png", 70)
            .File("Assets/Sound/Click.wav", BundleFixture.Wav(400))
            .File("Assets/Scenes/Yard.scene", """{"roots":[{"name":"Ground","components":[{"type":"Kovel.Assets.AssetHolder","fields":{"Assets":[{"asset":"Assets/Textures/Shared/Stone.png"}]}}]}]}""")
            .File("Assets/Text/Note.txt", "hello");
        // Stone and Wood share a bundle, so House and Tower both depend on Shared while Ui is
        // needed by Tower and not by House. The ownership tests rely on this split.
        f.Bundle(Shared, ["Assets/Textures/Shared/Stone.png", "Assets/Textures/Shared/Wood.png"])
            .Bundle(Ui, ["Assets/Textures/UI/Icon.png"])
            .Bundle(House, ["Assets/Prefabs/House.prefab"])
            .Bundle(Tower, ["Assets/Prefabs/Tower.prefab"])
            .Bundle(Village, ["Assets/Prefabs/Village.prefab"])
            .Bundle(DynamicAtlas, ["Assets/Atlas/Dynamic/A.png", "Assets/Atlas/Dynamic/B.png"])
            .Bundle(AsyncAtlas, ["Assets/AtlasAsync/C.png", "Assets/AtlasAsync/D.png"])
            .Bundle(Sound, ["Assets/Sound/Click.wav"])
            .Bundle(Yard, ["Assets/Scenes/Yard.scene"])
            .Bundle(Notes, ["Assets/Text/Note.txt"])
            .Bundle(Remote, ["Assets/Prefabs/Remote.prefab"], package: false, level: 2);
        // These text files refer to nothing, so each bundle can be loaded or released without
        // touching another.
        for (int i = 1; i <= 5; i++)
        {
            f.File($"Assets/Plain/P{i}.txt", "plain " + i);
            f.Bundle(Plain(i), [$"Assets/Plain/P{i}.txt"]);
        }
        f.Build();
        // Dependencies are written after the build, once every bundle above has been declared; a
        // bundle added later would not be covered by this call.
        ABDLManager.GetInstance().WriteDependencies();
        return f;
    }
}
