namespace Kovel.Scripting.Protobuf;

/// <summary>A message type of a registered file, with its fields by name and by number.</summary>
internal sealed class EnvMessage
{
    public EnvMessage(string fullName)
    {
        FullName = fullName;
        _byUtf8Name = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private readonly Dictionary<string, EnvField>.AlternateLookup<ReadOnlySpan<char>> _byUtf8Name;

    public string FullName { get; }
    public Dictionary<string, EnvField> ByName { get; } = new(StringComparer.Ordinal);

    public EnvField? Find(ReadOnlySpan<byte> utf8Name) => Utf8Names.Find(_byUtf8Name, utf8Name);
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
