using System.Text;

namespace Kovel.Scripting.Protobuf;

/// <summary>Dictionary lookups by a name given as UTF-8 bytes (a Lua string in place), without making a string.</summary>
internal static class Utf8Names
{
    public static T? Find<T>(Dictionary<string, T>.AlternateLookup<ReadOnlySpan<char>> lookup, ReadOnlySpan<byte> utf8) where T : class
    {
        if (utf8.Length > 256) return lookup.TryGetValue(Encoding.UTF8.GetString(utf8), out var slow) ? slow : null;
        Span<char> chars = stackalloc char[utf8.Length];
        if (!Encoding.UTF8.TryGetChars(utf8, chars, out int count)) return null;
        return lookup.TryGetValue(chars[..count], out var found) ? found : null;
    }
}
