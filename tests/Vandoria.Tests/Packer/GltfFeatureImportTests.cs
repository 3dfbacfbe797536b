/*
 * Writes a small glTF model by hand, imports and packs it, and checks the loaded result against
 * the source. `WriteModel` uses the nested `Writer` to collect binary data and produce the JSON,
 * and `Pack` turns the file into an in-memory bundle. The animation test samples the same moments
 * in SharpGLTF and in the engine and compares them through `Mirror` and `Near`, as the engine's x
 * axis points the other way. The material test compares properties with the numbers written into
 * the model.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kovel;
using Kovel.Animations;
using Kovel.Assets;
using Kovel.Rendering;
using Packer;
using SharpGLTF.Schema2;
using Animation = Kovel.Animations.Animation;
using Material = Kovel.Rendering.Material;

namespace Vandoria.Tests.Packer;

/// <summary>Morph targets, key interpolations and material channels, on a small model written here.</summary>
public sealed class GltfFeatureImportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("gltf-features-").FullName;

    public GltfFeatureImportTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>Writes a .gltf with one data buffer; accessors are added as float or index arrays.</summary>
    private sealed class Writer
    {
        /// <summary>
        /// Accessor and view numbers in the JSON are positions in these lists, so entries are only
        /// appended and an index once returned stays valid.
        /// </summary>
        private readonly MemoryStream _bin = new();
        private readonly List<object> _views = new(), _accessors = new();

        /// <summary>
        /// Appends the rows as one tightly packed view with its accessor, and returns the
        /// accessor's index for use in the JSON. Rows must be non-empty and equally long, because
        /// the first row sets the number of components.
        /// </summary>
        public int Floats(string type, float[][] rows)
        {
            int start = (int)_bin.Length;
            foreach (var r in rows) foreach (var f in r) _bin.Write(BitConverter.GetBytes(f));
            _views.Add(new { buffer = 0, byteOffset = start, byteLength = (int)_bin.Length - start });
            int n = rows[0].Length;
            // The glTF standard requires min and max for positions and for animation times; here
            // they are worked out per component for all float data, which keeps the method free of
            // cases.
            _accessors.Add(new
            {
                bufferView = _views.Count - 1,
                componentType = 5126,
                count = rows.Length,
                type,
                min = Enumerable.Range(0, n).Select(i => rows.Min(r => r[i])).ToArray(),
                max = Enumerable.Range(0, n).Select(i => rows.Max(r => r[i])).ToArray(),
            });
            return _accessors.Count - 1;
        }

        /// <summary>
        /// Appends 16-bit indices and pads the buffer to a multiple of four, so that floats added
        /// next start aligned. Three indices take 6 bytes and are padded to 8.
        /// </summary>
        public int Indices(params ushort[] indices)
        {
            int start = (int)_bin.Length;
            foreach (var i in indices) _bin.Write(BitConverter.GetBytes(i));
            while (_bin.Length % 4 != 0) _bin.WriteByte(0);
            // The length leaves the padding out: it covers the indices alone.
            _views.Add(new { buffer = 0, byteOffset = start, byteLength = indices.Length * 2 });
            _accessors.Add(new { bufferView = _views.Count - 1, componentType = 5123, count = indices.Length, type = "SCALAR" });
            return _accessors.Count - 1;
        }

        /// <summary>
        /// Adds the shared sections to the caller's dictionary and embeds the buffer as base64, so
        /// the model needs no second file. Call it last, because the buffer is copied at this point
        /// and data added later would be missing.
        /// </summary>
        public string Json(Dictionary<string, object> rest)
        {
            rest["asset"] = new { version = "2.0" };
            rest["buffers"] = new[] { new { uri = "data:application/octet-stream;base64," + Convert.ToBase64String(_bin.ToArray()), byteLength = (int)_bin.Length } };
            rest["bufferViews"] = _views;
            rest["accessors"] = _accessors;
            return JsonSerializer.Serialize(rest);
        }
    }

    // A 1x1 PNG, for the textures the material channels point at.
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    private static float[] F(params float[] f) => f;

    /// <summary>
    /// Builds a model with three root nodes: a quad with two morph targets, a meshless node that
    /// only turns, and a plain triangle that carries the second material. The one clip uses a
    /// different interpolation for translation and scale than for rotation and weights.
    /// </summary>
    private string WriteModel()
    {
        var w = new Writer();
        float[][] quad = [F(0, 0, 0), F(1, 0, 0), F(1, 1, 0), F(0, 1, 0)];
        int pos = w.Floats("VEC3", quad);
        int nrm = w.Floats("VEC3", [F(0, 0, 1), F(0, 0, 1), F(0, 0, 1), F(0, 0, 1)]);
        int uv = w.Floats("VEC2", [F(0, 0), F(1, 0), F(1, 1), F(0, 1)]);
        int idx = w.Indices(0, 1, 2, 0, 2, 3);
        // Morph targets hold offsets from the base positions, one per vertex. Blink lowers the two
        // upper corners by half; smile moves the first corner in x and the last in z.
        int blink = w.Floats("VEC3", [F(0, 0, 0), F(0, 0, 0), F(0, -0.5f, 0), F(0, -0.5f, 0)]);
        int smile = w.Floats("VEC3", [F(0.2f, 0, 0), F(0, 0, 0), F(0, 0, 0), F(0, 0, 0.3f)]);
        int tri = w.Floats("VEC3", [F(0, 0, 0), F(1, 0, 0), F(0, 1, 0)]);
        int triIdx = w.Indices(0, 1, 2);

        // Two time tracks: three keys for the stepped translation, and two shared by the scale,
        // rotation and weight samplers.
        int t3 = w.Floats("SCALAR", [F(0), F(0.5f), F(1)]);
        int t2 = w.Floats("SCALAR", [F(0), F(1)]);
        int stepped = w.Floats("VEC3", [F(0, 0, 0), F(2, 0, 0), F(2, 3, 0)]);
        // Cubic spline: in-tangent, value, out-tangent per key.
        int cubic = w.Floats("VEC3", [F(0, 0, 0), F(1, 1, 1), F(3, -1, 0), F(0, 2, 0), F(2, 1, 3), F(0, 0, 0)]);
        // The axis is tilted so that several quaternion components change, and 170 degrees stays
        // under the half turn at which the shorter way round becomes ambiguous.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1, 0)), 170f * MathF.PI / 180f);
        int rot = w.Floats("VEC4", [F(0, 0, 0, 1), F(turn.X, turn.Y, turn.Z, turn.W)]);
        // Two values per key, one for each target: (0, 0) at 0 s and (1, 0.5) at 1 s.
        int weights = w.Floats("SCALAR", [F(0), F(0), F(1), F(0.5f)]);

        var json = w.Json(new Dictionary<string, object>
        {
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = new[] { 0, 1, 2 } } },
            ["nodes"] = new object[]
            {
                new { name = "Face", mesh = 0 },
                new { name = "Spinner", translation = F(0, 1, 0) },
                new { name = "Pane", mesh = 1 },
            },
            ["meshes"] = new object[]
            {
                new
                {
                    // The rest weights differ from the clip's first key, which is 0 for blink, so
                    // the test can tell them apart before sampling.
                    name = "Face", weights = F(0.25f, 0),
                    extras = new { targetNames = new[] { "blink", "smile" } },
                    primitives = new[]
                    {
                        new
                        {
                            attributes = new Dictionary<string, int> { ["POSITION"] = pos, ["NORMAL"] = nrm, ["TEXCOORD_0"] = uv },
                            indices = idx, material = 0,
                            targets = new[] { new Dictionary<string, int> { ["POSITION"] = blink }, new Dictionary<string, int> { ["POSITION"] = smile } },
                        },
                    },
                },
                new { name = "Pane", primitives = new[] { new { attributes = new Dictionary<string, int> { ["POSITION"] = tri }, indices = triIdx, material = 1 } } },
            },
            ["materials"] = new object[]
            {
                new
                {
                    // The values differ from one another and from the glTF defaults, so a channel
                    // that is dropped or swapped shows up in the material test.
                    name = "Leaf", alphaMode = "MASK", alphaCutoff = 0.3f, doubleSided = true, emissiveFactor = F(1, 0.5f, 0),
                    pbrMetallicRoughness = new { baseColorFactor = F(0.2f, 0.8f, 0.2f, 1), baseColorTexture = new { index = 0 }, metallicFactor = 0.25f, roughnessFactor = 0.6f },
                    normalTexture = new { index = 0, scale = 0.5f },
                },
                new { name = "Glass", alphaMode = "BLEND", pbrMetallicRoughness = new { baseColorFactor = F(0.5f, 0.7f, 1, 0.4f) } },
            },
            ["images"] = new[] { new { name = "Dot", uri = "data:image/png;base64," + Png } },
            ["textures"] = new[] { new { source = 0 } },
            ["animations"] = new[]
            {
                new
                {
                    name = "act",
                    samplers = new object[]
                    {
                        new { input = t3, output = stepped, interpolation = "STEP" },
                        new { input = t2, output = cubic, interpolation = "CUBICSPLINE" },
                        new { input = t2, output = rot, interpolation = "LINEAR" },
                        new { input = t2, output = weights, interpolation = "LINEAR" },
                    },
                    channels = new object[]
                    {
                        new { sampler = 0, target = new { node = 0, path = "translation" } },
                        new { sampler = 1, target = new { node = 0, path = "scale" } },
                        new { sampler = 2, target = new { node = 1, path = "rotation" } },
                        new { sampler = 3, target = new { node = 0, path = "weights" } },
                    },
                },
            },
        });
        var path = Path.Combine(_dir, "Features.gltf");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Imports the model and stores each asset under its own entry name. An asset without one goes
    /// under the model's path, which is where the tests load the prefab.
    /// </summary>
    private static Bundle Pack(string path, string rel)
    {
        var writer = new BundleWriter("models");
        foreach (var a in GltfImport.Import(path, rel)) writer.Add(a.Entry ?? rel, a.Kind, a.Payload);
        return Bundle.OpenMemory(writer.ToBytes())!;
    }

    /// <summary>
    /// Flips the x axis on both sides of a matrix. The scale is its own inverse, so mirroring a
    /// product equals multiplying the mirrored parts, and whole world matrices can be compared
    /// without walking the hierarchy. A translation of (2, 0, 0) becomes (-2, 0, 0).
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }

    [Fact]
    public void Keys_keep_their_authored_times_and_interpolation_and_morph_weights_follow_the_source()
    {
        var path = WriteModel();
        var bundle = Pack(path, "Assets/Models/Features.gltf");
        var model = ObjectCopy.Instantiate(bundle.Load<GameObject>("Assets/Models/Features.gltf")!);
        var anim = model.GetComponent<Animation>()!;
        var clip = anim["act"]!.Clip;
        var x = clip.Curves.Single(c => c.Path == "Face" && c.Property == "localPosition.x").Curve;
        // The middle key has to survive at 0.5 s: a stepped curve resampled at a fixed rate would
        // gain keys.
        Assert.Equal([0f, 0.5f, 1f], x.Keys.Select(k => k.Time));
        // A 170-degree linear turn gets spherical keys in between; nothing else is resampled.
        Assert.Equal(2, clip.Curves.Single(c => c.Property == "localScale.x").Curve.Length);
        // Eighteen keys make 17 spans, which is 10 degrees each when 170 degrees are divided
        // evenly.
        Assert.True(clip.Curves.Single(c => c.Path == "Spinner" && c.Property == "localRotation.w").Curve.Length >= 18);

        var face = model.Transform.Find("Face")!;
        var spinner = model.Transform.Find("Spinner")!;
        var smr = face.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(["blink", "smile"], Enumerable.Range(0, smr.SharedMesh!.BlendShapeCount).Select(smr.SharedMesh.GetBlendShapeName));
        // Read before anything is sampled: the mesh's 0.25 becomes 25, as engine weights run to
        // 100 where glTF's run to 1.
        Assert.Equal(25f, smr.GetBlendShapeWeight(0)); // the mesh's rest weights

        var source = ModelRoot.Load(path);
        var act = source.LogicalAnimations[0];
        var faceNode = source.LogicalNodes.First(n => n.Name == "Face");
        var spinNode = source.LogicalNodes.First(n => n.Name == "Spinner");
        // Evaluates the source's weight track independently of the importer, giving one value per
        // morph target.
        var morph = faceNode.GetCurveSamplers(act).GetMorphingSampler<float[]>().CreateCurveSampler(true);
        anim.Play("act");
        // 0.4999 and 0.5 lie on either side of a step. The other times fall between keys, where a
        // wrong tangent would show: at 0.5 s the spline's x scale is 0.5·1 + 0.125·3 + 0.5·2 -
        // 0.125·0 = 1.875, not the linear 1.5.
        foreach (var t in new[] { 0f, 0.1f, 0.37f, 0.4999f, 0.5f, 0.74f, 0.99f })
        {
            anim["act"]!.Time = t;
            anim.Sample();
            Near(Mirror(faceNode.GetWorldMatrix(act, t)), face.LocalToWorldMatrix, 1e-4f, $"Face at {t}");
            // The tolerance is wider than for the face because the turn is approximated by the
            // keys put in between.
            Near(Mirror(spinNode.GetWorldMatrix(act, t)), spinner.LocalToWorldMatrix, 2e-3f, $"Spinner at {t}");
            var w = morph.GetPoint(t);
            Assert.Equal(w[0] * 100f, smr.GetBlendShapeWeight("blink"), 3);
            Assert.Equal(w[1] * 100f, smr.GetBlendShapeWeight("smile"), 3);
        }
        Assert.Equal(new Vector3(-2, 0, 0), face.LocalPosition); // at 0.99 s still the middle step key

        // The morphed vertices: at 0.5 s blink is 50 and smile 25.
        anim["act"]!.Time = 0.5f;
        anim.Sample();
        var baked = new Kovel.Rendering.Mesh();
        smr.BakeMesh(baked);
        // Blink at half weight takes 0.25 off the height of corner (1, 1, 0), and mirroring
        // negates x. The node is moved and scaled at this moment, yet neither shows, so the baked
        // vertices are in the mesh's own space.
        Assert.True(Vector3.Distance(new Vector3(-1, 0.75f, 0), baked.Vertices[2]) < 1e-4f, baked.Vertices[2].ToString());
        // Both targets add up here: 1 - 0.5·0.5 = 0.75 in y, and 0.25·0.3 = 0.075 in z.
        Assert.True(Vector3.Distance(new Vector3(0, 0.75f, 0.075f), baked.Vertices[3]) < 1e-4f, baked.Vertices[3].ToString());
    }

    [Fact]
    public void Material_channels_alpha_modes_and_double_sidedness_become_material_properties()
    {
        var bundle = Pack(WriteModel(), "Assets/Models/Features.gltf");
        // `Single` also fails when a material is missing or has been stored twice.
        var leaf = bundle.LoadAll(typeof(Material)).Cast<Material>().Single(m => m.Name == "Leaf");
        Assert.Equal("Kovel/Model", leaf.Shader.Name);
        Assert.Equal(RenderQueue.AlphaTest, leaf.RenderQueue);
        Assert.True(leaf.IsKeywordEnabled("ALPHATEST_ON") && leaf.IsKeywordEnabled("NORMALMAP_ON"));
        Assert.Equal(0.3f, leaf.GetFloat("_Cutoff"), 5);
        Assert.Equal((int)CullMode.Off, leaf.GetInt("_Cull"));
        // glTF's emissive factor has three components, so the alpha of 1 is added on import.
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), (Vector4)leaf.GetColor("_EmissionColor"));
        Assert.Equal(0.25f, leaf.GetFloat("_Metallic"), 5);
        // Glossiness is the reverse of roughness: 1 - 0.6 = 0.4.
        Assert.Equal(0.4f, leaf.GetFloat("_Glossiness"), 5);
        Assert.Equal(0.5f, leaf.GetFloat("_BumpScale"), 5);
        Assert.IsType<Texture2D>(leaf.GetTexture("_BumpMap"));
        Assert.Equal("TransparentCutout", leaf.GetTag("RenderType"));

        var glass = bundle.LoadAll(typeof(Material)).Cast<Material>().Single(m => m.Name == "Glass");
        Assert.Equal(RenderQueue.Transparent, glass.RenderQueue);
        // A blended surface leaves depth unwritten, so that it does not hide what is drawn behind
        // it later.
        Assert.Equal(0, glass.GetInt("_ZWrite"));
        Assert.Equal((int)BlendFactor.SrcAlpha, glass.GetInt("_SrcBlend"));
        Assert.Equal((int)CullMode.Back, glass.GetInt("_Cull")); // one-sided: the shader's default
        Assert.False(glass.IsKeywordEnabled("ALPHATEST_ON"));
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance and names the element that differs,
    /// which tells a wrong translation (row 3) from a wrong rotation or scale.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance, $"{what}[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}");
    }
}
