/*
 * Hides or shows a group of renderers together by the camera's distance. The base class has
 * RecordParts take the parts a single time, so children added later are not switched. Cull then
 * touches layers and particles only when the far test disagrees with isVisible.
 */
using System.Numerics;
using Kovel;
using Kovel.Particles;
using Kovel.Rendering;

namespace Lumora;

/// <summary>An object with its active descendants that a managed camera hides beyond <see cref="DistanceCulled.distance"/>.</summary>
public class DistanceLODGroup : DistanceCulled
{
    private Renderer[] renderers = [];
    /// <summary>
    /// layers[i] belongs to renderers[i], so both arrays must keep the same order and length.
    /// </summary>
    private int[] layers = [];
    private ParticleSystem[] particleSystems = [];
    private bool isVisible = true;

    public bool IsVisible => isVisible;

    protected override void RecordParts()
    {
        renderers = GetComponentsInChildren<Renderer>().ToArray();
        particleSystems = GetComponentsInChildren<ParticleSystem>().ToArray();
        layers = new int[renderers.Length];
        for (int i = 0; i < renderers.Length; i++) layers[i] = renderers[i].GameObject.Layer;
    }

    public override void Cull(Vector3 cameraPos)
    {
        // Tested first because IsFar also fills the arrays on the first call.
        bool far = IsFar(cameraPos);
        if (far && isVisible)
        {
            foreach (var r in renderers)
                if (r) r.GameObject.Layer = LayerUtil.Hide;
            foreach (var p in particleSystems)
                if (p) p.Pause(false);
            isVisible = false;
        }
        else if (!far && !isVisible)
        {
            for (int i = 0; i < renderers.Length; i++)
                if (renderers[i]) renderers[i].GameObject.Layer = layers[i];
            foreach (var p in particleSystems)
                if (p) p.Play(false);
            isVisible = true;
        }
    }
}
