/*
 * Checks reflective water: the mirror and clip-plane maths, the mirror cameras, the quality
 * keywords, the materials, and the requests made to the render manager. Surface, Lake and Stage
 * build an inactive object, configure it and then switch it on. Running a frame lets a camera that
 * sees the surface trigger a reflection, drawn by a mirror camera kept for that pair of surface
 * and camera into ReflectionTexture. Distortion requests are back at zero after the frame, so
 * RequestProbe reads them just before the render. The quality level is shared by the registered
 * surfaces, and new ones start from it.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class WaterTests
{
    /// <summary>Added after the manager on the camera: reads what the manager was asked for before it renders.</summary>
    private sealed class RequestProbe : Behaviour, IPreRenderHandler
    {
        /// <summary>
        /// Starts at -1 so that a probe that was never called cannot pass for one that saw zero
        /// requests.
        /// </summary>
        public int Distorting = -1;

        public void OnPreRender() => Distorting = GetComponent<RenderManager>()!.DistortManager.rendererNum;
    }

    /// <summary>Records every camera that was about to draw its object.</summary>
    private sealed class SeenBy : Behaviour, IWillRenderObjectHandler
    {
        public readonly List<string> Cameras = new();

        /// <summary>
        /// Camera.Current is the camera drawing at that moment, so mirror cameras are recorded by
        /// name as well as the ordinary ones.
        /// </summary>
        public void OnWillRenderObject() => Cameras.Add(Camera.Current!.Name);
    }

    private static GameObject Surface(string name, Vector3 position, Shader shader, Action<GameObject>? configure = null)
    {
        var go = new GameObject(name);
        // Kept inactive until configure has run, so the components are switched on with their
        // fields already set. Activating earlier would let a water surface start with default
        // settings.
        go.SetActive(false);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(20, 2);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
        configure?.Invoke(go);
        go.SetActive(true);
        return go;
    }

    private static Water Lake(Vector3 position, bool refractive = false, bool depth = false, Water.ReflectResolution size = Water.ReflectResolution.Size256)
    {
        Water? water = null;
        // The callback runs inside Surface, before the object is activated, so water is assigned
        // by the time Surface returns.
        Surface("lake", position, ShaderCache.Find(Water.ShaderName)!, go =>
        {
            water = go.AddComponent<Water>();
            water.IsRefractive = refractive;
            water.useDepth = depth;
            water.reflectResolution = size;
        });
        return water!;
    }

    /// <summary>
    /// Transforms a row vector, which is why the matrices in these tests keep their translation in
    /// the last row.
    /// </summary>
    private static Vector3 Apply(Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    /// <summary>
    /// A point moves by twice its distance from the plane, against the normal. For the plane y = 2
    /// the point at y 5 is 3 above it, so it lands at 5 - 2 × 3 = -1.
    /// </summary>
    public static TheoryData<Vector4, Vector3, Vector3> Mirrors => new()
    {
        // plane (a, b, c, d), point, mirrored point
        { new Vector4(0, 1, 0, 0), new Vector3(1, 2, 3), new Vector3(1, -2, 3) },
        { new Vector4(0, 1, 0, -2), new Vector3(1, 5, 3), new Vector3(1, -1, 3) },
        { new Vector4(1, 0, 0, -1), new Vector3(3, 7, 0), new Vector3(-1, 7, 0) },
        { new Vector4(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0, 0), new Vector3(1, 0, 4), new Vector3(0, -1, 4) },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void The_reflection_matrix_mirrors_points_in_the_plane(Vector4 plane, Vector3 point, Vector3 mirrored)
    {
        var m = Matrix4x4.Identity;
        Water.CalculateReflectionMatrix(ref m, plane);
        var got = Apply(m, point);
        Assert.True(Vector3.Distance(mirrored, got) < 1e-5f, $"{point} → {got}, expected {mirrored}");
        // A reflection is its own inverse, so this catches a wrong scale or offset that a single
        // mirrored point might hide.
        Assert.True(Vector3.Distance(point, Apply(m, got)) < 1e-5f, "mirroring twice gives the point back");
    }

    [Fact]
    public void The_reflection_matrix_has_the_hand_computed_entries()
    {
        // Plane y = 2: a = c = 0, b = 1, d = -2. Column form rows (1,0,0,0), (0,-1,0,4), (0,0,1,0), (0,0,0,1); stored transposed.
        var m = Matrix4x4.Identity;
        Water.CalculateReflectionMatrix(ref m, new Vector4(0, 1, 0, -2));
        Assert.Equal(new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, 4, 0, 1), m);
        // Plane x + y = 0 (normal (s, s, 0), s = √½): 1 − 2s² = 0, −2s² = −1.
        float s = MathF.Sqrt(0.5f);
        // Here d is 1, so the plane is shifted off the origin and the translation row becomes -2 ×
        // d × normal = (-2s, -2s, 0).
        Water.CalculateReflectionMatrix(ref m, new Vector4(s, s, 0, 1));
        var expected = new Matrix4x4(0, -1, 0, 0, -1, 0, 0, 0, 0, 0, 1, 0, -2 * s, -2 * s, 0, 1);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(expected[i, j], m[i, j], 5);
    }

    /// <summary>
    /// The expected vector is the normal in camera space, with w such that the dot product with a
    /// point on the plane plus w is zero. Camera y 5 and plane y 1.5 put the plane at camera y
    /// -3.5, so w is 3.5. Side -1 negates all four values, which is the same plane facing the other
    /// way.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float, float, Vector4> Planes => new()
    {
        // camera position, camera euler angles, surface normal, side, offset → camera-space plane
        // Camera at y 5 looking along +z: surface y 1 raised by 0.5 lies 3.5 below; camera space keeps y.
        { new Vector3(0, 5, 0), Vector3.Zero, new Vector3(0, 1, 0), 1, 0.5f, new Vector4(0, 1, 0, 3.5f) },
        { new Vector3(0, 5, 0), Vector3.Zero, new Vector3(0, 1, 0), -1, 0.5f, new Vector4(0, -1, 0, -3.5f) },
        // Looking straight down from y 10: world up is camera +z (the view runs along -z), the plane 8.5 ahead.
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), new Vector3(0, 1, 0), 1, 0.5f, new Vector4(0, 0, 1, 8.5f) },
        // Turned 90° to the right (+x ahead): world +x is camera -z; a wall x = 4 (normal -x) at offset 0 lies 4 ahead.
        { new Vector3(0, 0, 0), new Vector3(0, 90, 0), new Vector3(-1, 0, 0), 1, 0, new Vector4(0, 0, 1, 4) },
        // A degenerate normal gives the zero plane normal.
        { new Vector3(0, 5, 0), Vector3.Zero, Vector3.Zero, 1, 0.5f, new Vector4(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void The_camera_space_plane_matches_hand_computed_cases(Vector3 position, Vector3 euler, Vector3 normal, float side, float offset, Vector4 expected)
    {
        Start();
        var cam = new GameObject("view").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        // The wall case needs its surface at x = 4; the other rows share one at y 1. The normal is
        // passed to CameraSpacePlane directly, so the surface itself is not rotated.
        var water = Lake(normal == new Vector3(-1, 0, 0) ? new Vector3(4, 0, 0) : new Vector3(0, 1, 0));
        water.m_ClipPlaneOffset = offset;
        var got = water.CameraSpacePlane(cam, water.Transform.Position, normal, side);
        Assert.True(Vector4.Distance(expected, got) < 1e-4f, $"expected {expected}, got {got}");
    }

    [Fact]
    public void The_mirror_camera_sees_the_reflected_scene_and_clips_everything_below_the_surface()
    {
        Start();
        var (cam, _) = ManagedCamera("NormCamera", new Vector3(1, 4, -6), new Vector3(0, 0, 8), null);
        var water = Lake(new Vector3(0, 1, 0));
        water.m_ClipPlaneOffset = 0.25f;
        Frame();
        var mirror = water.MirrorCameraFor(cam)!;
        // The name carries the ids of both the surface and the viewing camera, so mirror cameras
        // of different pairs can be told apart.
        Assert.Equal("Water Refl Camera id" + water.InstanceId + " for " + cam.InstanceId, mirror.Name);
        Assert.False(mirror.Enabled);
        Assert.Equal(HideFlags.HideAndDontSave, mirror.GameObject.HideFlags);
        Assert.Equal(LayerUtil.GetMask(LayerUtil.Reflect), mirror.CullingMask);
        // The mirror plane lies the offset below the surface (y = 0.75): the mirror views p as the camera views its image.
        var reflect = Matrix4x4.Identity;
        Water.CalculateReflectionMatrix(ref reflect, new Vector4(0, 1, 0, -0.75f));
        var p = new Vector3(2, 3, 9);
        var image = Apply(reflect, p);
        // Mirroring in y = 0.75 takes y 3 to 2 × 0.75 - 3 = -1.5 and leaves x and z alone.
        Assert.Equal(new Vector3(2, -1.5f, 9), image);
        // What the mirror camera sees at p must be what the main camera sees at p's image.
        // Comparing in camera space tests the whole view matrix and leaves out the projection,
        // which differs because of the clip plane.
        Assert.True(Vector3.Distance(Apply(cam.WorldToCameraMatrix, image), Apply(mirror.WorldToCameraMatrix, p)) < 1e-4f);
        Assert.True(Vector3.Distance(Apply(reflect, cam.Transform.Position), mirror.Transform.Position) < 1e-4f);
        var e = cam.Transform.EulerAngles;
        var m = mirror.Transform.EulerAngles;
        // Pitch changes sign and yaw stays. DeltaAngle compares around the circle, so -10 and 350
        // count as equal.
        Assert.True(Math.Abs(Maths.DeltaAngle(-e.X, m.X)) < 0.01f && Math.Abs(Maths.DeltaAngle(e.Y, m.Y)) < 0.01f, $"{e} → {m}");
        // Near plane = the surface raised by the offset (y = 1.25): just above it is drawn, just below it is not.
        float Ndc(Vector3 world)
        {
            // A depth below -1 lies in front of the near plane and is cut off. The projection has
            // to be the mirror's own, as its near plane is tilted to follow the water surface.
            var clip = Vector4.Transform(new Vector4(world, 1), mirror.WorldToCameraMatrix * mirror.ProjectionMatrix);
            return clip.Z / clip.W;
        }
        // With the near plane at y 1.25, height 1.3 is kept while 1.2 and -2 are cut. Otherwise
        // things below the water would show up in its reflection.
        Assert.InRange(Ndc(new Vector3(0, 1.3f, 8)), -1f, 1f);
        Assert.True(Ndc(new Vector3(0, 1.2f, 8)) < -1f);
        Assert.True(Ndc(new Vector3(0, -2f, 8)) < -1f);
    }

    [Fact]
    public void From_below_the_surface_no_reflection_is_rendered_and_the_material_keeps_the_last_one()
    {
        Start();
        var (cam, _) = ManagedCamera("NormCamera", new Vector3(0, -3, -6), new Vector3(0, 0, 8), null);
        var water = Lake(new Vector3(0, 0, 0));
        var renderer = water.GetComponent<Renderer>()!;
        var previous = new RenderTexture(8, 8);
        // A known texture is placed on the material beforehand, so the test can tell "left alone"
        // from "set to null".
        renderer.SharedMaterial!.SetTexture(ShaderID.ReflectionTex, previous);
        Frame();
        Assert.Equal(0, water.ReflectionCount);
        // The camera is below the surface, so the work is skipped early enough that not even a
        // mirror camera is created.
        Assert.Equal(0, water.MirrorCameraCount);
        Assert.Same(previous, renderer.SharedMaterial!.GetTexture(ShaderID.ReflectionTex));
        // Back above the surface, the next frame renders a reflection and replaces the old
        // texture.
        cam.Transform.Position = new Vector3(0, 3, -6);
        Frame();
        Assert.Equal(1, water.ReflectionCount);
        Assert.Same(water.ReflectionTexture, renderer.SharedMaterial!.GetTexture(ShaderID.ReflectionTex));
    }

    [Fact]
    public void A_surface_seen_in_another_surfaces_reflection_renders_none_of_its_own_there()
    {
        Start();
        var (cam, _) = ManagedCamera("NormCamera", new Vector3(0, 4, -6), new Vector3(0, 0, 8), null);
        var a = Lake(new Vector3(-5, 0, 6));
        var b = Lake(new Vector3(5, 0, 6));
        // Both surfaces reflect the water layer, so each is drawn while the other's reflection is
        // being rendered. That is the situation in which one reflection could start another.
        a.m_ReflectLayers = b.m_ReflectLayers = LayerUtil.GetMask(LayerUtil.Water);
        var seenB = b.GameObject.AddComponent<SeenBy>();
        Frame();
        var mirrorOfA = a.MirrorCameraFor(cam)!;
        // First proves that b really was drawn by a's mirror camera; without that, the next check
        // would pass for the wrong reason.
        Assert.Contains(mirrorOfA.Name, seenB.Cameras);
        // No mirror camera is made for a mirror camera, which stops the chain after one level.
        Assert.Null(b.MirrorCameraFor(mirrorOfA));
        Assert.Equal((1, 1), (a.MirrorCameraCount, b.MirrorCameraCount));
        // The flag that marks a reflection in progress must be down again after the frame, or
        // later reflections would be suppressed.
        Assert.False(Water.InsideWater);
    }

    /// <summary>
    /// Depth needs all three: a refractive surface, the depth option and High quality. The screen
    /// copy depends on refraction alone, so it is still asked for at Low.
    /// </summary>
    [Theory]
    [InlineData(true, true, WaterQuality.Quality.High, true, true)]
    [InlineData(true, true, WaterQuality.Quality.Low, false, true)]
    [InlineData(true, false, WaterQuality.Quality.High, false, true)]
    [InlineData(false, true, WaterQuality.Quality.High, false, false)]
    [InlineData(false, true, WaterQuality.Quality.Low, false, false)]
    public void Depth_and_the_screen_copy_are_asked_for_only_as_the_mode_allows(bool refractive, bool depth, WaterQuality.Quality quality, bool asksDepth, bool asksCopy)
    {
        Start();
        // Set before the surface is created, as a new surface takes its mode from the current
        // level.
        WaterQuality.QualityLevel = quality;
        var (cam, manager) = ManagedCamera("NormCamera", new Vector3(0, 4, -6), new Vector3(0, 0, 8), null);
        var probe = cam.GameObject.AddComponent<RequestProbe>();
        var water = Lake(Vector3.Zero, refractive, depth);
        var keywords = water.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Equal(refractive, keywords.IsKeywordEnabled(Water.RefractiveKeyword));
        // The keywords are checked before any frame has run: they follow from the settings and not
        // from rendering.
        Assert.Equal(asksDepth, keywords.IsKeywordEnabled(Water.DepthKeyword));
        Frame();
        Assert.Equal(asksDepth ? 1 : 0, manager.DepthPass.RenderCount);
        // The probe's number was read before the render, when the request was still counted. The
        // manager's own count is back to 0 by the end of the frame.
        Assert.Equal(asksCopy ? 1 : 0, probe.Distorting);
        Assert.Equal(0, manager.DistortManager.rendererNum);
        Assert.Equal(1, water.ReflectionCount);
    }

    [Fact]
    public void The_water_level_switches_the_keywords_of_every_registered_surface_and_an_unchanged_level_does_nothing()
    {
        Start();
        var a = Lake(Vector3.Zero, refractive: true, depth: true);
        var b = Lake(new Vector3(30, 0, 0), refractive: true, depth: true);
        var plain = Lake(new Vector3(60, 0, 0), refractive: false, depth: true);
        Assert.Equal(3, WaterQuality.Count);
        bool Depth(Water w) => w.GetComponent<Renderer>()!.SharedMaterial!.IsKeywordEnabled(Water.DepthKeyword);
        // The plain surface asked for depth too, but without refraction it does not get the
        // keyword.
        Assert.True(Depth(a) && Depth(b) && !Depth(plain));

        GraphicsSetup.QualityLevel = 1; // detail Low → water Low
        Assert.Equal(WaterQuality.Quality.Low, WaterQuality.QualityLevel);
        Assert.All(new[] { a, b, plain }, w => Assert.Equal(Water.WaterMode.Low, w.CurrentMode));
        Assert.False(Depth(a) || Depth(b) || Depth(plain));
        // Low quality takes away the depth keyword and leaves the refractive one.
        Assert.True(a.GetComponent<Renderer>()!.SharedMaterial!.IsKeywordEnabled(Water.RefractiveKeyword));

        // A surface created now starts at the current level.
        var late = Lake(new Vector3(90, 0, 0), refractive: true, depth: true);
        Assert.Equal(Water.WaterMode.Low, late.CurrentMode);

        // A mode set directly on one surface now differs from the shared level. That difference is
        // what shows whether the next assignment touches the surfaces.
        a.CurrentMode = Water.WaterMode.High;
        Assert.True(Depth(a));
        WaterQuality.QualityLevel = WaterQuality.Quality.Low; // unchanged: a keeps its own mode
        Assert.Equal(Water.WaterMode.High, a.CurrentMode);

        // A real change reaches every registered surface again, including the one made while the
        // level was Low. The plain one still has no depth keyword.
        GraphicsSetup.QualityLevel = 3;
        Assert.True(Depth(a) && Depth(b) && Depth(late) && !Depth(plain));

        EngineObject.DestroyImmediate(b.GameObject);
        // Four surfaces were created, so destroying b must take it out of the register and leave
        // 3.
        Assert.Equal(3, WaterQuality.Count);
    }

    [Theory]
    [InlineData(Water.ReflectResolution.Size256, 256)]
    [InlineData(Water.ReflectResolution.Size512, 512)]
    public void The_reflection_texture_has_the_chosen_side_and_goes_with_the_surface(Water.ReflectResolution resolution, int side)
    {
        Start();
        var (cam, _) = ManagedCamera("NormCamera", new Vector3(0, 4, -6), new Vector3(0, 0, 8), null);
        var water = Lake(Vector3.Zero, size: resolution);
        // The texture is already there before the first frame, made when the surface was switched
        // on.
        var texture = water.ReflectionTexture!;
        Assert.Equal((side, side, 16, RenderTextureFormat.ARGB32), (texture.Width, texture.Height, texture.Depth, texture.Format));
        Assert.Equal("__WaterReflection" + water.InstanceId, texture.Name);
        Assert.True(texture.UsePowerOfTwo);
        Frame();
        var mirror = water.MirrorCameraFor(cam)!;
        // Disabling releases both the texture and the mirror cameras, as no one else owns them.
        water.Enabled = false;
        Assert.True(texture.IsDestroyed);
        Assert.True(mirror.GameObject.IsDestroyed);
        Assert.Equal(0, water.MirrorCameraCount);
        water.Enabled = true;
        // Switching on again makes a fresh texture, because the old one was destroyed.
        Assert.NotSame(texture, water.ReflectionTexture);
    }

    [Fact]
    public void On_its_first_frame_the_surface_takes_the_water_layer_and_an_own_material_with_the_water_shader_at_the_old_queue()
    {
        Start();
        var diffuse = ShaderCache.Find("Lumora/Diffuse")!;
        Water? water = null;
        var go = Surface("pond", Vector3.Zero, diffuse, g => water = g.AddComponent<Water>());
        var authored = go.GetComponent<Renderer>()!.SharedMaterial!;
        // A queue other than the shader's usual one, set before the first frame, so the test can
        // see it carried over to the new material.
        authored.RenderQueue = 2990;
        Frame();
        var own = go.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Equal(LayerUtil.Water, go.Layer);
        Assert.NotSame(authored, own);
        Assert.Equal(Water.ShaderName, own.Shader.Name);
        Assert.Equal(2990, own.RenderQueue);
        // The authored material may be shared with other objects, so the surface works on its own
        // copy and leaves that one's shader unchanged.
        Assert.Same(diffuse, authored.Shader);

        // Without the water shader the material is left alone.
        ShaderCache.Clear();
        // Emptying the cache is not enough, since the shader could still be found by name. The
        // loaded shader has to go as well.
        EngineObject.DestroyImmediate(Shader.Find(Water.ShaderName));
        var kept = Surface("kept", Vector3.Zero, diffuse, g => g.AddComponent<Water>());
        var material = kept.GetComponent<Renderer>()!.SharedMaterial!;
        Frame();
        // With no water shader to switch to, the surface keeps the very same material and does not
        // even make a copy.
        Assert.Same(material, kept.GetComponent<Renderer>()!.SharedMaterial);
        Assert.Same(diffuse, material.Shader);
    }

    [Fact]
    public void The_refractive_twin_gets_the_hidden_shader_and_counts_as_distorting()
    {
        Start();
        var (cam, manager) = ManagedCamera("NormCamera", new Vector3(0, 4, -6), new Vector3(0, 0, 8), null);
        var probe = cam.GameObject.AddComponent<RequestProbe>();
        var go = Surface("fall", new Vector3(0, 1, 4), ShaderCache.Find("Lumora/Nature/Stream")!, g => g.AddComponent<RefractWater>());
        Frame();
        // The hidden shader's name is the authored one with "Hidden/" in front.
        Assert.Equal("Hidden/Lumora/Nature/Stream", go.GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        Assert.Equal(1, probe.Distorting);
        Assert.Equal(0, manager.DistortManager.rendererNum);
        Frame();
        // Still 1 after a second frame: requests are counted afresh and do not add up.
        Assert.Equal(1, probe.Distorting);
    }

    [Fact]
    public void A_frame_without_distorting_objects_records_no_screen_copy()
    {
        Start();
        var (cam, manager) = ManagedCamera("NormCamera", new Vector3(0, 4, -6), new Vector3(0, 0, 8), null);
        Lake(Vector3.Zero, refractive: false);
        Frame();
        // An empty command buffer shows that no copy was recorded at all, not merely that nothing
        // used it.
        Assert.Equal(0, manager.DistortManager.CommandBuffer!.Count);
        Assert.False(cam.ForceIntoRenderTexture);
    }

    private static UIWater Stage(Vector3 position, Vector3 euler, int reflectLayers, int layer)
    {
        UIWater? water = null;
        var go = Surface("stage", position, ShaderCache.Find("Lumora/UI/Water")!, g =>
        {
            // Layer, tilt, reflected layers and size are all set while the object is inactive,
            // like the fields in Lake. The size here is a plain number of pixels.
            g.Layer = layer;
            g.Transform.EulerAngles = euler;
            water = g.AddComponent<UIWater>();
            water.m_ReflectLayers = reflectLayers;
            water.reflectResolution = 128;
        });
        return water!;
    }

    [Fact]
    public void The_UI_water_never_draws_itself_into_its_own_reflection_and_gets_its_layer_back()
    {
        Start();
        var (cam, _) = ManagedCamera("UICamera", new Vector3(0, 2, -5), new Vector3(0, 0, 2), null);
        // The reflected layers are ~0, all of them, so the mask cannot keep the water out of its
        // own picture. Its layer has to be changed while the mirror camera renders.
        var water = Stage(Vector3.Zero, Vector3.Zero, ~0, LayerUtil.UI);
        var seenWater = water.GameObject.AddComponent<SeenBy>();
        var figure = Box("figure", new Vector3(0, 1, 2), Vector3.One, LayerUtil.UI);
        var seenFigure = figure.AddComponent<SeenBy>();
        Frame();
        var mirror = water.MirrorCameraFor(cam)!;
        Assert.Equal(["UICamera"], seenWater.Cameras);
        // The figure shares the water's UI layer and is still reflected, so the mirror camera is
        // not simply leaving that layer out.
        Assert.Contains(mirror.Name, seenFigure.Cameras);
        // The change of layer must be undone after the render, or the UI camera would lose the
        // water.
        Assert.Equal(LayerUtil.UI, water.GameObject.Layer);
        Assert.Equal((128, 128), (water.ReflectionTexture!.Width, water.ReflectionTexture.Height));
        Assert.Same(water.ReflectionTexture, water.GetComponent<Renderer>()!.SharedMaterial!.GetTexture(ShaderID.ReflectionTex));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), mirror.BackgroundColor);
        water.backgroundColor = new Color(0, 0, 1, 1);
        // Applies the new colour to the mirror camera that already exists, with no frame in
        // between.
        water.OnValidate();
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 1, 1)), (mirror.ClearFlags, mirror.BackgroundColor));
    }

    [Fact]
    public void A_tilted_UI_water_reflects_in_its_own_plane_and_also_from_below()
    {
        Start();
        // The camera stands at y -3, lower than the water's position at y 0. A test of height
        // alone would skip the reflection, yet one is expected because the surface is tilted.
        var (cam, _) = ManagedCamera("UICamera", new Vector3(-6, -3, 0), new Vector3(0, -3, 0), null);
        // Turned 90° about z: its up is world -x, its plane x = 2.
        var water = Stage(new Vector3(2, 0, 0), new Vector3(0, 0, 90), LayerUtil.GetMask(LayerUtil.Reflect), LayerUtil.UI);
        var up = water.Transform.Up;
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), up) < 1e-5f, up.ToString());
        Frame();
        Assert.Equal(1, water.ReflectionCount);
        var mirror = water.MirrorCameraFor(cam)!;
        var p = new Vector3(-1, 4, 3);
        // The mirror plane is x = 2, so x -1 goes to 2 × 2 - (-1) = 5, while y and z stay the
        // same. A reflection about the world's horizontal plane would change y instead.
        var image = new Vector3(5, 4, 3);
        Assert.True(Vector3.Distance(Apply(cam.WorldToCameraMatrix, image), Apply(mirror.WorldToCameraMatrix, p)) < 1e-4f);
    }
}
