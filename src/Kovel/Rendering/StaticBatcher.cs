/*
 * Batches in two passes: the first sorts the sub-meshes of eligible renderers into groups by
 * material, layer and lightmap index, and the second turns each group into one combined mesh on a
 * new child of the root. The source renderers are disabled only after the last group is built.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// Combines the static mesh renderers under a root into one mesh per (material, layer, lightmap) group. The
/// combined meshes are drawn by new children of the root ("Combined Mesh (root: ...)"); the originals stop drawing.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Combines and returns the number of batch objects made.</summary>
    public static int Combine(GameObject root) => Combine(root.GetComponentsInChildren<MeshRenderer>(false), root);

    public static int Combine(IEnumerable<MeshRenderer> renderers, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var rootInverse = root.Transform.WorldToLocalMatrix;
        var groups = new Dictionary<(Material, int, int), List<(MeshRenderer R, CombineInstance C)>>();
        foreach (var r in renderers)
        {
            // Disabled renderers are passed over, so sources switched off by an earlier call are
            // not combined twice.
            if (r is null || r.IsDestroyed || !r.Enabled || !r.GameObject.IsStatic) continue;
            var mesh = r.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.IsDestroyed || !mesh.IsReadable) continue;
            var mats = r.SharedMaterialsRaw;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // A sub-mesh beyond the material array is left out: with 3 sub-meshes and 2
                // materials, s = 2 gives null.
                var mat = s < mats.Length ? mats[s] : null;
                if (mat is null) continue;
                var key = (mat, r.GameObject.Layer, r.LightmapIndex);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                // Row-vector order: vertices go from local to world space, then into the root's
                // space, where the new child sits.
                list.Add((r, new CombineInstance { Mesh = mesh, SubMeshIndex = s, Transform = r.Transform.LocalToWorldMatrix * rootInverse, LightmapScaleOffset = r.LightmapIndex >= 0 ? r.LightmapScaleOffset : Vector4.Zero }));
            }
        }
        int made = 0;
        var done = new HashSet<MeshRenderer>();
        foreach (var ((mat, layer, lightmap), list) in groups)
        {
            var combined = new Mesh($"Combined Mesh (root: {root.Name})");
            combined.CombineMeshes(list.Select(x => x.C).ToList(), true, true);
            var go = new GameObject(combined.Name) { Layer = layer, IsStatic = true };
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<MeshFilter>().SharedMesh = combined;
            var mr = go.AddComponent<MeshRenderer>();
            mr.SharedMaterial = mat;
            mr.LightmapIndex = lightmap;
            // Identity scale and offset, because each source's own lightmap values were already
            // passed to CombineMeshes.
            mr.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
            mr.SortingOrder = list[0].R.SortingOrder;
            foreach (var (r, _) in list) done.Add(r);
            made++;
        }
        // One renderer can feed several groups through its sub-meshes; the set holds it once.
        foreach (var r in done) r.Enabled = false;
        return made;
    }
}
