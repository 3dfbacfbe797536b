namespace Kovel.Rendering;

/// <summary>Up to four bones influencing one vertex; weights add up to 1.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;
}
