using Kovel.Rendering;

namespace Kovel.Networking;

/// <summary>
/// Decodes a PNG or JPEG body into a <see cref="Texture2D"/> that stays readable (pixels kept in memory).
/// Decoding runs on the transport thread; bytes that are not an image fail the request.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private Texture2D? _decoded;

    /// <summary>The decoded texture; null until done, or when the bytes were not an image.</summary>
    public Texture2D? Texture { get; private set; }

    internal override string? Process(byte[] data)
    {
        _decoded = Texture2D.FromImage(data);
        return _decoded == null ? "DownloadHandlerTexture: the data are not a PNG or JPEG image." : null;
    }

    internal override void Publish(byte[] data)
    {
        Texture = _decoded;
        _decoded = null;
        base.Publish(data);
    }
}
