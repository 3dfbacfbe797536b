/*
 * Holds one table that ties a scene's name and description to the method that registers it, and
 * derives the rest from that table. An entry stores its registration as a delegate, so creating
 * the list registers nothing; that happens when RegisterAll walks it. Scenes such as
 * RoleVisionSampleScene and SampleChatScene then hand SceneManager a builder under the same Name
 * constant the entry uses, so listed and registered names agree. To add a scene, give its class a
 * Name and a static parameterless Register, and add one entry to All.
 */
namespace Vandoria.Desktop.SampleScenes;

/// <summary>A sample scene: its name for --scene, a one-line description for the browser, and its registration.</summary>
public sealed record SampleScene(string Name, string Description, Action Register);

/// <summary>The sample scenes the desktop host can open with --scene: each feature's living example.</summary>
public static class SampleSceneList
{
    /// <summary>One line per scene, in the order the browser lists them.</summary>
    public static IReadOnlyList<SampleScene> All { get; } =
    [
        new(RenderSampleScene.Name, "Lit meshes, fog, a render texture, a picture-in-picture camera with an image effect", RenderSampleScene.Register),
        new(UIGalleryScene.Name, "Every UI element: texts in four scripts, images, buttons, toggle, slider, scroll view, masks, input", UIGalleryScene.Register),
        new(UpdateWindowScene.Name, "The update window during a resource download, then its two-button prompt", UpdateWindowScene.Register),
        new(CanvasSortingScene.Name, "Canvases sorted with renderers in the camera's queue; a world-space canvas behind a cube", CanvasSortingScene.Register),
        new(UIComponentsScene.Name, "Chat links and stickers, nested lists, text, image and mesh effects", UIComponentsScene.Register),
        new(PhysicsSampleScene.Name, "Physics: breakables, a destructor ball, a thrown ragdoll, table triggers, an agent on the navigation mesh", PhysicsSampleScene.Register),
        new(CharacterSampleScene.Name, "The imported glTF character walking and attacking with particles and sound, a swinging lantern, a video screen", CharacterSampleScene.Register),
        new(ShadowSampleScene.Name, "Render library: LiSPSM shadows of a character and props on terrain, soft particles, distance culling (Q quality, T fitting)", ShadowSampleScene.Register),
        new(WorldSampleScene.Name, "A small optimised world: batched scenery, combined grass bent by the character and cut by a mower, wind, height fog, rain with lightning, a fading crystal", WorldSampleScene.Register),
        new(RoleVisionSampleScene.Name, "Role vision: the character fades, dissolves, flashes and takes effects (buttons); scenery in front of it fades out and back", RoleVisionSampleScene.Register),
        new(TrailSampleScene.Name, "Weapon trails re-sampled every 3 ms of animation: a fading trail on trigger frames, a colour-ramped one, animated effect objects", TrailSampleScene.Register),
        new(PostSampleScene.Name, "Post effects: bloom, radial blur, colour lookup, vignetting, saturation, tonemapping, sun shafts (panel, B R L V S T H), a bloom volume, a dive with caustics", PostSampleScene.Register),
        new(TransitionSampleScene.Name, "A camp fire's heat haze, a UI panel showing the character with UI bloom, Space changes scene through the screen transition", TransitionSampleScene.Register),
        new(LoginFadeSampleScene.Name, "The role-selection stage: three characters on UI water in a UI render texture with UI bloom, the login fade of light, water and glare (Space, Left/Right)", LoginFadeSampleScene.Register),
        new(WaterSampleScene.Name, "Render library: a lake with planar reflection, refraction and depth fading, a refractive waterfall, a UI water stage (Q quality)", WaterSampleScene.Register),
        new(SpriteMaskSampleScene.Name, "Sprite masks: a sprite seen only inside one, particles seen only outside the other", SpriteMaskSampleScene.Register),
        new(BindingSampleScene.Name, "A scene built and animated by a Lua script through the script binding surface", BindingSampleScene.Register),
        new(SampleGameWorldScene.Name, "The sample game's village dressed by its script: sun shadows, painted ground, role shaders, combined grass in the wind, height fog, distance-culled props (R rain)", SampleGameWorldScene.Register),
        new(DebugOverlayScene.Name, "The debugger overlay (F1): bundles and owners, download queues, frame phases, Lua memory, log console", DebugOverlayScene.Register),
        new(SampleChatScene.Name, "The sample game's chat (stickers, name and item links, another player's mark-up shown as typed) and settings panel", SampleChatScene.Register),
        new(ScreenCaptureSampleScene.Name, "Squares drawn from a sprite atlas by name; beside them the first frame, captured to a texture, as a thumbnail", ScreenCaptureSampleScene.Register),
    ];

    /// <summary>
    /// Computed once from All, so it has the same order and length: index 9 is "RoleVisionSample"
    /// in both. It must stay below All, because static initializers run in textual order; above it,
    /// All would still be null and Select would throw while the type initializes.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = All.Select(s => s.Name).ToArray();

    /// <summary>
    /// Makes the listed scenes and the scene browser known by name. The scene content is not built
    /// here by entries like RoleVisionSampleScene, whose Register only passes its Build method on
    /// to SceneManager.
    /// </summary>
    public static void RegisterAll()
    {
        // Register here is the delegate held by the record, invoked in list order. An exception
        // from one entry ends the loop, leaving the later scenes and the browser unregistered.
        foreach (var scene in All) scene.Register();
        // The browser has no entry in All, so it needs its own call, and its name is absent from
        // Names.
        SceneBrowserScene.Register();
    }
}
