namespace Kovel.Scripting.Json;

/// <summary>Why reading JSON text stopped, and the byte offset (from 0) where it did.</summary>
internal readonly record struct JsonParseError(string Message, long Offset)
{
    /// <summary>The form of the module's decode and load: "message (offset)".</summary>
    public string Short => $"{Message} ({Offset})";

    /// <summary>The form of the document methods: "message (at Offset offset)".</summary>
    public string Long => $"{Message} (at Offset {Offset})";
}
