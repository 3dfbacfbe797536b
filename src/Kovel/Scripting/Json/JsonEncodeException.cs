namespace Kovel.Scripting.Json;

/// <summary>A value that JSON cannot hold; the path to it is filled in while the encoder unwinds.</summary>
internal sealed class JsonEncodeException(string problem) : Exception(problem)
{
    private string _path = "";

    public void PrependPath(string step) => _path = step + _path;

    public string Describe() => _path.Length == 0 ? Message : $"{Message} (at {_path.TrimStart('.')})";
}
