using System.Numerics;
using Kovel;
using Kovel.Rendering;

/// <summary>Baked lightmap assignments of an instanced prefab, given back to its renderers when it is made.</summary>
public class PrefabLightmapData : Behaviour
{
    public sealed class RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[] m_RendererInfo = [];

    protected override void OnCreate()
    {
        foreach (var info in m_RendererInfo)
        {
            if (info?.renderer is not { IsDestroyed: false } r) continue;
            r.LightmapIndex = info.lightmapIndex;
            r.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
