namespace Kovel.Scripting.Protobuf;

/// <summary>A message type of a registered file, with its fields by name and by number.</summary>
internal sealed class EnvMessage(string fullName)
{
    public string FullName { get; } = fullName;
    public Dictionary<string, EnvField> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, EnvField> ByNumber { get; } = [];

    /// <summary>Whether the message's own definition is in (an extension can name it first).</summary>
    public bool Defined { get; set; }

    public void Add(EnvField field)
    {
        if (!ByName.TryAdd(field.Name, field)) return;
        ByNumber.TryAdd(field.Number, field);
    }

    /// <summary>Fields in number order: the order records are written in.</summary>
    public List<EnvField> Ordered()
    {
        var fields = new List<EnvField>(ByName.Values);
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        return fields;
    }
}
