using System.Numerics;
using Kovel;
using Kovel.Particles;
using Kovel.Rendering;

namespace Lumora;

/// <summary>One object that a managed camera hides beyond <see cref="DistanceCulled.distance"/>.</summary>
public class DistanceLOD : DistanceCulled
{
    private Renderer? renderer;
    private ParticleSystem? ps;
    private int layer;
    private int currentLayer;

    public int CurrentLayer => currentLayer;

    public Renderer? Renderer => renderer;

    protected override void RecordParts()
    {
        renderer = GetComponent<Renderer>();
        ps = GetComponent<ParticleSystem>();
        layer = GameObject.Layer;
        currentLayer = layer;
    }

    /// <summary>Hides or shows the object by its recorded state (not the layer it carries right now).</summary>
    public override void Cull(Vector3 cameraPos)
    {
        if (IsFar(cameraPos))
        {
            if (currentLayer == LayerUtil.Hide) return;
            GameObject.Layer = LayerUtil.Hide;
            currentLayer = LayerUtil.Hide;
            ps?.Pause(false);
        }
        else if (currentLayer == LayerUtil.Hide)
        {
            GameObject.Layer = layer;
            currentLayer = layer;
            ps?.Play(false);
        }
    }
}
