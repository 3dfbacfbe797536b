using StbImageSharp;
using StbImageWriteSharp;

namespace Kovel.Rendering;

/// <summary>
/// A 2D texture with pixels kept in memory (rows bottom-up: pixel (0,0) is the lower-left corner, as uv
/// (0,0) is). Set pixels, then <see cref="Apply"/> to hand them to the device. The device stores the texture in
/// its format: R8 and Alpha8 keep one channel, RGB24 drops alpha, and RGBAHalf/RGBAFloat keep float pixels
/// (<see cref="SetPixels"/>), which may leave 0..1.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width, _height;
    private Color32[] _pixels;
    private Color[]? _hdr;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture2D: size must be positive.");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
        if (IsHdr) _hdr = new Color[width * height];
        IsReadable = true;
    }

    /// <summary>RGBAHalf or RGBAFloat: pixels are floats.</summary>
    public bool IsHdr => Format is TextureFormat.RGBAHalf or TextureFormat.RGBAFloat;

    /// <summary>The float pixels of an HDR texture (null for 8-bit formats).</summary>
    internal Color[]? RawHdrPixels => _hdr;

    /// <summary>Replaces every pixel; an HDR texture keeps the floats as they are, others store them as 8-bit.</summary>
    public void SetPixels(Color[] pixels)
    {
        if (!IsReadable) throw NotReadable();
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Texture2D.SetPixels: expected {_pixels.Length} pixels, got {pixels.Length}.");
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
        if (_hdr != null) Array.Copy(pixels, _hdr, pixels.Length);
    }

    /// <summary>Every pixel as floats (unclamped for HDR textures).</summary>
    public Color[] GetPixels()
    {
        if (!IsReadable) throw NotReadable();
        if (_hdr != null) return (Color[])_hdr.Clone();
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    /// <summary>False once <see cref="Apply"/> was told to drop the memory copy.</summary>
    public bool IsReadable { get; private set; }

    /// <summary>The pixel array (not a copy); call <see cref="Apply"/> after changing it.</summary>
    public Color32[] RawPixels => IsReadable ? _pixels : throw NotReadable();

    public Color32 GetPixel(int x, int y)
    {
        if (!IsReadable) throw NotReadable();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return _pixels[y * _width + x];
    }

    /// <summary>Bilinear sample at normalised (u, v), clamped to the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if (!IsReadable) throw NotReadable();
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = c;
        if (_hdr != null) _hdr[y * _width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])RawPixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (!IsReadable) throw NotReadable();
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Texture2D.SetPixels32: expected {_pixels.Length} pixels, got {pixels.Length}.");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Hands the pixels to the device; with <paramref name="makeNoLongerReadable"/> the memory copy is dropped after upload.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Version++;
        PendingUnreadable = makeNoLongerReadable;
    }

    internal bool PendingUnreadable { get; private set; }

    /// <summary>Called by the device after it uploaded the pixels.</summary>
    internal void AfterUpload()
    {
        if (!PendingUnreadable) return;
        IsReadable = false;
        _pixels = [];
        _hdr = null;
    }

    /// <summary>Resizes; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        _hdr = IsHdr ? new Color[width * height] : null;
        IsReadable = true;
        Version++;
    }

    /// <summary>Replaces size and pixels from PNG or JPEG bytes. Returns false (texture unchanged) when they do not decode.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!TryDecode(data, out int w, out int h, out var px)) return false;
        _width = w;
        _height = h;
        _pixels = px;
        IsReadable = true;
        Format = TextureFormat.RGBA32;
        _hdr = null;
        Version++;
        return true;
    }

    /// <summary>Decodes PNG or JPEG into a new texture, or null when the bytes are not an image.</summary>
    public static Texture2D? FromImage(ReadOnlySpan<byte> data, string name = "")
    {
        if (!TryDecode(data, out int w, out int h, out var px)) return null;
        var t = new Texture2D(w, h) { Name = name };
        t._pixels = px;
        return t;
    }

    /// <summary>The largest side of a decoded image; a file announcing more is refused before it is decoded.</summary>
    internal const int MaxDecodedSide = 8192;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    internal static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        // Only PNG and JPEG: the decoder would also take other formats whose headers cost seconds and
        // gigabytes for a few bytes of input. The announced size is checked before any pixel is decoded.
        if (data.Length < 8 || !(data[..8].SequenceEqual(PngSignature) || data[..3].SequenceEqual(JpegSignature))) return false;
        ImageResult img;
        try
        {
            var bytes = data.ToArray();
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxDecodedSide || info.Value.Height > MaxDecodedSide) return false;
            img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (img?.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        width = img.Width;
        height = img.Height;
        pixels = new Color32[width * height];
        // Images are stored top row first; flip so row 0 is the bottom.
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4, dst = y * width;
            for (int x = 0; x < width; x++, src += 4)
                pixels[dst + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], img.Data[src + 3]);
        }
        return true;
    }

    /// <summary>Encodes the pixels as PNG (top row first, as image files are).</summary>
    public byte[] EncodeToPng()
    {
        if (!IsReadable) throw NotReadable();
        return EncodePng(_pixels, _width, _height);
    }

    internal static byte[] EncodePng(Color32[] pixels, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width, dst = y * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                var c = pixels[src + x];
                rgba[dst] = c.R; rgba[dst + 1] = c.G; rgba[dst + 2] = c.B; rgba[dst + 3] = c.A;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private InvalidOperationException NotReadable() =>
        new($"Texture2D '{Name}' is not readable: its pixels were released after upload.");
}
