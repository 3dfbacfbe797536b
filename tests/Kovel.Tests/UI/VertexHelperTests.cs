/*
 * Checks VertexHelper as a mesh builder: quads go in, vertices are edited by index, and the result
 * leaves either as a flat triangle stream or through FillMesh into a UIMeshBuffer. The stream
 * holds three vertices per triangle with nothing shared, so its positions differ from the vertex
 * indexes.
 */
using System.Numerics;
using Kovel.UI;

namespace Kovel.Tests.UI;

public class VertexHelperTests
{
    private static UIVertex V(float x, float y, byte alpha = 255)
    {
        var v = UIVertex.Simple;
        v.Position = new Vector3(x, y, 0);
        v.Color = new Color32(255, 255, 255, alpha);
        return v;
    }

    [Fact]
    public void Quads_become_two_triangles_and_stream_out_three_vertices_each()
    {
        var vh = new VertexHelper();
        // Corners go top left, top right, bottom right, bottom left. Each quad keeps 4 vertices
        // and adds 6 indexes.
        vh.AddUIVertexQuad([V(0, 1), V(1, 1), V(1, 0), V(0, 0)]);
        vh.AddUIVertexQuad([V(2, 1), V(3, 1), V(3, 0), V(2, 0)]);
        Assert.Equal(8, vh.CurrentVertCount);
        Assert.Equal(12, vh.CurrentIndexCount);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(12, stream.Count);
        Assert.Equal(new Vector3(0, 1, 0), stream[0].Position);
        Assert.Equal(new Vector3(0, 0, 0), stream[4].Position); // second triangle: 2, 3, 0
        // The first quad fills stream entries 0 to 5, so entry 6 opens the second.
        Assert.Equal(new Vector3(2, 1, 0), stream[6].Position);
    }

    [Fact]
    public void Vertices_are_read_and_written_by_index_and_the_stream_replaces_the_mesh()
    {
        var vh = new VertexHelper();
        vh.AddUIVertexQuad([V(0, 1), V(1, 1), V(1, 0), V(0, 0)]);
        var v = default(UIVertex);
        // Copies the vertex into v, so the change counts only once SetUIVertex writes it back.
        vh.PopulateUIVertex(ref v, 3);
        v.Uv1 = new Vector4(0.25f, 0.5f, 0, 0);
        vh.SetUIVertex(v, 3);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), vh.GetUIVertex(3).Uv1);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        int n = stream.Count;
        // The list grows while it is read, so the bound n is taken beforehand.
        for (int i = 0; i < n; i++) stream.Add(stream[i] with { Position = stream[i].Position + new Vector3(5, 0, 0) });
        vh.ReplaceWithTriangleStream(stream);
        // Streamed triangles share no vertices: 6 originals and 6 shifted copies make 12 of both.
        Assert.Equal(12, vh.CurrentVertCount);
        Assert.Equal(12, vh.CurrentIndexCount);

        var mesh = new UIMeshBuffer();
        vh.FillMesh(mesh);
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(12, mesh.Indices.Count);
        // Entry 7 is the copy of entry 1, the corner (1, 1) moved by 5.
        Assert.Equal(new Vector3(6, 1, 0), mesh.Positions[7]);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), mesh.Uv1[4]); // the fourth corner opens the second triangle
        Assert.Equal(1, mesh.Version);
    }

    [Fact]
    public void A_triangle_outside_the_vertices_is_refused()
    {
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(0, 0, 0), new Color32(255, 255, 255, 255), Vector4.Zero);
        // Only vertex 0 exists, so index 1 is out of range. The count below shows that the two
        // valid indexes were not kept either.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 0, 1));
        Assert.Equal(0, vh.CurrentIndexCount);
    }
}
