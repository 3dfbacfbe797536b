using Kovel.Rendering;

namespace Kovel.Assets;

/// <summary>
/// The stored form of an imported model's mesh part: the mesh, its materials and, for a skin, its bones. When
/// the fields are restored (a prefab load or a copy) it sets up the renderer of the object, a skinned one when
/// the mesh has bone weights or blend shapes, so copies of a model get renderers that point at their own bones.
/// </summary>
public sealed class ModelMesh : Component, IFieldsRestored
{
    public Mesh? Mesh;

    public Material?[] Materials = [];

    /// <summary>The skin's joints in bone-index order.</summary>
    public Transform?[] Bones = [];

    public Transform? RootBone;

    /// <summary>The mesh's blend-shape weights at rest (0 to 100), in shape order.</summary>
    public float[] BlendShapeWeights = [];

    void IFieldsRestored.OnFieldsRestored() => Apply();

    /// <summary>Creates or updates the object's renderer from the fields.</summary>
    public void Apply()
    {
        if (Mesh is null) return;
        if (Mesh.RawBoneWeights != null && Bones.Length > 0 || Mesh.BlendShapeCount > 0)
        {
            var smr = GameObject.GetComponent<SkinnedMeshRenderer>() ?? GameObject.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = Mesh;
            smr.Bones = (Transform?[])Bones.Clone();
            smr.RootBone = RootBone;
            smr.SharedMaterials = (Material?[])Materials.Clone();
            for (int i = 0; i < BlendShapeWeights.Length; i++) smr.SetBlendShapeWeight(i, BlendShapeWeights[i]);
        }
        else
        {
            var filter = GameObject.GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
            filter.SharedMesh = Mesh;
            var r = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
            r.SharedMaterials = (Material?[])Materials.Clone();
        }
    }
}
