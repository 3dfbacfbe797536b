using System.Text;
using Kovel.Rendering;

namespace Kovel.Assets;

/// <summary>Material assets (JSON); texture references resolve through the asset's own context (its bundle and dependencies).</summary>
internal sealed class MaterialAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(Material);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var json = Encoding.UTF8.GetString(data.Bytes.Span);
        var m = Material.FromJson(json, path => context.Resolve(path, typeof(Texture)) as Texture, context.Origin + ":" + data.ShortName);
        if (string.IsNullOrEmpty(m.Name)) m.Name = data.ShortName;
        return m;
    }
}
