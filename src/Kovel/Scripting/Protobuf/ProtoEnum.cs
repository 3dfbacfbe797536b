namespace Kovel.Scripting.Protobuf;

/// <summary>An enum type of a loaded schema.</summary>
internal sealed class ProtoEnum(string fullName, bool closed)
{
    public string FullName { get; } = fullName;

    /// <summary>Proto2 enums accept only their declared numbers.</summary>
    public bool Closed { get; } = closed;

    public Dictionary<string, int> Numbers { get; } = new(StringComparer.Ordinal);

    /// <summary>Number to registry reference of the name string (the first name wins for aliases).</summary>
    public Dictionary<int, int> NameRefs { get; } = new();

    public Dictionary<int, string> Names { get; } = new();

    public int FirstNumber { get; set; }
}
