using Kovel.Assets;

namespace Kovel.Navigation;

/// <summary>
/// The navigation-mesh asset kind: ".navmesh" files in bundles load as <see cref="NavMeshData"/>. A damaged
/// file fails its load with the reason logged. <see cref="Register"/> before loading bundles that hold one.
/// </summary>
public static class NavMeshAssets
{
    public const string Kind = "navmesh";
    public const string Extension = ".navmesh";

    public static void Register() => AssetLoaders.Register(Kind, new Loader(), Extension);

    private sealed class Loader : AssetLoader
    {
        public override Type AssetType => typeof(NavMeshData);

        public override object? Decode(AssetData data)
        {
            try { return NavMeshData.FromBytes(data.Bytes.Span, data.ShortName); }
            catch (InvalidDataException e) { return e; }
        }

        public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
        {
            decoded ??= Decode(data);
            if (decoded is NavMeshData mesh) return mesh;
            Log.Error(((Exception)decoded!).Message);
            return null;
        }
    }
}
