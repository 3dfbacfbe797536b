/*
 * Turns a mesh asset's bytes into a live mesh, using the asset's short name when the mesh data
 * gives none of its own.
 */
using Kovel.Rendering;

namespace Kovel.Assets;

/// <summary>Mesh assets in the engine's binary form.</summary>
internal sealed class MeshAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(Mesh);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var mesh = Mesh.FromBytes(data.Bytes.ToArray());
        if (string.IsNullOrEmpty(mesh.Name)) mesh.Name = data.ShortName;
        return mesh;
    }
}
