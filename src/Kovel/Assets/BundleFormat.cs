/*
 * Checks and decodes the header and table of contents of a bundle, and writes the length-prefixed
 * strings such a table holds. Reading takes two steps: TryReadHeader yields the table length, with
 * which the caller cuts the span for TryReadToc, and the data length that bounds the entries.
 * Malformed input is reported by a false result and an error text, with SpanReader checking bounds
 * as it walks the table. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kovel.Assets;

/// <summary>
/// The bundle container, little-endian: a 24-byte header ("KVBN", format version, flags, table length, data
/// length), the table of contents (bundle name, entries: name, kind, settings, offset, length), then the asset
/// bytes. Opening reads only the header and the table; assets are read and decoded when loaded.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "KVBN"u8;
    public const ushort Version = 1;
    public const int HeaderLength = 24;
    public const ushort SceneFlag = 1;
    /// <summary>
    /// Checked by WriteString before it narrows the length to its 16-bit prefix.
    /// </summary>
    private const int MaxNameBytes = 4096;

    public readonly record struct Header(ushort Flags, int TocLength, long DataLength);

    public static bool TryReadHeader(ReadOnlySpan<byte> bytes, long available, out Header header, out string error)
    {
        header = default;
        if (bytes.Length < HeaderLength) { error = $"only {bytes.Length} bytes, shorter than the {HeaderLength}-byte header"; return false; }
        if (!bytes[..4].SequenceEqual(Magic)) { error = "not a bundle (wrong magic; is the offset right?)"; return false; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) { error = $"unsupported bundle format version {version}"; return false; }
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        uint toc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        // Bytes 12 to 15 are skipped; the data length starts at 16.
        long data = BinaryPrimitives.ReadInt64LittleEndian(bytes[16..]);
        // Summed as long. A table of 100 and data of 1000 need 1124 bytes available; extra bytes
        // after them are accepted.
        if (toc > int.MaxValue || data < 0 || HeaderLength + (long)toc + data > available)
        {
            error = $"truncated: the header announces {HeaderLength + (long)toc + data} bytes, the file holds {available}";
            return false;
        }
        header = new Header(flags, (int)toc, data);
        error = "";
        return true;
    }

    public static bool TryReadToc(ReadOnlySpan<byte> toc, long dataLength, out string bundleName, out BundleEntry[] entries, out string error)
    {
        bundleName = "";
        entries = [];
        var r = new SpanReader(toc);
        if (!r.TryString(out bundleName) || !r.TryU32(out uint count)) { error = "table of contents is cut short"; return false; }
        // An entry takes at least 20 bytes (2 + 2 + 4 + 8 + 4), so a larger count cannot be real;
        // refusing it here keeps a corrupt count from sizing the array.
        if (count > toc.Length) { error = $"table of contents announces {count} entries in {toc.Length} bytes"; return false; }
        var list = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(out var name) || !r.TryString(out var kind) || !r.TryLongString(out var meta) ||
                !r.TryI64(out long offset) || !r.TryU32(out uint length))
            {
                error = $"table of contents is cut short at entry {i}";
                return false;
            }
            // Offsets are still relative to the data start here; Bundle.Parse adds the header and
            // table lengths later. With 100 data bytes, offset 90 and length 10 pass, length 11
            // does not.
            if (offset < 0 || length > int.MaxValue || offset + length > dataLength)
            {
                error = $"entry '{name}' lies outside the bundle data";
                return false;
            }
            if (name.Length == 0 || kind.Length == 0) { error = $"entry {i} has no name or kind"; return false; }
            list[i] = new BundleEntry(i, name, kind, meta, offset, (int)length);
        }
        // Assigned only once the whole table has passed, so a failure leaves the caller an empty
        // array.
        entries = list;
        error = "";
        return true;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: 16 bits for TryString, 32 bits with longForm
    /// for TryLongString. The form must match the reader, or all later fields shift.
    /// </summary>
    public static void WriteString(Stream s, string value, bool longForm = false)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Span<byte> len = stackalloc byte[4];
        if (longForm)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(len, (uint)bytes.Length);
            s.Write(len);
        }
        else
        {
            if (bytes.Length > MaxNameBytes) throw new ArgumentException($"BundleWriter: name longer than {MaxNameBytes} bytes: {value[..40]}...");
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
            s.Write(len[..2]);
        }
        s.Write(bytes);
    }

    /// <summary>
    /// A forward cursor over the table. Reads advance _pos, so it must stay one mutable local; a
    /// copy would advance separately.
    /// </summary>
    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        private readonly ReadOnlySpan<byte> _span = span;
        private int _pos;

        public bool TryU32(out uint v)
        {
            v = 0;
            if (_pos + 4 > _span.Length) return false;
            v = BinaryPrimitives.ReadUInt32LittleEndian(_span[_pos..]);
            _pos += 4;
            return true;
        }

        public bool TryI64(out long v)
        {
            v = 0;
            if (_pos + 8 > _span.Length) return false;
            v = BinaryPrimitives.ReadInt64LittleEndian(_span[_pos..]);
            _pos += 8;
            return true;
        }

        public bool TryString(out string s)
        {
            s = "";
            if (_pos + 2 > _span.Length) return false;
            int len = BinaryPrimitives.ReadUInt16LittleEndian(_span[_pos..]);
            _pos += 2;
            return TakeString(len, out s);
        }

        public bool TryLongString(out string s)
        {
            s = "";
            if (!TryU32(out uint len) || len > int.MaxValue) return false;
            return TakeString((int)len, out s);
        }

        private bool TakeString(int len, out string s)
        {
            s = "";
            if (_pos + len > _span.Length) return false;
            // The strict decoder throws on malformed UTF-8 instead of substituting characters, so
            // TryReadToc rejects the table.
            try { s = new UTF8Encoding(false, true).GetString(_span.Slice(_pos, len)); }
            catch (DecoderFallbackException) { return false; }
            _pos += len;
            return true;
        }
    }
}
