/*
 * Compares the cost of drawing many small cubes through the engine with drawing them straight
 * through Raylib, then reports vertex layouts and skinning counts. For each requested count it
 * measures the engine on the window's GL device, the engine on a null device, and the raw loop,
 * and prints one table row. All three take their cube positions from the same deterministic grid.
 * Every measurement resets the engine and installs its own graphics device, so none relies on the
 * scene left by the one before. The window must stay open throughout, because the GL and raw runs
 * both draw into it.
 */
using System.Diagnostics;
using System.Numerics;
using Kovel.Rendering;
using Raylib_cs;
using Vandoria.Desktop.SampleScenes;
using KColor = Kovel.Color;
using Material = Kovel.Rendering.Material;
using Mesh = Kovel.Rendering.Mesh;
using Shader = Kovel.Rendering.Shader;

namespace Kovel.Bench.Rendering;

/// <summary>
/// A measured run (one GL window per process, so not a BenchmarkDotNet job): the render sample with N extra
/// mesh renderers, through the engine on the GL device, through the engine on the null device (CPU cost
/// only), and as raw Raylib-cs draws of the same meshes and matrices. Run under xvfb-run:
/// <c>dotnet run -c Release --project bench/Kovel.Bench -- render 1000 10000</c>.
/// </summary>
public static class RenderFrameBenchmark
{
    /// <summary>
    /// Used both as the extra objects' layer and as a bit position in camera culling masks, where
    /// it becomes 1 &lt;&lt; 9 = 512.
    /// </summary>
    private const int ExtraLayer = 9;

    /// <summary>
    /// Arguments are renderer counts, 1000 and 10000 when none are given. Returns 2 without a
    /// display and 0 after a full run, whatever the timings are.
    /// </summary>
    public static int Run(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [1000, 10000];
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("RenderFrameBenchmark.Run: no display; run under xvfb-run.");
            return 2;
        }
        Engine.Reset();
        var window = DesktopWindow.Open("Kovel render benchmark", 1280, 720, resizable: false, hidden: true);
        Console.WriteLine($"renderers | engine GL ms/frame | raw Raylib ms/frame | ratio | engine draws | engine (null device) ms/frame | allocated bytes/frame (GL, null)");
        foreach (int n in counts)
        {
            // Large counts get fewer timed frames to keep the run short; results are averages per
            // frame, so rows stay comparable.
            int frames = n >= 5000 ? 12 : 40;
            var gl = MeasureEngine(window.Device, n, frames);
            var nul = MeasureEngine(new NullGraphicsDevice { Recording = false }, n, frames);
            double raw = MeasureRaw(n, frames);
            // A ratio above 1 means the engine took longer per frame than the raw draws.
            Console.WriteLine($"{n} | {gl.Ms:F2} | {raw:F2} | {gl.Ms / raw:F2} | {gl.Draws} | {nul.Ms:F2} | {gl.Bytes:F0}, {nul.Bytes:F0}");
        }
        ReportLayouts(window.Device);
        window.Close();
        return 0;
    }

    /// <summary>Device bytes per vertex of a UI canvas and of a particle-like dynamic mesh, and the CPU skinning of an off-screen skinned renderer.</summary>
    private static void ReportLayouts(GlGraphicsDevice device)
    {
        Engine.Reset();
        Graphics.Initialize(device);
        Screen.SetSize(1280, 720);
        new GameObject("Main Camera").AddComponent<Camera>();
        var canvas = new GameObject("canvas").AddComponent<Kovel.UI.Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("image " + i);
            go.AddComponent<Kovel.UI.RectTransform>().SetParent(canvas.Transform, false);
            go.AddComponent<Kovel.UI.Image>().Color = new KColor(i / 20f, 0.5f, 0.5f);
        }
        var particles = new Mesh("particles");
        // Marked before any data is assigned, as this mesh is rewritten on every step below.
        particles.MarkDynamic();
        int quads = 500;
        var positions = new Vector3[quads * 4];
        var colors = new Color32[quads * 4];
        var uvs = new Vector2[quads * 4];
        var tris = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // The two bits of k pick the corner: k = 0, 1, 2, 3 gives (0,0), (1,0), (0,1), (1,1).
            // Quads fill rows of 25, so q = 26 starts at column 1, row 1.
            for (int k = 0; k < 4; k++) { positions[q * 4 + k] = new Vector3(q % 25 + (k & 1), q / 25 + (k >> 1), 5); colors[q * 4 + k] = new Color32(255, 200, 100, 255); uvs[q * 4 + k] = new Vector2(k & 1, k >> 1); }
            int b = q * 4;
            // Two triangles share the edge between corners 1 and 2. For q = 1, b is 4 and the
            // indices are 4, 6, 5 and 5, 6, 7.
            tris[q * 6] = b; tris[q * 6 + 1] = b + 2; tris[q * 6 + 2] = b + 1; tris[q * 6 + 3] = b + 1; tris[q * 6 + 4] = b + 2; tris[q * 6 + 5] = b + 3;
        }
        particles.Vertices = positions;
        particles.Colors32 = colors;
        particles.Uv = uvs;
        particles.Triangles = tris;
        var emitter = new GameObject("particles");
        emitter.AddComponent<MeshFilter>().SharedMesh = particles;
        emitter.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kovel/Standard") ?? RenderSampleScene.LoadShader("Kovel/Standard", "Standard.shader"));
        var skinnedMesh = PrimitiveMeshes.Cube(1f);
        // Every vertex follows bone 0 with full weight, so moving that one bone moves the whole
        // cube.
        skinnedMesh.BoneWeights = Enumerable.Repeat(new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, skinnedMesh.VertexCount).ToArray();
        skinnedMesh.BindPoses = [Matrix4x4.Identity];
        var bone = new GameObject("bone").Transform;
        // Puts the skinned cube far away from the particle quads at z = 5, so the printed count
        // shows whether a renderer out of view is still skinned.
        bone.Position = new Vector3(0, 0, -500);
        var skin = new GameObject("off-screen skin").AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = skinnedMesh;
        skin.Bones = [bone];
        skin.RootBone = bone;
        skin.SharedMaterial = emitter.GetComponent<MeshRenderer>()!.SharedMaterial;
        // Several steps are run because the statistics read afterwards cover the last frame only,
        // which leaves the first upload of the meshes out of the figure.
        for (int i = 0; i < 3; i++)
        {
            // A particle step: positions and colours move, uvs and indices stay.
            for (int v = 0; v < positions.Length; v++) positions[v].Z = 5 + i * 0.01f;
            particles.Vertices = positions;
            particles.Colors32 = colors;
            Engine.Step(1f / 60);
        }
        long uploaded = Graphics.LastFrameStats.VertexBytesUploaded;
        // The batch mesh can be null, in which case the line below prints zeros.
        var canvasMesh = canvas.Batches.Mesh;
        Console.WriteLine($"UI canvas: {(canvasMesh == null ? 0 : device.VertexBytes(canvasMesh))} bytes/vertex ({canvasMesh?.VertexCount ?? 0} vertices, {(canvasMesh == null ? 0 : device.IndexBytes(canvasMesh))}-byte indices)");
        Console.WriteLine($"particle-like dynamic mesh: {device.VertexBytes(particles)} bytes/vertex, {device.IndexBytes(particles)}-byte indices, {uploaded} vertex bytes uploaded in the last frame");
        Console.WriteLine($"off-screen skinned renderer: {Graphics.LastFrameStats.CpuSkinned} CPU skinnings in the last frame (renderer total {skin.SkinCount})");
    }

    /// <summary>
    /// Builds the sample scene plus n cubes on the given device and returns average milliseconds,
    /// the draw calls of the last frame and average allocated bytes per frame.
    /// </summary>
    private static (double Ms, int Draws, double Bytes) MeasureEngine(IGraphicsDevice device, int n, int frames)
    {
        Engine.Reset();
        Graphics.Initialize(device);
        Screen.SetSize(1280, 720);
        RenderSampleScene.Register();
        SceneManager.LoadScene(RenderSampleScene.Name);
        // The extra renderers are seen by the main camera only, as the raw loop draws them once.
        foreach (var cam in Camera.AllCameras) if (cam.Name != "Main Camera") cam.CullingMask &= ~(1 << ExtraLayer);
        // Looked up after the scene has loaded; the lookup must succeed here, as there is no
        // fallback load.
        var shader = Shader.Find("Kovel/Standard")!;
        var mats = Enumerable.Range(0, 4).Select(i => new Material(shader) { Color = new KColor(0.3f + 0.2f * i, 0.6f, 0.9f - 0.2f * i) }).ToArray();
        // One mesh is shared by all the extra renderers, with the same 0.3 edge as the raw loop's
        // cube.
        var cube = PrimitiveMeshes.Cube(0.3f);
        foreach (var m in Placements(n))
        {
            var go = new GameObject("extra") { Layer = ExtraLayer };
            // Copying the translation alone loses nothing, because the placements have no rotation
            // or scale.
            go.Transform.Position = m.Translation;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            // The low two bits of the id give an index from 0 to 3, matching the four materials.
            go.AddComponent<MeshRenderer>().SharedMaterial = mats[go.InstanceId & 3];
        }
        // Untimed frames let first-use work such as uploads and JIT compilation happen before the
        // clock starts.
        for (int i = 0; i < 5; i++) Engine.Step(1f / 60);
        GC.Collect();
        // This counter only grows and a collection does not lower it, so the difference is what
        // was allocated in between. It covers the calling thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMilliseconds / frames, Graphics.LastFrameStats.DrawCalls, (double)allocated / frames);
    }

    /// <summary>
    /// Needs the window to be open already, since Raylib creates its mesh and draws in the current
    /// GL context.
    /// </summary>
    private static double MeasureRaw(int n, int frames)
    {
        Engine.Reset();
        // Moves the engine onto a null device, so the window is left to the direct Raylib calls.
        Graphics.Initialize(new NullGraphicsDevice { Recording = false });
        var mesh = Raylib.GenMeshCube(0.3f, 0.3f, 0.3f);
        var material = Raylib.LoadMaterialDefault();
        // raylib reads matrices column-vector: transpose ours.
        var transforms = Placements(n).Select(Matrix4x4.Transpose).ToArray();
        var camera = new Camera3D(new Vector3(0, 2.5f, -4f), new Vector3(0, 1.2f, 8), Kovel.Maths.Up, 60, CameraProjection.Perspective);
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(158, 178, 204, 255));
            Raylib.BeginMode3D(camera);
            // Issues one draw per cube with no culling or batching, so a frame costs exactly n
            // mesh draws.
            for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(mesh, material, transforms[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 5; i++) Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        // Frees the cube's GPU buffers, which the garbage collector does not track; otherwise each
        // count would leave one more behind.
        Raylib.UnloadMesh(mesh);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>A grid of cubes in front of the sample's main camera.</summary>
    private static IEnumerable<Matrix4x4> Placements(int n)
    {
        // The smallest square grid that holds n cubes: n = 1000 gives a side of 32, with the last
        // row partly filled. For n = 0 nothing is yielded, so the division by side is never
        // reached.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            // The column is i % side and the row is i / side in whole numbers. With side 32, x
            // runs from -8 to 7.5 and z from 3 to 22.375, so the grid keeps its extent and gets
            // denser as n grows.
            float x = (i % side) / (float)side * 16f - 8f, z = 3f + (i / side) / (float)side * 20f;
            // Heights repeat every seven cubes, from 0.4 up to 1.3.
            yield return Matrix4x4.CreateTranslation(x, 0.4f + (i % 7) * 0.15f, z);
        }
    }
}
