namespace Kovel.Scripting.Protobuf;

/// <summary>A bad value, schema or byte string; the field path is filled in while the codec unwinds.</summary>
internal sealed class ProtoException(string problem) : Exception(problem)
{
    private string _path = "";

    public void PrependPath(string step) => _path = step + _path;

    public ProtoException AtField(string name)
    {
        PrependPath("." + name);
        return this;
    }

    public string Describe() => _path.Length == 0 ? Message : $"field '{_path.TrimStart('.')}': {Message}";
}
