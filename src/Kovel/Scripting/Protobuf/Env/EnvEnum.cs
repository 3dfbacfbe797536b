namespace Kovel.Scripting.Protobuf;

/// <summary>An enum type of a registered file: names to ids, and ids back to their first declared name.</summary>
internal sealed class EnvEnum(string fullName)
{
    public string FullName { get; } = fullName;
    public List<(string Name, int Id)> Values { get; } = [];
    public Dictionary<string, int> Ids { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> Names { get; } = [];

    public void Add(string name, int id)
    {
        Values.Add((name, id));
        Ids.TryAdd(name, id);
        Names.TryAdd(id, name);
    }

    /// <summary>The default's id: the named value, else the first declared one.</summary>
    public int DefaultId(string? defaultName) =>
        defaultName != null && Ids.TryGetValue(defaultName, out int id) ? id : Values.Count > 0 ? Values[0].Id : 0;

    public string DefaultName(string? defaultName) =>
        defaultName != null && Ids.ContainsKey(defaultName) ? defaultName : Values.Count > 0 ? Values[0].Name : "";
}
