using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;
using Lumora.ImageEffect;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "LoginFadeSample": the role-selection stage of the sample game in C#. Three copies of the character in
/// their shirt colours stand on UI water, drawn into a UI panel by a camera of their own (UI render texture
/// with UI bloom catching the orb over the chosen one). It opens in the login look (back light, rough
/// water, glare) and fades into the selection look over two seconds; Space plays the fade again,
/// Left and Right choose another figure.
/// </summary>
public static class LoginFadeSampleScene
{
    public const string Name = "LoginFadeSample";

    private static readonly Vector3 Stage = new(0, -50, 0);
    private static readonly Color[] Shirts = [new(0.78f, 0.16f, 0.14f, 1f), new(0.16f, 0.58f, 0.24f, 1f), new(0.18f, 0.38f, 0.86f, 1f)];

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        LumoraSampleContent.LoadShaders();
        scene.Settings.AmbientColor = new Color(0.3f, 0.3f, 0.36f, 1f);
        var (canvas, hud) = LumoraSampleScenery.Hud();
        hud.Color = new Color(0.9f, 0.9f, 0.92f, 1f);
        hud.TextValue = "Login fade · Space: from the login look again · Left/Right: choose";
        // Nothing else draws to the screen: a camera of no layers clears it.
        var screen = new GameObject("Screen camera").AddComponent<Camera>();
        screen.ClearFlags = CameraClearFlags.SolidColor;
        screen.BackgroundColor = new Color(0.05f, 0.05f, 0.09f, 1f);
        screen.CullingMask = 0;
        screen.Depth = -10;
        var window = TransitionSetup.Element<RawImage>(canvas.Transform, "Stage view", new Vector2(0.5f, 0.5f), new Vector2(900, 430), new Vector2(0, 20));

        int layer = LayerUtil.UI;
        var light = new GameObject("Stage light");
        light.Transform.Rotation = Maths.FromEuler(50, -30, 0);
        light.AddComponent<MainLight>().lightCol = new Color(1f, 0.95f, 0.86f, 1f);

        var water = new GameObject("Stage water") { Layer = layer };
        water.SetActive(false);
        water.Transform.Position = Stage;
        water.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(7, 1);
        var material = new Material(ShaderCache.Find("Lumora/UI/Water")!) { Color = new Color(0.12f, 0.2f, 0.34f, 1f) };
        material.SetFloat("_Reflectivity", 0.65f);
        material.SetFloat(LoginFade.ReflDistort, 0.15f);
        water.AddComponent<MeshRenderer>().SharedMaterial = material;
        var mirror = water.AddComponent<UIWater>();
        mirror.m_ReflectLayers = LayerUtil.GetMask(layer);
        mirror.backgroundColor = new Color(0.07f, 0.06f, 0.12f, 1f);
        water.SetActive(true);

        var model = CharacterSampleScene.LoadModel("Character.glb");
        var figures = new GameObject[Shirts.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            var f = ObjectCopy.Instantiate(model);
            f.Name = "Figure " + i;
            foreach (var t in f.GetComponentsInChildren<Transform>(includeInactive: true)) t.GameObject.Layer = layer;
            f.GetComponent<Kovel.Animations.Animation>()?.Play("idle");
            figures[i] = f;
        }
        var orb = LumoraSampleScenery.Spawn("Stage orb", PrimitiveMeshes.Sphere(), new Material(Shader.Find("Kovel/Unlit")!) { Color = new Color(4f, 3.2f, 1.4f, 1f) }, Stage, layer);
        orb.Transform.LocalScale = new Vector3(0.28f);

        var camGo = new GameObject("Stage camera");
        camGo.SetActive(false);
        camGo.Transform.Position = Stage + new Vector3(0, 2.1f, -5.6f);
        camGo.Transform.LookAt(Stage + new Vector3(0, 0.55f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.07f, 0.06f, 0.12f, 1f);
        cam.FieldOfView = 38;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 30;
        cam.CullingMask = LayerUtil.GetMask(layer);
        cam.Depth = -2;
        var view = camGo.AddComponent<UIRenderTexture>();
        view.postProcess.enabled = true;
        view.postProcess.intensity = 9;
        view.postProcess.threshhold = 1.1f;
        camGo.AddComponent<PostEffect>();
        var fade = camGo.AddComponent<LoginFade>();
        fade.mainLight = light.Transform;
        fade.loginLightEulerAngle = new Vector3(8, 160, 0);
        fade.water = water.GetComponent<MeshRenderer>();
        fade.loginReflectDistort = 1;
        fade.loginBloomInstensity = 14;
        camGo.SetActive(true);
        view.postProcess.BloomEnabled = true;
        view.postProcess.UpdateKeywords();
        camGo.AddComponent<TransitionSetup.PanelBinder>().Target = window;
        var stage = camGo.AddComponent<RoleStage>();
        stage.Figures = figures;
        stage.Orb = orb.Transform;
        stage.Choose(0);
        fade.FadeToSelect();
    }

    /// <summary>The chosen figure steps forward, turns and wears a brighter shirt under the orb; keys choose and replay the fade.</summary>
    public sealed class RoleStage : Behaviour
    {
        public GameObject[] Figures = [];
        public Transform? Orb;
        private int _chosen;
        private float _spin;

        public int Chosen => _chosen;

        public void Choose(int index)
        {
            _chosen = (index % Figures.Length + Figures.Length) % Figures.Length;
            _spin = 0;
            for (int i = 0; i < Figures.Length; i++)
            {
                bool on = i == _chosen;
                var f = Figures[i].Transform;
                f.Position = Stage + new Vector3((i - 1) * 1.7f, 0, on ? -0.2f : 0.4f);
                f.Rotation = Maths.FromEuler(0, 180, 0);
                float k = on ? 1.9f : 1f;
                var shirt = Shirts[i];
                var body = Figures[i].GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == "Body");
                if (body?.GameObject.GetComponent<Renderer>() is { } r)
                    r.Materials[0]!.Color = new Color(shirt.R * k, shirt.G * k, shirt.B * k, 1f);
            }
        }

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(KeyCode.LeftArrow)) Choose(_chosen - 1);
            if (Input.GetKeyDown(KeyCode.RightArrow)) Choose(_chosen + 1);
            if (GetComponent<LoginFade>() is { } fade && GetComponent<PostEffect>() is { } post)
            {
                if (Input.GetKeyDown(KeyCode.Space))
                {
                    post.Enabled = true;
                    fade.FadeToLogin();
                    fade.FadeToSelect();
                }
                // The login glare is the camera's post effect; off, the stage renders straight into the UI
                // bloom's high-range target, so the orb can glow.
                else if (!fade.Fading && post.Enabled) post.Enabled = false;
            }
            _spin = (_spin + Time.DeltaTime * 60f) % 360f;
            Figures[_chosen].Transform.Rotation = Maths.FromEuler(0, 180 + _spin, 0);
            if (Orb != null) Orb.Position = Stage + new Vector3((_chosen - 1) * 1.7f, 2.15f + 0.06f * MathF.Sin(_spin * 4 * MathF.PI / 180f), -0.2f);
        }
    }
}
