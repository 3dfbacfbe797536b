using System.Diagnostics;
using System.Numerics;
using Kovel.Rendering;
using Raylib_cs;
using Vandoria.Desktop.SampleScenes;
using KColor = Kovel.Color;
using Material = Kovel.Rendering.Material;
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
    private const int ExtraLayer = 9;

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
            int frames = n >= 5000 ? 12 : 40;
            var gl = MeasureEngine(window.Device, n, frames);
            var nul = MeasureEngine(new NullGraphicsDevice { Recording = false }, n, frames);
            double raw = MeasureRaw(n, frames);
            Console.WriteLine($"{n} | {gl.Ms:F2} | {raw:F2} | {gl.Ms / raw:F2} | {gl.Draws} | {nul.Ms:F2} | {gl.Bytes:F0}, {nul.Bytes:F0}");
        }
        window.Close();
        return 0;
    }

    private static (double Ms, int Draws, double Bytes) MeasureEngine(IGraphicsDevice device, int n, int frames)
    {
        Engine.Reset();
        Graphics.Initialize(device);
        Screen.SetSize(1280, 720);
        RenderSampleScene.Register();
        SceneManager.LoadScene(RenderSampleScene.Name);
        // The extra renderers are seen by the main camera only, as the raw loop draws them once.
        foreach (var cam in Camera.AllCameras) if (cam.Name != "Main Camera") cam.CullingMask &= ~(1 << ExtraLayer);
        var shader = Shader.Find("Kovel/Standard")!;
        var mats = Enumerable.Range(0, 4).Select(i => new Material(shader) { Color = new KColor(0.3f + 0.2f * i, 0.6f, 0.9f - 0.2f * i) }).ToArray();
        var cube = PrimitiveMeshes.Cube(0.3f);
        foreach (var m in Placements(n))
        {
            var go = new GameObject("extra") { Layer = ExtraLayer };
            go.Transform.Position = m.Translation;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = mats[go.InstanceId & 3];
        }
        for (int i = 0; i < 5; i++) Engine.Step(1f / 60);
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMilliseconds / frames, Graphics.LastFrameStats.DrawCalls, (double)allocated / frames);
    }

    private static double MeasureRaw(int n, int frames)
    {
        Engine.Reset();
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
            for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(mesh, material, transforms[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 5; i++) Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        Raylib.UnloadMesh(mesh);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>A grid of cubes in front of the sample's main camera.</summary>
    private static IEnumerable<Matrix4x4> Placements(int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            float x = (i % side) / (float)side * 16f - 8f, z = 3f + (i / side) / (float)side * 20f;
            yield return Matrix4x4.CreateTranslation(x, 0.4f + (i % 7) * 0.15f, z);
        }
    }
}
