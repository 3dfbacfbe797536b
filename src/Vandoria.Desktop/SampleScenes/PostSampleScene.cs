using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;
using Lumora.ImageEffect;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "PostSample": the post-effect stack. A lit courtyard with glowing orbs under a low sun; the camera walks
/// through a post-effect volume (stronger bloom inside), out over a lake and dives: under the surface the fog
/// turns green-blue and caustics play on the lake bed. A panel at the top left switches bloom, radial blur
/// (faded in and out by the post-effect manager), colour lookup, vignetting, saturation, tonemapping and sun
/// shafts, by click or by key (B R L V S T H).
/// </summary>
public static class PostSampleScene
{
    public const string Name = "PostSample";

    /// <summary>Seconds of one loop of the camera path.</summary>
    public const float PathSeconds = 48f;

    public const float WaterHeight = 0f;

    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.12f, 0.32f, 1f));

    public static readonly Color SkyColor = new(0.56f, 0.7f, 0.88f, 1f);

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>Camera pose along the path: courtyard, through the volume, over the lake, a dive, back.</summary>
    public static (Vector3 Position, Vector3 Target) CameraPose(double seconds)
    {
        float t = (float)(seconds % PathSeconds);
        // (time, z, height) keys; smooth steps between them.
        ReadOnlySpan<Vector3> keys =
        [
            new(0, -22, 3), new(10, -4, 3), new(16, 14, 3), new(22, 24, -2.2f), new(32, 38, -2.2f), new(38, 30, 3), new(48, -22, 3),
        ];
        int i = 0;
        while (i < keys.Length - 2 && t > keys[i + 1].X) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float f = Math.Clamp((t - a.X) / (b.X - a.X), 0f, 1f);
        f = f * f * (3 - 2 * f);
        float z = a.Y + (b.Y - a.Y) * f, y = a.Z + (b.Z - a.Z) * f;
        var position = new Vector3(MathF.Sin(t * MathF.Tau / PathSeconds) * 1.5f, y, z);
        return (position, position + new Vector3(0, y < WaterHeight ? -0.6f : 0.35f, 6f));
    }

    private static void Build(Scene scene)
    {
        LumoraSampleContent.LoadShaders();
        if (GraphicsDetails.QualityLevel == GraphicsDetails.Quality.None) GraphicsSetup.QualityLevel = 3;
        Shader.SetGlobalVector(ShaderID.MainLightDir, new Vector4(LightDirection, 0));
        Shader.SetGlobalColor(ShaderID.MainLightCol, new Color(1f, 0.9f, 0.75f, 1f));
        var settings = scene.Settings;
        settings.AmbientColor = new Color(0.3f, 0.33f, 0.4f, 1f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = SkyColor;
        settings.FogStart = 120f;
        settings.FogEnd = 700f;
        // The host of the graphics manager, which drives the radial blur fade every frame.
        new GameObject("TotalManager");

        var sun = new GameObject("Sun");
        sun.Transform.Position = LightDirection * 500f;
        var sunDisc = Spawn("Sun disc", PrimitiveMeshes.Sphere(), Illumin(new Color(1f, 0.95f, 0.8f), new Color(3f, 2.6f, 2f)), sun.Transform.Position);
        sunDisc.Transform.LocalScale = new Vector3(34f);

        BuildCourtyard();
        BuildLake(sun.Transform);

        var camGo = new GameObject("NormCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = SkyColor;
        cam.FieldOfView = 60;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 800;
        camGo.AddComponent<CameraPath>();
        camGo.AddComponent<RenderManager>();
        // The scene's switches come with the component: set them before its creation hook captures them.
        camGo.SetActive(false);
        var effect = camGo.AddComponent<PostEffect>();
        effect.BloomEnabled = true;
        effect._bloomIntensity = 10f;
        effect._bloomThreshhold = 1f;
        effect.LutEnabled = true;
        effect.LutTexture = PostSampleTextures.Lut(16, PostSampleTextures.WarmGrade);
        effect.VignettingEnabled = true;
        effect.SaturationEnable = true;
        effect._saturation = 1.3f;
        effect.SunShaftsEnabled = true;
        effect._sunTransform = sun.Transform;
        effect._sunColor = new Color(0.6f, 0.48f, 0.3f, 1f);
        effect._sunShaftsMaxRadius = 0.35f;
        // Radial blur stays off: it is the manager's timed effect, faded in from the panel.
        camGo.SetActive(true);

        var volume = new GameObject("Bloom volume").AddComponent<PostEffectVolume>();
        volume.Transform.Position = new Vector3(0, 3, 1);
        volume.extends = new Vector3(10, 6, 4);
        volume.bloomIntensity = 16f;
        volume.bloomThreshhold = 0.8f;
        volume.bloomDiffusion = 8f;

        camGo.AddComponent<PostSamplePanel>().Build(effect);
    }

    private static Shader Find(string name) => ShaderCache.Find(name) ?? throw new InvalidOperationException("PostSampleScene: missing shader " + name);

    private static Material Diffuse(Color c) => new(Find("Lumora/Diffuse")) { Color = c };

    private static Material Bed(Color c) => new(Find("Lumora/Underwater/Diffuse")) { Color = c };

    private static Material Illumin(Color c, Color glow)
    {
        var m = new Material(Find("Lumora/Self-Illumin/Diffuse")) { Color = c };
        m.SetColor("_IllumColor", glow);
        return m;
    }

    private static void BuildCourtyard()
    {
        var floor = Diffuse(new Color(0.62f, 0.58f, 0.5f));
        floor.MainTexture = SampleTextures.Speckle(64, new Color(0.85f, 0.8f, 0.7f), 0.2f, 7);
        floor.SetTextureScale("_MainTex", new Vector2(10, 10));
        Spawn("Courtyard", PrimitiveMeshes.Plane(40, 8), floor, new Vector3(0, 0, -10));
        var stone = Diffuse(new Color(0.78f, 0.74f, 0.68f));
        var cube = PrimitiveMeshes.Cube();
        for (int i = 0; i < 5; i++)
        {
            foreach (float x in new[] { -4.5f, 4.5f })
            {
                var pillar = Spawn("Pillar", cube, stone, new Vector3(x, 3f, -12f + i * 4.5f));
                pillar.Transform.LocalScale = new Vector3(1.1f, 6f, 1.1f);
            }
        }
        var lintel = Spawn("Lintel", cube, stone, new Vector3(0, 6.4f, 8f));
        lintel.Transform.LocalScale = new Vector3(10.5f, 0.8f, 1.2f);
        var sphere = PrimitiveMeshes.Sphere();
        var glows = new[] { new Color(6f, 2.4f, 0.6f), new Color(0.6f, 2.5f, 6f), new Color(4.5f, 0.6f, 4f), new Color(1.2f, 5f, 1.5f) };
        for (int i = 0; i < 8; i++)
        {
            var glow = glows[i % glows.Length];
            var orb = Spawn("Orb " + i, sphere, Illumin(new Color(0.2f, 0.2f, 0.2f), glow), new Vector3(i % 2 == 0 ? -2.2f : 2.2f, 1.1f + (i % 3) * 0.5f, -14f + i * 2.8f));
            orb.Transform.LocalScale = new Vector3(0.7f);
            orb.AddComponent<Bob>().Phase = i;
        }
    }

    private static void BuildLake(Transform sun)
    {
        var bedTexture = SampleTextures.Speckle(64, new Color(0.76f, 0.7f, 0.52f), 0.1f, 11);
        var bed = Bed(new Color(0.8f, 0.76f, 0.6f));
        bed.MainTexture = bedTexture;
        bed.SetTextureScale("_MainTex", new Vector2(8, 8));
        Spawn("Lake bed", PrimitiveMeshes.Plane(40, 8), bed, new Vector3(0, -4.5f, 30f));
        var bank = Spawn("Bank", PrimitiveMeshes.Cube(), Bed(new Color(0.55f, 0.5f, 0.42f)), new Vector3(0, -2.25f, 10f));
        bank.Transform.LocalScale = new Vector3(40f, 4.5f, 0.6f);
        var sphere = PrimitiveMeshes.Sphere();
        var rock = Bed(new Color(0.5f, 0.52f, 0.5f));
        for (int i = 0; i < 7; i++)
        {
            var r = Spawn("Rock " + i, sphere, rock, new Vector3(-6f + i * 2.1f, -4.2f, 16f + (i * 7 % 5) * 4f));
            r.Transform.LocalScale = new Vector3(1.6f + i % 3, 1.2f + i % 2, 1.8f);
        }
        var waterMat = new Material(Find("Kovel/Unlit Transparent")) { Color = new Color(0.2f, 0.45f, 0.6f, 0.55f) };
        var surface = Spawn("Water surface", PrimitiveMeshes.Plane(40, 4), waterMat, new Vector3(0, WaterHeight, 30f));
        // The same surface seen from below.
        var under = Spawn("Water surface (below)", PrimitiveMeshes.Plane(40, 4), waterMat, new Vector3(0, WaterHeight, 30f));
        under.Transform.Rotation = Maths.FromEuler(180f, 0, 0);

        var water = surface.AddComponent<UnderWater>();
        water.underWaterCol = new Color(0.6f, 0.85f, 0.9f, 1f);
        water.fogColor = new Color(0.08f, 0.3f, 0.36f, 1f);
        water.fogStart = 1f;
        water.fogEnd = 45f;
        water.causticTextures = PostSampleTextures.Caustics(64, 8);
        water.causticScale = 5f;
        water.causticColor = new Color(2.6f, 2.9f, 3f, 1f);
        water.sun = sun;
        sun.Rotation = Maths.LookRotation(-LightDirection, new Vector3(0, 1, 0));
        water.sunColor = new Color(1f, 0.95f, 0.85f, 1f);
    }

    private static GameObject Spawn(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>Moves the camera along <see cref="CameraPose"/> in game time; the player swims while on the lake.</summary>
    public sealed class CameraPath : Behaviour
    {
        protected override void OnUpdate()
        {
            var (position, target) = CameraPose(Time.GameTime);
            Transform.Position = position;
            Transform.LookAt(target);
            GraphicsManager.IsSwimming = position.Z > 10f;
            // The open view ends in the fog: under water that is the water's fog colour, not the sky.
            if (GetComponent<Camera>() is { } cam) cam.BackgroundColor = UnderWater.IsUnderWater ? RenderSettings.FogColor : SkyColor;
        }
    }

    /// <summary>Lets an orb float up and down.</summary>
    public sealed class Bob : Behaviour
    {
        public float Phase;
        private float _baseY = float.NaN;

        protected override void OnUpdate()
        {
            var p = Transform.Position;
            if (float.IsNaN(_baseY)) _baseY = p.Y;
            Transform.Position = new Vector3(p.X, _baseY + 0.25f * MathF.Sin((float)Time.GameTime * 1.5f + Phase), p.Z);
        }
    }
}
