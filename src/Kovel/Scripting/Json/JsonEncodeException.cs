namespace Kovel.Scripting.Json;

/// <summary>A value that JSON cannot hold; the message is the one the module raises.</summary>
internal sealed class JsonEncodeException(string message) : Exception(message);
