namespace Kovel.Assets;

/// <summary>One asset of a bundle's table of contents: its name, kind, loader settings and where its bytes are.</summary>
public sealed class BundleEntry
{
    internal BundleEntry(int index, string name, string kind, string meta, long offset, int length)
    {
        Index = index;
        Name = name;
        Kind = kind;
        Meta = meta;
        Offset = offset;
        Length = length;
    }

    public int Index { get; }

    /// <summary>The asset's name: its project path ("Assets/Script/Lua/Launch.bytes").</summary>
    public string Name { get; }

    /// <summary>The loader kind ("text", "texture", "prefab" ...).</summary>
    public string Kind { get; }

    /// <summary>Loader settings as JSON ("" when none).</summary>
    public string Meta { get; }

    internal long Offset { get; }

    public int Length { get; }
}
