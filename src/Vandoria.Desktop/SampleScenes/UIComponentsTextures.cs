using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>The pictures of the UI components scene, drawn in code: sticker frames, flip-book frames, a half picture to mirror.</summary>
public static class UIComponentsTextures
{
    /// <summary>A sprite named <paramref name="name"/> over the whole texture.</summary>
    public static Sprite Named(Texture2D t, string name)
    {
        var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new System.Numerics.Vector2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }

    /// <summary>A round face in <paramref name="fill"/> whose eyes look left to right as <paramref name="look"/> runs 0 to 1.</summary>
    public static Texture2D Face(Color32 fill, float look, int size = 32)
    {
        var t = new Texture2D(size, size) { Name = "sticker face", FilterMode = FilterMode.Bilinear };
        float r = size / 2f;
        float eyeShift = (look - 0.5f) * size * 0.2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - r, py = y + 0.5f - r;
                float d = MathF.Sqrt(px * px + py * py);
                float alpha = Math.Clamp(r - d, 0f, 1f);
                var c = fill;
                bool eye = Dist(px, py, -size * 0.18f + eyeShift, size * 0.12f) < size * 0.08f
                    || Dist(px, py, size * 0.18f + eyeShift, size * 0.12f) < size * 0.08f;
                bool mouth = py < -size * 0.12f && py > -size * 0.22f && MathF.Abs(px) < size * 0.2f;
                if (eye || mouth) c = new Color32(40, 30, 30, 255);
                t.SetPixel(x, y, new Color32(c.R, c.G, c.B, (byte)(255 * alpha)));
            }
        t.Apply();
        return t;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>A five-pointed star in <paramref name="fill"/>.</summary>
    public static Texture2D Star(Color32 fill, int size = 32)
    {
        var t = new Texture2D(size, size) { Name = "sticker star", FilterMode = FilterMode.Bilinear };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - r, py = y + 0.5f - r;
                float angle = MathF.Atan2(py, px) + MathF.PI / 2;
                float edge = r * (0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3));
                float d = MathF.Sqrt(px * px + py * py);
                float alpha = Math.Clamp(edge - d, 0f, 1f);
                t.SetPixel(x, y, new Color32(fill.R, fill.G, fill.B, (byte)(255 * alpha)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Flip-book frame <paramref name="frame"/> of <paramref name="count"/>: a bar that grows and turns from green to red.</summary>
    public static Texture2D Bar(int frame, int count, int size = 32)
    {
        var t = new Texture2D(size, size) { Name = "flip-book frame " + frame, FilterMode = FilterMode.Point };
        int height = (frame + 1) * size / count;
        Color32 c = Color.Lerp(new Color(0.2f, 0.8f, 0.3f, 1f), new Color(0.9f, 0.2f, 0.2f, 1f), frame / (float)(count - 1));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, y < height && x > 4 && x < size - 4 ? c : new Color32(230, 230, 230, 255));
        t.Apply();
        return t;
    }

    /// <summary>The left half of a heart over a pale ground: mirrored, it makes the whole heart.</summary>
    public static Texture2D HalfHeart(int width = 32, int height = 64)
    {
        var t = new Texture2D(width, height) { Name = "half heart", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The heart's axis is the texture's right edge.
                float u = (x + 0.5f - width) / width * 1.3f, v = (y + 0.5f - height / 2f) / (height / 2f) * 1.3f;
                float a = u * u + v * v - 1;
                bool inside = a * a * a - u * u * v * v * v < 0;
                t.SetPixel(x, y, inside ? new Color32(220, 40, 70, 255) : new Color32(250, 235, 200, 255));
            }
        t.Apply();
        return t;
    }

    /// <summary>A quarter of a ring target, centred on the texture's top-right corner: mirrored twice, the whole target.</summary>
    public static Texture2D QuarterRings(int size = 32)
    {
        var t = new Texture2D(size, size) { Name = "quarter rings", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((size - x - 0.5f) * (size - x - 0.5f) + (size - y - 0.5f) * (size - y - 0.5f)) / size;
                int ring = (int)(d * 4);
                Color32 c = ring switch { 0 => new(230, 40, 40, 255), 1 => new(255, 255, 255, 255), 2 => new(40, 90, 220, 255), 3 => new(255, 255, 255, 255), _ => new(0, 0, 0, 0) };
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}
