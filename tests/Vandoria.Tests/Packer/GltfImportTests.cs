/*
 * Checks the glTF importer and the packer against the sample models and against damaged ones. Good
 * models are copied to a temp folder, packed into a bundle, instantiated and posed, and the result
 * is compared with SharpGLTF's evaluation of the same file or with known values. Bad models are
 * made by cutting a sample short or by filling in the `Gltf` template, and must end in a
 * `PackException` that names the file. The engine is reset around each test because its state is
 * shared.
 */
using System.Numerics;
using System.Text;
using Kovel;
using Kovel.Animations;
using Kovel.Assets;
using Kovel.Rendering;
using Packer;
using SharpGLTF.Schema2;
using Animation = Kovel.Animations.Animation;

namespace Vandoria.Tests.Packer;

public sealed class GltfImportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gltf-import-").FullName;

    public GltfImportTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>The sample character as content/Source/make_models.py writes it, copied into the temp folder.</summary>
    private string SampleModel(string file)
    {
        // Searches upwards from the test binaries, so the working directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "Assets", "Models", file);
            if (File.Exists(p))
            {
                // Tests work on the copy, which leaves the content tree untouched and goes away
                // with the temp folder.
                var copy = Path.Combine(_dir, file);
                File.Copy(p, copy, true);
                return copy;
            }
        }
        throw new FileNotFoundException("content/Assets/Models/" + file);
    }

    /// <summary>
    /// Stores each imported asset under its own entry name, or under the model's path when it has
    /// none; that path is how the prefab is loaded.
    /// </summary>
    private static Bundle Pack(string path, string rel)
    {
        var writer = new BundleWriter("models");
        foreach (var a in GltfImport.Import(path, rel)) writer.Add(a.Entry ?? rel, a.Kind, a.Payload);
        return Bundle.OpenMemory(writer.ToBytes())!;
    }

    /// <summary>
    /// Converts a source matrix to the engine's mirrored x axis. Since the scale undoes itself,
    /// this holds for a joint's complete world matrix as well as for a local one.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }

    /// <summary>
    /// Allows an absolute difference per element, and reports the joint, time and element that
    /// exceed it.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance, $"{what}[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}");
    }

    [Fact]
    public void The_imported_character_poses_its_joints_and_skin_as_the_source_does()
    {
        var path = SampleModel("Character.glb");
        var bundle = Pack(path, "Assets/Models/Character.glb");
        var prefab = bundle.Load<GameObject>("Assets/Models/Character.glb")!;
        Assert.Equal(["attack", "blink", "die", "idle", "walk"], bundle.LoadAll(typeof(AnimationClip)).Select(c => c.Name).Order());
        var hero = ObjectCopy.Instantiate(prefab);
        var anim = hero.GetComponent<Animation>()!;
        Assert.Equal("idle", anim.Clip!.Name);
        var smr = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(7, smr.Bones.Length);
        // Bones must belong to the new instance: if they still pointed into the prefab, playing a
        // clip on the copy would not move its skin.
        Assert.All(smr.Bones, b => Assert.True(b!.IsChildOf(hero.Transform)));
        var mesh = smr.SharedMesh!;
        Assert.True(mesh.HasNormals && mesh.HasTangents && mesh.HasColors && mesh.HasUv(0));
        Assert.Equal(9 * 24, mesh.VertexCount); // seven body parts and two eyes
        Assert.Equal(4, mesh.SubMeshCount); // one per glTF primitive
        // The order follows the glTF primitives, and the code below relies on it: primitive 2
        // holds the legs and submesh 3 the eyes.
        Assert.Equal(["Shirt", "Skin", "Trousers", "Eyes"], smr.SharedMaterials.Select(m => m!.Name));
        Assert.Equal("Blink", mesh.GetBlendShapeName(0));

        var source = ModelRoot.Load(path);
        var walk = source.LogicalAnimations.First(a => a.Name == "walk");
        var skin = source.LogicalSkins[0];
        anim.Play("walk");
        // 0.4 s lands on a frame of the resampled clip; 0.41 s lies between two.
        foreach (var (t, tolerance) in new[] { (0.4f, 1e-4f), (0.41f, 5e-3f) })
        {
            // Setting the time does not pose anything by itself; `Sample` applies the clip to the
            // bones, which are then read.
            anim["walk"]!.Time = t;
            anim.Sample();
            for (int j = 0; j < skin.JointsCount; j++)
                Near(Mirror(skin.Joints[j].GetWorldMatrix(walk, t)), smr.Bones[j]!.LocalToWorldMatrix, tolerance, $"{skin.Joints[j].Name} at {t}");
        }

        // A vertex of the right leg, skinned by the engine, against the source's joint matrix times its inverse bind matrix.
        anim["walk"]!.Time = 0.2f;
        anim.Sample();
        var baked = new Kovel.Rendering.Mesh();
        smr.BakeMesh(baked);
        var prims = source.LogicalMeshes[0].Primitives;
        var prim = prims[2];
        // The engine's mesh holds the primitives' vertices one after the other, so those of
        // primitive 2 start after the vertices of primitives 0 and 1.
        int offset = prims[0].GetVertexAccessor("POSITION").Count + prims[1].GetVertexAccessor("POSITION").Count;
        var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var joints = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
        // Takes the first vertex whose first joint is 6. The expected position uses that joint
        // alone, so the vertex must be bound to it with full weight.
        int v = Enumerable.Range(0, positions.Count).First(i => (int)joints[i].X == 6);
        var legR = skin.Joints[6];
        // Vectors are rows here, so the product reads left to right: out of the bind pose into
        // joint space, then to the joint's place at 0.2 s.
        var expected = Vector3.Transform(positions[v], skin.InverseBindMatrices[6] * legR.GetWorldMatrix(walk, 0.2f));
        var got = baked.Vertices[offset + v];
        // A point needs only its x negated to match the engine's mirrored axis.
        Assert.True(Vector3.Distance(new Vector3(-expected.X, expected.Y, expected.Z), got) < 1e-4f, $"vertex {v}: {expected} vs {got}");

        // The blink clip closes the eyes through the morph weight: the top of an eye comes down to its lower edge.
        anim.Play("blink");
        anim["blink"]!.Time = 2.7f;
        anim.Sample();
        Assert.Equal(100f, smr.GetBlendShapeWeight("Blink"), 3);
        smr.BakeMesh(baked);
        // Submesh 3 is the eyes. Its triangle indices count from the start of the whole mesh, so
        // they can look up baked vertices directly.
        var eyes = mesh.GetTriangles(3).Select(i => baked.Vertices[i]).ToList();
        Assert.True(eyes.Max(p => p.Y) - eyes.Min(p => p.Y) < 0.01f, "closed eyes are flat");
    }

    /// <summary>
    /// Covers what the skinned character does not: child nodes found by path, plain mesh renderers,
    /// an embedded texture and a clip that turns an ordinary node.
    /// </summary>
    [Fact]
    public void A_prop_keeps_its_hierarchy_meshes_and_materials()
    {
        var bundle = Pack(SampleModel("Lantern.glb"), "Assets/Models/Lantern.glb");
        var lantern = ObjectCopy.Instantiate(bundle.Load<GameObject>("Assets/Models/Lantern.glb")!);
        var lamp = lantern.Transform.Find("Post/Lamp")!;
        Assert.Equal(new Vector3(-0.42f, 1.9f, 0), lamp.LocalPosition);
        var renderer = lamp.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("Glow", renderer.SharedMaterial!.Name);
        Assert.Equal(new Color(1f, 0.85f, 0.3f, 1f), renderer.SharedMaterial.Color);
        // 36 indices are 12 triangles, as many as a box needs.
        Assert.Equal(36, lamp.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.GetIndexCount(0));
        // The post's wood carries the embedded grain image as its own texture asset.
        var wood = lantern.Transform.Find("Post")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var grain = Assert.IsType<Texture2D>(wood.MainTexture);
        Assert.Equal((4, 4), (grain.Width, grain.Height));
        Assert.Equal(new Color32(200, 190, 180, 255), grain.GetPixel(1, 0));
        var anim = lantern.GetComponent<Animation>()!;
        anim.Play("swing");
        // 0.2 s is four fifths of the way from the first key (0 degrees) to the second (15 degrees about z), mirrored.
        anim["swing"]!.Time = 0.2f;
        anim.Sample();
        // Four fifths of 15 degrees is 12, and mirroring x reverses a turn about z. Euler angles
        // may come back as 348, so values above 180 have 360 taken off first.
        Assert.Equal(-12f, Maths.ToEuler(lamp.LocalRotation).Z is var z && z > 180 ? z - 360 : z, 2);
    }

    /// <summary>
    /// Each row gives the kind of damage, which selects the branch that writes the file, then the
    /// file name and the text expected in the error.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "truncated", "Cut.glb", "" },
        { "missing buffer", "NoBuffer.gltf", "missing" },
        { "index out of range", "BadIndex.gltf", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_model_fails_with_its_file_and_the_reason(string why, string file, string reason)
    {
        var path = Path.Combine(_dir, file);
        switch (why)
        {
            case "truncated":
                var bytes = File.ReadAllBytes(SampleModel("Character.glb"));
                // Half of a binary glTF no longer matches the total length stated in its header.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "missing buffer":
                // The buffer file `gone.bin` is not created, so the JSON can be parsed but its
                // data cannot be found.
                File.WriteAllText(path, Gltf("""{"uri": "gone.bin", "byteLength": 48}""", 3, [0, 1, 2]));
                break;
            default:
                // Three positions of 12 bytes and three 4-byte indices fill the 48 bytes declared.
                // The layout is sound; the fault is index 7 where only vertices 0 to 2 exist.
                var data = new byte[36 + 12];
                var floats = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
                System.Buffer.BlockCopy(floats, 0, data, 0, 36);
                System.Buffer.BlockCopy(new uint[] { 0, 1, 7 }, 0, data, 36, 12);
                File.WriteAllText(path, Gltf($$"""{"uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(data)}}", "byteLength": 48}""", 3, [0, 1, 7]));
                break;
        }
        var e = Assert.Throws<PackException>(() => GltfImport.Import(path, "Assets/Models/" + file));
        Assert.Contains("Assets/Models/" + file, e.Message);
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
        // The path takes up 14 characters more than the file name, so at least 17 further
        // characters must be left to explain the failure.
        Assert.True(e.Message.Length > file.Length + 30, e.Message);
    }

    [Fact]
    public void The_packer_stores_a_model_s_assets_in_its_bundle_and_fails_a_broken_one_with_bundle_file_and_reason()
    {
        var good = File.ReadAllBytes(SampleModel("Lantern.glb"));
        var fixture = new Vandoria.Tests.Assets.BundleFixture()
            .File("Assets/Models/Lantern.glb", good)
            .Bundle("models/props", ["Assets/Models/Lantern.glb"]);
        var result = fixture.Build();
        var built = result.Files.Single(f => f.LogicalName == "models/props");
        var path = Path.Combine(_dir, "props.bundle");
        File.WriteAllBytes(path, built.Bytes);
        var bundle = Bundle.OpenFile(path, BundleWriter.FilePrefixLength);
        // A failed load gives null, so the errors gathered by the fixture are shown as the reason.
        Assert.True(bundle != null, string.Join("\n", fixture.Errors));
        var loaded = bundle.Load<GameObject>("Assets/Models/Lantern.glb");
        Assert.True(loaded != null, string.Join("\n", fixture.Errors));
        Assert.Equal(["swing"], bundle.LoadAll(typeof(AnimationClip)).Select(c => c.Name));
        // An image embedded in the model is stored as a separate entry beneath the model's path.
        Assert.NotNull(bundle.Load<Texture2D>("Assets/Models/Lantern.glb/WoodGrain.png"));
        bundle.Unload(true);

        // Only the last 100 bytes are cut, so the start of the file still looks like a proper
        // model.
        var broken = new Vandoria.Tests.Assets.BundleFixture()
            .File("Assets/Models/Lantern.glb", good[..(good.Length - 100)])
            .Bundle("models/props", ["Assets/Models/Lantern.glb"]);
        var e = Assert.Throws<PackException>(() => broken.Build());
        // Fixes the beginning of the message, which places the failure by bundle and file, and
        // leaves the reason after the colon open.
        Assert.StartsWith("bundle 'models/props': 'Assets/Models/Lantern.glb' is not a usable glTF model: ", e.Message);
    }

    /// <summary>
    /// Fills in a one-triangle model around the given buffer. The views are fixed at 36 and 12
    /// bytes, so it suits three vertices and three 32-bit indices. Only the number of `indices` is
    /// used; their values have to be in the buffer itself.
    /// </summary>
    private static string Gltf(string buffer, int vertices, int[] indices) => $$"""
        {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"name": "Tri", "mesh": 0}],
         "meshes": [{"primitives": [{"attributes": {"POSITION": 0}, "indices": 1}]}],
         "buffers": [{{buffer}}],
         "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 12}],
         "accessors": [{"bufferView": 0, "componentType": 5126, "count": {{vertices}}, "type": "VEC3", "min": [0,0,0], "max": [1,1,0]},
                       {"bufferView": 1, "componentType": 5125, "count": {{indices.Length}}, "type": "SCALAR"}]}
        """;
}
