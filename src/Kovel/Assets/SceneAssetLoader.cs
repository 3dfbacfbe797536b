namespace Kovel.Assets;

/// <summary>A scene's JSON ({"roots": [...]}); scene bundles build it through the scene manager.</summary>
internal sealed class SceneAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(SceneAsset);

    public override object? Decode(AssetData data) => ObjectTree.Parse(data.Bytes.Span);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var tree = decoded as ObjectTree ?? ObjectTree.Parse(data.Bytes.Span);
        return new SceneAsset(tree, context, data.ShortName);
    }
}
