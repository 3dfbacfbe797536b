/*
 * Exercises the per-camera render manager and its shadow, depth and role-effect passes on a small
 * scene built by the static helpers of LumoraRig. A typical test calls Start, builds a sun,
 * managed cameras and boxes, runs Frame, then reads the pass counters and the global shader values
 * that the frame left behind. Start comes first because the scene objects are made in the engine
 * state it prepares. Several tests run Frame repeatedly and compare counters between frames, so
 * inserting or removing a Frame call changes the expected numbers. The bias test is pure matrix
 * arithmetic and needs no engine.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class RenderManagerTests
{
    /// <summary>Added after the manager on the camera: sees what the manager set before the render.</summary>
    private sealed class KeywordProbe : Behaviour, IPreRenderHandler
    {
        /// <summary>
        /// Holds the state at the latest pre-render call. It has to be captured there, because the
        /// keyword is off again by the time Frame returns and the test could not see it afterwards.
        /// </summary>
        public bool SawOptimize;

        public void OnPreRender() => SawOptimize = Shader.IsKeywordEnabled(RenderManager.OptimizeKeyword);
    }

    /// <summary>
    /// Places the camera above and behind the origin, looking at a ground point at z = 6, so boxes
    /// near z = 4 to 8 are in view. The tests that count rendered passes rely on that visibility.
    /// </summary>
    private static (Camera, RenderManager) LookingDown(Transform sun) => ManagedCamera("view", new Vector3(0, 6, -8), new Vector3(0, 0, 6), sun);

    [Fact]
    public void Receivers_beyond_the_shadow_distance_are_refused_and_straddling_ones_accepted()
    {
        Start();
        var sun = Sun(new Vector3(-0.3f, 1, 0.2f));
        var (cam, manager) = ManagedCamera("view", Vector3.Zero, new Vector3(0, 0, 10), sun);
        var pass = manager.ShadowPass;
        // The plane is computed by this call from the camera's current pose, so it must precede
        // the tests and be repeated after the camera moves.
        pass.UpdateClipPlane();
        // shadowDistance 30 along +z from the origin.
        Assert.True(pass.TestClipPlane(Receiver(Box("near", new Vector3(0, 0, 20), Vector3.One))));
        // A box of size 2 centred at 30.9 spans 29.9 to 31.9, so its near face is inside the
        // distance of 30. At 31.1 the near face is at 30.1 and the box is refused.
        Assert.True(pass.TestClipPlane(Receiver(Box("straddling", new Vector3(0, 0, 30.9f), new Vector3(2)))));
        Assert.False(pass.TestClipPlane(Receiver(Box("beyond", new Vector3(0, 0, 31.1f), new Vector3(2)))));
        // Only the far limit is tested here: a box behind the camera is still on the accepted side
        // of the plane.
        Assert.True(pass.TestClipPlane(Receiver(Box("behind", new Vector3(0, 0, -5), Vector3.One))));
        // Moving the camera moves the plane.
        cam.Transform.Position = new Vector3(0, 0, 5);
        pass.UpdateClipPlane();
        // With the camera at z = 5 the limit moves to 35, so a box around 34 that was out of reach
        // before is now accepted.
        Assert.True(pass.TestClipPlane(Receiver(Box("now near", new Vector3(0, 0, 34), Vector3.One))));
        // Without a shadow transform nothing is accepted.
        pass.shadowTransform = null;
        // The box at z = 10 is well within the distance, so the refusal comes from the missing
        // transform alone.
        Assert.False(pass.AddReceiver(Receiver(Box("unlit", new Vector3(0, 0, 10), Vector3.One))));
        Assert.Empty(pass.Receivers);
    }

    [Theory]
    [InlineData(false, 0.5f - 0.01f)]
    [InlineData(true, 0.5f + 0.01f)]
    public void Bias_matrix_and_shadow_matrix_follow_the_depth_direction(bool reversed, float depthRow)
    {
        var bias = ShadowPass.BuildShadowBias(0.01f, reversed);
        // Clip (x, y, z, 1) to map space: halves plus the offsets.
        var mapped = Vector4.Transform(new Vector4(1, -1, 0.5f, 1), bias);
        // x: 1 * 0.5 + 0.5 = 1; y: -1 * 0.5 + 0.5 = 0; z: 0.5 * 0.5 plus the depth row, which
        // gives 0.74 for normal depth and 0.76 for reversed. The bias of 0.01 changes sign with
        // the depth direction.
        Assert.Equal(new Vector4(1f, 0f, 0.25f + depthRow, 1f), mapped);
        var projection = ShadowBuilder.Ortho(-2, 2, -2, 2, 1, 9);
        var world = new Vector3(0.5f, 0.5f, -5);
        var m = ShadowPass.ComposeShadowMatrix(bias, projection, Matrix4x4.Identity, reversed);
        var clip = Vector4.Transform(new Vector4(world, 1), projection);
        // For reversed depth the composed matrix negates clip z before the halving and offset, so
        // the expected value is built by hand in the same order.
        float expectedZ = (reversed ? -clip.Z : clip.Z) * 0.5f + depthRow;
        Assert.Equal(expectedZ, Vector4.Transform(new Vector4(world, 1), m).Z, 5);
    }

    [Fact]
    public void Copied_settings_leave_the_bias_matrix_until_validation_and_validation_raises_minimums()
    {
        Start();
        var sun = Sun(new Vector3(0, 1, 0));
        var (_, a) = ManagedCamera("a", Vector3.Zero, Vector3.UnitZ, sun);
        // This camera starts without a sun, so finding one on it later proves that CopyFrom
        // brought the reference over.
        var (_, b) = ManagedCamera("b", Vector3.Zero, Vector3.UnitZ, null);
        Receiver(Box("r", new Vector3(0, 0, 5), Vector3.One));
        Frame();
        a.ShadowPass.bias = 0.2f;
        a.ShadowPass.shadowStart = 0.01f;
        a.ShadowPass.shadowDistance = 0.5f;
        b.CopyFrom(a);
        Assert.Same(sun, b.ShadowPass.shadowTransform);
        // M43 is the depth offset, 0.5 minus the bias. It would read 0.3 if copying had rebuilt
        // the matrix with the bias of 0.2; it does so only for the camera that is validated below.
        Assert.Equal(0.5f, b.ShadowPass.ShadowBias.M43);
        a.OnValidate();
        Assert.Equal(0.1f, a.ShadowPass.shadowStart);
        Assert.Equal(1f, a.ShadowPass.shadowDistance);
        Assert.Equal(0.3f, a.ShadowPass.ShadowBias.M43, 5);
        // Published before the minimums are raised: the distance as it was, 1 from the next validation on.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), Shader.GetGlobalVector("_ShadowParam"));
        a.OnValidate();
        Assert.Equal(1f, Shader.GetGlobalVector("_ShadowParam").W);
    }

    [Fact]
    public void A_frame_renders_the_map_publishes_it_and_redraws_each_receiver_after_opaque_geometry()
    {
        var device = Start();
        var sun = Sun(new Vector3(-0.3f, 1, 0.2f));
        var (cam, manager) = LookingDown(sun);
        var ground = Receiver(Box("ground", new Vector3(0, -0.5f, 8), new Vector3(20, 1, 20)));
        Box("caster", new Vector3(0, 1, 6), Vector3.One);
        // Added after the manager so that its pre-render handler runs second and sees the keyword
        // already switched on.
        var probe = cam.GameObject.AddComponent<KeywordProbe>();
        Assert.Equal(0, cam.CullingMask & LayerUtil.GetMask(LayerUtil.Displacement));
        Frame();
        var pass = manager.ShadowPass;
        Assert.Equal(1, pass.RenderCount);
        Assert.NotNull(pass.ShadowCamera);
        // The shadow camera stays disabled; the single render counted above is the one the pass
        // asked for.
        Assert.False(pass.ShadowCamera!.Enabled);
        Assert.Equal(pass.cullingMask, pass.ShadowCamera.CullingMask);
        Assert.Equal("Hidden/Lumora/Render Depth", pass.ShadowCamera.ReplacementShader!.Name);
        Assert.Equal("RenderType", pass.ShadowCamera.ReplacementTag);
        Assert.Contains(pass.CommandBuffer!, cam.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
        Assert.Equal(RenderTextureFormat.Shadowmap, pass.ShadowTexFormat);
        // After the frame the pass has dropped its own reference to the map and emptied its
        // command buffer, though the buffer stays attached to the camera. The map is therefore
        // read from the global shader texture below.
        Assert.Null(pass.ShadowTex);
        Assert.Equal(0, pass.CommandBuffer!.Count);
        Assert.True(probe.SawOptimize);
        Assert.False(Shader.IsKeywordEnabled(RenderManager.OptimizeKeyword));
        var map = Shader.GetGlobalTexture("_ShadowTex") as RenderTexture;
        Assert.NotNull(map);
        Assert.Equal(1024, map!.Width);
        // The map size follows the quality level at the next frame: 1024 before this change, 512
        // after it.
        GraphicsSetup.QualityLevel = 2;
        Frame();
        Assert.Equal(512, ((RenderTexture)Shader.GetGlobalTexture("_ShadowTex")!).Width);
        // The published matrix takes the caster's top into the map's square.
        var p = Vector4.Transform(new Vector4(0, 1.5f, 6, 1), Shader.GetGlobalMatrix("_ShadowMatrix"));
        // The caster is a unit cube centred at y = 1, so its top is at 1.5. Dividing by W gives
        // map coordinates, which must lie between 0 and 1 to be usable as a lookup.
        Assert.InRange(p.X / p.W, 0f, 1f);
        Assert.InRange(p.Y / p.W, 0f, 1f);
        Assert.InRange(p.Z / p.W, 0f, 1f);
        // The receiver list lasts one frame and is empty again afterwards, while the registered
        // object itself stays valid.
        Assert.Empty(pass.Receivers);
        Assert.True(ground.IsValid());
    }

    [Fact]
    public void Registration_is_per_managed_camera_and_stops_at_low_detail_except_depth_objects_and_effects()
    {
        Start();
        var sun = Sun(new Vector3(-0.3f, 1, 0.2f));
        var (_, a) = LookingDown(sun);
        var (_, b) = ManagedCamera("second", new Vector3(2, 6, -8), new Vector3(0, 0, 6), sun);
        // Sees the same ground as the first managed camera but has no manager. Its drawing must
        // not raise the counters of the other two.
        var plain = new GameObject("unmanaged").AddComponent<Camera>();
        plain.Transform.Position = new Vector3(0, 6, -8);
        plain.Transform.LookAt(new Vector3(0, 0, 6));
        Receiver(Box("ground", new Vector3(0, -0.5f, 8), new Vector3(20, 1, 20)));
        var depthOnly = Box("depth only", new Vector3(1, 0.5f, 4), Vector3.One);
        depthOnly.AddComponent<DepthRenderer>();
        var effectObject = Box("effect", new Vector3(-1, 0.5f, 4), Vector3.One, LayerUtil.Role);
        var effect = effectObject.AddComponent<RoleEffect>();
        effect.Init(effectObject.GetComponent<Renderer>()!, 1);
        effect.SetMaterial(new Material(ShaderCache.Find("Lumora/Role/Effect Rim Additive")!));
        Frame();
        Assert.Equal(1, a.ShadowPass.RenderCount);
        Assert.Equal(1, b.ShadowPass.RenderCount);
        Assert.Equal(1, a.RoleEffectPass.LastRecorded);
        Assert.Equal(1, b.RoleEffectPass.LastRecorded);
        // Nothing has requested depth yet, so the pass stays idle even though a depth-only object
        // is in view.
        Assert.Equal(0, a.DepthPass.RenderCount);

        // At this level the shadow counters stay at 1 through a second frame, while the depth
        // object and the role effect are still registered and drawn.
        GraphicsSetup.QualityLevel = 1;
        a.EnableDepthPass();
        Frame();
        Assert.Equal(1, a.ShadowPass.RenderCount);
        Assert.Equal(1, b.ShadowPass.RenderCount);
        Assert.Equal(1, a.DepthPass.LastDrawnCount);
        Assert.Equal(1, a.RoleEffectPass.LastRecorded);
        Assert.Equal(1, b.RoleEffectPass.LastRecorded);
    }

    [Fact]
    public void Depth_is_redrawn_only_after_the_camera_moved_or_turned()
    {
        Start();
        var (cam, manager) = LookingDown(Sun(new Vector3(0, 1, 0)));
        // The decal reads depth and so triggers the pass, while the ground below is what gets
        // drawn into it. That is why one object is drawn, not two.
        Receiver(Box("decal", new Vector3(0, 0, 6), Vector3.One), shadow: false, useDepth: true);
        Receiver(Box("ground", new Vector3(0, -0.5f, 8), new Vector3(20, 1, 20)), shadow: false, depth: true);
        Frame();
        Assert.Equal(1, manager.DepthPass.RenderCount);
        Assert.Equal(1, manager.DepthPass.LastDrawnCount);
        var texture = manager.DepthPass.DepthTexture!;
        // The depth texture is a third of the 320 by 240 view in each direction, using integer
        // division: 106 by 80.
        Assert.Equal(320 / 3, texture.Width);
        Assert.Equal(240 / 3, texture.Height);
        Assert.Equal(RenderTextureFormat.Depth, texture.Format);
        Assert.Same(texture, Shader.GetGlobalTexture("_CustomDepthTex"));
        Frame();
        Frame();
        // Two more frames with a still camera leave the count at 1. The request flag and the
        // object list are nevertheless cleared each frame, as the next two checks show.
        Assert.Equal(1, manager.DepthPass.RenderCount);
        Assert.False(manager.RenderDepthRequested);
        Assert.Equal(0, manager.DepthPass.Count);
        cam.Transform.Rotate(new Vector3(0, 1, 0));
        Frame();
        Assert.Equal(2, manager.DepthPass.RenderCount);
        // A shift of 0.01 is already enough to count as movement. The redraw goes into the same
        // texture rather than a new one.
        cam.Transform.Position += new Vector3(0.01f, 0, 0);
        Frame();
        Assert.Equal(3, manager.DepthPass.RenderCount);
        Assert.Same(texture, manager.DepthPass.DepthTexture);
    }

    [Theory]
    [InlineData(true, "Lumora/Terrain/Terrain4Layer")]
    [InlineData(false, "Lumora/Terrain/Painted 4 Textures")]
    public void Terrain_takes_the_library_shader_only_in_scenes_with_lightmaps(bool lightmaps, string expected)
    {
        Start();
        if (lightmaps) LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = new Texture2D(4, 4) }];
        var go = Box("terrain", Vector3.Zero, Vector3.One, LayerUtil.PaintedTerrain, ShaderCache.Find(TerrainRenderer.paintedTerrainShaderName));
        // Deactivated first, so that receiveShadow is set before the component starts up on
        // activation. Set later, it would find no flags and switch itself off, like the bare
        // object below.
        go.SetActive(false);
        var terrain = go.AddComponent<TerrainRenderer>();
        terrain.receiveShadow = true;
        go.SetActive(true);
        Assert.Equal(expected, go.GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        Assert.True(terrain.Enabled);
        var bare = new GameObject("no flags");
        bare.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderCache.Find("Lumora/Diffuse")!);
        Assert.False(bare.AddComponent<TerrainRenderer>().Enabled);
    }

    [Fact]
    public void A_copied_camera_brings_its_shadow_settings_and_its_own_passes()
    {
        Start();
        var sun = Sun(new Vector3(0, 1, 0));
        var (_, original) = ManagedCamera("original", Vector3.Zero, Vector3.UnitZ, sun);
        original.ShadowPass.shadowDistance = 42;
        original.ShadowPass.cullingMask = 1 << 12;
        original.sceneBlockEnabled = true;
        // Plain settings are copied by value into passes of the copy's own. The sun lies outside
        // the copied object, so both managers keep pointing at the same one.
        var copy = Kovel.Assets.ObjectCopy.Instantiate(original.GameObject).GetComponent<RenderManager>()!;
        Assert.NotSame(original.ShadowPass, copy.ShadowPass);
        Assert.Equal(42, copy.ShadowPass.shadowDistance);
        Assert.Equal(1 << 12, copy.ShadowPass.cullingMask);
        Assert.Same(sun, copy.ShadowPass.shadowTransform);
        Assert.True(copy.sceneBlockEnabled);
        Assert.Same(copy.GetComponent<Camera>(), copy.Camera);
    }
}
