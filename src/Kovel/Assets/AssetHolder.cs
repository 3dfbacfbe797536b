namespace Kovel.Assets;

/// <summary>Keeps assets referenced from a prefab or scene: they load with it (their bundles become its dependencies) and code reaches them here.</summary>
public sealed class AssetHolder : Component
{
    public List<EngineObject> Assets = new();

    /// <summary>The first held asset of this name and type, or null.</summary>
    public T? Find<T>(string name) where T : EngineObject
    {
        foreach (var a in Assets)
            if (a is T t && EngineObject.IsAlive(a) && a.Name == name) return t;
        return null;
    }
}
