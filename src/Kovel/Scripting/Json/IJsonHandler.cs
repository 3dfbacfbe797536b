namespace Kovel.Scripting.Json;

/// <summary>
/// Receives a JSON value as a stream of events, from the text reader or from a Lua value or a
/// document tree. Returning false stops the producer.
/// </summary>
internal interface IJsonHandler
{
    bool Null();
    bool Bool(bool value);
    bool Integer(long value);
    bool Double(double value);
    bool String(ReadOnlySpan<byte> text);
    bool StartObject();
    bool Key(ReadOnlySpan<byte> name);
    bool EndObject();
    bool StartArray();
    bool EndArray();
}
