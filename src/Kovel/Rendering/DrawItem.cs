namespace Kovel.Rendering;

/// <summary>One sub-mesh of one renderer with the material and sub-shader it draws with this frame.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public SubShader SubShader;
    public int Queue;
    public int SortingOrder;
    public float Distance;
}
