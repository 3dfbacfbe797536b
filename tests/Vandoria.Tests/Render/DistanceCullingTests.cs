/*
 * Tests how the distance culler hides objects by moving them to LayerUtil.Hide and later returns
 * them to their recorded layer. Each test starts the rig, builds a managed camera, registers
 * DistanceLOD or DistanceLODGroup components with the manager's DistanceCuller, then moves the
 * camera and runs a frame. The culler tests again only after enough camera movement, so the camera
 * positions in these tests matter as much as the object distances.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class DistanceCullingTests
{
    private static (Camera Camera, RenderManager Manager) CameraAt(Vector3 position) =>
        ManagedCamera("view", position, position + Vector3.UnitZ, null);

    /// <summary>
    /// The component's distance is left at its default, which the first test shows to be 100 with
    /// the limit itself still visible.
    /// </summary>
    private static DistanceLOD Lod(Vector3 position, int layer = 16)
    {
        var go = Box("lod", position, Vector3.One, layer);
        return go.AddComponent<DistanceLOD>();
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(100.01f, true)]
    public void An_object_at_exactly_its_distance_stays_and_just_beyond_hides(float x, bool hidden)
    {
        Start();
        // The camera starts at 5 rather than at the origin because a start under one unit away
        // triggers no test in the first frame. The object is shifted by the same 5, so x is the
        // exact distance.
        var (cam, manager) = CameraAt(new Vector3(5, 0, 0));
        var lod = Lod(new Vector3(x + 5, 0, 0));
        manager.DistanceCuller.AddLOD(lod);
        Frame();
        Assert.Equal(hidden ? LayerUtil.Hide : 16, lod.GameObject.Layer);
        Assert.Equal(hidden ? LayerUtil.Hide : 16, lod.CurrentLayer);
        // Back within range: the object's own layer returns.
        cam.Transform.Position = new Vector3(x + 5, 0, 0);
        Frame();
        Assert.Equal(16, lod.GameObject.Layer);
    }

    [Fact]
    public void Tests_wait_for_one_unit_of_movement()
    {
        Start();
        var (cam, manager) = CameraAt(new Vector3(0.5f, 0, 0));
        manager.DistanceCuller.AddLOD(Lod(new Vector3(200, 0, 0)));
        Frame();
        // At 0.5 from the origin nothing has been tested yet, although the object is 200 away.
        Assert.Equal(0, manager.DistanceCuller.TestCount);
        var tested = new List<int>();
        // Movement adds up from the last tested position, not from the last frame. The camera is
        // at 1.4, 2.3, 3.2, 4.1, 5.0 and 5.9: a test at 1.4, none at 2.3 (0.9 away), then one at
        // 3.2 (1.8 away).
        for (int i = 1; i <= 6; i++)
        {
            cam.Transform.Position = new Vector3(0.5f + 0.9f * i, 0, 0);
            Frame();
            tested.Add(manager.DistanceCuller.TestCount);
        }
        // 0.9 units a frame: a test every second frame.
        Assert.Equal([1, 1, 2, 2, 3, 3], tested);
    }

    [Fact]
    public void The_recorded_layer_decides_and_groups_restore_each_renderer_to_its_own_layer()
    {
        Start();
        var (cam, manager) = CameraAt(new Vector3(10, 0, 0));
        var lod = Lod(new Vector3(12, 0, 0));
        var group = new GameObject("group");
        var a = Box("a", new Vector3(20, 0, 0), Vector3.One, 16);
        var b = Box("b", new Vector3(20, 1, 0), Vector3.One, 11);
        // Passing true keeps the world positions, so both boxes stay near x = 20 under a group at
        // the origin.
        a.Transform.SetParent(group.Transform, true);
        b.Transform.SetParent(group.Transform, true);
        var lodGroup = group.AddComponent<DistanceLODGroup>();
        lodGroup.distance = 50;
        manager.DistanceCuller.AddLOD(lod);
        manager.DistanceCuller.AddLODGroups(lodGroup);
        Frame();
        Assert.True(lodGroup.IsVisible);
        // Someone else moves the object to another layer: the culler still believes it visible.
        lod.GameObject.Layer = 5;
        // The single object is now 188 away, past its 100, and the group is far past its 50.
        cam.Transform.Position = new Vector3(200, 0, 0);
        Frame();
        Assert.Equal(LayerUtil.Hide, lod.GameObject.Layer);
        Assert.Equal(LayerUtil.Hide, a.Layer);
        Assert.Equal(LayerUtil.Hide, b.Layer);
        Assert.False(lodGroup.IsVisible);
        cam.Transform.Position = new Vector3(20, 0, 0);
        Frame();
        // It returns to 16, not to the 5 written from outside, because the recorded layer is the
        // one restored.
        Assert.Equal(16, lod.GameObject.Layer);
        Assert.Equal(16, a.Layer);
        Assert.Equal(11, b.Layer);
    }

    [Fact]
    public void Hidden_objects_pause_their_own_particle_system_and_play_it_again_when_shown()
    {
        Start();
        var (cam, manager) = CameraAt(new Vector3(5, 0, 0));
        var lod = Lod(new Vector3(150, 0, 0));
        var ps = lod.GameObject.AddComponent<Kovel.Particles.ParticleSystem>();
        var child = new GameObject("child");
        child.Transform.SetParent(lod.Transform, false);
        var childPs = child.AddComponent<Kovel.Particles.ParticleSystem>();
        ps.Play(true);
        manager.DistanceCuller.AddLOD(lod);
        Frame();
        // At 145 units the object is hidden. The pause stops at its own system and doesn't go down
        // to the child's.
        Assert.True(ps.IsPaused);
        Assert.False(childPs.IsPaused);
        cam.Transform.Position = new Vector3(150, 0, 0);
        Frame();
        Assert.True(ps.IsPlaying);
    }
}
