namespace Kovel.Rendering;

/// <summary>One sub-mesh of one renderer with the material and sub-shader it draws with this frame, or a queued custom draw.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public SubShader SubShader;
    public int Queue;
    public int SortingLayer;
    public int SortingOrder;
    public float Distance;
    /// <summary>Insertion order: equal keys keep it, so the sort is stable.</summary>
    public int Sequence;
    /// <summary>Set for entries of a <see cref="ICameraQueueSource"/>; the renderer fields are then unused.</summary>
    public ICameraQueueDrawable? Custom;
}
