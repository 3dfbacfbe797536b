using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>The outdoor set-up the render library's sample scenes share: light, fog, props, the HUD line and the quality key.</summary>
public static class LumoraSampleScenery
{
    /// <summary>Loads the shaders, sets the main light, ambient and linear fog, starts at the top quality level; returns the sun.</summary>
    public static GameObject Outdoors(Scene scene, Vector3 towardsLight, Color light, Color ambient, Color fog, float fogStart, float fogEnd)
    {
        LumoraSampleContent.LoadShaders();
        Shader.SetGlobalVector(ShaderID.MainLightDir, new Vector4(towardsLight, 0));
        Shader.SetGlobalColor(ShaderID.MainLightCol, light);
        var settings = scene.Settings;
        settings.AmbientColor = ambient;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = fog;
        settings.FogStart = fogStart;
        settings.FogEnd = fogEnd;
        if (GraphicsDetails.QualityLevel == GraphicsDetails.Quality.None) GraphicsSetup.QualityLevel = 3;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Maths.LookRotation(-towardsLight, new Vector3(0, 1, 0));
        return sun;
    }

    /// <summary>
    /// The scene's main camera "NormCamera" with its mover <typeparamref name="TMover"/> and a render manager whose shadow
    /// pass casts from <paramref name="sun"/> for shadow objects and characters over the given slice of the view.
    /// </summary>
    public static RenderManager MainCamera<TMover>(Color background, int cullingMask, Transform sun, Color shadowColour, float shadowStart, float shadowDistance)
        where TMover : Behaviour, new()
    {
        var camGo = new GameObject("NormCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.FieldOfView = 55;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 120;
        cam.CullingMask = cullingMask;
        camGo.AddComponent<TMover>();
        var manager = camGo.AddComponent<RenderManager>();
        var shadow = manager.ShadowPass;
        shadow.shadowTransform = sun;
        shadow.cullingMask = LayerUtil.GetMask(LayerUtil.ShadowObject) | LayerUtil.GetMask(LayerUtil.Role);
        shadow.shadowCol = shadowColour;
        shadow.bias = 0.0015f;
        shadow.shadowStart = shadowStart;
        shadow.shadowDistance = shadowDistance;
        shadow.OnValidate();
        shadow.UpdateShadowParam();
        return manager;
    }

    /// <summary>A line at the top left of a new screen canvas; returns the canvas and the line.</summary>
    public static (GameObject Canvas, Text Line) Hud()
    {
        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var text = Label(canvasGo.Transform, "HUD text", new Vector2(0, 1), new Vector2(1000, 30), new Vector2(16, -10), 20);
        text.Color = new Color(0.08f, 0.1f, 0.16f, 1f);
        text.Alignment = TextAnchor.MiddleLeft;
        return (canvasGo, text);
    }

    /// <summary>A text element anchored (and pivoted) at <paramref name="anchor"/> of its parent.</summary>
    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, int fontSize)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.Set(anchor, anchor, anchor, size, position);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.RaycastTarget = false;
        return text;
    }

    public static GameObject Spawn(string name, Mesh mesh, Material material, Vector3 position, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>A shadow-casting prop that receives shadows and is drawn into the depth texture.</summary>
    public static GameObject Prop(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = Spawn(name, mesh, material, position, LayerUtil.ShadowObject);
        go.Transform.LocalScale = scale;
        var custom = go.AddComponent<CustomRenderer>();
        custom.receiveShadow = true;
        custom.renderDepth = true;
        custom.OnValidate();
        return go;
    }

    /// <summary>The Q key: the next quality level of 3, 2, 1, 3 …, logged under <paramref name="sample"/>.</summary>
    public static void CycleQualityOnKey(string sample)
    {
        if (!Input.GetKeyDown(KeyCode.Q)) return;
        int level = GraphicsSetup.QualityLevel + 1; // stored 0 … 2, set as 1 … 3
        GraphicsSetup.QualityLevel = level <= 1 ? 3 : level - 1;
        Log.Info(sample + ": quality level " + (GraphicsSetup.QualityLevel + 1) + " (" + GraphicsDetails.QualityLevel + ")");
    }
}
