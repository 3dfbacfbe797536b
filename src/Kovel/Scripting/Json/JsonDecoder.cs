using System.Text.Json;
using System.Text.Unicode;
using KeraLua;

namespace Kovel.Scripting.Json;

/// <summary>
/// Reads JSON text with <see cref="Utf8JsonReader"/> and pushes the values straight onto the Lua
/// stack: no intermediate tree. Objects and arrays get the marker metatables, so a decoded empty
/// array encodes back as [] and not as {}.
/// </summary>
internal static class JsonDecoder
{
    public const int MaxDepth = 128;

    [ThreadStatic] private static byte[]? _unescaped;

    /// <summary>Pushes the decoded value; throws <see cref="JsonException"/> or <see cref="InvalidOperationException"/> on bad text.</summary>
    public static void Decode(Lua state, ReadOnlySpan<byte> text, int objectMarkerIndex, int arrayMarkerIndex)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read()) throw new JsonException("the text holds no JSON value");
        PushValue(state, ref reader, objectMarkerIndex, arrayMarkerIndex);
        // A second value after the first makes the reader throw here.
        reader.Read();
    }

    private static void PushValue(Lua state, ref Utf8JsonReader reader, int objectMarker, int arrayMarker)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                PushObject(state, ref reader, objectMarker, arrayMarker);
                break;
            case JsonTokenType.StartArray:
                PushArray(state, ref reader, objectMarker, arrayMarker);
                break;
            case JsonTokenType.String:
                PushString(state, ref reader);
                break;
            case JsonTokenType.Number:
                PushNumber(state, ref reader);
                break;
            case JsonTokenType.True:
                state.PushBoolean(true);
                break;
            case JsonTokenType.False:
                state.PushBoolean(false);
                break;
            case JsonTokenType.Null:
                state.PushLightUserData(IntPtr.Zero);
                break;
            default:
                throw new JsonException($"unexpected token {reader.TokenType}");
        }
    }

    private static void PushObject(Lua state, ref Utf8JsonReader reader, int objectMarker, int arrayMarker)
    {
        Reserve(state);
        state.NewTable();
        state.PushCopy(objectMarker);
        state.SetMetaTable(-2);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            PushString(state, ref reader);
            reader.Read();
            PushValue(state, ref reader, objectMarker, arrayMarker);
            state.RawSet(-3);
        }
    }

    private static void PushArray(Lua state, ref Utf8JsonReader reader, int objectMarker, int arrayMarker)
    {
        Reserve(state);
        state.NewTable();
        state.PushCopy(arrayMarker);
        state.SetMetaTable(-2);
        long index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            PushValue(state, ref reader, objectMarker, arrayMarker);
            state.RawSetInteger(-2, ++index);
        }
    }

    private static void Reserve(Lua state)
    {
        if (!state.CheckStack(4)) throw new JsonException("out of Lua stack space");
    }

    private static void PushString(Lua state, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped)
        {
            if (!Utf8.IsValid(raw)) throw new JsonException($"a string is not valid UTF-8 (at byte {reader.TokenStartIndex})");
            LuaBytes.Push(state, raw);
            return;
        }
        // Unescaping never makes text longer; CopyString rejects lone surrogates and bad UTF-8.
        var buffer = _unescaped;
        if (buffer == null || buffer.Length < raw.Length) _unescaped = buffer = new byte[Math.Max(raw.Length, 256)];
        int written = reader.CopyString(buffer);
        LuaBytes.Push(state, buffer.AsSpan(0, written));
    }

    private static void PushNumber(Lua state, ref Utf8JsonReader reader)
    {
        bool integral = reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (integral && reader.TryGetInt64(out long integer))
        {
            state.PushInteger(integer);
            return;
        }
        // Integers beyond 64 bits fall back to floats, as Lua's own reader does.
        if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
            throw new JsonException($"number out of range (at byte {reader.TokenStartIndex})");
        state.PushNumber(number);
    }
}
