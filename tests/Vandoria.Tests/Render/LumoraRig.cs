/*
 * Sets up the engine state and small scenes that the render tests run on, with no real graphics
 * device. Start has to come first: it clears the static framework and Lumora state, installs a
 * null device with a 320 × 240 screen and fills ShaderCache, where Box finds its default shader.
 * The other helpers then build cameras, a sun, boxes and shadow receivers, and Frame advances the
 * engine by one step.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Tests.Render;

/// <summary>A clean engine on the null device with the render library's shaders from content/shaders.</summary>
internal static class LumoraRig
{
    public static NullGraphicsDevice Start()
    {
        FrameworkState.Reset();
        LumoraState.Reset();
        var device = new NullGraphicsDevice();
        Graphics.Initialize(device);
        Screen.SetSize(320, 240);
        foreach (var file in Directory.GetFiles(ShaderFolder(), "Lumora*.shader"))
        {
            string text = File.ReadAllText(file);
            string name = text[(text.IndexOf(' ') + 1)..text.IndexOf('\n')].Trim();
            // A shader the engine already knows is reused, so the cache and Shader.Find return the
            // same object.
            ShaderCache.Add(Shader.Find(name) ?? Shader.Parse(text, Path.GetFileName(file)));
        }
        return device;
    }

    public static string ShaderFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "shaders");
            // The marker file keeps the upward search from stopping at an unrelated
            // content/shaders folder.
            if (File.Exists(Path.Combine(candidate, "LumoraShadow.shader"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/shaders");
    }

    /// <summary>A perspective camera at <paramref name="position"/> looking at <paramref name="target"/>, with a render manager.</summary>
    public static (Camera Camera, RenderManager Manager) ManagedCamera(string name, Vector3 position, Vector3 target, Transform? sun)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.FarClipPlane = 200;
        var manager = go.AddComponent<RenderManager>();
        manager.ShadowPass.shadowTransform = sun;
        return (cam, manager);
    }

    public static Transform Sun(Vector3 towardsLight)
    {
        var go = new GameObject("Sun");
        // Forward is the way the light travels, away from the sun. Within about 8 degrees of
        // vertical the usual up vector would be nearly parallel to it, so Z takes over: (0, 1, 0)
        // uses Z, (1, 1, 0) keeps Y. A zero vector has no direction and must not be passed.
        go.Transform.Rotation = Maths.LookRotation(-Vector3.Normalize(towardsLight), MathF.Abs(towardsLight.Y) > 0.99f * towardsLight.Length() ? Vector3.UnitZ : new Vector3(0, 1, 0));
        return go.Transform;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 scale, int layer = 11, Shader? shader = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader ?? ShaderCache.Find("Lumora/Diffuse")!);
        return go;
    }

    public static CustomRenderer Receiver(GameObject go, bool shadow = true, bool depth = false, bool useDepth = false)
    {
        var c = go.AddComponent<CustomRenderer>();
        c.receiveShadow = shadow;
        c.renderDepth = depth;
        c.useDepthTexture = useDepth;
        // Called by hand after the fields are set, so that it sees the requested values and not
        // the defaults.
        c.OnValidate();
        return c;
    }

    public static void Frame() => Engine.Step(1f / 60);
}
