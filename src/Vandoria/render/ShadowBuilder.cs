using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Places and shapes the shadow camera each frame so that its map covers the slice of the viewing camera's
/// frustum between two view distances. The shadow camera is only moved, never rotated: its forward axis is
/// the light direction. Matrices here are the engine's row-vector form (<c>p * M</c>), the transposes of the
/// usual column-vector ones. Nothing is allocated per build.
/// </summary>
public sealed class ShadowBuilder
{
    public const float ParallelThreshold = 0.999f;

    private Rect viewport = new(0, 0, 1, 1);
    private readonly Vector3[] nearClipPlaneCorners = new Vector3[4];
    private readonly Vector3[] farClipPlaneCorners = new Vector3[4];
    private float nearClipPlaneOffset = 10f;
    private readonly Vector3[] frustumCorners = new Vector3[8];
    private readonly Vector3[] bodyB = new Vector3[8];

    /// <summary>How much further toward the light the orthographic near plane of <see cref="BuildSSM"/> lies.</summary>
    public float NearClipPlaneOffset
    {
        get => nearClipPlaneOffset;
        set => nearClipPlaneOffset = value;
    }

    /// <summary>The slice's world corners of the last build: 0–3 at the start distance, 4–7 at the end.</summary>
    public ReadOnlySpan<Vector3> FrustumCorners => frustumCorners;

    /// <summary>The warp's projection-centre distance n of the last <see cref="BuildLiSPSM"/> (0 when it fell back to the box).</summary>
    public float WarpDistance { get; private set; }

    /// <summary>Whether the last <see cref="BuildLiSPSM"/> used the perspective warp (false: parallel view and light).</summary>
    public bool Warped { get; private set; }

    public void BuildSSM(Camera camera, Camera shadowCamera, float start, float distance)
    {
        var (dx, dy, dz) = FitBox(camera, shadowCamera, start, distance);
        float near = -dz * 0.5f - nearClipPlaneOffset, far = dz * 0.5f;
        var o = Ortho(-dx * 0.5f, dx * 0.5f, -dy * 0.5f, dy * 0.5f, near, far);
        shadowCamera.ProjectionMatrix = o;
        shadowCamera.NearClipPlane = near;
        shadowCamera.FarClipPlane = far;
        shadowCamera.CullingMatrix = shadowCamera.WorldToCameraMatrix * o;
    }

    public void BuildLiSPSM(Camera camera, Camera shadowCamera, float start, float distance)
    {
        var (dx, dy, dz) = FitBox(camera, shadowCamera, start, distance);
        float halfZ = dz * 0.5f;
        var o = Ortho(-dx * 0.5f, dx * 0.5f, -dy * 0.5f, dy * 0.5f, -halfZ, halfZ);
        shadowCamera.NearClipPlane = -halfZ;
        shadowCamera.FarClipPlane = halfZ;
        var worldToShadow = shadowCamera.WorldToCameraMatrix;
        shadowCamera.CullingMatrix = worldToShadow * o;

        var l = shadowCamera.Transform.Forward;
        var v = camera.Transform.Forward;
        float cosGamma = Vector3.Dot(l, v);
        WarpDistance = 0;
        Warped = false;
        if (MathF.Abs(cosGamma) >= ParallelThreshold)
        {
            shadowCamera.ProjectionMatrix = o;
            return;
        }

        var left = Vector3.Cross(v, l);
        float len = left.Length();
        left = len <= 1e-5f ? Vector3.Zero : left / len;
        var up = Vector3.Cross(left, l);
        // Rows of B are left, -l, up; in row-vector form they are its columns.
        var b = new Matrix4x4(
            left.X, -l.X, up.X, 0,
            left.Y, -l.Y, up.Y, 0,
            left.Z, -l.Z, up.Z, 0,
            0, 0, 0, 1);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.TransformNormal(frustumCorners[i], b);
            bodyB[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        float n = (start + MathF.Sqrt(start * distance)) / MathF.Sqrt(1f - cosGamma * cosGamma);
        float cx = (min.X + max.X) * 0.5f, cy = (min.Y + max.Y) * 0.5f, z0 = n + max.Z;
        float tx = 0, ty = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = bodyB[i];
            float dzp = p.Z - z0;
            tx = MathF.Max(tx, MathF.Abs((p.X - cx) / dzp));
            ty = MathF.Max(ty, MathF.Abs((p.Y - cy) / dzp));
        }
        ty = MathF.Max(ty, 1e-6f);
        var persp = Camera.Perspective(2f * MathF.Atan(2f * ty) * 57.29578f, tx / (2f * ty), n, n + (max.Z - min.Z));
        var lMatrix = b * Matrix4x4.CreateTranslation(-cx, -cy, -z0);
        var swap = new Matrix4x4(
            0, 1, 0, 0,
            0, 0, -1, 0,
            -1, 0, 0, 0,
            0, 0, 0, 1);
        Matrix4x4.Invert(worldToShadow, out var shadowToWorld);
        shadowCamera.ProjectionMatrix = shadowToWorld * lMatrix * persp * swap;
        WarpDistance = n;
        Warped = true;
    }

    /// <summary>Trapezoidal maps are not built: this changes nothing.</summary>
    public void BuildTSM(Camera camera, Camera shadowCamera, float start, float distance)
    {
    }

    /// <summary>Common steps: the slice's light-space box, and the shadow camera moved to its centre.</summary>
    private (float Dx, float Dy, float Dz) FitBox(Camera camera, Camera shadowCamera, float start, float distance)
    {
        var v = shadowCamera.WorldToCameraMatrix;
        var c = shadowCamera.CameraToWorldMatrix;
        camera.CalculateFrustumCorners(viewport, start, nearClipPlaneCorners);
        camera.CalculateFrustumCorners(viewport, distance, farClipPlaneCorners);
        var view = camera.Transform;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var world = view.TransformPoint(i < 4 ? nearClipPlaneCorners[i] : farClipPlaneCorners[i - 4]);
            frustumCorners[i] = world;
            var light = Vector3.TransformNormal(world, v);
            min = Vector3.Min(min, light);
            max = Vector3.Max(max, light);
        }
        var centre = (min + max) * 0.5f;
        shadowCamera.Transform.Position = Vector3.TransformNormal(centre, c);
        var size = max - min;
        return (size.X, size.Y, size.Z);
    }

    /// <summary>ortho(l, r, b, t, n, f) in row-vector form, clip z -1 at the near plane to +1 at the far plane.</summary>
    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);
}
