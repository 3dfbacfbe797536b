using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.Particles;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// Reusable pieces of the transition sample, for any sample world: the transition template, the persistent
/// UI camera and its canvas, a UI panel showing the character through a <see cref="UIRenderTexture"/> with
/// UI bloom, a camp fire with heat haze, and a key that changes scene through the screen transition.
/// </summary>
public static class TransitionSetup
{
    /// <summary>The layer the panel's character lives on; no other camera draws it.</summary>
    public const int PanelLayer = 8;

    /// <summary>Where the panel's character stands, far from any world.</summary>
    public static readonly Vector3 PanelStage = new(500, 0, 500);

    /// <summary>Ships the transition template "Base/Prefabs/SceneDistort" in a shader bundle, as the game's data does, unless one is found already.</summary>
    public static void RegisterTemplate()
    {
        if (ShaderCache.Find<GameObject>(SceneDistort.TemplatePath) != null) return;
        var go = new GameObject(SceneDistort.ObjectName);
        var d = go.AddComponent<SceneDistort>();
        d.fadeInTime = 0.8f;
        d.fadeOutTime = 0.9f;
        d.distortStrength = Curve.Linear(0, 0, 1, 0.12f);
        byte[] prefab = ObjectTreeWriter.WritePrefab(go);
        EngineObject.DestroyImmediate(go);
        var bytes = new BundleWriter("shaders").Add("Assets/Base/Prefabs/SceneDistort.prefab", "prefab", prefab).ToBytes();
        ShaderCache.Add(Bundle.OpenMemory(bytes) ?? throw new InvalidOperationException("TransitionSetup: the template bundle does not open."));
    }

    /// <summary>The persistent "UICamera" (found or made): orthographic, above the world cameras, drawing the UI layer only.</summary>
    public static Camera UICamera()
    {
        if (GameObject.Find(SceneDistort.UICameraName)?.GetComponent<Camera>() is { } found) return found;
        var go = new GameObject(SceneDistort.UICameraName);
        go.Transform.Position = new Vector3(0, 0, -1000);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200;
        cam.Depth = 10;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << 5;
        GameObject.KeepAcrossScenes(go);
        return cam;
    }

    /// <summary>A camera-mode canvas of the UI camera, scaled to 1280 × 720.</summary>
    public static Canvas Canvas(Camera uiCamera)
    {
        var go = new GameObject("Canvas") { Layer = 5 };
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        canvas.PlaneDistance = 100;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        return canvas;
    }

    public static T Element<T>(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position) where T : Graphic, new()
    {
        var go = new GameObject(name) { Layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.Set(anchor, anchor, new Vector2(0.5f, 0.5f), size, position);
        var g = go.AddComponent<T>();
        g.RaycastTarget = false;
        return g;
    }

    /// <summary>
    /// A framed panel on the canvas whose window shows the character, turning slowly on a lit stage in front
    /// of a starry backdrop (UI images drawn into the picture), with bloom and tonemapping. Call after the
    /// canvas has been placed (one frame), or let <see cref="PanelBinder"/> bind it on its first frame.
    /// </summary>
    public static UIRenderTexture CharacterPanel(Canvas canvas, Vector2 anchor, Vector2 position)
    {
        var frame = Element<Image>(canvas.Transform, "Panel frame", anchor, new Vector2(300, 380), position);
        frame.Sprite = Sprite.Create(SolidTexture(new Color(0.86f, 0.7f, 0.36f, 1f)));
        var window = Element<RawImage>(frame.Transform, "Character view", new Vector2(0.5f, 0.5f), new Vector2(280, 340), new Vector2(0, 10));
        var backdrop = Element<Image>(window.Transform, "Backdrop", new Vector2(0.5f, 0.5f), new Vector2(280, 340), Vector2.Zero);
        backdrop.Sprite = Sprite.Create(Backdrop(64));
        backdrop.Enabled = false; // drawn into the picture, not by the canvas
        var sun = Element<Image>(window.Transform, "Halo", new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 40));
        sun.Sprite = Sprite.Create(SampleTextures.RadialGlow(64));
        sun.Color = new Color(1f, 0.85f, 0.5f, 0.9f);
        sun.Enabled = false;
        var title = Element<Text>(frame.Transform, "Panel title", new Vector2(0.5f, 0f), new Vector2(280, 26), new Vector2(0, 14));
        title.TextValue = "Hero";
        title.FontSize = 18;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.2f, 0.12f, 0.05f, 1f);

        var hero = ObjectCopy.Instantiate(Character());
        hero.Name = "Panel character";
        hero.Transform.Position = PanelStage;
        foreach (var t in hero.GetComponentsInChildren<Transform>(includeInactive: true)) t.GameObject.Layer = PanelLayer;
        hero.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 30, 0);
        var camGo = new GameObject("Panel camera");
        camGo.Transform.Position = PanelStage + new Vector3(0, 1.0f, -3.2f);
        camGo.Transform.LookAt(PanelStage + new Vector3(0, 0.85f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.CullingMask = 1 << PanelLayer;
        cam.Depth = -5;
        cam.BackgroundColor = new Color(0.1f, 0.08f, 0.16f, 1f);
        var panel = camGo.AddComponent<UIRenderTexture>();
        panel.postProcess.enabled = true;
        panel.postProcess.intensity = 14f;
        panel.postProcess.threshhold = 0.75f;
        panel.postProcess.BloomEnabled = true;
        panel.postProcess.ToneEnabled = true;
        panel.postProcess.UpdateKeywords();
        var binder = camGo.AddComponent<PanelBinder>();
        binder.Target = window;
        binder.Images = [backdrop, sun];
        return panel;
    }

    /// <summary>The imported character, from its bundle when a scene before this one opened it already.</summary>
    private static GameObject Character()
    {
        const string asset = "Assets/Models/Character.glb";
        foreach (var bundle in Bundle.Opened)
            if (bundle.Name == "models/character" && bundle.Load<GameObject>(asset) is { } loaded) return loaded;
        return CharacterSampleScene.LoadModel("Character.glb");
    }

    /// <summary>Binds the panel once its canvas has been placed (after the first frame), and again whenever the target moves on screen.</summary>
    public sealed class PanelBinder : Behaviour
    {
        public RawImage? Target;
        public Image[] Images = [];
        private readonly Vector3[] _corners = new Vector3[4];
        private Vector3 _bound0, _bound2;
        private int _frames;

        protected override void OnLateUpdate()
        {
            if (Target == null || ++_frames < 2 || GetComponent<UIRenderTexture>() is not { } panel) return;
            Target.RectTransform.GetWorldCorners(_corners);
            if (_corners[0] == _bound0 && _corners[2] == _bound2) return;
            (_bound0, _bound2) = (_corners[0], _corners[2]);
            panel.SetTarget(Target);
            panel.ClearImages();
            foreach (var image in Images) panel.AddImage(image);
        }
    }

    /// <summary>A camp fire (flickering additive flames and sparks) with a heat haze over it that distorts what lies behind.</summary>
    public static GameObject CampFire(Vector3 position)
    {
        var root = new GameObject("Camp fire");
        root.Transform.Position = position;
        var glow = SampleTextures.RadialGlow(64);
        var flame = new Material(Find("Lumora/Particles/Soft Additive"));
        flame.SetColor("_TintColor", new Color(1f, 0.55f, 0.18f, 1f));
        flame.SetFloat("_InvFade", 2f);
        flame.MainTexture = glow;
        var quad = PrimitiveMeshes.Quad();
        for (int i = 0; i < 3; i++)
        {
            var f = Child(root, "Flame " + i, quad, flame, new Vector3(0, 0.45f + i * 0.12f, 0), LayerUtil.TransparentFX);
            f.Transform.LocalScale = new Vector3(1.1f - i * 0.25f, 1.3f - i * 0.2f, 1);
            f.Transform.Rotation = Maths.FromEuler(0, i * 60f, 0);
            f.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 40 + i * 25, 0);
        }
        var sparks = new GameObject("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = new MinMaxCurve(0.6f, 1.2f);
        ps.Main.StartSpeed = new MinMaxCurve(0.8f, 1.6f);
        ps.Main.StartSize = new MinMaxCurve(0.05f, 0.1f);
        ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.8f, 0.3f, 1f), new Color(1f, 0.45f, 0.1f, 1f));
        ps.Main.MaxParticles = 120;
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        ps.Emission.RateOverTime = 30f;
        ps.Shape.ShapeType = ShapeType.Cone;
        ps.Shape.Radius = 0.2f;
        ps.Shape.Angle = 12f;
        ps.Shape.Rotation = new Vector3(-90, 0, 0);

        var haze = new Material(Find("Lumora/FX/Distort/Heat Distortion"));
        haze.SetFloat("_Strength", 0.02f);
        var h = Child(root, "Heat haze", quad, haze, new Vector3(0, 1.7f, 0), LayerUtil.Distort);
        h.Transform.LocalScale = new Vector3(1.8f, 2.2f, 1);
        h.AddComponent<HeatDistortion>();
        h.AddComponent<FaceCamera>();
        return root;
    }

    /// <summary>Keeps a quad turned to the main camera (about the vertical axis).</summary>
    public sealed class FaceCamera : Behaviour
    {
        protected override void OnLateUpdate()
        {
            if (Camera.Main is not { } cam) return;
            var d = Transform.Position - cam.Transform.Position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-6f) Transform.Rotation = Maths.LookRotation(Vector3.Normalize(d), new Vector3(0, 1, 0));
        }
    }

    /// <summary>Changes to the next scene through the screen transition: the current picture swirls over the new scene and fades.</summary>
    public static void ChangeScene(string next)
    {
        SceneDistort.FadeIn(Camera.Main, UICamera());
        SceneManager.LoadScene(next);
        SceneDistort.FadeOut();
    }

    private static Shader Find(string name) => ShaderCache.Find(name) ?? throw new InvalidOperationException("TransitionSetup: missing shader " + name);

    private static GameObject Child(GameObject parent, string name, Mesh mesh, Material material, Vector3 local, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static Texture2D SolidTexture(Color c)
    {
        var t = new Texture2D(4, 4) { Name = "Solid" };
        var px = new Color32[16];
        Array.Fill(px, (Color32)c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A dusk gradient with a few bright stars (the bloom catches them).</summary>
    private static Texture2D Backdrop(int size)
    {
        var t = new Texture2D(size, size) { Name = "Backdrop", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[size * size];
        var rng = new Random(7);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = y / (float)(size - 1);
                var c = new Color(0.12f + 0.35f * (1 - v), 0.1f + 0.12f * (1 - v), 0.28f + 0.2f * v, 1f);
                px[y * size + x] = (Color32)c;
            }
        for (int i = 0; i < 14; i++) px[rng.Next(size / 3, size) * size + rng.Next(size)] = new Color32(255, 250, 230, 255);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
