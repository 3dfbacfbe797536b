/*
 * Runs whole frames on a null graphics device and checks when camera callbacks fire, what a camera
 * draws, how command buffers fit between the queues and how screen points map to the world. The
 * constructor starts a fresh headless engine for each test, since xUnit builds a new instance per
 * test. A test then builds a small scene, calls Engine.Step and compares either the log list its
 * recorders share or the draw commands the device recorded. Log entries read as object, callback
 * and, for WillRender, the camera in brackets.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Tests.Rendering;

public sealed class CameraCallbackTests
{
    private readonly NullGraphicsDevice _device;

    public CameraCallbackTests() => _device = HeadlessScene.Start();

    [Fact]
    public void Callbacks_run_in_their_places_per_camera_in_depth_order_every_frame()
    {
        // One list is shared by the three recorders, so the order across cameras and objects can
        // be compared, not just the order within one component.
        var log = new List<string>();
        // B is created before A but has the greater depth, so A can come first in the log only if
        // cameras are sorted by depth and not by creation.
        var late = HeadlessScene.Camera("B", depth: 1);
        var early = HeadlessScene.Camera("A", depth: 0);
        late.GameObject.AddComponent<CallbackRecorder>().Log = log;
        early.GameObject.AddComponent<CallbackRecorder>().Log = log;
        HeadlessScene.Cube("Box", Vector3.Zero, new Material(HeadlessScene.Opaque)).GameObject.AddComponent<CallbackRecorder>().Log = log;
        string[] oneFrame =
        [
            "A.PreCull", "Box.WillRender(A)", "A.PreRender", "A.PostRender", "A.RenderImage",
            "B.PreCull", "Box.WillRender(B)", "B.PreRender", "B.PostRender", "B.RenderImage",
        ];

        Engine.Step(1f / 60);
        Assert.Equal(oneFrame, log);
        // Cleared so that the second frame is compared alone; callbacks that fired only once, or
        // twice, would show here.
        log.Clear();
        Engine.Step(1f / 60);
        Assert.Equal(oneFrame, log);
    }

    [Fact]
    public void Will_render_reaches_only_objects_the_camera_draws()
    {
        var log = new List<string>();
        var cam = HeadlessScene.Camera("Cam");
        // The mask has every bit set but bit 7, so the camera draws all layers except the one
        // given to the masked cube below.
        cam.CullingMask = ~(1 << 7);
        var mat = new Material(HeadlessScene.Opaque);
        var seen = HeadlessScene.Cube("Seen", Vector3.Zero, mat);
        // The camera stands at z = -5 and looks along +z, so z = -20 lies behind it.
        var behind = HeadlessScene.Cube("Behind", new Vector3(0, 0, -20), mat);
        var masked = HeadlessScene.Cube("Masked", Vector3.Zero, mat);
        masked.GameObject.Layer = 7;
        var disabled = HeadlessScene.Cube("Disabled", Vector3.Zero, mat);
        disabled.Enabled = false;
        var inactive = HeadlessScene.Cube("Inactive", Vector3.Zero, mat);
        inactive.GameObject.SetActive(false);
        // In front of the camera but 50 units to the side at a distance of 5, which is far outside
        // the view.
        var aside = HeadlessScene.Cube("Aside", new Vector3(50, 0, 0), mat);
        // The inactive cube gets no recorder, so the log can't speak for it; the count of draw
        // commands below covers it.
        foreach (var r in new[] { seen, behind, masked, disabled, aside }) r.GameObject.AddComponent<CallbackRecorder>().Log = log;

        Engine.Step(1f / 60);

        Assert.Equal(["Seen.WillRender(Cam)"], log);
        Assert.True(seen.IsVisibleFrom(cam));
        Assert.False(behind.IsVisibleFrom(cam));
        Assert.False(aside.IsVisible);
        // The device's own record backs up the callback log: exactly one mesh was drawn, and it is
        // that of the seen cube.
        var drawn = _device.Commands.Where(c => c.Kind == DeviceCommandKind.Draw).Select(c => c.Mesh).ToList();
        Assert.Single(drawn);
        Assert.Same(seen.GameObject.GetComponent<MeshFilter>()!.SharedMesh, drawn[0]);
    }

    [Fact]
    public void A_disabled_camera_renders_only_when_asked_and_from_inside_another_camera()
    {
        var log = new List<string>();
        var main = HeadlessScene.Camera("Main");
        var mirror = HeadlessScene.Camera("Mirror");
        mirror.Enabled = false;
        mirror.GameObject.AddComponent<CallbackRecorder>().Log = log;
        // The event is static, so the handler is taken off in a finally block and doesn't outlive
        // the test when the step throws.
        Camera.PreRenderAll += OnPreRender;
        try
        {
            Engine.Step(1f / 60);
        }
        finally
        {
            Camera.PreRenderAll -= OnPreRender;
        }
        // Only the manual render from the main camera's callback, with the outer camera current again afterwards.
        Assert.Equal(["Mirror.PreCull", "Mirror.PreRender", "Mirror.PostRender", "Mirror.RenderImage"], log);

        void OnPreRender(Camera c)
        {
            // Without this check a call made for the mirror would render the mirror again from
            // inside its own render.
            if (c != main) return;
            mirror.Render();
            Assert.Same(main, Camera.Current);
        }
    }

    [Fact]
    public void Command_buffers_draw_between_the_queues_they_are_attached_to()
    {
        var cam = HeadlessScene.Camera("Cam");
        var opaque = new Material(HeadlessScene.Opaque) { Name = "opaque" };
        var glass = new Material(HeadlessScene.Transparent) { Name = "glass" };
        var extra = new Material(HeadlessScene.Opaque) { Name = "extra" };
        var late = new Material(HeadlessScene.Opaque) { Name = "late" };
        // Glass is created before the solid cube, so the expected order must come from the render
        // queues and not from creation.
        HeadlessScene.Cube("Glass", new Vector3(0, 0, 1), glass);
        HeadlessScene.Cube("Solid", Vector3.Zero, opaque);
        var afterOpaque = new CommandBuffer("after opaque");
        afterOpaque.DrawMesh(PrimitiveMeshes.Cube(), Matrix4x4.Identity, extra);
        var afterAll = new CommandBuffer("after everything");
        afterAll.DrawMesh(PrimitiveMeshes.Cube(), Matrix4x4.Identity, late);
        cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, afterOpaque);
        cam.AddCommandBuffer(CameraEvent.AfterEverything, afterAll);

        Engine.Step(1f / 60);

        // Blits are recorded as draws too, so they are filtered out by material name and only the
        // four named materials are compared.
        var order = _device.Commands.Where(c => c.Kind == DeviceCommandKind.Draw && c.Material!.Name != "Hidden/Kovel/Blit").Select(c => c.Material!.Name);
        Assert.Equal(["opaque", "extra", "glass", "late"], order);
    }

    [Fact]
    public void Screen_points_round_trip_through_world_space()
    {
        var cam = HeadlessScene.Camera("Cam");
        cam.FieldOfView = 50;
        var world = new Vector3(1.5f, -0.5f, 7f);
        var screen = cam.WorldToScreenPoint(world);
        // Z of a screen point is the distance along the view: the camera at -5 and the point at 7
        // give 12. The last argument is the number of decimals compared.
        Assert.Equal(12f, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
        // A point straight ahead lands in the middle of the viewport at (0.5, 0.5), whatever the
        // field of view.
        var centre = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
    }
}
