namespace Kovel.Assets;

/// <summary>What a loader is given: the asset's name, kind, settings (JSON, "" when none) and stored bytes.</summary>
public readonly record struct AssetData(string Name, string Kind, string Meta, ReadOnlyMemory<byte> Bytes)
{
    /// <summary>The name without folders and extension ("Assets/UI/Logo.png" gives "Logo").</summary>
    public string ShortName => AssetPaths.ShortName(Name);
}
