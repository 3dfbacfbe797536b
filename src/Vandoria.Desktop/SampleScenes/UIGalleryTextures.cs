using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>Small textures the UI gallery draws with, made in code so the scene needs no image files.</summary>
public static class UIGalleryTextures
{
    /// <summary>A rounded panel with a 2 px dark rim and 12 px corners: slices at 16 px.</summary>
    public static Texture2D Panel(Color32 fill, Color32 rim)
    {
        const int size = 48, radius = 12;
        var t = new Texture2D(size, size) { Name = "gallery panel", FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(0, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = MathF.Max(0, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(radius - d, 0f, 1f);
                var c = d > radius - 2.5f ? rim : fill;
                t.SetPixel(x, y, new Color32(c.R, c.G, c.B, (byte)(c.A * alpha)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A two-colour checker of <paramref name="cells"/> × <paramref name="cells"/> squares of 8 px.</summary>
    public static Texture2D Checker(Color32 a, Color32 b, int cells = 4)
    {
        int size = cells * 8;
        var t = new Texture2D(size, size) { Name = "gallery checker", FilterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A filled disc with a soft edge (coins, fill gauges).</summary>
    public static Texture2D Disc(Color32 fill, Color32 rim, int size = 64)
    {
        var t = new Texture2D(size, size) { Name = "gallery disc", FilterMode = FilterMode.Bilinear };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float alpha = Math.Clamp(r - d, 0f, 1f);
                var c = d > r * 0.78f ? rim : fill;
                t.SetPixel(x, y, new Color32(c.R, c.G, c.B, (byte)(255 * alpha)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A horizontal gradient for raw images.</summary>
    public static Texture2D Gradient(Color from, Color to, int width = 64)
    {
        var t = new Texture2D(width, 4) { Name = "gallery gradient", FilterMode = FilterMode.Bilinear };
        for (int x = 0; x < width; x++)
            for (int y = 0; y < 4; y++)
                t.SetPixel(x, y, Color.Lerp(from, to, x / (float)(width - 1)));
        t.Apply();
        return t;
    }
}
