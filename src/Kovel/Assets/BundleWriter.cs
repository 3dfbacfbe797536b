using System.Buffers.Binary;

namespace Kovel.Assets;

/// <summary>
/// Builds bundle bytes: assets in the order added (the first is the main asset). The same input always gives
/// the same bytes.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The 8 bytes stored before a bundle in its file; readers skip them.</summary>
    public static ReadOnlySpan<byte> FilePrefix => "KOVELBF1"u8;

    public const int FilePrefixLength = 8;

    private readonly List<(string Name, string Kind, string Meta, byte[] Payload)> _assets = new();

    public BundleWriter(string bundleName)
    {
        BundleName = bundleName ?? "";
    }

    public string BundleName { get; }

    /// <summary>A bundle whose assets are scenes: opened, its scenes loadable by name, nothing loaded as assets.</summary>
    public bool IsSceneBundle { get; set; }

    public int Count => _assets.Count;

    public BundleWriter Add(string name, string kind, byte[] payload, string? meta = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("BundleWriter.Add: an asset needs a name.", nameof(name));
        if (string.IsNullOrEmpty(kind)) throw new ArgumentException("BundleWriter.Add: an asset needs a kind.", nameof(kind));
        _assets.Add((name, kind, meta ?? "", payload ?? []));
        return this;
    }

    /// <summary>The bundle bytes (no file prefix).</summary>
    public byte[] ToBytes()
    {
        using var toc = new MemoryStream();
        BundleFormat.WriteString(toc, BundleName);
        Span<byte> buf = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)_assets.Count);
        toc.Write(buf[..4]);
        long offset = 0;
        foreach (var a in _assets)
        {
            BundleFormat.WriteString(toc, a.Name);
            BundleFormat.WriteString(toc, a.Kind);
            BundleFormat.WriteString(toc, a.Meta, longForm: true);
            BinaryPrimitives.WriteInt64LittleEndian(buf, offset);
            toc.Write(buf);
            BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)a.Payload.Length);
            toc.Write(buf[..4]);
            offset += a.Payload.Length;
        }
        using var output = new MemoryStream((int)(BundleFormat.HeaderLength + toc.Length + offset));
        output.Write(BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(buf, BundleFormat.Version);
        output.Write(buf[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(buf, IsSceneBundle ? BundleFormat.SceneFlag : (ushort)0);
        output.Write(buf[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)toc.Length);
        output.Write(buf[..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, 0);
        output.Write(buf[..4]);
        BinaryPrimitives.WriteInt64LittleEndian(buf, offset);
        output.Write(buf);
        toc.Position = 0;
        toc.CopyTo(output);
        foreach (var a in _assets) output.Write(a.Payload);
        return output.ToArray();
    }

    /// <summary>The bytes of a bundle file: the 8-byte prefix, then the bundle.</summary>
    public byte[] ToFileBytes()
    {
        var bundle = ToBytes();
        var file = new byte[FilePrefixLength + bundle.Length];
        FilePrefix.CopyTo(file);
        bundle.CopyTo(file, FilePrefixLength);
        return file;
    }
}
