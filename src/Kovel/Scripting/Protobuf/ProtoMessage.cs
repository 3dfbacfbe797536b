namespace Kovel.Scripting.Protobuf;

/// <summary>A message type of a loaded schema, with fields sorted by number (the order they are written in).</summary>
internal sealed class ProtoMessage(string fullName, bool isMapEntry)
{
    public string FullName { get; } = fullName;
    public bool IsMapEntry { get; } = isMapEntry;
    public ProtoField[] Fields { get; set; } = [];
    public string[] Oneofs { get; set; } = [];

    /// <summary>Registry reference of the metatable whose __index holds the defaults; 0 until first built.</summary>
    public int DefaultsRef { get; set; }

    private ProtoField?[] _byNumber = [];
    private Dictionary<int, ProtoField>? _sparse;

    public void IndexFields()
    {
        Array.Sort(Fields, (a, b) => a.Number.CompareTo(b.Number));
        int largest = Fields.Length == 0 ? 0 : Fields[^1].Number;
        if (largest <= 1024)
        {
            _byNumber = new ProtoField?[largest + 1];
            foreach (var field in Fields) _byNumber[field.Number] = field;
        }
        else _sparse = Fields.ToDictionary(f => f.Number);
    }

    public ProtoField? Find(int number)
    {
        if (_sparse != null) return _sparse.GetValueOrDefault(number);
        return (uint)number < (uint)_byNumber.Length ? _byNumber[number] : null;
    }
}
