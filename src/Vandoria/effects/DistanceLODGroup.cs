using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>An object with its descendants that a managed camera hides beyond <see cref="distance"/>; it must not move.</summary>
public class DistanceLODGroup : Behaviour
{
    /// <summary>Switch-off distance.</summary>
    public float distance = 100f;

    private float sqrDistance;
    private Vector3 position;
    private Renderer[] renderers = [];
    private int[] layers = [];
    private bool isVisible = true;
    private bool recorded;

    public bool IsVisible => isVisible;

    protected override void OnStart() => Record();

    private void Record()
    {
        if (recorded) return;
        recorded = true;
        sqrDistance = distance * distance;
        position = Transform.Position;
        renderers = GetComponentsInChildren<Renderer>().ToArray();
        layers = new int[renderers.Length];
        for (int i = 0; i < renderers.Length; i++) layers[i] = renderers[i].GameObject.Layer;
    }

    public virtual void Cull(Vector3 cameraPos)
    {
        Record();
        bool far = Vector3.DistanceSquared(cameraPos, position) > sqrDistance;
        if (far && isVisible)
        {
            foreach (var r in renderers)
                if (r) r.GameObject.Layer = LayerUtil.Hide;
            isVisible = false;
        }
        else if (!far && !isVisible)
        {
            for (int i = 0; i < renderers.Length; i++)
                if (renderers[i]) renderers[i].GameObject.Layer = layers[i];
            isVisible = true;
        }
    }
}
