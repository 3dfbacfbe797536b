/*
 * Tests the screen copy that heat distortion samples: when it is taken, from what, and what is
 * left behind afterwards. A managed camera owns a DistortManager whose command buffer runs at
 * BeforeForwardAlpha. In a frame with a visible distorting object the camera renders into an
 * intermediate texture, which is blitted to "_ScreenCopyTexture" and published as a global
 * texture. The null device records its commands, so the tests can look for that blit and for draws
 * into "CameraTarget".
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class DistortionTests
{
    private static GameObject Haze(Vector3 position)
    {
        var go = new GameObject("Haze");
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderCache.Find("Lumora/FX/Distort/Heat Distortion")!);
        go.AddComponent<HeatDistortion>();
        return go;
    }

    /// <summary>
    /// Recognises the intermediate by its name, so a renamed target would make the negative check
    /// below pass without proving anything.
    /// </summary>
    private static bool DrewIntoIntermediate(NullGraphicsDevice device) =>
        device.Commands.Any(c => c.Target is { Name: "CameraTarget" });

    [Fact]
    public void The_screen_copy_is_taken_only_in_frames_with_a_visible_distorting_object()
    {
        var device = Start();
        var (cam, manager) = ManagedCamera("view", new Vector3(0, 0, -5), Vector3.Zero, null);
        var haze = Haze(Vector3.Zero);
        // A marker in the global slot shows whether a frame replaced the texture or left it alone.
        var marker = new RenderTexture(4, 4) { Name = "before" };
        Shader.SetGlobalTexture(DistortManager.SceneTexName, marker);

        device.Recording = true;
        Frame();
        device.Recording = false;
        var distort = manager.DistortManager;
        // The test never sets this layer; the haze has been moved to it by the end of the frame.
        Assert.Equal(LayerUtil.Distort, haze.Layer);
        Assert.Equal(1, distort.CopyCount);
        var copy = Shader.GetGlobalTexture(DistortManager.SceneTexName);
        Assert.Equal(("_ScreenCopyTexture", 160, 120, 0, FilterMode.Bilinear), (copy!.Name, copy.Width, copy.Height, ((RenderTexture)copy).Depth, copy.FilterMode));
        Assert.True(DrewIntoIntermediate(device));
        Assert.Contains(device.Commands, c => c.Kind == DeviceCommandKind.Blit && ReferenceEquals(c.Target, copy) && c.Source is RenderTexture { Name: "CameraTarget" });
        // The renderer count and the buffer are empty again after the frame, so nothing carries
        // over into the next one.
        Assert.Equal((0, 0), (distort.rendererNum, distort.CommandBuffer!.Count));
        // The intermediate was used for this frame only, and the camera's own setting is back to
        // false.
        Assert.False(cam.ForceIntoRenderTexture);

        // Out of view: no copy, no intermediate texture, "_SceneTex" left as it was.
        Shader.SetGlobalTexture(DistortManager.SceneTexName, marker);
        // The camera is at z = -5 looking towards the origin, so z = -50 lies behind it.
        haze.Transform.Position = new Vector3(0, 0, -50);
        // Commands of the first frame must go, or the checks for absent commands would find its
        // blit.
        device.ClearRecording();
        device.Recording = true;
        Frame();
        device.Recording = false;
        Assert.Equal(1, distort.CopyCount);
        Assert.Same(marker, Shader.GetGlobalTexture(DistortManager.SceneTexName));
        Assert.False(DrewIntoIntermediate(device));
        Assert.DoesNotContain(device.Commands, c => c.Target is { Name: "_ScreenCopyTexture" });

        // A camera without a render manager draws it without a copy; the managed one still counts it.
        haze.Transform.Position = Vector3.Zero;
        var plain = new GameObject("plain").AddComponent<Camera>();
        plain.Transform.Position = new Vector3(0, 0, -6);
        Frame();
        // One copy from the first frame and one from this one; the plain camera adds none.
        Assert.Equal(2, distort.CopyCount);
    }

    [Fact]
    public void A_camera_that_renders_through_an_intermediate_anyway_keeps_it_after_the_copy()
    {
        Start();
        var (cam, manager) = ManagedCamera("view", new Vector3(0, 0, -5), Vector3.Zero, null);
        cam.ForceIntoRenderTexture = true;
        Haze(Vector3.Zero);
        Frame();
        Assert.Equal(1, manager.DistortManager.CopyCount);
        // The flag returns to what the camera had before the copy, here true, rather than being
        // simply cleared.
        Assert.True(cam.ForceIntoRenderTexture);
    }

    [Fact]
    public void Destroying_the_manager_detaches_and_releases_its_buffer()
    {
        Start();
        var (cam, manager) = ManagedCamera("view", new Vector3(0, 0, -5), Vector3.Zero, null);
        var buffer = manager.DistortManager.CommandBuffer!;
        Assert.Equal(DistortManager.BufferName, buffer.Name);
        // The copy comes before the character effects at the same point.
        Assert.Same(buffer, cam.GetCommandBuffers(CameraEvent.BeforeForwardAlpha)[0]);
        EngineObject.DestroyImmediate(manager);
        Assert.DoesNotContain(buffer, cam.GetCommandBuffers(CameraEvent.BeforeForwardAlpha));
    }
}
