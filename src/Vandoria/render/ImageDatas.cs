using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// The vegetation painting tool's interface images as PNG bytes: a soft round brush mask (64 × 64), a noise
/// tile (64 × 64) and the on/off button faces (12 × 12). Drawn once on first use.
/// </summary>
public static class ImageDatas
{
    private static readonly Lazy<byte[]> brushMask = new(() => Draw(64, (u, v) =>
    {
        float a = Math.Clamp(1f - MathF.Sqrt(u * u + v * v), 0f, 1f);
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    }));

    private static readonly Lazy<byte[]> noise = new(() =>
    {
        var random = new Random(64);
        return Draw(64, (_, _) =>
        {
            float n = (float)random.NextDouble();
            return new Color(n, n, n, 1);
        });
    });

    private static readonly Lazy<byte[]> buttonOn = new(() => Draw(12, (u, v) => MathF.Max(MathF.Abs(u), MathF.Abs(v)) > 0.8f ? new Color(0.2f, 0.2f, 0.2f, 1) : new Color(0.35f, 0.8f, 0.35f, 1)));

    private static readonly Lazy<byte[]> buttonOff = new(() => Draw(12, (u, v) => MathF.Max(MathF.Abs(u), MathF.Abs(v)) > 0.8f ? new Color(0.2f, 0.2f, 0.2f, 1) : new Color(0.45f, 0.45f, 0.45f, 1)));

    public static byte[] _brushMask => brushMask.Value;

    public static byte[] _noise => noise.Value;

    public static byte[] _buttonOn => buttonOn.Value;

    public static byte[] _buttonOff => buttonOff.Value;

    /// <summary>A square image from a function of the centred coordinates (−1 … 1).</summary>
    private static byte[] Draw(int size, Func<float, float, Color> pixel)
    {
        var t = new Texture2D(size, size);
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = pixel((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
        t.SetPixels(pixels);
        byte[] png = t.EncodeToPng();
        EngineObject.DestroyImmediate(t);
        return png;
    }
}
