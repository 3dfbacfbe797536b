/*
 * Builds an outdoor scene that exercises shadows, soft particles, a per-character effect and
 * distance culling, then animates it from game time. Build creates the light and the contents
 * first, then the camera with its RenderManager, and last registers the distance-culled objects it
 * finds in the scene. From then on the small behaviours run by themselves: CameraPath and
 * WalkCircle compute poses directly from the clock, while ShadowSampleKeys changes settings on the
 * RenderManager beside it and keeps the HUD line current.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "ShadowSample": the render library's passes. The imported character walks a circle
/// on painted terrain under a directional main light; it and the props cast real-time shadows (LiSPSM by
/// default) onto the ground and onto each other; a glowing smoke column drawn with soft particles reads the
/// depth pass where it meets the ground; the character carries a pulsing rim effect from the effect pass; a
/// row of lanterns and a grove are distance-culled as the camera travels its path. Q cycles the quality level
/// (3, 2, 1), T switches between the plain orthographic map and LiSPSM.
/// </summary>
public static class ShadowSampleScene
{
    public const string Name = "ShadowSample";

    /// <summary>Light direction (towards the light).</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.55f, 1f, 0.45f));

    /// <summary>The shadowed slice of the view: from close to the camera (the character is seen near) to 30 units.</summary>
    public const float ShadowStart = 1.5f, ShadowDistance = 30f;

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>The camera's fixed path: out along the lantern row and back, looking ahead and down.</summary>
    public static (Vector3 Position, Vector3 Target) CameraPose(double seconds)
    {
        // The remainder is taken in double before the cast, so the fraction of the 40-second lap
        // stays precise however long the game runs.
        float t = (float)(seconds % 40.0) / 40f;
        // The cosine eases Z from -7 at the start to 29 at 20 seconds and back again, slowing at
        // both ends; at 10 seconds it is -7 + 36 * 0.5 = 11.
        float z = -7f + 36f * (0.5f - 0.5f * MathF.Cos(t * MathF.Tau));
        // X sways at twice the lap's rate, reaching 2.5 at 5 seconds and returning to 0 at 10.
        var position = new Vector3(2.5f * MathF.Sin(t * MathF.Tau * 2f), 4.2f, z);
        // The target is a constant offset from the position, so the view direction never changes
        // and the camera travels backwards on the return leg.
        return (position, position + new Vector3(0.6f, -2.4f, 9f));
    }

    private static void Build(Scene scene)
    {
        var fog = new Color(0.66f, 0.74f, 0.84f, 1f);
        var sun = LumoraSampleScenery.Outdoors(scene, LightDirection, new Color(1f, 0.93f, 0.8f, 1f), new Color(0.32f, 0.35f, 0.42f, 1f), fog, 35f, 90f);

        BuildTerrain();
        BuildProps();
        BuildCharacter();
        BuildSmoke();
        BuildCulledProps();

        // The camera needs the sun's transform, so the light comes first. The inverted mask draws
        // every layer except Hide.
        var manager = LumoraSampleScenery.MainCamera<CameraPath>(fog, ~LayerUtil.GetMask(LayerUtil.Hide), sun.Transform, new Color(0.45f, 0.48f, 0.58f, 1f), ShadowStart, ShadowDistance);
        var camGo = manager.GameObject;
        // These searches find only what already exists, so BuildCulledProps has to run before
        // them; a DistanceLOD added later must be handed to the culler separately.
        foreach (var lod in GameObject.FindAll<DistanceLOD>()) manager.DistanceCuller.AddLOD(lod);
        foreach (var group in GameObject.FindAll<DistanceLODGroup>()) manager.DistanceCuller.AddLODGroups(group);
        // The keys sit on the camera's object because they look up the RenderManager with
        // GetComponent.
        camGo.AddComponent<ShadowSampleKeys>().Label = LumoraSampleScenery.Hud().Line;
    }

    /// <summary>
    /// Fails while the scene is being built, naming the shader, instead of passing a null on to a
    /// material.
    /// </summary>
    private static Shader Find(string name) => ShaderCache.Find(name) ?? throw new InvalidOperationException("ShadowSampleScene: missing shader " + name);

    /// <summary>
    /// Makes a new material on each call; callers that want to share one keep the result, as
    /// BuildCulledProps does.
    /// </summary>
    private static Material Diffuse(Color c) => new(Find("Lumora/Diffuse")) { Color = c };

    private static void BuildTerrain()
    {
        var material = new Material(Find(TerrainRenderer.paintedTerrainShaderName));
        // SplatControl writes grass, path, rock and sand into R, G, B and A, and _Splat0 to
        // _Splat3 are filled in that same order. Swapping two layers here would paint them in each
        // other's places.
        material.SetTexture("_Control", SampleTextures.SplatControl(64));
        material.SetTexture("_Splat0", SampleTextures.Speckle(64, new Color(0.36f, 0.55f, 0.25f), 0.18f, 1));
        material.SetTexture("_Splat1", SampleTextures.Speckle(64, new Color(0.55f, 0.42f, 0.28f), 0.22f, 2));
        material.SetTexture("_Splat2", SampleTextures.Speckle(64, new Color(0.55f, 0.55f, 0.56f), 0.25f, 3));
        material.SetTexture("_Splat3", SampleTextures.Speckle(64, new Color(0.78f, 0.72f, 0.52f), 0.15f, 4));
        // Repeats each layer 24 times across the ground, which relies on Speckle's Repeat wrap
        // mode.
        foreach (var layer in new[] { "_Splat0", "_Splat1", "_Splat2", "_Splat3" }) material.SetTextureScale(layer, new Vector2(24, 24));
        var ground = LumoraSampleScenery.Spawn("Terrain", PrimitiveMeshes.Plane(120, 60), material, new Vector3(0, 0, 20), LayerUtil.PaintedTerrain);
        var terrain = ground.AddComponent<TerrainRenderer>();
        terrain.receiveShadow = true;
        terrain.renderDepth = true;
        // Called last so that it runs with both flags already set.
        terrain.OnValidate();
    }

    private static void BuildProps()
    {
        var cube = PrimitiveMeshes.Cube();
        var sphere = PrimitiveMeshes.Sphere();
        LumoraSampleScenery.Prop("Crate", cube, Diffuse(new Color(0.72f, 0.5f, 0.3f)), new Vector3(-3f, 0.75f, 2f), new Vector3(1.5f));
        // Stands on the first crate: that one's top is at 0.75 + 0.75 = 1.5, and this one's
        // underside is at 2.1 - 0.6 = 1.5.
        LumoraSampleScenery.Prop("Tall crate", cube, Diffuse(new Color(0.62f, 0.44f, 0.28f)), new Vector3(-2.6f, 2.1f, 2.4f), new Vector3(0.9f, 1.2f, 0.9f));
        LumoraSampleScenery.Prop("Wall", cube, Diffuse(new Color(0.7f, 0.68f, 0.64f)), new Vector3(3.5f, 1.2f, 6f), new Vector3(0.6f, 2.4f, 6f));
        LumoraSampleScenery.Prop("Boulder", sphere, Diffuse(new Color(0.5f, 0.5f, 0.52f)), new Vector3(-4.5f, 0.8f, 9f), new Vector3(2.4f, 1.6f, 2f));
        LumoraSampleScenery.Prop("Pillar", cube, Diffuse(new Color(0.8f, 0.78f, 0.72f)), new Vector3(1.5f, 2.5f, 12f), new Vector3(0.8f, 5f, 0.8f));
        LumoraSampleScenery.Prop("Beam", cube, Diffuse(new Color(0.55f, 0.4f, 0.3f)), new Vector3(3.2f, 4.6f, 12f), new Vector3(4.5f, 0.4f, 0.6f));
    }

    private static void BuildCharacter()
    {
        // One material serves all of the character's renderers, so a change to it shows on the
        // whole body.
        var effect = new Material(Find("Lumora/Role/Effect Rim Additive")) { Color = new Color(1f, 0.55f, 0.15f, 0.9f) };
        // The imported character of the character sample, on the Role layer, with the effect pass's rim glow.
        var hero = Kovel.Assets.ObjectCopy.Instantiate(CharacterSampleScene.LoadModel("Character.glb"));
        hero.Name = "Character";
        hero.AddComponent<WalkCircle>();
        foreach (var r in hero.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.GameObject.Layer = LayerUtil.Role;
            var roleEffect = r.GameObject.AddComponent<RoleEffect>();
            // A renderer without materials still gets a count of 1.
            roleEffect.Init(r, Math.Max(1, r.SharedMaterials.Length));
            roleEffect.SetMaterial(effect);
        }
    }

    private static void BuildSmoke()
    {
        var material = new Material(Find("Lumora/Particles/Soft Additive"));
        material.SetColor("_TintColor", new Color(1f, 0.62f, 0.3f, 0.85f));
        material.SetFloat("_InvFade", 0.9f);
        material.MainTexture = SampleTextures.RadialGlow(64);
        var quad = PrimitiveMeshes.Quad();
        // Three upright quads cross at 0, 60 and 120 degrees, so some face the camera from any
        // side. They narrow from 3.2 to 2.2 units as they rise, and spin at 20, 27 and 34 degrees
        // a second, so their angles keep drifting apart. The column stands at the centre of
        // WalkCircle's path.
        for (int i = 0; i < 3; i++)
        {
            var go = LumoraSampleScenery.Spawn("Smoke " + i, quad, material, new Vector3(0.5f, 1.2f + i * 0.35f, 5f), LayerUtil.TransparentFX);
            go.Transform.Rotation = Maths.FromEuler(0, i * 60f, 0);
            go.Transform.LocalScale = new Vector3(3.2f - i * 0.5f, 3.4f, 1f);
            go.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 20 + i * 7, 0);
            // The lowest quad spans 1.2 ± 1.7, so it cuts through the ground at 0; the depth
            // texture is what lets the soft shader fade that edge.
            go.AddComponent<CustomRenderer>().useDepthTexture = true;
        }
    }

    private static void BuildCulledProps()
    {
        var cube = PrimitiveMeshes.Cube();
        var sphere = PrimitiveMeshes.Sphere();
        var post = Diffuse(new Color(0.35f, 0.3f, 0.26f));
        var lamp = new Material(Find("Lumora/Self-Illumin/Diffuse")) { Color = new Color(1f, 0.85f, 0.5f) };
        lamp.SetColor("_IllumColor", new Color(1f, 0.8f, 0.4f));
        // Lanterns stand every 6 units from Z = 8 to Z = 50. Post and light are separate objects,
        // so the post's stretched scale does not distort the sphere, and each needs its own
        // DistanceLOD with the same distance.
        for (int i = 0; i < 8; i++)
        {
            var root = LumoraSampleScenery.Spawn("Lantern " + i, cube, post, new Vector3(-1.8f, 1.1f, 8f + i * 6f), LayerUtil.ShadowObject);
            root.Transform.LocalScale = new Vector3(0.2f, 2.2f, 0.2f);
            root.AddComponent<DistanceLOD>().distance = 18f;
            var light = LumoraSampleScenery.Spawn("Lantern light " + i, sphere, lamp, new Vector3(-1.8f, 2.4f, 8f + i * 6f), LayerUtil.ShadowObject);
            light.Transform.LocalScale = new Vector3(0.45f);
            light.AddComponent<DistanceLOD>().distance = 18f;
        }
        var grove = new GameObject("Grove");
        // Placed before the trees are attached; moving it afterwards would carry them along.
        grove.Transform.Position = new Vector3(6f, 0, 30f);
        var trunk = Diffuse(new Color(0.4f, 0.3f, 0.2f));
        var crown = Diffuse(new Color(0.2f, 0.45f, 0.2f));
        for (int i = 0; i < 5; i++)
        {
            // X cycles through 6, 8.2 and 10.4 while Z keeps growing, which staggers the trees.
            var at = new Vector3(6f + (i % 3) * 2.2f, 0, 28f + i * 1.8f);
            var t = LumoraSampleScenery.Spawn("Trunk " + i, cube, trunk, at + new Vector3(0, 1.2f, 0), LayerUtil.ShadowObject);
            t.Transform.LocalScale = new Vector3(0.35f, 2.4f, 0.35f);
            // Passing true keeps the world position, since the trees are placed in world
            // coordinates and not relative to the grove.
            t.Transform.SetParent(grove.Transform, true);
            var c = LumoraSampleScenery.Spawn("Crown " + i, sphere, crown, at + new Vector3(0, 3f, 0), LayerUtil.Scene);
            c.Transform.LocalScale = new Vector3(2.2f);
            c.Transform.SetParent(grove.Transform, true);
        }
        // One group distance covers all ten parts, so the grove switches as a whole.
        grove.AddComponent<DistanceLODGroup>().distance = 24f;
    }

    /// <summary>Moves the camera along <see cref="CameraPose"/> in game time.</summary>
    public sealed class CameraPath : Behaviour
    {
        protected override void OnUpdate()
        {
            var (position, target) = CameraPose(Time.GameTime);
            Transform.Position = position;
            // LookAt works from the current position, so the move has to come first.
            Transform.LookAt(target);
        }
    }

    /// <summary>Walks its object around a circle in front of the props.</summary>
    public sealed class WalkCircle : Behaviour
    {
        protected override void OnUpdate()
        {
            // Half a radian a second makes one lap about 12.6 seconds.
            float a = (float)Time.GameTime * 0.5f;
            Transform.Position = new Vector3(0.5f + 2.2f * MathF.Cos(a), 0, 5f + 2.2f * MathF.Sin(a));
            // The negated angle keeps the character facing along the circle: at a = 0 it is at X =
            // 2.7 with yaw 0, heading towards +Z.
            Transform.Rotation = Maths.FromEuler(0, -a * Maths.Rad2Deg, 0);
        }
    }

    /// <summary>Q: next quality level (3, 2, 1, 3 …); T: plain orthographic map or LiSPSM.</summary>
    public sealed class ShadowSampleKeys : Behaviour
    {
        public Text? Label;
        /// <summary>
        /// The last text given to the label, so that it is set only when the line changes.
        /// </summary>
        private string _shown = "";

        protected override void OnUpdate()
        {
            LumoraSampleScenery.CycleQualityOnKey(Name);
            if (Input.GetKeyDown(KeyCode.T) && GetComponent<RenderManager>() is { } manager)
            {
                var pass = manager.ShadowPass;
                // Any type other than LiSPSM switches to LiSPSM.
                pass.shadowType = pass.shadowType == ShadowType.LiSPSM ? ShadowType.SSM : ShadowType.LiSPSM;
                Log.Info("ShadowSample: shadow map " + pass.shadowType);
            }
            // Comes after the key handling, so Q and T work even without a label.
            if (Label == null || GetComponent<RenderManager>() is not { } m) return;
            var detail = GraphicsDetails.QualityLevel;
            string line = $"Quality {GraphicsSetup.QualityLevel + 1} ({detail}) · " + (detail == GraphicsDetails.Quality.Low ? "no shadows" : $"{m.ShadowPass.shadowType} {m.ShadowPass.MapSize}²")
                + " · Q: quality, T: SSM/LiSPSM";
            if (line == _shown) return;
            _shown = line;
            Label.TextValue = line;
        }
    }
}
