namespace Kovel.Assets;

/// <summary>Where an asset being created finds the other assets it refers to by path.</summary>
public abstract class AssetContext
{
    /// <summary>Text that names the asset's origin in log lines.</summary>
    public abstract string Origin { get; }

    /// <summary>The asset at <paramref name="path"/> of a type assignable to <paramref name="type"/>, or null when it is not reachable.</summary>
    public abstract EngineObject? Resolve(string path, Type type);

    /// <summary>Like <see cref="Resolve(string, Type)"/>, choosing among assets sharing the path (a texture's sprites) by object name.</summary>
    public virtual EngineObject? Resolve(string path, Type type, string? objectName) => Resolve(path, type);

    /// <summary>Resolves nothing: for objects built from data that carries no asset references.</summary>
    public static AssetContext None { get; } = new NoAssets();

    private sealed class NoAssets : AssetContext
    {
        public override string Origin => "(no asset source)";

        public override EngineObject? Resolve(string path, Type type) => null;
    }
}
