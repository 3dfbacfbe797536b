/*
 * Exercises mesh data and the things built on it: replacing channels, the binary form, combining,
 * static batching, CPU skinning and the pool of temporary render textures. The constructor starts
 * a fresh headless engine for each test. Most tests call the mesh code directly and compare the
 * resulting arrays; the skinning and pool tests step frames, since their counters and idle times
 * move with the frame. The sizes expected rest on a cube of 24 vertices and 36 indices, half a
 * unit to each side.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Tests.Rendering;

public sealed class MeshTests
{
    public MeshTests() => HeadlessScene.Start();

    [Fact]
    public void Setting_positions_from_a_span_keeps_the_other_channels_of_the_same_count_and_replaces_them_otherwise()
    {
        var m = PrimitiveMeshes.Quad();
        var uv = m.Uv;
        int version = m.Version;
        // Copied to an array of its own, so the test can change it later and see whether the mesh
        // noticed.
        var moved = m.Vertices.Select(v => v + new Vector3(0, 0, 2)).ToArray();
        m.SetVertices(moved);
        Assert.Equal(moved, m.Vertices);
        Assert.Equal(uv, m.Uv);
        // The version must change with the positions, even though the vertex count stays the same.
        Assert.NotEqual(version, m.Version);
        Assert.Equal(2f, m.Bounds.Center.Z, 5);
        moved[0] = Vector3.One; // copied, not kept
        Assert.NotEqual(Vector3.One, m.Vertices[0]);
        // Another vertex count makes the old texture coordinates and triangle indices meaningless,
        // so the mesh drops them.
        m.SetVertices(new Vector3[3]);
        Assert.Equal(3, m.VertexCount);
        Assert.False(m.HasUv(0));
        Assert.Empty(m.Triangles);
    }

    [Fact]
    public void Binary_form_round_trips_every_channel()
    {
        var m = PrimitiveMeshes.Cube();
        m.Name = "Crate";
        // The second submesh must exist before triangles are set on it. The 36 indices of the cube
        // are then split 18 and 18.
        m.SubMeshCount = 2;
        var all = m.GetTriangles(0);
        m.SetTriangles(all[..18], 0);
        m.SetTriangles(all[18..], 1);
        m.RecalculateTangents();
        m.Colors = Enumerable.Repeat(new Color(1, 0.5f, 0, 1), m.VertexCount).ToArray();
        m.Uv2 = Enumerable.Range(0, m.VertexCount).Select(i => new Vector2(i, -i)).ToArray();
        m.BoneWeights = Enumerable.Range(0, m.VertexCount).Select(i => new BoneWeight { BoneIndex0 = i % 2, Weight0 = 1 }).ToArray();
        m.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 2, 3)];

        var back = Mesh.FromBytes(m.ToBytes());

        Assert.Equal("Crate", back.Name);
        Assert.Equal(m.Vertices, back.Vertices);
        Assert.Equal(m.Normals, back.Normals);
        Assert.Equal(m.Tangents, back.Tangents);
        Assert.Equal(m.Uv, back.Uv);
        Assert.Equal(m.Uv2, back.Uv2);
        // Compared as bytes per channel, because the 0.5 in the colour has no exact 8-bit value.
        Assert.Equal(m.Colors32, back.Colors32);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(m.GetTriangles(1), back.GetTriangles(1));
        Assert.Equal(m.BindPoses, back.BindPoses);
        // Odd vertices were given bone 1 and even ones bone 0, so vertex 1 must come back with
        // bone 1.
        Assert.Equal(1, back.BoneWeights[1].BoneIndex0);
        Assert.Equal(m.Bounds, back.Bounds);
    }

    [Fact]
    public void Truncated_or_corrupt_mesh_data_is_rejected()
    {
        var bytes = PrimitiveMeshes.Quad().ToBytes();
        // Three kinds of damage must all end in FormatException: missing bytes at the end, a wrong
        // signature and an impossible count.
        Assert.Throws<FormatException>(() => Mesh.FromBytes(bytes.AsSpan(0, bytes.Length - 3)));
        Assert.Throws<FormatException>(() => Mesh.FromBytes("NOPE0000"u8));
        var huge = (byte[])bytes.Clone();
        // The vertex count sits after magic, version, flags and the name.
        int at = 4 + 2 + 2 + 2 + "Quad".Length;
        // The count starts at byte 4 + 2 + 2 + 2 + 4 = 14. The largest int claims far more
        // vertices than the data holds, and the reader has to notice that rather than fail on the
        // allocation.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, at);
        Assert.Throws<FormatException>(() => Mesh.FromBytes(huge));
    }

    [Fact]
    public void Combining_places_pieces_by_their_matrices()
    {
        var a = PrimitiveMeshes.Cube();
        var combined = new Mesh();
        combined.CombineMeshes([
            new CombineInstance { Mesh = a, SubMeshIndex = -1, Transform = Matrix4x4.CreateTranslation(-5, 0, 0) },
            new CombineInstance { Mesh = a, SubMeshIndex = -1, Transform = Matrix4x4.CreateTranslation(5, 0, 0) },
        ]);
        // Two cubes give 2 × 24 vertices and 2 × 36 indices. With centres at x = -5 and 5, the
        // bounds reach from -5.5 to 5.5.
        Assert.Equal(48, combined.VertexCount);
        Assert.Equal(72, combined.GetIndexCount(0));
        Assert.Equal(new Vector3(-5.5f, -0.5f, -0.5f), combined.Bounds.Min);
        Assert.Equal(new Vector3(5.5f, 0.5f, 0.5f), combined.Bounds.Max);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_a_flat_quad()
    {
        var q = PrimitiveMeshes.Quad();
        // Cleared first, so the normals checked below can come only from the recalculation.
        q.Normals = null!;
        q.RecalculateNormals();
        foreach (var n in q.Normals) Assert.Equal(-Vector3.UnitZ, n);
    }

    [Fact]
    public void Static_batching_merges_static_objects_by_material()
    {
        var root = new GameObject("Root");
        var red = new Material(HeadlessScene.Opaque);
        var blue = new Material(HeadlessScene.Opaque);
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            // Cubes 0 to 2 are red and cube 3 is blue, so two batches are expected.
            var r = HeadlessScene.Cube("c" + i, new Vector3(i * 2, 0, 0), i < 3 ? red : blue);
            r.GameObject.IsStatic = true;
            r.Transform.SetParent(root.Transform);
            parts.Add(r);
        }
        Assert.Equal(2, StaticBatcher.Combine(root));
        // The source renderers are switched off, as they would otherwise be drawn a second time
        // beside their batch. The renderers still enabled under the root are therefore the
        // batches.
        Assert.All(parts, p => Assert.False(p.Enabled));
        var batches = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.Equal(2, batches.Count);
        // Three red cubes of 24 vertices make 72.
        Assert.Equal(72, batches.Single(b => b.SharedMaterial == red).GameObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void Skinned_vertices_follow_their_bones()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        mesh.Triangles = [0, 1, 2];
        // The first vertex follows b0, the second b1, and the third takes half of each. With b1
        // moved 4 along z and identity bind poses, their z values become 0, 4 and 0.5 × 0 + 0.5 ×
        // 4 = 2.
        mesh.BoneWeights = [new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, new BoneWeight { BoneIndex0 = 1, Weight0 = 1 }, new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f }];
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        var go = new GameObject("Skin");
        var b0 = new GameObject("b0").Transform;
        var b1 = new GameObject("b1").Transform;
        b1.Position = new Vector3(0, 0, 4);
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [b0, b1];
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 1, 4), new Vector3(1, 0, 2)], baked.Vertices);
    }

    /// <summary>
    /// At x = 100 the triangle is far outside the view of a camera 5 units away, so it is skinned
    /// there only when off-screen updates are asked for.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1)]
    [InlineData(100f, false, 0)]
    [InlineData(100f, true, 1)]
    public void A_skinned_renderer_is_skinned_only_when_seen_or_asked_to_update_off_screen(float rootX, bool updateOffscreen, int skinsPerFrame)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)] };
        mesh.Triangles = [0, 1, 2];
        mesh.BoneWeights = [new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }];
        mesh.BindPoses = [Matrix4x4.Identity];
        var root = new GameObject("root").Transform;
        root.Position = new Vector3(rootX, 0, 0);
        var skin = new GameObject("Skin").AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [root];
        skin.RootBone = root;
        skin.UpdateWhenOffscreen = updateOffscreen;
        skin.SharedMaterial = new Material(HeadlessScene.Opaque);
        // Three frames let start-up work pass; the count is then taken over the fourth frame
        // alone.
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
        int before = skin.SkinCount;
        Engine.Step(1f / 60);
        Assert.Equal(skinsPerFrame, skin.SkinCount - before);
        Assert.Equal(skinsPerFrame, Graphics.LastFrameStats.CpuSkinned);
        // Culling bounds are the bind-pose bounds carried by the root bone.
        Assert.Equal(new Vector3(rootX, 0, 0), skin.Bounds.Center);
    }

    [Fact]
    public void Temporary_textures_are_reused_then_freed_when_idle()
    {
        // The counter keeps running across uses of the pool, so the test compares differences.
        int before = RenderTexturePool.CreatedCount;
        var a = RenderTexture.GetTemporary(64, 32, 16);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(64, 32, 16);
        // Same size but a different third argument, so the pool must not hand out the texture it
        // already has.
        var other = RenderTexture.GetTemporary(64, 32, 0);
        Assert.Same(a, b);
        Assert.NotSame(a, other);
        Assert.Equal(2, RenderTexturePool.CreatedCount - before);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(other);
        // The loop runs one frame more than MaxIdleFrames, which takes both released textures past
        // the limit.
        for (int i = 0; i <= RenderTexturePool.MaxIdleFrames; i++) Engine.Step(1f / 60);
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, RenderTexturePool.FreeCount);
    }
}
