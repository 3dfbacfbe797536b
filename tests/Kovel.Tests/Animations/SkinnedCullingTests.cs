/*
 * Checks that an animated skinned mesh is recomputed only while a camera sees it, and that the
 * result follows the bones. A helper builds a two-bone mesh with a looping clip; the test places
 * one in front of the camera and one behind it, steps the engine and compares their skinning
 * counters. It then bakes the visible mesh and compares one vertex with the position worked out
 * from the bone's matrix.
 */
using System.Numerics;
using Kovel.Animations;
using Kovel.Rendering;
using Kovel.Tests.Rendering;
using Animation = Kovel.Animations.Animation;

namespace Kovel.Tests.Animations;

public sealed class SkinnedCullingTests : IDisposable
{
    public SkinnedCullingTests() => HeadlessScene.Start();

    public void Dispose() => Engine.Reset();

    /// <summary>A two-bone arm: a cube at the root and one a unit above it on the second bone, which the clip bends.</summary>
    private static (SkinnedMeshRenderer Skin, Animation Anim) Arm(Vector3 at)
    {
        var root = new GameObject("Arm");
        root.Transform.Position = at;
        var upper = new GameObject("Upper");
        upper.Transform.SetParent(root.Transform, false);
        upper.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("Arm");
        var cube = PrimitiveMeshes.Cube();
        var v = cube.Vertices;
        // The second half of the vertices is a copy of the first, raised by one unit. Triangles
        // and weights below rely on this order: indices of the copy are shifted by v.Length, and
        // vertices from v.Length on belong to bone 1.
        var verts = v.Concat(v.Select(p => p + new Vector3(0, 1, 0))).ToArray();
        mesh.Vertices = verts;
        var tris = cube.Triangles;
        mesh.Triangles = tris.Concat(tris.Select(i => i + v.Length)).ToArray();
        mesh.BoneWeights = Enumerable.Range(0, verts.Length).Select(i => new BoneWeight { BoneIndex0 = i < v.Length ? 0 : 1, Weight0 = 1f }).ToArray();
        // A bind pose takes a vertex from mesh space into its bone's space. The upper bone rests
        // at y = 1, so its matrix moves down by 1, and the raised cube becomes the plain cube
        // again as seen from that bone.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [root.Transform, upper.Transform];
        skin.SharedMaterial = new Material(HeadlessScene.Opaque);
        var bend = new AnimationClip("bend") { WrapMode = WrapMode.Loop };
        var q = Maths.FromEuler(0, 0, 90);
        // Only z and w change in a turn about the z axis, and the path "Upper" names the child
        // that serves as the second bone.
        bend.SetCurve("Upper", "localRotation.z", Curve.Linear(0, 0, 1, q.Z));
        bend.SetCurve("Upper", "localRotation.w", Curve.Linear(0, 1, 1, q.W));
        var anim = root.AddComponent<Animation>();
        anim.AddClip(bend, "bend");
        anim.Play("bend");
        return (skin, anim);
    }

    [Fact]
    public void An_animated_skin_is_skinned_while_a_camera_sees_it_and_not_behind_the_camera()
    {
        HeadlessScene.Camera("Camera").Transform.Position = new Vector3(0, 1, -6);
        var (seen, _) = Arm(Vector3.Zero);
        // The camera stands at z = -6 and sees the arm at the origin, so z = -20 lies behind it.
        var (behind, _) = Arm(new Vector3(0, 0, -20));
        Engine.Step(0.5f);
        Engine.Step(0.25f);
        Assert.True(seen.IsVisible);
        Assert.False(behind.IsVisible);
        // The counters are taken after both arms have settled, so the next step measures the
        // skinning of exactly one frame.
        int seenSkins = seen.SkinCount, behindSkins = behind.SkinCount;
        Engine.Step(0.1f);
        Assert.Equal(seenSkins + 1, seen.SkinCount); // the player moved its bones: skinned again
        Assert.Equal(behindSkins, behind.SkinCount);

        // The skinned pose follows the clip: the upper cube bent by the player's sample.
        var baked = new Mesh();
        seen.BakeMesh(baked);
        // The upper bone bent most of the way (0.85 of 90 degrees) and the upper cube moved with it.
        var upper = seen.Bones[1]!;
        // Interpolating the components gives roughly 77 degrees at 0.85, not 76.5, hence a range
        // instead of an exact angle.
        Assert.InRange(Maths.ToEuler(upper.LocalRotation).Z, 60f, 90f);
        var corner = PrimitiveMeshes.Cube().Vertices[0];
        var expected = Vector3.Transform(corner, upper.LocalToWorldMatrix);
        // Vertex 24 is the first of the raised cube, because one cube has 24 vertices. The arm
        // stands at the origin unrotated, so its local space equals world space and the baked
        // vertex can be compared with the world position.
        Assert.True(Vector3.Distance(expected, baked.Vertices[24]) < 1e-4f, $"{expected} vs {baked.Vertices[24]}");
        // Rules out a bake in the rest pose, where the vertex would be just the corner raised by
        // one.
        Assert.True(Vector3.Distance(corner + new Vector3(0, 1, 0), baked.Vertices[24]) > 0.3f);
    }
}
