using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// The planar-reflection steps the scene water and the UI water share: mirror cameras, their placement in
/// a plane with an oblique near plane, and the reflection render itself.
/// Matrices are in the engine's row-vector form (<c>p * M</c>).
/// </summary>
internal static class WaterMirror
{
    /// <summary>A hidden, unsaved, disabled camera at the surface's pose, rendered by hand only.</summary>
    public static Camera Create(string name, Transform surface, Camera source)
    {
        var go = new GameObject(name) { HideFlags = HideFlags.HideAndDontSave, Tag = "Untagged" };
        go.Transform.Position = surface.Position;
        go.Transform.Rotation = surface.Rotation;
        var cam = go.AddComponent<Camera>();
        cam.Enabled = false;
        cam.FieldOfView = source.FieldOfView;
        cam.AllowHdr = false;
        cam.AllowMsaa = false;
        return cam;
    }

    /// <summary>The source's clip distances and projection; the mirror draws <paramref name="cullingMask"/>.</summary>
    public static void CopyProjection(Camera source, Camera mirror, int cullingMask)
    {
        mirror.FarClipPlane = source.FarClipPlane;
        mirror.NearClipPlane = source.NearClipPlane;
        mirror.Orthographic = source.Orthographic;
        mirror.FieldOfView = source.FieldOfView;
        mirror.Aspect = source.Aspect;
        mirror.OrthographicSize = source.OrthographicSize;
        mirror.CullingMask = cullingMask;
    }

    /// <summary>
    /// The plane through <paramref name="pos"/> + <paramref name="normal"/> × <paramref name="clipPlaneOffset"/>
    /// in <paramref name="cam"/>'s camera space: (normal, distance), facing <paramref name="sideSign"/>.
    /// </summary>
    public static Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign, float clipPlaneOffset)
    {
        var offsetPos = pos + normal * clipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        var direction = Vector3.TransformNormal(normal, m);
        float length = direction.Length();
        var cnormal = (length > 1e-5f ? direction / length : Vector3.Zero) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>
    /// Puts the mirror in the plane through <paramref name="pos"/> with <paramref name="normal"/>, lowered by
    /// the offset: its view is the source's seen through the reflection, its near plane the surface raised
    /// by the offset, so nothing beneath the water reaches the reflection.
    /// </summary>
    public static void Place(Camera source, Camera mirror, Vector3 pos, Vector3 normal, float clipPlaneOffset)
    {
        float d = clipPlaneOffset - Vector3.Dot(normal, pos);
        var reflection = Matrix4x4.Identity;
        Water.CalculateReflectionMatrix(ref reflection, new Vector4(normal, d));
        mirror.WorldToCameraMatrix = reflection * source.WorldToCameraMatrix;
        var clipPlane = CameraSpacePlane(mirror, pos, normal, 1f, clipPlaneOffset);
        mirror.ProjectionMatrix = source.CalculateObliqueMatrix(clipPlane);
        var t = mirror.Transform;
        t.Position = Vector3.Transform(source.Transform.Position, reflection);
        var euler = source.Transform.EulerAngles;
        t.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
    }

    /// <summary>
    /// Renders the mirror into <paramref name="target"/> with low shader variants and back faces turned (the
    /// mirrored view flips the winding); the shader level, culling and the global quality keywords are put back.
    /// </summary>
    public static void Render(Camera mirror, RenderTexture target)
    {
        var quality = ShaderQuality.QualityLevel;
        bool low = Shader.IsKeywordEnabled(ShaderQuality.KeywordLow);
        bool medium = Shader.IsKeywordEnabled(ShaderQuality.KeywordMedium);
        bool high = Shader.IsKeywordEnabled(ShaderQuality.KeywordHigh);
        ShaderQuality.QualityLevel = ShaderQuality.Quality.Low;
        mirror.TargetTexture = target;
        bool inverted = Graphics.InvertCulling;
        Graphics.InvertCulling = !inverted;
        try { mirror.Render(); }
        finally
        {
            Graphics.InvertCulling = inverted;
            ShaderQuality.QualityLevel = quality;
            // Restoring "no level yet" changes no keyword, so the low one would stay on.
            SetKeyword(ShaderQuality.KeywordLow, low);
            SetKeyword(ShaderQuality.KeywordMedium, medium);
            SetKeyword(ShaderQuality.KeywordHigh, high);
        }
    }

    private static void SetKeyword(string keyword, bool on)
    {
        if (on) Shader.EnableKeyword(keyword);
        else Shader.DisableKeyword(keyword);
    }

    /// <summary>A square 8-bit reflection texture with a 16-bit depth buffer.</summary>
    public static RenderTexture CreateTexture(int side, int ownerId) => new(side, side, 16, RenderTextureFormat.ARGB32)
    {
        Name = "__WaterReflection" + ownerId,
        UsePowerOfTwo = true,
        HideFlags = HideFlags.DontSave,
    };

    public static void DestroyCameras(Dictionary<Camera, Camera> cameras)
    {
        foreach (var mirror in cameras.Values)
            if (mirror) EngineObject.DestroyImmediate(mirror.GameObject);
        cameras.Clear();
    }
}
