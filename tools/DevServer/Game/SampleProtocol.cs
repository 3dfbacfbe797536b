/*
 * Turns the sample game's messages into protobuf wire bytes and back without generated message
 * classes. Encode writes field-number and value pairs in the order given, and Decode collects a
 * payload into a Fields object, text in one table and integers in the other. Both sides follow the
 * proto3 habit of leaving default values off the wire: Encode skips them, and the Fields readers
 * give the default back.
 */
using Google.Protobuf;

namespace DevServer.Game;

/// <summary>Protocol ids and the wire form of the sample game's messages (content/proto/game.proto).</summary>
public static class SampleProtocol
{
    public const int LoginRequest = 1001;
    public const int LoginReply = 1002;
    public const int Ack = 1003;
    public const int ChatSend = 1004;
    public const int ChatMessage = 1005;
    public const int Tick = 1006;
    public const int Ping = 1007;
    public const int Pong = 1008;
    public const int WorldMove = 1009;
    public const int NpcState = 1010;

    /// <summary>Field values of one message by field number (last occurrence wins; unknown kinds skipped).</summary>
    public sealed class Fields
    {
        public readonly Dictionary<int, string> Strings = new();
        public readonly Dictionary<int, long> Numbers = new();

        /// <summary>
        /// An absent field reads as "", which matches Encode leaving empty strings out.
        /// </summary>
        public string String(int field) => Strings.TryGetValue(field, out var s) ? s : "";

        public long Number(int field) => Numbers.TryGetValue(field, out var n) ? n : 0;
    }

    /// <summary>Reads varint and length-delimited fields; throws <see cref="InvalidProtocolBufferException"/> on bad bytes.</summary>
    public static Fields Decode(byte[] payload)
    {
        var f = new Fields();
        var input = new CodedInputStream(payload);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            int field = WireFormat.GetTagFieldNumber(tag);
            switch (WireFormat.GetTagWireType(tag))
            {
                // Reading 64 bits also suits int fields: a negative int32 is sign-extended on the
                // wire, so -1 comes back as -1.
                case WireFormat.WireType.Varint: f.Numbers[field] = input.ReadInt64(); break;
                case WireFormat.WireType.LengthDelimited: f.Strings[field] = input.ReadString(); break;
                // The value must still be consumed, or the next ReadTag would start inside it.
                default: input.SkipLastField(); break;
            }
        }
        return f;
    }

    /// <summary>
    /// Only non-empty strings and non-zero long or int values are written; anything else adds no
    /// bytes. For example, (1, "ab"), (2, 5) becomes 0A 02 61 62 10 05.
    /// </summary>
    public static byte[] Encode(params (int Field, object Value)[] fields)
    {
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        foreach (var (field, value) in fields)
        {
            switch (value)
            {
                case string s when s.Length > 0:
                    output.WriteTag(field, WireFormat.WireType.LengthDelimited);
                    output.WriteString(s);
                    break;
                case long l when l != 0:
                    output.WriteTag(field, WireFormat.WireType.Varint);
                    output.WriteInt64(l);
                    break;
                case int i when i != 0:
                    output.WriteTag(field, WireFormat.WireType.Varint);
                    output.WriteInt32(i);
                    break;
            }
        }
        // The coded stream buffers its output, so it must be flushed before the memory stream is
        // copied.
        output.Flush();
        return ms.ToArray();
    }
}
