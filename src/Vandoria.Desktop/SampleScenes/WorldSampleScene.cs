using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "WorldSample": a small optimised world. Static scenery (fences, rocks, posts; some lightmapped, some not)
/// is batched by vertex layout, and several thousand painted, lightmapped grass quads are merged into a few
/// combined meshes. The imported character walks a loop through the meadow, pushing the grass aside
/// (displacement); a mower trundles across it and leaves a cut strip (grass cutter). Wind sways the blades, a
/// low height fog lies over the meadow, rain falls with lightning flashes, a transform is the main light, and a
/// floating crystal fades in and out (a world effect). A swordsman swings with a weapon trail, a camp fire's
/// heat haze ripples what lies behind it, a UI panel shows the character with UI bloom, and Space reloads the
/// world through the screen transition.
/// </summary>
public static class WorldSampleScene
{
    public const string Name = "WorldSample";

    /// <summary>Layer of the grass cutter's brushes: drawn by the cutter camera only.</summary>
    public const int CutterLayer = 28;

    /// <summary>The meadow: grass quads cover [-Meadow, Meadow] in x and z.</summary>
    public const float Meadow = 9f;

    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.5f, 1f, 0.35f));

    public static void Register() => SceneManager.RegisterScene(Name, scene => Build(scene, optimize: true));

    /// <summary>The world; <paramref name="optimize"/> false leaves every prop and grass quad drawing on its own (the benchmark's "before").</summary>
    public static GameObject Build(Scene scene, bool optimize)
    {
        LumoraSampleContent.LoadShaders();
        if (GraphicsDetails.QualityLevel == GraphicsDetails.Quality.None) GraphicsSetup.QualityLevel = 3;
        var settings = scene.Settings;
        settings.AmbientColor = new Color(0.34f, 0.37f, 0.44f, 1f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = new Color(0.62f, 0.67f, 0.74f, 1f);
        settings.FogStart = 25f;
        settings.FogEnd = 70f;
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Lightmap(128) }];

        var world = new GameObject("World");
        AddMainLight();
        AddEnvironment();
        BuildGround(world);
        BuildScenery(world);
        var vegetation = BuildGrass(world);
        var model = CharacterSampleScene.LoadModel("Character.glb");
        var hero = BuildCharacter(model);
        BuildMower();
        BuildWorldEffect();
        var camera = BuildCamera(settings.FogColor);
        BuildMaskCameras();
        if (optimize) Optimize(world, vegetation);

        AddSwordTrail(model);
        AddHeatDistortion(world);
        AddScreenTransition(camera);
        AddUiPanel(camera);
        return world;
    }

    /// <summary>What the scripts do after a scene load: batch the static scenery, then combine the painted grass.</summary>
    public static void Optimize(GameObject world, GameObject vegetation)
    {
        GraphicsOptimizer.StaticBatchingCombine(world);
        GraphicsOptimizer.OptimizeGrass(vegetation);
        // As the vegetation tool leaves a scene: only the combined grass remains.
        foreach (var detail in vegetation.GetComponentsInChildren<DetailInfo>(includeInactive: true)) EngineObject.DestroyImmediate(detail.GameObject);
        VegetationSetup.Instance?.SetQualityLevel(VegetationQuality.QualityLevel);
    }

    /// <summary>A swordsman beyond the far side of the character's loop, facing the camera, swinging with a fading trail.</summary>
    private static void AddSwordTrail(GameObject model)
    {
        var swordsman = Kovel.Assets.ObjectCopy.Instantiate(model);
        swordsman.Name = "Swordsman";
        swordsman.Transform.Position = new Vector3(-1.2f, 0, 7f);
        swordsman.Transform.Rotation = Maths.FromEuler(0, 180, 0);
        foreach (var r in swordsman.GetComponentsInChildren<Renderer>(includeInactive: true)) r.GameObject.Layer = LayerUtil.Role;
        TrailSampleContent.AddSwordSwing(swordsman);
    }

    /// <summary>A camp fire by the character's loop whose heat haze ripples the fence and stones behind it.</summary>
    private static void AddHeatDistortion(GameObject world) =>
        TransitionSetup.CampFire(new Vector3(-4.6f, 0, 4.2f)).Transform.SetParent(world.Transform, true);

    /// <summary>Space reloads the world through the screen transition (the old picture swirls over the new one).</summary>
    private static void AddScreenTransition(Camera camera)
    {
        TransitionSetup.RegisterTemplate();
        camera.GameObject.AddComponent<TransitionSampleScene.SceneKey>().Next = Name;
    }

    /// <summary>A framed panel on the right showing the character turning on a stage, with UI bloom; the world camera leaves its layers alone.</summary>
    private static void AddUiPanel(Camera camera)
    {
        camera.CullingMask &= ~((1 << TransitionSetup.PanelLayer) | (1 << 5));
        var canvas = TransitionSetup.Canvas(TransitionSetup.UICamera());
        TransitionSetup.CharacterPanel(canvas, new Vector2(1, 0.5f), new Vector2(-170, 60));
    }

    private static Shader Find(string name) => ShaderCache.Find(name) ?? throw new InvalidOperationException("WorldSampleScene: missing shader " + name);

    /// <summary>The character's loop through the meadow.</summary>
    public static Vector3 HeroPosition(double seconds)
    {
        float a = (float)seconds * 0.32f;
        return new Vector3(3.2f * MathF.Cos(a), 0, 2.5f + 2.6f * MathF.Sin(a));
    }

    /// <summary>The camera follows the character from behind and above, slowly circling.</summary>
    public static (Vector3 Position, Vector3 Target) CameraPose(double seconds)
    {
        var hero = HeroPosition(seconds);
        float a = (float)seconds * 0.06f;
        return (hero + new Vector3(4.2f * MathF.Sin(a), 2.7f, -4.2f * MathF.Cos(a)), hero + new Vector3(0, 0.5f, 0));
    }

    private static void AddMainLight()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Maths.LookRotation(-LightDirection, new Vector3(0, 1, 0));
        var light = sun.AddComponent<MainLight>();
        light.lightCol = new Color(1f, 0.94f, 0.82f, 1f);
        light.intensity = 0.95f;
    }

    private static void AddEnvironment()
    {
        var env = new GameObject("Environment");
        env.Transform.Rotation = Maths.LookRotation(Vector3.Normalize(new Vector3(1f, 0, 0.4f)), new Vector3(0, 1, 0));
        var wind = env.AddComponent<Wind>();
        wind._frequency = 1.3f;
        wind._strength = 0.08f;
        wind.grassNoise = Noise(64, 11);
        wind.noiseScale = 12f;
        wind.noiseSpeed = 0.08f;
        wind.intensity = 0.9f;
        wind.noiseStrength = new Curve(new CurveKey(0, 0.2f), new CurveKey(10, 0.35f));
        wind.OnValidate();
        var fog = env.AddComponent<HeightFog>();
        fog.heightStart = 1.5f;
        fog.heightRange = 2f;
        fog.density = 0.8f;
        fog.noise = 3f;
        fog.OnValidate();
        var weather = env.AddComponent<Weather>();
        weather.random = new Random(24);
        weather.noise = Noise(64, 5);
        weather.color = new Color(0.75f, 0.8f, 0.9f, 0.8f);
        weather.strength = 0.8f;
        weather.smoothess = 0.5f;
        weather.lightningIntervalMin = 4f;
        weather.lightningIntervalMax = 7f;
        weather.lightnings =
        [
            new Lightning { color = new Color(0.7f, 0.75f, 1f, 1f), curve = new Curve(new CurveKey(0, 0), new CurveKey(0.05f, 1), new CurveKey(0.12f, 0.2f), new CurveKey(0.2f, 0.9f), new CurveKey(0.5f, 0)), intensityMin = 0.6f, intensityMax = 1f, weight = 1 },
            new Lightning { color = new Color(0.8f, 0.8f, 1f, 1f), curve = new Curve(new CurveKey(0, 0), new CurveKey(0.08f, 0.7f), new CurveKey(0.35f, 0)), intensityMin = 0.3f, intensityMax = 0.6f, weight = 3 },
        ];
        weather.OnValidate();
    }

    private static Material EnvDiffuse(Color c) => new(Find("Lumora/Environment/Diffuse")) { Color = c };

    private static void BuildGround(GameObject world)
    {
        var ground = Spawn("Ground", PrimitiveMeshes.Plane(80, 16), EnvDiffuse(new Color(1f, 1f, 1f)), Vector3.Zero, LayerUtil.Scene, world);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = SampleTextures.Speckle(64, new Color(0.36f, 0.46f, 0.24f), 0.15f, 7);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTextureScale = new Vector2(20, 20);
        ground.Tag = "NotCombine";
    }

    /// <summary>Fences round the meadow and rocks and posts outside it: many small static objects of a few meshes.</summary>
    private static void BuildScenery(GameObject world)
    {
        var cube = PrimitiveMeshes.Cube();
        var sphere = PrimitiveMeshes.Sphere(0.5f, 12, 8);
        var wood = EnvDiffuse(new Color(0.52f, 0.38f, 0.26f));
        var stone = EnvDiffuse(new Color(0.56f, 0.56f, 0.58f));
        var moss = EnvDiffuse(new Color(0.38f, 0.45f, 0.32f));
        var random = new Random(3);
        float edge = Meadow + 1.2f;
        for (int i = 0; i < 16; i++)
        {
            float t = -edge + i * (2 * edge / 15f);
            foreach (var at in new[] { new Vector3(t, 0.55f, edge), new Vector3(-edge, 0.55f, t), new Vector3(edge, 0.55f, t) })
            {
                var post = Spawn("Post", cube, wood, at, LayerUtil.Scene, world);
                post.Transform.LocalScale = new Vector3(0.18f, 1.1f, 0.18f);
                // Posts are lightmapped: they share the cube mesh with unlit rocks, so the mesh keeps both users' channels.
                var r = post.GetComponent<MeshRenderer>()!;
                r.LightmapIndex = 0;
                r.LightmapScaleOffset = new Vector4(0.02f, 0.02f, (i % 8) / 8f, (i / 8) / 8f);
            }
        }
        for (int i = 0; i < 15; i++)
        {
            var rail = Spawn("Rail", cube, wood, new Vector3(-edge + (i + 0.5f) * (2 * edge / 15f), 0.8f, edge), LayerUtil.Scene, world);
            rail.Transform.LocalScale = new Vector3(2 * edge / 15f, 0.08f, 0.06f);
        }
        for (int i = 0; i < 40; i++)
        {
            float a = i * 0.618f * MathF.Tau;
            float d = edge + 2.5f + (float)random.NextDouble() * 10f;
            var rock = Spawn("Rock", sphere, i % 3 == 0 ? moss : stone, new Vector3(MathF.Cos(a) * d, 0.2f, MathF.Sin(a) * d + 4f), LayerUtil.Scene, world);
            float s = 0.6f + (float)random.NextDouble() * 1.4f;
            rock.Transform.LocalScale = new Vector3(s, s * 0.6f, s * 0.9f);
            rock.Transform.Rotation = Maths.FromEuler(0, i * 37f, 0);
        }
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.Tau;
            var block = Spawn("Block", cube, stone, new Vector3(MathF.Cos(a) * (edge + 14f), 0.7f, MathF.Sin(a) * (edge + 14f) + 4f), LayerUtil.Default, world);
            block.Transform.LocalScale = new Vector3(1.2f, 1.4f, 1.2f);
        }
    }

    /// <summary>Painted grass: one quad per blade tuft, each with its own tile of the baked lightmap.</summary>
    private static GameObject BuildGrass(GameObject world)
    {
        var root = new GameObject("Vegetation");
        root.Transform.SetParent(world.Transform, false);
        var source = new Material(Find("Lumora/Nature/Grass (Transparent Cutout)")) { Name = "Meadow grass", MainTexture = GrassBlades(64) };
        source.SetFloat(ShaderID.Cutoff, 0.45f);
        source.SetColor(ShaderID.IllumColor, new Color(0.04f, 0.05f, 0.02f, 1f));
        var quads = new[] { GrassQuad(0.55f, 0.5f), GrassQuad(0.7f, 0.65f), GrassQuad(0.45f, 0.42f) };
        var random = new Random(17);
        const float step = 0.3f;
        int cells = (int)(2 * Meadow / step);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                var at = new Vector3(-Meadow + (x + (float)random.NextDouble()) * step, 0, -Meadow + (z + (float)random.NextDouble()) * step);
                var go = new GameObject("Grass") { Layer = LayerUtil.Vegetation, IsStatic = true };
                go.Transform.SetParent(root.Transform, false);
                go.Transform.Position = at;
                go.Transform.Rotation = Maths.FromEuler(0, (float)random.NextDouble() * 180f, 0);
                go.AddComponent<MeshFilter>().SharedMesh = quads[(x * 7 + z * 3) % quads.Length];
                var r = go.AddComponent<MeshRenderer>();
                r.SharedMaterial = source;
                r.LightmapIndex = 0;
                // The quad's lightmap tile: a texel-sized spot of the lightmap under the tuft.
                float u = (at.X + Meadow) / (2 * Meadow), v = (at.Z + Meadow) / (2 * Meadow);
                r.LightmapScaleOffset = new Vector4(0.004f, 0.004f, u, v);
                go.AddComponent<DetailInfo>()._material = source;
            }
        root.AddComponent<VegetationSetup>();
        return root;
    }

    private static GameObject BuildCharacter(GameObject model)
    {
        var hero = Kovel.Assets.ObjectCopy.Instantiate(model);
        hero.Name = "Character";
        foreach (var r in hero.GetComponentsInChildren<Renderer>(includeInactive: true)) r.GameObject.Layer = LayerUtil.Role;
        hero.AddComponent<MeadowWalk>();
        // The disc under the feet that the displacement camera sees.
        var brush = Spawn("Displacement brush", PrimitiveMeshes.Quad(), new Material(Find("Hidden/Lumora/Displacement Brush")), Vector3.Zero, LayerUtil.Displacement, null);
        brush.Transform.SetParent(hero.Transform, false);
        brush.Transform.LocalRotation = Maths.FromEuler(90, 0, 0);
        brush.Transform.LocalScale = new Vector3(1.9f);
        return hero;
    }

    /// <summary>A mower crossing the meadow; its cutter brush leaves a strip of cut grass behind it.</summary>
    private static void BuildMower()
    {
        var mower = Spawn("Mower", PrimitiveMeshes.Cube(), EnvDiffuse(new Color(0.75f, 0.2f, 0.15f)), new Vector3(-Meadow, 0.2f, 1.5f), LayerUtil.Default, null);
        mower.Transform.LocalScale = new Vector3(0.7f, 0.4f, 0.9f);
        mower.AddComponent<MowerPath>();
        var brush = Spawn("Cutter brush", PrimitiveMeshes.Quad(), new Material(Find("Hidden/Lumora/Grass Cutter Brush")), Vector3.Zero, CutterLayer, null);
        brush.Transform.SetParent(mower.Transform, false);
        brush.Transform.LocalRotation = Maths.FromEuler(90, 0, 0);
        brush.Transform.LocalScale = new Vector3(1.3f, 1f, 1.1f);
    }

    private static void BuildWorldEffect()
    {
        var material = new Material(Find("Hidden/Lumora/Transparent/Diffuse")) { Color = new Color(0.55f, 0.85f, 1f, 0.85f) };
        var crystal = Spawn("Crystal", PrimitiveMeshes.Sphere(0.5f, 16, 10), material, new Vector3(-4.5f, 1.6f, 6.5f), LayerUtil.TransparentFX, null);
        crystal.Transform.LocalScale = new Vector3(0.7f, 1.3f, 0.7f);
        crystal.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 45, 0);
        crystal.AddComponent<WorldEffect>();
        crystal.AddComponent<FadeLoop>();
    }

    private static Camera BuildCamera(Color background)
    {
        var camGo = new GameObject("NormCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.FieldOfView = 55;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100;
        cam.CullingMask = ~(LayerUtil.GetMask(LayerUtil.Hide) | LayerUtil.GetMask(CutterLayer));
        camGo.AddComponent<CameraFollow>();
        camGo.AddComponent<RenderManager>();
        // The rain sheet hangs just in front of the camera and covers its view.
        var rain = Spawn("Rain", PrimitiveMeshes.Quad(), new Material(Find("Lumora/Environment/Rain")), new Vector3(0, 0, 0.5f), LayerUtil.TransparentFX, null);
        rain.Transform.SetParent(camGo.Transform, false);
        rain.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        rain.Transform.LocalScale = new Vector3(1.4f, 0.8f, 1f);
        return cam;
    }

    /// <summary>The two top-down mask cameras: displacement follows the character, the cutter covers the whole meadow.</summary>
    private static void BuildMaskCameras()
    {
        var disp = new GameObject("Displacement camera");
        var dc = disp.AddComponent<Camera>();
        dc.Orthographic = true;
        dc.OrthographicSize = 4f;
        dc.NearClipPlane = 0.1f;
        dc.FarClipPlane = 40f;
        dc.CullingMask = LayerUtil.GetMask(LayerUtil.Displacement);
        dc.ClearFlags = CameraClearFlags.SolidColor;
        dc.BackgroundColor = new Color(0, 0, 0, 0);
        dc.Depth = -10;
        var displacement = disp.AddComponent<Displacement>();
        displacement.textureSize = 256;
        displacement.followPlayer = true;

        var cut = new GameObject("Grass cutter camera");
        cut.Transform.Position = new Vector3(0, 20, 0);
        var cc = cut.AddComponent<Camera>();
        cc.Orthographic = true;
        cc.OrthographicSize = Meadow + 0.5f;
        cc.NearClipPlane = 0.1f;
        cc.FarClipPlane = 40f;
        cc.CullingMask = LayerUtil.GetMask(CutterLayer);
        cc.ClearFlags = CameraClearFlags.SolidColor;
        cc.BackgroundColor = new Color(0, 0, 0, 0);
        cc.Depth = -9;
        var cutter = cut.AddComponent<GrassCutter>();
        cutter.textureSize = 256;
        cutter.height = 0.06f;
    }

    private static GameObject Spawn(string name, Mesh mesh, Material material, Vector3 position, int layer, GameObject? parent)
    {
        var go = new GameObject(name) { Layer = layer, IsStatic = parent != null };
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>A vertical quad rooted on the ground (uv v = 0 at the root, 1 at the tip), with a light-to-dark vertex tint.</summary>
    public static Mesh GrassQuad(float width, float height)
    {
        float h = width * 0.5f;
        var mesh = new Mesh("Grass quad")
        {
            Vertices = [new(-h, 0, 0), new(h, 0, 0), new(h, height, 0), new(-h, height, 0)],
            Colors = [new(0.55f, 0.62f, 0.4f, 1), new(0.55f, 0.62f, 0.4f, 1), new(1f, 1f, 0.8f, 1), new(1f, 1f, 0.8f, 1)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    /// <summary>Blades: tapering green strokes, alpha zero between them.</summary>
    public static Texture2D GrassBlades(int size)
    {
        var t = new Texture2D(size, size) { Name = "GrassBlades", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        var random = new Random(9);
        var blades = Enumerable.Range(0, 7).Select(_ => (x: 0.1f + (float)random.NextDouble() * 0.8f, lean: ((float)random.NextDouble() - 0.5f) * 0.3f, top: 0.6f + (float)random.NextDouble() * 0.4f, shade: 0.75f + (float)random.NextDouble() * 0.25f)).ToArray();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = new Color(0, 0, 0, 0);
                foreach (var b in blades)
                {
                    if (v > b.top) continue;
                    float width = 0.05f * (1f - v / b.top);
                    if (MathF.Abs(u - (b.x + b.lean * v * v)) < width)
                        c = new Color(0.32f * b.shade, 0.62f * b.shade, 0.2f * b.shade, 1f);
                }
                pixels[y * size + x] = c;
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>The baked lightmap: mid grey (no change) with soft darker patches, as if under passing cloud.</summary>
    public static Texture2D Lightmap(int size)
    {
        var t = new Texture2D(size, size) { Name = "Lightmap-0", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float shade = 0.5f - 0.16f * Math.Clamp(MathF.Sin(u * 9f + 1f) * MathF.Cos(v * 7f) * 1.6f - 0.3f, 0f, 1f);
                pixels[y * size + x] = new Color(shade * 1.02f, shade, shade * 0.94f, 1f);
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Smooth value noise in red (tiling).</summary>
    public static Texture2D Noise(int size, int seed)
    {
        var random = new Random(seed);
        const int grid = 8;
        var lattice = new float[grid * grid];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)random.NextDouble();
        var t = new Texture2D(size, size) { Name = "Noise" + seed, WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float gx = (float)x / size * grid, gy = (float)y / size * grid;
                int x0 = (int)gx, y0 = (int)gy;
                float fx = gx - x0, fy = gy - y0;
                fx = fx * fx * (3 - 2 * fx);
                fy = fy * fy * (3 - 2 * fy);
                float L(int i, int j) => lattice[((j + grid) % grid) * grid + ((i + grid) % grid)];
                float n = (L(x0, y0) * (1 - fx) + L(x0 + 1, y0) * fx) * (1 - fy) + (L(x0, y0 + 1) * (1 - fx) + L(x0 + 1, y0 + 1) * fx) * fy;
                pixels[y * size + x] = new Color(n, n, n, 1);
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Walks the character along <see cref="HeroPosition"/> in game time and tells the shaders where it is.</summary>
    public sealed class MeadowWalk : Behaviour
    {
        protected override void OnStart() => GetComponent<Kovel.Animations.Animation>()?.Play("walk");

        protected override void OnUpdate()
        {
            var p = HeroPosition(Time.GameTime);
            var ahead = HeroPosition(Time.GameTime + 0.1) - p;
            Transform.Position = p;
            if (ahead.LengthSquared() > 1e-8f) Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(ahead.X, ahead.Z));
            GraphicsManager.RolePosition = p;
        }
    }

    /// <summary>Drives the mower back and forth across the meadow.</summary>
    public sealed class MowerPath : Behaviour
    {
        protected override void OnUpdate()
        {
            float t = (float)(Time.GameTime % 40.0) / 40f;
            float x = -Meadow + 2 * Meadow * (0.5f - 0.5f * MathF.Cos(t * MathF.Tau));
            Transform.Position = new Vector3(x, 0.2f, 1.5f + 0.6f * MathF.Sin(x * 0.5f));
        }
    }

    /// <summary>Fades its world effect out and in again, two seconds each way, with a pause between.</summary>
    public sealed class FadeLoop : Behaviour
    {
        private float _next = 2f;
        private bool _shown = true;

        protected override void OnUpdate()
        {
            if (Time.TimeSinceSceneLoad < _next || GetComponent<WorldEffect>() is not { } effect) return;
            if (_shown) effect.FadeOut(2f);
            else effect.FadeIn(2f);
            _shown = !_shown;
            _next += 4f;
        }
    }

    /// <summary>Moves the camera along <see cref="CameraPose"/>.</summary>
    public sealed class CameraFollow : Behaviour
    {
        protected override void OnLateUpdate()
        {
            var (position, target) = CameraPose(Time.GameTime);
            Transform.Position = position;
            Transform.LookAt(target);
        }
    }
}
