using System.Numerics;
using Kovel;
using Kovel.Physics;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "RoleVisionSample": the imported character walks back and forth behind a wall, a self-lit pillar and a
/// normal-mapped block; whatever stands between it and the camera fades to 0.2 opacity and back (the occlusion
/// fader of the camera's render manager, with real sphere casts against the scenery's colliders). The buttons
/// on the left fade, dissolve and flash the character and apply the configured replacing and additive
/// effects; until the first click the scene steps through them by itself every few seconds.
/// </summary>
public static class RoleVisionSampleScene
{
    public const string Name = "RoleVisionSample";

    /// <summary>Seconds between two actions of the unattended demo.</summary>
    public const float DemoInterval = 2.5f;

    public static readonly Vector3 CameraPosition = new(0, 2.3f, -2.6f);
    public static readonly Vector3 CameraTarget = new(0, 0.9f, 3f);

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>Where the character is after <paramref name="seconds"/>: a sweep along x behind the scenery.</summary>
    public static Vector3 WalkPosition(double seconds) => new(2.8f * MathF.Sin((float)seconds * 0.45f), 0, 2.6f);

    private static void Build(Scene scene)
    {
        RoleVisionSampleContent.LoadShaderBundle();
        var towardsLight = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.5f));
        Shader.SetGlobalVector(ShaderID.MainLightDir, new Vector4(towardsLight, 0));
        Shader.SetGlobalColor(ShaderID.MainLightCol, new Color(1f, 0.95f, 0.85f, 1f));
        scene.Settings.AmbientColor = new Color(0.34f, 0.36f, 0.42f, 1f);
        if (GraphicsDetails.QualityLevel == GraphicsDetails.Quality.None) GraphicsSetup.QualityLevel = 3;

        Spawn("Ground", PrimitiveMeshes.Plane(30, 8), Material("Lumora/Diffuse", new Color(0.5f, 0.56f, 0.42f)), new Vector3(0, 0, 4), Vector3.One, LayerUtil.PaintedTerrain, collider: false);
        Spawn("Wall", PrimitiveMeshes.Cube(), Material("Lumora/Diffuse", new Color(0.78f, 0.72f, 0.62f)), new Vector3(-1.3f, 1f, 1.1f), new Vector3(2.2f, 2f, 0.25f), LayerUtil.Scene);
        var lamp = Material("Lumora/Self-Illumin/Diffuse", new Color(0.9f, 0.8f, 0.6f));
        lamp.SetColor(ShaderID.IllumColor, new Color(0.45f, 0.25f, 0.08f));
        Spawn("Pillar", PrimitiveMeshes.Cube(), lamp, new Vector3(1f, 1.1f, 1.3f), new Vector3(0.45f, 2.2f, 0.45f), LayerUtil.Default);
        Spawn("Block", PrimitiveMeshes.Cube(), Material("Lumora/Normalmap/Diffuse", new Color(0.55f, 0.6f, 0.75f)), new Vector3(2.5f, 0.6f, 1.2f), new Vector3(0.8f, 1.2f, 0.8f), LayerUtil.Scene);
        // On a layer the fader leaves alone: it stays solid when it hides the character.
        Spawn("Post", PrimitiveMeshes.Cube(), Material("Lumora/Diffuse", new Color(0.4f, 0.3f, 0.25f)), new Vector3(-2.9f, 0.8f, 1.6f), new Vector3(0.25f, 1.6f, 0.25f), LayerUtil.ShadowObject);

        var hero = Kovel.Assets.ObjectCopy.Instantiate(CharacterSampleScene.LoadModel("Character.glb"));
        hero.Name = "Character";
        hero.Transform.Position = WalkPosition(0);
        hero.AddComponent<Walker>();
        var role = RoleVisionSampleContent.MakeRole(hero);

        var camGo = new GameObject("NormCamera") { Tag = "MainCamera" };
        camGo.Transform.Position = CameraPosition;
        camGo.Transform.LookAt(CameraTarget);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.62f, 0.72f, 0.84f, 1f);
        cam.FieldOfView = 55;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 80;
        cam.CullingMask = ~LayerUtil.GetMask(LayerUtil.Hide);
        var manager = camGo.AddComponent<RenderManager>();
        manager.sceneBlockEnabled = true;

        var buttons = RoleVisionSampleContent.Add(role);
        var demo = buttons.GameObject.AddComponent<Demo>();
        demo.Buttons = buttons;
    }

    private static Material Material(string shader, Color color) =>
        new(ShaderCache.Find(shader) ?? throw new InvalidOperationException("RoleVisionSampleScene: missing shader " + shader)) { Color = color };

    private static GameObject Spawn(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, int layer, bool collider = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (collider) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>Walks the character along <see cref="WalkPosition"/> and publishes it as the role position.</summary>
    public sealed class Walker : Behaviour
    {
        protected override void OnStart() => GetComponent<Kovel.Animations.Animation>()?.Play("walk");

        protected override void OnUpdate()
        {
            double t = Time.GameTime;
            var p = WalkPosition(t);
            var ahead = WalkPosition(t + 0.05);
            Transform.Position = p;
            if (Vector3.DistanceSquared(ahead, p) > 1e-8f) Transform.Rotation = Maths.LookRotation(ahead - p, new Vector3(0, 1, 0));
            GraphicsManager.RolePosition = p;
        }
    }

    /// <summary>Presses the buttons in turn until someone clicks one.</summary>
    public sealed class Demo : Behaviour
    {
        private static readonly string[] Steps =
        [
            RoleVisionSampleContent.RoleVisionButtons.Flash, RoleVisionSampleContent.RoleVisionButtons.Dissolve,
            RoleVisionSampleContent.RoleVisionButtons.Dissolve, RoleVisionSampleContent.RoleVisionButtons.RimGlow,
            RoleVisionSampleContent.RoleVisionButtons.Fade, RoleVisionSampleContent.RoleVisionButtons.Fade,
            RoleVisionSampleContent.RoleVisionButtons.Frozen, RoleVisionSampleContent.RoleVisionButtons.Clear,
        ];

        public RoleVisionSampleContent.RoleVisionButtons? Buttons;
        private float _next = DemoInterval;
        private int _step;
        private bool _pressing, _stopped;

        protected override void OnStart()
        {
            if (Buttons != null) Buttons.Pressed += _ => { if (!_pressing) _stopped = true; };
        }

        protected override void OnUpdate()
        {
            if (_stopped || Buttons == null) return;
            _next -= Time.DeltaTime;
            if (_next > 0) return;
            _next = DemoInterval;
            _pressing = true;
            Buttons.Run(Steps[_step++ % Steps.Length]);
            _pressing = false;
        }
    }
}
