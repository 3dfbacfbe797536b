using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>Textures of the post-effect sample: colour lookup strips and caustic frames, made in code.</summary>
public static class PostSampleTextures
{
    /// <summary>
    /// A lookup strip for the composite: <paramref name="size"/> slices of size × size texels side by side,
    /// texel (slice × size + r, g) holding <paramref name="map"/> of (r, g, slice) / (size − 1).
    /// </summary>
    public static Texture2D Lut(int size, Func<Vector3, Vector3> map)
    {
        var t = new Texture2D(size * size, size) { Name = "Lut", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size * size];
        float k = 1f / (size - 1);
        for (int b = 0; b < size; b++)
            for (int g = 0; g < size; g++)
                for (int r = 0; r < size; r++)
                {
                    var c = Vector3.Clamp(map(new Vector3(r * k, g * k, b * k)), Vector3.Zero, Vector3.One);
                    pixels[g * size * size + b * size + r] = new Color(c.X, c.Y, c.Z, 1f);
                }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A warm grade: slightly lifted reds, slightly held-back blues, a gentle S-curve for contrast.</summary>
    public static Vector3 WarmGrade(Vector3 c)
    {
        static float Curve(float x) => x * x * (3f - 2f * x) * 0.4f + x * 0.6f;
        return new Vector3(Curve(MathF.Min(1f, c.X * 1.04f + 0.01f)), Curve(c.Y), Curve(c.Z * 0.95f));
    }

    /// <summary>Animated caustic frames: bright wavy cells that drift from frame to frame, tiling seamlessly.</summary>
    public static Texture2D[] Caustics(int size, int frames)
    {
        var result = new Texture2D[frames];
        for (int f = 0; f < frames; f++)
        {
            var t = new Texture2D(size, size) { Name = "Caustic " + f, WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
            var pixels = new Color[size * size];
            float phase = f * MathF.Tau / frames;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float u = x * MathF.Tau / size, v = y * MathF.Tau / size;
                    float a = MathF.Sin(u * 2 + MathF.Sin(v * 3 + phase) + phase);
                    float b = MathF.Sin(v * 2 + MathF.Sin(u * 3 - phase) - phase);
                    float c = MathF.Sin((u + v) * 1 + MathF.Cos(u - v + phase));
                    float lines = 1f - MathF.Min(1f, MathF.Abs(a + b + c) * 0.9f);
                    float value = MathF.Pow(lines, 2f) * 1.2f;
                    pixels[y * size + x] = new Color(value, value, value, 1f);
                }
            t.SetPixels(pixels);
            t.Apply();
            result[f] = t;
        }
        return result;
    }
}
