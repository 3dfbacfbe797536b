using Kovel;
using Kovel.UI;

namespace Vandoria.Tests.UI.Components;

/// <summary>A mesh modifier that keeps a copy of the vertices and triangles it is given (add it after the effects it should see).</summary>
public sealed class MeshProbe : Behaviour, IMeshModifier
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<UIVertex> Stream = new();
    public int Rebuilds;

    public void ModifyMesh(VertexHelper vertexHelper)
    {
        Rebuilds++;
        Vertices.Clear();
        for (int i = 0; i < vertexHelper.CurrentVertCount; i++) Vertices.Add(vertexHelper.GetUIVertex(i));
        vertexHelper.GetUIVertexStream(Stream);
    }
}
