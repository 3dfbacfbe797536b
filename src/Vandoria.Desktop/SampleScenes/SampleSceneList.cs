namespace Vandoria.Desktop.SampleScenes;

/// <summary>The sample scenes the desktop host can open with --scene: each feature's living example.</summary>
public static class SampleSceneList
{
    public static IReadOnlyList<string> Names { get; } = ["RenderSample", UIGalleryScene.Name, "UpdateWindow", CanvasSortingScene.Name, UIComponentsScene.Name, PhysicsSampleScene.Name];

    public static void RegisterAll()
    {
        RenderSampleScene.Register();
        UIGalleryScene.Register();
        UIComponentsScene.Register();
        UpdateWindowScene.Register();
        CanvasSortingScene.Register();
        PhysicsSampleScene.Register();
    }
}
