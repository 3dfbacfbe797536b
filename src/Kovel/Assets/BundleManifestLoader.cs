/*
 * Turns an asset's bytes into a BundleManifest: Decode parses them into tuples, and Create indexes
 * that list, parsing again if it receives none.
 */
namespace Kovel.Assets;

internal sealed class BundleManifestLoader : AssetLoader
{
    public override Type AssetType => typeof(BundleManifest);

    public override object? Decode(AssetData data) => BundleManifest.Read(data.Bytes.Span);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var list = decoded as List<(string, string[], string[])> ?? BundleManifest.Read(data.Bytes.Span);
        return new BundleManifest(list) { Name = data.ShortName };
    }
}
