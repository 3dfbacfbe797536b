/*
 * Looks up named symbols by walking the section headers of an ELF file. Find loads the whole file,
 * checks its header, and for each symbol table uses Section to get the table's bytes and those of
 * its linked string table. Offsets and sizes read from the file are compared with its length
 * before slicing; a table that fails is skipped.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kovel;

/// <summary>
/// Reads symbol values from the full symbol table of a 64-bit little-endian ELF shared object, local
/// symbols included. Returns what it found; a stripped or foreign file yields nothing rather than failing.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type SHT_SYMTAB; the dynamic symbol table has a different type and is passed over.
    /// </summary>
    private const uint SymbolTable = 2;

    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] d;
        // A missing or unreadable file gives an empty result; other exceptions reach the caller.
        try { d = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        var s = d.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (s.Length < 0x40 || s[0] != 0x7F || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1) return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        // Subtracting after the first bound test cannot wrap. With 1000 bytes and shoff 900, two
        // 64-byte headers need 128 but 100 remain, so nothing is read.
        if (shentsize < 0x40 || shoff > (ulong)s.Length || (ulong)shnum * (ulong)shentsize > (ulong)s.Length - shoff) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = s.Slice((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            // A 64-bit symbol entry takes 24 bytes; the minimum also rules out zero, with which
            // the loop below would never advance.
            if (!Section(s, sh, out var symbols, out ulong entry) || entry < 24) continue;
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || !Section(s, s.Slice((int)shoff + (int)link * shentsize, shentsize), out var strings, out _)) continue;
            for (int off = 0; off + (int)entry <= symbols.Length; off += (int)entry)
            {
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbols[off..]);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                // Zero means an unnamed symbol, -1 a name without a terminator.
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // The value is stored as the file holds it, with no load address added; for a
                // repeated name the last entry wins.
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(off + 8)..]);
            }
        }
        return found;
    }

    private static bool Section(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header, out ReadOnlySpan<byte> body, out ulong entrySize)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
        body = default;
        // The entry size is capped because Find casts it to int.
        if (offset > (ulong)file.Length || size > (ulong)file.Length - offset || entrySize > int.MaxValue) return false;
        body = file.Slice((int)offset, (int)size);
        return true;
    }
}
