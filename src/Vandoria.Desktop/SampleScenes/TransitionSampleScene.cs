using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "TransitionSample": a camp at dusk with a fire whose heat haze ripples the crates and standing stones
/// behind it (the screen copy is taken only while the haze is in view); a UI panel on the right shows the
/// character turning on its own stage through a UI render texture with bloom. Space changes to the camp
/// by day and back through the screen transition: the last picture swirls over the new scene and fades.
/// </summary>
public static class TransitionSampleScene
{
    public const string Name = "TransitionSample";

    /// <summary>The second scene the key changes to (not listed on its own).</summary>
    public const string DayName = "TransitionSampleDay";

    public static void Register()
    {
        SceneManager.RegisterScene(Name, s => Build(s, night: true));
        SceneManager.RegisterScene(DayName, s => Build(s, night: false));
    }

    private static void Build(Scene scene, bool night)
    {
        LumoraSampleContent.LoadShaders();
        TransitionSetup.RegisterTemplate();
        var lightDir = Vector3.Normalize(night ? new Vector3(0.6f, 0.5f, -0.3f) : new Vector3(-0.4f, 1f, -0.5f));
        Shader.SetGlobalVector(ShaderID.MainLightDir, new Vector4(lightDir, 0));
        Shader.SetGlobalColor(ShaderID.MainLightCol, night ? new Color(0.75f, 0.55f, 0.45f, 1f) : new Color(1f, 0.96f, 0.88f, 1f));
        var sky = night ? new Color(0.16f, 0.13f, 0.24f, 1f) : new Color(0.58f, 0.72f, 0.88f, 1f);
        var settings = scene.Settings;
        settings.AmbientColor = night ? new Color(0.22f, 0.2f, 0.3f, 1f) : new Color(0.42f, 0.45f, 0.5f, 1f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = sky;
        settings.FogStart = 14f;
        settings.FogEnd = 40f;
        if (GraphicsDetails.QualityLevel == GraphicsDetails.Quality.None) GraphicsSetup.QualityLevel = 3;

        Spawn("Ground", PrimitiveMeshes.Plane(60, 20), night ? new Color(0.3f, 0.34f, 0.22f) : new Color(0.45f, 0.6f, 0.3f), new Vector3(0, 0, 10), Vector3.One);
        var cube = PrimitiveMeshes.Cube();
        Spawn("Crate", cube, new Color(0.72f, 0.5f, 0.3f), new Vector3(-0.9f, 0.5f, 7f), Vector3.One);
        Spawn("Crate 2", cube, new Color(0.62f, 0.42f, 0.26f), new Vector3(-0.5f, 1.35f, 7.2f), new Vector3(0.7f));
        for (int i = 0; i < 5; i++)
            Spawn("Standing stone " + i, cube, new Color(0.62f, 0.62f, 0.66f), new Vector3(-3f + i * 1.5f + 0.5f, 1.2f, 9.5f + (i % 2) * 0.6f), new Vector3(0.55f, 2.4f + (i % 3) * 0.5f, 0.5f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            Spawn("Hearth stone " + i, PrimitiveMeshes.Sphere(), new Color(0.4f, 0.38f, 0.36f), new Vector3(0.6f + 0.6f * MathF.Cos(a), 0.1f, 4.5f + 0.6f * MathF.Sin(a)), new Vector3(0.3f, 0.2f, 0.3f));
        }
        TransitionSetup.CampFire(new Vector3(0.6f, 0, 4.5f));

        var camGo = new GameObject("NormCamera") { Tag = "MainCamera" };
        camGo.Transform.Position = night ? new Vector3(-1.2f, 1.7f, -1.5f) : new Vector3(2.5f, 2.4f, -1.8f);
        camGo.Transform.LookAt(new Vector3(0.3f, 1.1f, 6f));
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = sky;
        cam.FieldOfView = 55;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 80;
        cam.CullingMask = ~(LayerUtil.GetMask(LayerUtil.Hide) | (1 << TransitionSetup.PanelLayer) | (1 << 5));
        camGo.AddComponent<RenderManager>();

        var uiCamera = TransitionSetup.UICamera();
        var canvas = TransitionSetup.Canvas(uiCamera);
        TransitionSetup.CharacterPanel(canvas, new Vector2(1, 0.5f), new Vector2(-190, 0));
        var hud = TransitionSetup.Element<Text>(canvas.Transform, "HUD", new Vector2(0, 1), new Vector2(900, 30), new Vector2(466, -24));
        hud.FontSize = 20;
        hud.Alignment = TextAnchor.MiddleLeft;
        hud.Color = night ? new Color(0.95f, 0.9f, 0.8f, 1f) : new Color(0.1f, 0.12f, 0.18f, 1f);
        hud.TextValue = (night ? "Camp at dusk" : "Camp by day") + " · Space: change scene through the transition";
        camGo.AddComponent<SceneKey>().Next = night ? DayName : Name;
    }

    private static void Spawn(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name) { Layer = LayerUtil.Scene };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderCache.Find("Lumora/Diffuse")!) { Color = color };
    }

    /// <summary>Space: the other camp, through the screen transition.</summary>
    public sealed class SceneKey : Behaviour
    {
        public string Next = TransitionSampleScene.Name;

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(KeyCode.Space)) TransitionSetup.ChangeScene(Next);
        }
    }
}
