/*
 * Tests JPEG decoding with images encoded on the spot, both directly through Texture2D.FromImage
 * and through a bundle's texture loader. Jpeg makes a picture with differently coloured halves, so
 * a sampled pixel shows whether the rows were flipped correctly. Near compares colours loosely
 * because encoding changes them slightly. A cut-off image must give null on both paths.
 */
using Kovel.Assets;
using Kovel.Rendering;
using StbImageWriteSharp;

namespace Kovel.Tests.Assets;

/// <summary>JPEG textures, through the engine's decoder and through a bundle's texture loader.</summary>
public sealed class JpegTextureTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public void Dispose()
    {
        Engine.Reset();
        _kit.Dispose();
    }

    /// <summary>A JPEG of the given size: the top half orange, the bottom half blue (image rows top first).</summary>
    private static byte[] Jpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // Row 0 is the top of the image here, the opposite of GetPixel, where texture row
                // y is image row height - 1 - y.
                bool top = y < height / 2;
                rgb[i] = (byte)(top ? 240 : 20);
                rgb[i + 1] = (byte)(top ? 120 : 40);
                rgb[i + 2] = (byte)(top ? 10 : 220);
            }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }

    /// <summary>
    /// Alpha is not compared, as JPEG has none. Differences up to 23 pass, far less than the gap
    /// between the two test colours.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual)
    {
        // JPEG is lossy: a small tolerance per channel.
        Assert.True(Math.Abs(expected.R - actual.R) < 24 && Math.Abs(expected.G - actual.G) < 24 && Math.Abs(expected.B - actual.B) < 24,
            $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void A_jpeg_decodes_with_row_zero_at_the_bottom()
    {
        var texture = Texture2D.FromImage(Jpeg(32, 16), "photo")!;
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        Near(new Color32(20, 40, 220, 255), texture.GetPixel(16, 2)); // bottom rows: the image's lower half
        // Texture row 13 of 16 is image row 2, inside the orange half. Both samples stay away from
        // the border at row 8, where compression may blend the colours.
        Near(new Color32(240, 120, 10, 255), texture.GetPixel(16, 13));
    }

    [Fact]
    public void A_jpeg_texture_loads_from_a_bundle_with_its_settings()
    {
        var path = _kit.Write("photo.bytes", new BundleWriter("photos")
            .Add("Assets/Photos/Sunset.jpg", "texture", Jpeg(16, 16), """{"filter":"Point","wrap":"Clamp"}""")
            .ToFileBytes());
        var bundle = Bundle.OpenFile(path, 8)!;
        var texture = bundle.Load<Texture2D>("Assets/Photos/Sunset.jpg")!;
        Assert.Equal((16, 16, FilterMode.Point, TextureWrapMode.Clamp), (texture.Width, texture.Height, texture.FilterMode, texture.WrapMode));
        Near(new Color32(240, 120, 10, 255), texture.GetPixel(8, 12));
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void A_truncated_jpeg_is_refused_and_reported()
    {
        var jpeg = Jpeg(16, 16);
        // The first 40 bytes still begin like a JPEG but end before any pixel data, so the decoder
        // has to notice the cut.
        Assert.Null(Texture2D.FromImage(jpeg.AsSpan(0, 40)));
        var path = _kit.Write("broken.bytes", new BundleWriter("broken").Add("Assets/Photos/Cut.jpg", "texture", jpeg[..40]).ToFileBytes());
        var bundle = Bundle.OpenFile(path, 8)!;
        Assert.Null(bundle.Load<Texture2D>("Assets/Photos/Cut.jpg"));
        Assert.NotEmpty(_kit.Errors);
    }
}
