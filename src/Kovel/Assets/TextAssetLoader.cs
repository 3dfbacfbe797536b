/*
 * Copies an asset's stored bytes to an array in Decode and wraps it in a TextAsset in Create,
 * which copies them itself when given no array.
 */
namespace Kovel.Assets;

/// <summary>Stored bytes as a <see cref="TextAsset"/>.</summary>
internal sealed class TextAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(TextAsset);

    public override object? Decode(AssetData data) => data.Bytes.ToArray();

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context) =>
        new TextAsset(decoded as byte[] ?? data.Bytes.ToArray(), data.ShortName);
}
