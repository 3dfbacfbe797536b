using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "WaterSample": the render library's water. A lake in a basin of painted terrain mirrors the far shore (a
/// red gate, a tower, trees, a waterfall and the imported character walking round the shore) through a
/// 512² planar reflection; it refracts the sandy bed through the screen copy and fades it into deep water
/// with the depth pass; the waterfall is a refractive twin. Bottom right, a UI panel shows the character
/// on a small reflective UI water stage rendered by its own camera. Q cycles the quality level (3, 2, 1):
/// at 1 the water drops depth fading (the bed shows at every depth).
/// </summary>
public static class WaterSampleScene
{
    public const string Name = "WaterSample";

    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.35f));

    /// <summary>Centre of the lake, its half extents in x and z, and the bed's deepest point below the surface.</summary>
    public static readonly Vector2 LakeCentre = new(0, 12), LakeRadii = new(9, 7);

    public const float ShoreHeight = 0.35f, LakeDepth = 2.4f;

    /// <summary>Where the UI stage stands, far from the lake; its objects are on the UI layer, which the main camera leaves out.</summary>
    public static readonly Vector3 StagePosition = new(200, 0, 0);

    /// <summary>Layers the lake mirrors.</summary>
    public static int ReflectLayers => LayerUtil.GetMask(LayerUtil.Reflect) | LayerUtil.GetMask(LayerUtil.Role) | LayerUtil.GetMask(LayerUtil.ShadowObject)
        | LayerUtil.GetMask(LayerUtil.Scene) | LayerUtil.GetMask(LayerUtil.PaintedTerrain);

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>Terrain height: a bowl under the lake, gentle hills around it.</summary>
    public static float Height(float x, float z)
    {
        float dx = (x - LakeCentre.X) / LakeRadii.X, dz = (z - LakeCentre.Y) / LakeRadii.Y;
        float r2 = dx * dx + dz * dz;
        if (r2 < 1f) return ShoreHeight - (ShoreHeight + LakeDepth) * (1f - r2);
        float rise = Maths.SmoothStep(0f, 1f, (r2 - 1f) / 3f);
        return ShoreHeight + 1.1f * rise + 0.35f * rise * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.38f);
    }

    private static void Build(Scene scene)
    {
        var fog = new Color(0.62f, 0.74f, 0.86f, 1f);
        var sun = LumoraSampleScenery.Outdoors(scene, LightDirection, new Color(1f, 0.94f, 0.82f, 1f), new Color(0.34f, 0.37f, 0.44f, 1f), fog, 30f, 90f);

        BuildTerrain();
        var water = BuildLake();
        BuildShore();
        BuildWaterfall();
        // One import serves both copies: a bundle opens once.
        var model = CharacterSampleScene.LoadModel("Character.glb");
        RoleVisionSampleContent.LoadShaderBundle();
        var role = RoleVisionSampleContent.MakeRole(BuildCharacter(model));

        var mask = ~(LayerUtil.GetMask(LayerUtil.Hide) | LayerUtil.GetMask(LayerUtil.UI));
        var manager = LumoraSampleScenery.MainCamera<CameraSway>(fog, mask, sun.Transform, new Color(0.5f, 0.53f, 0.62f, 1f), 1.5f, 40f);
        var camGo = manager.GameObject;
        // Scenery between the camera and the character fades out; the buttons on the left drive role vision.
        manager.sceneBlockEnabled = true;
        RoleVisionSampleContent.Add(role);

        var (canvas, hud) = LumoraSampleScenery.Hud();
        hud.RectTransform.AnchoredPosition += new Vector2(230, 0); // clear of the role-vision buttons
        AddUIWaterStage(canvas.Transform, new Vector2(-16, 16), 300, model);
        var keys = camGo.AddComponent<WaterSampleKeys>();
        keys.Label = hud;
        keys.Lake = water;
    }

    /// <summary>
    /// A UI panel at the bottom right of <paramref name="canvas"/> showing a copy of the character on a small
    /// reflective UI water stage, drawn by a camera of its own into a render texture. Returns the stage's water.
    /// <paramref name="character"/> is the imported character prefab.
    /// </summary>
    public static UIWater AddUIWaterStage(Transform canvas, Vector2 offset, float side, GameObject character)
    {
        var background = new Color(0.13f, 0.11f, 0.2f, 1f);
        var target = new RenderTexture(256, 256, 24) { Name = "UI water stage" };

        var panel = new GameObject("UI water panel");
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetParent(canvas, false);
        panelRect.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(side, side + 34), offset);
        var frame = panel.AddComponent<Image>();
        frame.Color = new Color(0.9f, 0.86f, 0.74f, 0.92f);
        frame.RaycastTarget = false;
        var title = LumoraSampleScenery.Label(panelRect.Transform, "UI water title", new Vector2(0.5f, 1), new Vector2(side, 30), new Vector2(0, -4), 18);
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.2f, 0.14f, 0.08f, 1f);
        title.TextValue = "UI water stage";
        var view = new GameObject("UI water view");
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SetParent(panelRect.Transform, false);
        viewRect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(side - 12, side - 12), new Vector2(0, 6));
        var raw = view.AddComponent<RawImage>();
        raw.Texture = target;
        raw.RaycastTarget = false;

        var stage = new GameObject("UI water stage") { Layer = LayerUtil.UI };
        stage.SetActive(false);
        stage.Transform.Position = StagePosition;
        stage.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(4, 1);
        var material = new Material(Find("Lumora/UI/Water")) { Color = new Color(0.16f, 0.26f, 0.42f, 1f) };
        material.SetFloat("_Reflectivity", 0.7f);
        stage.AddComponent<MeshRenderer>().SharedMaterial = material;
        var water = stage.AddComponent<UIWater>();
        water.m_ReflectLayers = LayerUtil.GetMask(LayerUtil.UI);
        water.backgroundColor = background;
        stage.SetActive(true);

        var figure = ObjectCopy.Instantiate(character);
        figure.Name = "Stage character";
        figure.Transform.Position = StagePosition + new Vector3(0, 0, 0.3f);
        figure.Transform.Rotation = Maths.FromEuler(0, 200, 0);
        foreach (var t in figure.GetComponentsInChildren<Transform>(includeInactive: true)) t.GameObject.Layer = LayerUtil.UI;
        figure.GetComponent<Kovel.Animations.Animation>()?.Play("idle");
        var orb = LumoraSampleScenery.Spawn("Stage orb", PrimitiveMeshes.Sphere(), new Material(Find("Lumora/Self-Illumin/Diffuse")) { Color = new Color(1f, 0.7f, 0.2f) },
            StagePosition + new Vector3(1.1f, 1.3f, 0.6f), LayerUtil.UI);
        orb.GetComponent<Renderer>()!.SharedMaterial!.SetColor("_IllumColor", new Color(1f, 0.6f, 0.2f));
        orb.Transform.LocalScale = new Vector3(0.45f);
        orb.AddComponent<Bob>();

        var camGo = new GameObject("UI water camera");
        camGo.Transform.Position = StagePosition + new Vector3(0, 1.7f, -3.6f);
        camGo.Transform.LookAt(StagePosition + new Vector3(0, 0.7f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.FieldOfView = 42;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 30;
        cam.CullingMask = LayerUtil.GetMask(LayerUtil.UI);
        cam.Depth = -1;
        cam.TargetTexture = target;
        return water;
    }

    private static Shader Find(string name) => ShaderCache.Find(name) ?? throw new InvalidOperationException("WaterSampleScene: missing shader " + name);

    private static Material Diffuse(Color c) => new(Find("Lumora/Diffuse")) { Color = c };

    private static void BuildTerrain()
    {
        const int cellsX = 70, cellsZ = 60;
        const float sizeX = 70, sizeZ = 60, centreZ = 14;
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        var uv = new Vector2[vertices.Length];
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float x = (i / (float)cellsX - 0.5f) * sizeX, z = centreZ + (j / (float)cellsZ - 0.5f) * sizeZ;
                vertices[j * (cellsX + 1) + i] = new Vector3(x, Height(x, z), z);
                uv[j * (cellsX + 1) + i] = new Vector2(i / (float)cellsX, j / (float)cellsZ);
            }
        var triangles = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * (cellsX + 1) + i, b = a + cellsX + 1;
                triangles[k++] = a; triangles[k++] = b; triangles[k++] = a + 1;
                triangles[k++] = a + 1; triangles[k++] = b; triangles[k++] = b + 1;
            }
        var mesh = new Mesh("Lake basin") { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.RecalculateNormals();

        var material = new Material(Find(TerrainRenderer.paintedTerrainShaderName));
        material.SetTexture("_Control", BasinControl(96, sizeX, sizeZ, centreZ));
        material.SetTexture("_Splat0", SampleTextures.Speckle(64, new Color(0.36f, 0.55f, 0.25f), 0.18f, 1));
        material.SetTexture("_Splat1", SampleTextures.Speckle(64, new Color(0.47f, 0.4f, 0.3f), 0.22f, 2));
        material.SetTexture("_Splat2", SampleTextures.Speckle(64, new Color(0.55f, 0.55f, 0.56f), 0.25f, 3));
        material.SetTexture("_Splat3", SampleTextures.Speckle(64, new Color(0.86f, 0.78f, 0.52f), 0.15f, 4));
        foreach (var layer in new[] { "_Splat0", "_Splat1", "_Splat2", "_Splat3" }) material.SetTextureScale(layer, new Vector2(28, 24));
        var ground = LumoraSampleScenery.Spawn("Terrain", mesh, material, Vector3.Zero, LayerUtil.PaintedTerrain);
        var terrain = ground.AddComponent<TerrainRenderer>();
        terrain.receiveShadow = true;
        terrain.renderDepth = true;
        terrain.OnValidate();
    }

    /// <summary>Splat weights by height: grass on the hills, sand at the waterline, mud in the deep bed, rock on the highest ground.</summary>
    private static Texture2D BasinControl(int size, float sizeX, float sizeZ, float centreZ)
    {
        var t = new Texture2D(size, size) { Name = "BasinControl", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float wx = ((x + 0.5f) / size - 0.5f) * sizeX, wz = centreZ + ((y + 0.5f) / size - 0.5f) * sizeZ;
                float h = Height(wx, wz);
                float sand = Math.Clamp(1f - MathF.Abs(h - 0.1f) * 1.6f, 0f, 1f);
                float mud = Math.Clamp(-h * 0.7f - 0.2f, 0f, 1f);
                float rock = Math.Clamp((h - 1.25f) * 3f, 0f, 1f);
                float grass = MathF.Max(0f, 1f - sand - mud - rock);
                pixels[y * size + x] = new Color(grass, mud, rock, sand);
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    private static Water BuildLake()
    {
        var go = new GameObject("Lake");
        go.SetActive(false);
        go.Transform.Position = new Vector3(LakeCentre.X, 0, LakeCentre.Y);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(2 * LakeRadii.X + 2, 8);
        go.Transform.LocalScale = new Vector3(1, 1, (LakeRadii.Y + 1) / (LakeRadii.X + 1));
        var material = new Material(Find(Water.ShaderName));
        material.SetColor("_HorizonColor", new Color(0.16f, 0.34f, 0.44f, 1f));
        material.SetColor("_RefrColor", new Color(0.8f, 0.95f, 0.95f, 1f));
        material.SetColor("_DeepColor", new Color(0.04f, 0.17f, 0.25f, 1f));
        material.SetFloat(ShaderID.WaveScale, 0.45f);
        material.SetVector(ShaderID.WaveSpeed, new Vector4(1.4f, 0.8f, -1.2f, -0.6f));
        material.SetFloat(ShaderID.ReflDistort, 0.3f);
        material.SetFloat(ShaderID.RefrDistort, 0.3f);
        material.SetFloat(ShaderID.MinRefracion, 0.05f);
        material.SetFloat("_DepthFade", 0.55f);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        var water = go.AddComponent<Water>();
        water.reflectResolution = Water.ReflectResolution.Size512;
        water.m_ReflectLayers = ReflectLayers;
        water.IsRefractive = true;
        water.useDepth = true;
        go.SetActive(true);
        return water;
    }

    private static void BuildShore()
    {
        var cube = PrimitiveMeshes.Cube();
        var sphere = PrimitiveMeshes.Sphere();
        var red = Diffuse(new Color(0.78f, 0.16f, 0.12f));
        // A red gate on the far shore, its reflection upside down in the middle of the lake.
        float gz = LakeCentre.Y + LakeRadii.Y + 0.9f, gy = Height(0, gz);
        LumoraSampleScenery.Prop("Gate post L", cube, red, new Vector3(-1.6f, gy + 1.6f, gz), new Vector3(0.35f, 3.2f, 0.35f));
        LumoraSampleScenery.Prop("Gate post R", cube, red, new Vector3(1.6f, gy + 1.6f, gz), new Vector3(0.35f, 3.2f, 0.35f));
        LumoraSampleScenery.Prop("Gate beam", cube, red, new Vector3(0, gy + 3.3f, gz), new Vector3(4.4f, 0.35f, 0.45f));
        LumoraSampleScenery.Prop("Gate tie", cube, Diffuse(new Color(0.2f, 0.18f, 0.17f)), new Vector3(0, gy + 2.6f, gz), new Vector3(3.6f, 0.22f, 0.3f));
        // A white tower on the left bank and a blue one on the right.
        var tx = -LakeRadii.X - 1.5f;
        LumoraSampleScenery.Prop("Tower", cube, Diffuse(new Color(0.9f, 0.88f, 0.82f)), new Vector3(tx, Height(tx, 15) + 2.5f, 15), new Vector3(1.4f, 5f, 1.4f));
        LumoraSampleScenery.Prop("Tower roof", sphere, Diffuse(new Color(0.3f, 0.42f, 0.7f)), new Vector3(tx, Height(tx, 15) + 5.3f, 15), new Vector3(1.9f, 1.2f, 1.9f));
        LumoraSampleScenery.Prop("Blue hut", cube, Diffuse(new Color(0.25f, 0.4f, 0.75f)), new Vector3(9.8f, Height(9.8f, 8f) + 0.9f, 8f), new Vector3(1.8f, 1.8f, 1.8f));
        var trunk = Diffuse(new Color(0.4f, 0.3f, 0.2f));
        var crown = Diffuse(new Color(0.2f, 0.46f, 0.22f));
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.PI * (0.15f + 0.7f * i / 8f);
            var at = new Vector3(LakeCentre.X + MathF.Cos(a) * (LakeRadii.X + 3.2f + (i % 3)), 0, LakeCentre.Y + MathF.Sin(a) * (LakeRadii.Y + 3.5f + (i % 2)));
            if (MathF.Abs(at.X) < 3f) continue;
            at.Y = Height(at.X, at.Z);
            LumoraSampleScenery.Prop("Trunk " + i, cube, trunk, at + new Vector3(0, 1.1f, 0), new Vector3(0.3f, 2.2f, 0.3f));
            LumoraSampleScenery.Prop("Crown " + i, sphere, crown, at + new Vector3(0, 2.8f, 0), new Vector3(2f + 0.3f * (i % 3)));
        }
    }

    private static void BuildWaterfall()
    {
        float x = 5.6f, z = LakeCentre.Y + LakeRadii.Y * 0.72f;
        LumoraSampleScenery.Prop("Cliff", PrimitiveMeshes.Cube(), Diffuse(new Color(0.52f, 0.4f, 0.36f)), new Vector3(x, 1.6f, z + 1.2f), new Vector3(3.4f, 4.4f, 1.6f));
        var stream = new Material(Find("Lumora/Nature/Stream")) { Color = new Color(0.7f, 0.88f, 0.95f, 0.35f) };
        var fall = LumoraSampleScenery.Spawn("Waterfall", PrimitiveMeshes.Quad(), stream, new Vector3(x, 1.7f, z + 0.35f), LayerUtil.Scene);
        fall.Transform.Rotation = Maths.FromEuler(0, 180, 0);
        fall.Transform.LocalScale = new Vector3(1.6f, 3.6f, 1f);
        fall.AddComponent<RefractWater>();
    }

    private static GameObject BuildCharacter(GameObject model)
    {
        var hero = ObjectCopy.Instantiate(model);
        hero.Name = "Character";
        foreach (var r in hero.GetComponentsInChildren<Renderer>(includeInactive: true)) r.GameObject.Layer = LayerUtil.Role;
        hero.AddComponent<ShoreWalk>();
        hero.GetComponent<Kovel.Animations.Animation>()?.Play("walk");
        return hero;
    }

    /// <summary>The camera on the near shore, swaying slowly from side to side while it looks across the lake.</summary>
    public sealed class CameraSway : Behaviour
    {
        protected override void OnUpdate()
        {
            float t = (float)Time.GameTime;
            Transform.Position = new Vector3(2.2f * MathF.Sin(t * 0.12f), 3.4f, 0.5f);
            Transform.LookAt(new Vector3(0.4f * MathF.Sin(t * 0.12f), 0.2f, LakeCentre.Y + 4f));
        }
    }

    /// <summary>Walks its object round the lake just above the waterline, on the terrain.</summary>
    public sealed class ShoreWalk : Behaviour
    {
        protected override void OnUpdate()
        {
            // Starts on the far shore, where its reflection shows.
            float a = MathF.PI * 0.38f + (float)Time.GameTime * 0.09f;
            float x = LakeCentre.X + MathF.Cos(a) * (LakeRadii.X + 1.1f), z = LakeCentre.Y + MathF.Sin(a) * (LakeRadii.Y + 1.0f);
            Transform.Position = new Vector3(x, Height(x, z), z);
            // Facing along the path (anticlockwise seen from above).
            var dir = new Vector3(-MathF.Sin(a) * (LakeRadii.X + 1.1f), 0, MathF.Cos(a) * (LakeRadii.Y + 1.0f));
            Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(dir.X, dir.Z));
        }
    }

    /// <summary>Bobs its object up and down.</summary>
    public sealed class Bob : Behaviour
    {
        private Vector3 _home;

        protected override void OnStart() => _home = Transform.Position;

        protected override void OnUpdate() => Transform.Position = _home + new Vector3(0, 0.15f * MathF.Sin((float)Time.GameTime * 2f), 0);
    }

    /// <summary>Q: next quality level (3, 2, 1, 3 …); the HUD names the level and what the water does at it.</summary>
    public sealed class WaterSampleKeys : Behaviour
    {
        public Text? Label;
        public Water? Lake;
        private string _shown = "";

        protected override void OnUpdate()
        {
            LumoraSampleScenery.CycleQualityOnKey(Name);
            if (Label == null || Lake == null) return;
            var texture = Lake.ReflectionTexture;
            string line = $"Quality {GraphicsSetup.QualityLevel + 1} ({GraphicsDetails.QualityLevel}) · water {Lake.CurrentMode}: reflection {texture?.Width}², refraction "
                + (Lake.IsRefractive ? "on" : "off") + ", depth fading " + (Lake.UsesDepth ? "on" : "off") + " · Q: quality";
            if (line == _shown) return;
            _shown = line;
            Label.TextValue = line;
        }
    }
}
