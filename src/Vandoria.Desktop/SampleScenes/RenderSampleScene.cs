using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "RenderSample": lit meshes (global main light), fog, a transparent sphere, a render texture shown on a
/// quad, a picture-in-picture camera whose image effect inverts colours, and a command buffer that draws an
/// extra cube after opaque geometry. The engine's built-in shaders draw it; the image effect comes from content/shaders.
/// </summary>
public static class RenderSampleScene
{
    public const string Name = "RenderSample";

    /// <summary>Layer of the objects only the render-texture camera sees.</summary>
    public const int RenderTextureLayer = 8;

    /// <summary>The content folder; found by walking up from the executable and the working folder when not set.</summary>
    public static string? ContentRoot { get; set; }

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>Loads (once) and returns the content shader of that name.</summary>
    public static Shader LoadShader(string shaderName, string file)
    {
        var found = Shader.Find(shaderName);
        if (found != null) return found;
        string path = Path.Combine(FindContentRoot(), "shaders", file);
        return Shader.Parse(File.ReadAllText(path), file);
    }

    public static string FindContentRoot()
    {
        if (ContentRoot != null) return ContentRoot;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "shaders", "InvertColors.shader"))) return ContentRoot = candidate;
            }
        }
        throw new DirectoryNotFoundException("RenderSampleScene: no content/shaders folder above the executable or the working folder.");
    }

    private static void Build(Scene scene)
    {
        var standard = LoadShader("Kovel/Standard", "Standard.shader");
        var unlit = LoadShader("Kovel/Unlit", "Unlit.shader");
        var transparent = LoadShader("Kovel/Unlit Transparent", "UnlitTransparent.shader");
        var invert = LoadShader("Hidden/Kovel/Image Effects/Invert", "InvertColors.shader");
        LayerMask.SetLayerName(RenderTextureLayer, "RenderTextureContent");

        // The render library publishes the main light like this.
        var lightDir = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));
        Shader.SetGlobalVector("_MainLightDir", new Vector4(lightDir, 0));
        Shader.SetGlobalColor("_MainLightCol", new Color(1f, 0.95f, 0.85f, 1f));
        var settings = scene.Settings;
        settings.AmbientColor = new Color(0.25f, 0.27f, 0.32f, 1f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = new Color(0.62f, 0.70f, 0.80f, 1f);
        settings.FogStart = 8f;
        settings.FogEnd = 45f;

        Material Lit(Color c) => new(standard) { Color = c };

        // Ground and a row of objects running into the fog.
        Spawn("Ground", PrimitiveMeshes.Plane(80, 8), Lit(new Color(0.35f, 0.55f, 0.3f)), new Vector3(0, 0, 20));
        var cube = PrimitiveMeshes.Cube();
        var sphere = PrimitiveMeshes.Sphere();
        for (int i = 0; i < 6; i++)
        {
            var c = Color.Lerp(new Color(0.9f, 0.4f, 0.2f), new Color(0.3f, 0.5f, 0.95f), i / 5f);
            var go = Spawn("Pillar " + i, i % 2 == 0 ? cube : sphere, Lit(c), new Vector3(i % 2 == 0 ? -3 : 3, 1, 4 + i * 6));
            go.Transform.LocalScale = new Vector3(1.5f, 2f, 1.5f);
        }
        var spinning = Spawn("Spinning cube", cube, Lit(new Color(0.95f, 0.95f, 0.95f)), new Vector3(0, 1.2f, 6));
        spinning.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 45, 0);

        // A transparent sphere in front of the spinning cube.
        var glass = new Material(transparent) { Color = new Color(1f, 0.2f, 0.2f, 0.45f) };
        Spawn("Glass sphere", sphere, glass, new Vector3(0.8f, 1.4f, 4.5f)).Transform.LocalScale = new Vector3(1.6f);

        // Render texture: a second camera sees only its own layer and draws into the texture on a quad.
        var rt = new RenderTexture(256, 256, 24) { Name = "SampleRenderTexture" };
        var rtCamGo = new GameObject("Render texture camera");
        rtCamGo.Transform.Position = new Vector3(100, 1, -3);
        var rtCam = rtCamGo.AddComponent<Camera>();
        rtCam.CullingMask = 1 << RenderTextureLayer;
        rtCam.ClearFlags = CameraClearFlags.SolidColor;
        rtCam.BackgroundColor = new Color(0.1f, 0.1f, 0.25f);
        rtCam.TargetTexture = rt;
        rtCam.Depth = -10;
        var rtSubject = Spawn("Render texture subject", cube, Lit(new Color(1f, 0.8f, 0.1f)), new Vector3(100, 1, 0));
        rtSubject.Layer = RenderTextureLayer;
        rtSubject.AddComponent<Spinner>().DegreesPerSecond = new Vector3(30, 60, 0);
        var screen = Spawn("Render texture quad", PrimitiveMeshes.Quad(), new Material(unlit) { MainTexture = rt }, new Vector3(-2.6f, 2.6f, 3.5f));
        screen.Transform.LocalScale = new Vector3(2f);
        screen.Transform.Rotation = Maths.FromEuler(0, 20, 0);

        // Main camera with a command buffer that draws an extra cube after opaque geometry.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2.5f, -4f);
        camGo.Transform.LookAt(new Vector3(0, 1.2f, 8));
        var cam = camGo.AddComponent<Camera>();
        cam.CullingMask = ~(1 << RenderTextureLayer);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = settings.FogColor;
        cam.FarClipPlane = 200;
        var extra = new CommandBuffer("Extra object after opaque");
        extra.DrawMesh(cube, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateFromYawPitchRoll(0.6f, 0.3f, 0) * Matrix4x4.CreateTranslation(2.2f, 0.9f, 3.5f),
            Lit(new Color(0.9f, 0.2f, 0.9f)));
        cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, extra);

        // Picture-in-picture camera (top right) whose image effect inverts colours.
        var pipGo = new GameObject("Inverted camera");
        pipGo.Transform.Position = new Vector3(0, 6f, -2f);
        pipGo.Transform.LookAt(new Vector3(0, 0, 8));
        var pip = pipGo.AddComponent<Camera>();
        pip.Rect = new Rect(0.68f, 0.66f, 0.3f, 0.32f);
        pip.Depth = 5;
        pip.CullingMask = ~(1 << RenderTextureLayer);
        pip.ClearFlags = CameraClearFlags.SolidColor;
        pip.BackgroundColor = settings.FogColor;
        pipGo.AddComponent<InvertColorsEffect>().Material = new Material(invert);
    }

    private static GameObject Spawn(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
