using Kovel;
using Kovel.Assets;

namespace TesselMark.UI;

/// <summary>Spawning a copy under a parent, and destroying safely in play and outside it.</summary>
public static class TesselMarkTools
{
    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> with a zero local pose, unit scale and the parent's layer.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (!EngineObject.IsAlive(template)) return null;
        var copy = ObjectCopy.Instantiate(template!);
        if (copy == null || !EngineObject.IsAlive(parent)) return copy;
        var t = copy.Transform;
        t.SetParent(parent!.Transform, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        copy.Layer = parent.Layer;
        return copy;
    }

    /// <summary>Destroys a whole object for a transform or an object, else the object itself; missing ones are ignored.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        GameObject? go = obj switch
        {
            Transform t => t.GameObject,
            GameObject g => g,
            _ => null,
        };
        if (go != null)
        {
            if (Application.IsPlaying)
            {
                // Detached first so the parent's child list no longer counts it during the rest of the frame.
                go.Transform.SetParent(null, false);
                EngineObject.Destroy(go);
            }
            else
            {
                EngineObject.DestroyImmediate(go);
            }
            return;
        }
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }
}
