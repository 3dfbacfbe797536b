namespace Kovel.Assets;

/// <summary>Ties the asset state to the engine: an engine reset closes every bundle and forgets loaded resources.</summary>
internal sealed class AssetSystem : EngineSystem
{
    public override IReadOnlyList<FramePhase> Phases => [];

    protected override void Run(FramePhase phase) { }

    /// <summary>Makes sure the system (and the scene lookup of open scene bundles) is installed.</summary>
    public static void Ensure()
    {
        if (!MainThread.IsMainThread || Engine.GetSystem<AssetSystem>() != null) return;
        Engine.AddSystem(new AssetSystem());
        SceneManager.RemoveSceneResolver(Bundle.SceneResolver);
        SceneManager.AddSceneResolver(Bundle.SceneResolver);
    }

    protected override void Shutdown()
    {
        Bundle.UnloadAll(true);
        BuiltinResources.Clear();
    }
}
