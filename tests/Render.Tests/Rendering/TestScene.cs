/*
 * Draws small GPU test scenes and checks the colours that come out. A test calls MakeCamera first,
 * adds renderers with Quad using a Solid or Glass material or one of the custom shaders, then
 * calls RenderFrame, which steps the engine once and reads the camera's target back. The picture
 * is orthographic by default and four world units high, so one unit covers 16 pixels, and tests
 * pick their sample pixels from that. AssertColor then compares a pixel with a value built by C.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Render.Tests.Rendering;

/// <summary>Small scenes drawn into a 64x64 render texture by a camera at z = -5 looking along +z.</summary>
internal static class TestScene
{
    public const int Size = 64;

    /// <summary>
    /// Parse runs only when Find returns null, so a shader already known under this name is used
    /// again instead of being parsed on every access.
    /// </summary>
    public static Shader ColorShader => Shader.Find("Test/Color") ?? Shader.Parse("""
        @shader Test/Color
        @property _Color color 1 1 1 1
        @tags RenderType=Opaque
        @pass
        @vertex
        void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        uniform vec4 _Color;
        out vec4 o_color;
        void main() { o_color = _Color; }
        """);

    public static Shader Transparent => Shader.Find("Test/Transparent") ?? Shader.Parse("""
        @shader Test/Transparent
        @property _Color color 1 1 1 0.5
        @tags RenderType=Transparent Queue=Transparent
        @pass
        @blend SrcAlpha OneMinusSrcAlpha
        @zwrite off
        @vertex
        void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        uniform vec4 _Color;
        out vec4 o_color;
        void main() { o_color = _Color; }
        """);

    /// <summary>
    /// Raises each colour channel by 0.25 and forces alpha to 1: a black source reads about 64 on
    /// an 8-bit target. With culling off and the depth test always passing, neither the quad's
    /// facing nor earlier depth can hide the result.
    /// </summary>
    public static Shader Add => Shader.Find("Test/AddQuarter") ?? Shader.Parse("""
        @shader Test/AddQuarter
        @property _MainTex texture white
        @pass
        @cull off
        @ztest always
        @zwrite off
        @vertex
        out vec2 v_uv;
        void main() { v_uv = in_Uv0.xy; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 o_color;
        void main() { o_color = vec4(texture(_MainTex, v_uv).rgb + 0.25, 1.0); }
        """);

    public static Shader Invert => Shader.Find("Test/Invert") ?? Shader.Parse("""
        @shader Test/Invert
        @property _MainTex texture white
        @pass
        @cull off
        @ztest always
        @zwrite off
        @vertex
        out vec2 v_uv;
        void main() { v_uv = in_Uv0.xy; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 o_color;
        void main() { o_color = vec4(1.0 - texture(_MainTex, v_uv).rgb, 1.0); }
        """);

    public static (Camera Camera, RenderTexture Target) MakeCamera(Color background, bool orthographic = true)
    {
        var rt = new RenderTexture(Size, Size, 24) { Name = "TestTarget" };
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Half the height of the view: 4 units over 64 pixels. A quad of size 2 at the origin
        // therefore covers pixels 16 to 47 both ways, and pixel (32, 32) lies inside it.
        cam.OrthographicSize = 2;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 50;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.TargetTexture = rt;
        return (cam, rt);
    }

    public static MeshRenderer Quad(string name, Vector3 position, Material material, float size = 2f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Solid(Color c) => new(ColorShader) { Color = c };

    public static Material Glass(Color c) => new(Transparent) { Color = c };

    /// <summary>One frame, then the target read back (bottom row first).</summary>
    public static Texture2D RenderFrame(RenderTexture target)
    {
        Engine.Step(1f / 60);
        return Graphics.ReadTexture(target);
    }

    public static void AssertColor(Color32 expected, Color32 actual, int tolerance = 3)
    {
        // The tolerance is inclusive and applies to each channel by itself; alpha is not compared.
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Arguments must lie in 0 to 255, because the byte casts do not clamp. Alpha is fixed at 255.
    /// </summary>
    public static Color32 C(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);
}
