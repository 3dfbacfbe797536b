/*
 * Gives the render tests a clean engine on a recording null device, two minimal shaders and
 * ready-made cameras and cubes. Start must run first, because it resets the engine; objects made
 * afterwards belong to the new scene and their draws end up in the device it returns.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Tests.Rendering;

/// <summary>Shaders and objects for headless render tests (null device).</summary>
internal static class HeadlessScene
{
    /// <summary>
    /// Looked up by name first, so later reads reuse the shader while it is registered, and it is
    /// parsed only when the lookup gives null.
    /// </summary>
    public static Shader Opaque => Shader.Find("Test/HeadlessOpaque") ?? Shader.Parse("""
        @shader Test/HeadlessOpaque
        @property _Color color 1 1 1 1
        @tags RenderType=Opaque
        @pass
        @vertex
        void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        out vec4 o_color;
        void main() { o_color = vec4(1.0); }
        """);

    public static Shader Transparent => Shader.Find("Test/HeadlessTransparent") ?? Shader.Parse("""
        @shader Test/HeadlessTransparent
        @tags RenderType=Transparent Queue=Transparent
        @pass
        @blend SrcAlpha OneMinusSrcAlpha
        @vertex
        void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        out vec4 o_color;
        void main() { o_color = vec4(1.0); }
        """);

    public static NullGraphicsDevice Start()
    {
        Engine.Reset();
        var device = new NullGraphicsDevice { Recording = true };
        Graphics.Initialize(device);
        Screen.SetSize(320, 240);
        return device;
    }

    public static Camera Camera(string name, float depth = 0)
    {
        var go = new GameObject(name);
        // Five units back on z, so a cube at the origin is in view and a point at z = 7 is 12
        // units deep.
        go.Transform.Position = new Vector3(0, 0, -5);
        var c = go.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    public static MeshRenderer Cube(string name, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var r = go.AddComponent<MeshRenderer>();
        // Set through SharedMaterial, so the renderer uses the very instance passed in; reading
        // Material would make a copy of its own.
        r.SharedMaterial = material;
        return r;
    }
}
