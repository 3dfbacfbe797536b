/*
 * Checks the shadow cameras that ShadowBuilder fits to a slice of a view camera's frustum, for
 * warped and plain maps. Cameras makes a view camera and an orthographic shadow camera, a build
 * call sets the shadow camera's matrices and fills FrustumCorners, and Clip then projects those
 * corners to see where they land in the map. The corners are read together with the matrices of
 * the same build. The last test measures that repeated builds allocate nothing on the calling
 * thread.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Tests.Render;

public sealed class ShadowBuilderTests
{
    private static (Camera View, Camera Shadow) Cameras(Vector3 viewForward, Vector3 lightForward)
    {
        LumoraRig.Start();
        var view = new GameObject("view").AddComponent<Camera>();
        view.Transform.Position = new Vector3(3, 5, -2);
        // LookRotation needs an up vector that is not parallel to forward, so a nearly vertical
        // direction (|Y| above 0.99) takes +z instead of +y. The straight-down light of the first
        // test takes that branch for the shadow camera.
        view.Transform.Rotation = Maths.LookRotation(viewForward, MathF.Abs(viewForward.Y) > 0.99f ? Vector3.UnitZ : new Vector3(0, 1, 0));
        view.FieldOfView = 60;
        view.Aspect = 16f / 9f;
        var shadow = new GameObject("shadow").AddComponent<Camera>();
        shadow.Transform.Rotation = Maths.LookRotation(lightForward, MathF.Abs(lightForward.Y) > 0.99f ? Vector3.UnitZ : new Vector3(0, 1, 0));
        shadow.Orthographic = true;
        return (view, shadow);
    }

    /// <summary>
    /// Takes a world point through the shadow camera's view matrix and then the given projection,
    /// as a row vector. The divide by W matters for the warped map, where W varies from point to
    /// point.
    /// </summary>
    private static Vector3 Clip(Camera shadow, Vector3 world, Matrix4x4 projection)
    {
        var c = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), shadow.WorldToCameraMatrix), projection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    private static void AssertInClipCube(Camera shadow, ShadowBuilder builder, Matrix4x4 projection)
    {
        foreach (var p in builder.FrustumCorners)
        {
            var c = Clip(shadow, p, projection);
            foreach (float v in new[] { c.X, c.Y, c.Z }) Assert.InRange(v, -1.0001f, 1.0001f);
        }
    }

    [Fact]
    public void Level_view_under_a_light_straight_down_warps_with_n_27_32_and_covers_the_slice()
    {
        var (view, shadow) = Cameras(Vector3.UnitZ, -new Vector3(0, 1, 0));
        var rotation = shadow.Transform.Rotation;
        var builder = new ShadowBuilder();
        builder.BuildLiSPSM(view, shadow, 10, 30);
        Assert.True(builder.Warped);
        // The warp distance is the start plus √(start × distance): 10 + √(10 × 30) = 10 + 17.32 =
        // 27.32.
        Assert.Equal(10 + MathF.Sqrt(300), builder.WarpDistance, 3);
        Assert.Equal(27.32f, builder.WarpDistance, 2);
        Assert.Equal(rotation, shadow.Transform.Rotation);
        AssertInClipCube(shadow, builder, shadow.ProjectionMatrix);
        // The slice's near edge gets more of the map than its far edge: the warp's point.
        var corners = builder.FrustumCorners;
        // Corners 0 and 3 span an edge of the near cross-section, 4 and 7 the matching edge of the
        // far one. Dividing the length in the map by the length in the world gives map size per
        // world unit, so the edges can be compared although the far one is longer.
        float nearWidth = Vector3.Distance(Clip(shadow, corners[0], shadow.ProjectionMatrix), Clip(shadow, corners[3], shadow.ProjectionMatrix)) / Vector3.Distance(corners[0], corners[3]);
        float farWidth = Vector3.Distance(Clip(shadow, corners[4], shadow.ProjectionMatrix), Clip(shadow, corners[7], shadow.ProjectionMatrix)) / Vector3.Distance(corners[4], corners[7]);
        Assert.True(nearWidth > 1.5f * farWidth, $"near {nearWidth}, far {farWidth}");
        // Casters are culled against the unwarped box, which holds the slice too.
        Matrix4x4.Invert(shadow.WorldToCameraMatrix, out var cameraToWorld);
        // CullingMatrix already contains the world-to-camera step, and Clip applies that step
        // itself. Putting the inverse in front cancels it, so the corners end up multiplied by the
        // culling matrix alone.
        AssertInClipCube(shadow, builder, cameraToWorld * shadow.CullingMatrix);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Parallel_view_and_light_fall_back_to_the_box(float sign)
    {
        var light = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        // Sign 1 looks along the light and -1 straight against it. In both cases the view has no
        // component across the light to warp along.
        var (view, shadow) = Cameras(light * sign, light);
        var rotation = shadow.Transform.Rotation;
        var builder = new ShadowBuilder();
        builder.BuildLiSPSM(view, shadow, 10, 30);
        Assert.False(builder.Warped);
        Assert.Equal(rotation, shadow.Transform.Rotation);
        // Culling and projection agree: culling = world-to-camera × projection.
        var expected = shadow.WorldToCameraMatrix * shadow.ProjectionMatrix;
        Assert.True(Near(expected, shadow.CullingMatrix), "culling and projection differ");
        AssertInClipCube(shadow, builder, shadow.ProjectionMatrix);
    }

    [Fact]
    public void Plain_map_is_the_light_space_box_with_the_near_plane_pulled_toward_the_light()
    {
        var (view, shadow) = Cameras(Vector3.Normalize(new Vector3(0.2f, -0.3f, 1f)), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)));
        var rotation = shadow.Transform.Rotation;
        var builder = new ShadowBuilder();
        builder.BuildSSM(view, shadow, 10, 30);
        Assert.Equal(rotation, shadow.Transform.Rotation);
        AssertInClipCube(shadow, builder, shadow.ProjectionMatrix);
        // The near plane lies 10 units beyond the negated far plane, toward the light: a far plane
        // of 20 would give a near plane of -30.
        Assert.Equal(-shadow.FarClipPlane - 10f, shadow.NearClipPlane, 3);
        // A caster 9 units toward the light from the slice's nearest-to-light corner still lies in the map's depth range.
        var corners = builder.FrustumCorners.ToArray();
        // The smallest dot product with Forward picks the corner closest to the light. Nine units
        // stay within the 10-unit pull of the near plane.
        var lightward = corners.OrderBy(c => Vector3.Dot(c, shadow.Transform.Forward)).First() - shadow.Transform.Forward * 9f;
        Assert.InRange(Clip(shadow, lightward, shadow.ProjectionMatrix).Z, -1f, 1f);
    }

    [Fact]
    public void Start_equal_to_distance_fits_the_single_cross_section()
    {
        var (view, shadow) = Cameras(Vector3.UnitZ, Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
        var builder = new ShadowBuilder();
        builder.BuildLiSPSM(view, shadow, 20, 20);
        var corners = builder.FrustumCorners;
        // With start and distance both 20 the near and far cross-sections coincide, so corners i
        // and i + 4 are the same point.
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(corners[i], corners[i + 4]) < 1e-3f);
        builder.BuildSSM(view, shadow, 20, 20);
        AssertInClipCube(shadow, builder, shadow.ProjectionMatrix);
        // The box is the cross-section's light-space bounds: its corners touch the x and y faces.
        float maxX = builder.FrustumCorners.ToArray().Max(p => MathF.Abs(Clip(shadow, p, shadow.ProjectionMatrix).X));
        Assert.Equal(1f, maxX, 3);
    }

    [Fact]
    public void Builds_allocate_nothing()
    {
        var (view, shadow) = Cameras(Vector3.UnitZ, Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
        var builder = new ShadowBuilder();
        // These builds run before the count is taken, so what they allocate once is not measured.
        // BuildTSM has no such run, so its first call is measured as well.
        builder.BuildLiSPSM(view, shadow, 10, 30);
        builder.BuildSSM(view, shadow, 10, 30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            view.Transform.Position = new Vector3(i * 0.01f, 5, 0);
            builder.BuildLiSPSM(view, shadow, 10, 30);
            builder.BuildSSM(view, shadow, 10, 30);
            builder.BuildTSM(view, shadow, 10, 30);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares entry by entry, with a tolerance of 0.001 for values up to 1 and a thousandth of
    /// the value above that: an entry of 200 may differ by 0.2.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f * MathF.Max(1f, MathF.Abs(a[r, c]))) return false;
        return true;
    }
}
