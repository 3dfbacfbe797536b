using Kovel;
using Kovel.UI;

/// <summary>
/// A soft halo around a text or image: (2d + 1)² − 1 tinted copies offset on a square grid of steps, fading
/// with the distance from the centre, optionally with a four-way outline in the shadow's colour on top.
/// </summary>
public class Glow : Shadow
{
    public bool outline;

    [Serialized] private Color m_GlowColor = new(0f, 0f, 0f, 0.5f);
    [Serialized] private int m_GlowDistance = 2;
    [Serialized] private float m_GlowStep = 1f;
    [Serialized] private float m_FadePower = 2f;

    public Color glowColor { get => m_GlowColor; set { m_GlowColor = value; Graphic?.SetVerticesDirty(); } }

    public int glowDistance { get => m_GlowDistance; set { m_GlowDistance = Math.Max(0, value); Graphic?.SetVerticesDirty(); } }

    public float glowStep { get => m_GlowStep; set { m_GlowStep = value; Graphic?.SetVerticesDirty(); } }

    public float fadePower { get => m_FadePower; set { m_FadePower = value; Graphic?.SetVerticesDirty(); } }

    /// <summary>The alpha factor of the copy at grid step (i, j).</summary>
    public static float Fade(int i, int j, int distance, float power) =>
        MathF.Pow(1f - MathF.Sqrt(i * i + j * j) / (distance + 1), power);

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var verts = ListPool<UIVertex>.Get();
        vertexHelper.GetUIVertexStream(verts);
        int n = verts.Count;
        int d = m_GlowDistance;
        int needed = n * (2 * d + 1) * (2 * d + 1) + (outline ? 4 * n : 0);
        if (verts.Capacity < needed) verts.Capacity = needed;

        int start = 0;
        for (int i = -d; i <= d; i++)
        {
            for (int j = -d; j <= d; j++)
            {
                if (i == 0 && j == 0) continue;
                float f = Fade(i, j, d, m_FadePower);
                Color32 c = m_GlowColor with { A = m_GlowColor.A * f };
                int count = verts.Count;
                ApplyShadow(verts, c, start, count, m_GlowStep * i, m_GlowStep * j);
                start = count;
            }
        }
        if (outline)
        {
            var dist = EffectDistance;
            Color32 c = EffectColor;
            ReadOnlySpan<(float X, float Y)> offsets = [(dist.X, dist.Y), (dist.X, -dist.Y), (-dist.X, dist.Y), (-dist.X, -dist.Y)];
            foreach (var (x, y) in offsets)
            {
                int count = verts.Count;
                ApplyShadow(verts, c, start, count, x, y);
                start = count;
            }
        }
        vertexHelper.ReplaceWithTriangleStream(verts);
        ListPool<UIVertex>.Recycle(verts);
    }
}
