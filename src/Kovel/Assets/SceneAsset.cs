namespace Kovel.Assets;

/// <summary>A scene loaded as an asset (outside scene bundles): build it into a scene with <see cref="BuildInto"/>.</summary>
public sealed class SceneAsset : EngineObject
{
    private readonly ObjectTree _tree;
    private readonly AssetContext _context;

    internal SceneAsset(ObjectTree tree, AssetContext context, string name)
    {
        _tree = tree;
        _context = context;
        Name = name;
    }

    public int RootCount => _tree.Roots.Count;

    /// <summary>Creates the scene's objects in the active scene (the scene manager makes the new scene active while building).</summary>
    public void BuildInto(Scene scene)
    {
        if (SceneManager.ActiveScene != scene) Log.Warning($"SceneAsset.BuildInto: '{Name}' builds into the active scene '{SceneManager.ActiveScene.Name}', not '{scene.Name}'.");
        ObjectTreeBuilder.BuildScene(_tree, _context);
    }

    /// <summary>Makes the scene loadable by its name through the scene manager.</summary>
    public void Register() => SceneManager.RegisterScene(Name, BuildInto);
}
