namespace Kovel.Assets;

/// <summary>
/// A prefab's JSON as a prefab asset: a <see cref="GameObject"/> tree in no scene whose components never run
/// callbacks; <see cref="ObjectCopy.Instantiate(GameObject, Transform?, bool)"/> makes live copies of it.
/// </summary>
internal sealed class PrefabLoader : AssetLoader
{
    public override Type AssetType => typeof(GameObject);

    public override object? Decode(AssetData data) => ObjectTree.Parse(data.Bytes.Span);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var tree = decoded as ObjectTree ?? ObjectTree.Parse(data.Bytes.Span);
        var root = ObjectTreeBuilder.BuildPrefab(tree, context, $"prefab '{data.Name}' of {context.Origin}");
        return root;
    }
}
