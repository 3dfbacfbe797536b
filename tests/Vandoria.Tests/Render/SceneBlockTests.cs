/*
 * Runs the occlusion fader that a managed camera owns: scenery between the character and the
 * camera turns translucent and recovers once the view is free. View sets up the camera and
 * character, Wall adds scenery with a collider, and Frames advances time in steps of 0.1 seconds.
 * The fader casts again when the character's position changes, so tests move
 * GraphicsManager.RolePosition to make it look again. Expected opacities follow from a linear fade
 * between 1 and the target, 0.2 unless a test sets another.
 */
using System.Numerics;
using Kovel;
using Kovel.Physics;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

/// <summary>The occlusion fader of a managed camera against real colliders: a camera behind the character, scenery between.</summary>
public sealed class SceneBlockTests
{
    private static readonly Vector3 CameraAt = new(0, 2, -6);

    /// <summary>
    /// The character stands at the origin and the camera looks at a point just above it, so a wall
    /// with z between -6 and 0 blocks the view.
    /// </summary>
    private static (RenderManager Manager, SceneBlock Block) View()
    {
        Start();
        GraphicsManager.RolePosition = Vector3.Zero;
        var (_, manager) = ManagedCamera("NormCamera", CameraAt, new Vector3(0, 1, 0), null);
        manager.sceneBlockEnabled = true;
        return (manager, manager.SceneBlock);
    }

    private static MeshRenderer Wall(string name, float z, int layer = 16, string shader = "Lumora/Diffuse")
    {
        var go = Box(name, new Vector3(0, 1.5f, z), new Vector3(4, 3, 0.2f), layer, ShaderCache.Find(shader));
        // The fader finds walls by physics casts; a box without a collider would never be hit.
        go.AddComponent<BoxCollider>();
        return go.GetComponent<MeshRenderer>()!;
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(0.1f);
    }

    /// <summary>
    /// Looks the renderer up directly, so it is only for walls currently being faded. Use
    /// ContainsKey to check whether one is.
    /// </summary>
    private static float Alpha(SceneBlock block, Renderer r) => block.TransparentRenderers[r].alpha;

    [Fact]
    public void A_blocking_wall_fades_to_the_target_in_a_second_holds_and_returns_with_its_shared_material()
    {
        var (_, block) = View();
        var wall = Wall("wall", -3);
        var shared = wall.SharedMaterial!;
        var behind = Wall("behind the character", 3);
        Frames(5);
        // Half of the one-second fade from 1 to 0.2: 1 - 0.8 * 0.5 = 0.6.
        Assert.Equal(0.6f, Alpha(block, wall), 4);
        var copy = wall.SharedMaterial!;
        Assert.NotSame(shared, copy);
        Assert.Equal("Hidden/Lumora/Transparent/Diffuse", copy.Shader.Name);
        Assert.Equal(0.6f, copy.GetColor("_Color").A, 4);
        Assert.Equal("Lumora/Diffuse", shared.Shader.Name);
        Assert.False(block.TransparentRenderers.ContainsKey(behind));
        Frames(6);
        // Compared exactly, because the fade ends on the target itself instead of overshooting it
        // after eleven steps.
        Assert.Equal(0.2f, Alpha(block, wall));
        // Nothing moved since the first frame: one cast, and the wall keeps its direction.
        Assert.Equal(1, block.CastCount);
        Frames(5);
        Assert.Equal(0.2f, Alpha(block, wall));
        Assert.Equal(1, block.CastCount);

        // The character steps aside: the wall fades back in over a second, then shows its shared material again.
        GraphicsManager.RolePosition = new Vector3(6, 0, 0);
        Frames(5);
        Assert.Equal(0.6f, Alpha(block, wall), 4);
        Frames(6);
        Assert.Empty(block.TransparentRenderers);
        Assert.Same(shared, wall.SharedMaterial);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void A_wall_hit_again_while_fading_in_turns_back_from_its_opacity()
    {
        var (_, block) = View();
        var wall = Wall("wall", -3);
        Frames(11);
        GraphicsManager.RolePosition = new Vector3(6, 0, 0);
        Frames(3);
        // Three steps back from the target: 0.2 + 0.8 * 0.3 = 0.44.
        Assert.Equal(0.44f, Alpha(block, wall), 4);
        // The line now crosses the wall at x = 0.25, so it is hit again. The fade continues
        // downwards from 0.44 rather than restarting at 1: 0.44 - 0.8 * 0.2 = 0.28.
        GraphicsManager.RolePosition = new Vector3(0.5f, 0, 0);
        Frames(2);
        Assert.Equal(0.28f, Alpha(block, wall), 4);
        Assert.True(block.TransparentRenderers[wall].fadeOut);
    }

    [Fact]
    public void Only_the_eight_reported_hits_fade_and_layers_outside_the_mask_never_do()
    {
        var (_, block) = View();
        var walls = new List<MeshRenderer>();
        // Ten walls from z = -0.5 to -5, half a unit apart. The cast starts at the character, so
        // the eight reported ones end at z = -4.
        for (int i = 0; i < 10; i++) walls.Add(Wall("wall " + i, -0.5f - i * 0.5f));
        var other = Wall("shadow object", -5.6f, layer: LayerUtil.ShadowObject);
        var reflect = Wall("reflect", -5.8f, layer: LayerUtil.Reflect);
        Frames(1);
        Assert.Equal(SceneBlock.MaxHits, block.TransparentRenderers.Count);
        // Nearest first: the eight closest to the character.
        Assert.All(walls.Take(8), w => Assert.True(block.TransparentRenderers.ContainsKey(w)));
        // The crowd alone could explain this result; the second half removes it to show that the
        // mask is what excludes this layer.
        Assert.False(block.TransparentRenderers.ContainsKey(other));
        Assert.False(block.TransparentRenderers.ContainsKey(reflect));

        // Without the crowd the layers of the mask fade, the other one does not.
        foreach (var w in walls) EngineObject.DestroyImmediate(w.GameObject);
        // A slight move is needed to trigger a new cast, since nothing is cast while the view
        // stays the same.
        GraphicsManager.RolePosition = new Vector3(0, 0, 0.1f);
        Frames(1);
        Assert.True(block.TransparentRenderers.ContainsKey(reflect));
        Assert.False(block.TransparentRenderers.ContainsKey(other));
        Assert.Equal("Lumora/Diffuse", other.SharedMaterial!.Shader.Name);
    }

    [Fact]
    public void A_wall_that_already_had_its_own_material_gets_it_back_opaque()
    {
        var (_, block) = View();
        var wall = Wall("tinted wall", -3);
        var own = wall.Material!;
        own.Color = new Color(0.3f, 0.6f, 0.9f, 0.75f);
        Frames(11);
        // A material the renderer already owns is faded in place, without another copy, so its
        // shader and colour must be put back afterwards.
        Assert.Same(own, wall.SharedMaterial);
        Assert.Equal("Hidden/Lumora/Transparent/Diffuse", own.Shader.Name);
        GraphicsManager.RolePosition = new Vector3(6, 0, 0);
        Frames(11);
        Assert.Empty(block.TransparentRenderers);
        Assert.Same(own, wall.SharedMaterial);
        Assert.True(wall.OwnsMaterial(0));
        Assert.False(own.IsDestroyed);
        Assert.Equal("Lumora/Diffuse", own.Shader.Name);
        // The alpha returns to the wall's own 0.75, not to 1.
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 0.75f), own.Color);
    }

    [Fact]
    public void The_settings_travel_with_the_camera_object_and_a_copy_starts_with_nothing_faded()
    {
        var (manager, block) = View();
        var wall = Wall("wall", -3);
        block.targetAlpha = 0.5f;
        block.fadeTime = 2;
        block.layerMask = LayerUtil.GetMask(LayerUtil.Scene);
        Frames(1);
        Assert.Single(block.TransparentRenderers);
        var copy = Kovel.Assets.ObjectCopy.Instantiate(manager.GameObject).GetComponent<RenderManager>()!;
        Assert.NotSame(block, copy.SceneBlock);
        Assert.Equal((0.5f, 2f, LayerUtil.GetMask(LayerUtil.Scene)), (copy.SceneBlock.targetAlpha, copy.SceneBlock.fadeTime, copy.SceneBlock.layerMask));
        Assert.True(copy.sceneBlockEnabled);
        Assert.Empty(copy.SceneBlock.TransparentRenderers);
        // One step of a two-second fade to 0.5: 1 - 0.5 * 0.1 / 2 = 0.975. Copying the camera
        // object left the original's fade as it was.
        Assert.Equal(0.975f, Alpha(block, wall), 4);
    }

    [Fact]
    public void The_fader_runs_only_while_its_switch_is_on()
    {
        var (manager, block) = View();
        manager.sceneBlockEnabled = false;
        var wall = Wall("wall", -3);
        Frames(3);
        // While switched off the fader does not even cast, so a blocking wall goes unnoticed.
        Assert.Equal(0, block.CastCount);
        Assert.Empty(block.TransparentRenderers);
        manager.sceneBlockEnabled = true;
        Frames(1);
        Assert.True(block.TransparentRenderers.ContainsKey(wall));

        // Without a fade time the wall switches at once, both ways.
        block.fadeTime = 0;
        // The fade already begun with the default time jumps to the target in this step. With the
        // view free again, one step likewise removes the entry.
        Frames(1);
        Assert.Equal(0.2f, Alpha(block, wall));
        GraphicsManager.RolePosition = new Vector3(6, 0, 0);
        Frames(1);
        Assert.Empty(block.TransparentRenderers);
    }
}
