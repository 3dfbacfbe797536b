using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>Small textures made in code for the sample scenes (no image files needed).</summary>
public static class SampleTextures
{
    /// <summary>A base colour with deterministic per-texel speckle of the given strength.</summary>
    public static Texture2D Speckle(int size, Color baseColor, float strength, int seed)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: true) { Name = "Speckle" + seed, WrapMode = TextureWrapMode.Repeat };
        var random = new Random(seed);
        var pixels = new Color[size * size];
        for (int i = 0; i < pixels.Length; i++)
        {
            float k = 1f + (float)(random.NextDouble() * 2 - 1) * strength;
            pixels[i] = new Color(baseColor.R * k, baseColor.G * k, baseColor.B * k, 1f);
        }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Splat weights: grass everywhere, a dirt path down the middle, rock patches and a sandy rim.</summary>
    public static Texture2D SplatControl(int size)
    {
        var t = new Texture2D(size, size) { Name = "SplatControl", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float path = Math.Clamp(1f - MathF.Abs(u - 0.5f - 0.04f * MathF.Sin(v * 18f)) * 22f, 0f, 1f);
                float rock = Math.Clamp((MathF.Sin(u * 31f) * MathF.Cos(v * 23f) - 0.55f) * 4f, 0f, 1f);
                float sand = Math.Clamp((MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) - 0.4f) * 12f, 0f, 1f);
                float grass = MathF.Max(0f, 1f - path - rock - sand);
                pixels[y * size + x] = new Color(grass, path, rock, sand);
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A soft round glow: white, alpha falling off from the centre.</summary>
    public static Texture2D RadialGlow(int size)
    {
        var t = new Texture2D(size, size) { Name = "RadialGlow", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Color(1f, 1f, 1f, a * a);
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }
}
