using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>One object that a managed camera hides beyond <see cref="distance"/>; it must not move.</summary>
public class DistanceLOD : Behaviour
{
    /// <summary>Switch-off distance.</summary>
    public float distance = 100f;

    private float sqrDistance;
    private Vector3 position;
    private Renderer? renderer;
    private int layer;
    private int currentLayer;
    private bool recorded;

    public int CurrentLayer => currentLayer;

    protected override void OnStart() => Record();

    private void Record()
    {
        if (recorded) return;
        recorded = true;
        sqrDistance = distance * distance;
        position = Transform.Position;
        renderer = GetComponent<Renderer>();
        layer = GameObject.Layer;
        currentLayer = layer;
    }

    /// <summary>Hides or shows the object by its recorded state (not the layer it carries right now).</summary>
    public virtual void Cull(Vector3 cameraPos)
    {
        Record();
        if (Vector3.DistanceSquared(cameraPos, position) > sqrDistance)
        {
            if (currentLayer == LayerUtil.Hide) return;
            GameObject.Layer = LayerUtil.Hide;
            currentLayer = LayerUtil.Hide;
        }
        else if (currentLayer == LayerUtil.Hide)
        {
            GameObject.Layer = layer;
            currentLayer = layer;
        }
    }
}
