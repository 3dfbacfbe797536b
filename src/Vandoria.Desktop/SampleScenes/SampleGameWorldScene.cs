using Kovel;
using Kovel.Assets;
using Kovel.Scripting;
using Packer;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "SampleGameWorld": the sample game's village green dressed by its own script Game/WorldLook, run here in a
/// VM set up like the game's, without the server: the sun's shadows of the houses, lanterns and characters on
/// the painted ground, the player and the warden on role shaders, combined grass patches swaying in the wind,
/// the low height fog, distance-culled barrels and lanterns. The two characters stand still; R toggles rain.
/// </summary>
public static class SampleGameWorldScene
{
    public const string Name = "SampleGameWorld";

    private static readonly string[] BundleNames = ["shaders/lumora", "models/world", "models/characters"];
    private static readonly Dictionary<string, Bundle> Bundles = new(StringComparer.Ordinal);

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    /// <summary>The shader bundle, packed from the content folder (the game gets it from its package).</summary>
    public static Bundle ShaderBundle => Open("shaders/lumora");

    /// <summary>The script's loader: an asset of one of the packed bundles by its full name.</summary>
    public static EngineObject? Asset(string bundle, string name) => Open(bundle).Load(name);

    private static Bundle Open(string name)
    {
        if (!BundleNames.Contains(name)) throw new ArgumentException("SampleGameWorldScene: no bundle " + name, nameof(name));
        if (Bundles.TryGetValue(name, out var open) && open.IsOpen) return open;
        var content = RenderSampleScene.FindContentRoot();
        var bytes = new PackBuilder(new PackOptions { ContentFolder = content, OutputFolder = Path.Combine(Path.GetTempPath(), "vandoria-unused") })
            .BuildBundle(name);
        return Bundles[name] = Bundle.OpenMemory(bytes) ?? throw new InvalidOperationException(name + ": the packed bundle does not open.");
    }

    private static void Build(Scene scene)
    {
        var file = Path.Combine(RenderSampleScene.FindContentRoot(), "Assets", "Script", "Lua", "Game", "WorldLook.bytes");
        var host = new GameObject("World script").AddComponent<ScriptHost>();
        host.Start(File.ReadAllText(file));
    }

    /// <summary>Owns the VM: builds the world through the script, and calls its update each frame.</summary>
    public sealed class ScriptHost : Behaviour
    {
        private LuaVm? _vm;
        private ScriptFunction? _update;

        public ScriptTable? Look { get; private set; }

        internal void Start(string lookSource)
        {
            _vm = new LuaVm(VexaGen.Config);
            Look = (ScriptTable)_vm.DoString(lookSource, "Game/WorldLook")[0]!;
            _update = (ScriptFunction)_vm.Load(System.Text.Encoding.UTF8.GetBytes(Harness), "SampleGameWorld").Call(Look)[0]!;
        }

        protected override void OnUpdate() => _update?.Invoke();

        protected override void OnDestroy()
        {
            _update = null;
            Look = null;
            _vm?.Dispose();
            _vm = null;
        }

        // What Game/World does at world entry, minus the server: the camera behind the player, the town,
        // a crate, the player and the warden, then the look's finish (environment, grass, batching).
        private const string Harness = """
            local Look = ...
            local Scene = CS.Vandoria.Desktop.SampleScenes.SampleGameWorldScene
            local Vector3 = CS.System.Numerics.Vector3
            local Color = CS.Kovel.Color
            local ObjectCopy = CS.Kovel.Assets.ObjectCopy
            local built = {}
            local function Place(bundle, name, x, z, yaw)
                local go = ObjectCopy.Instantiate(Scene.Asset(bundle, name), nil, false)
                go.Transform.Position = Vector3(x, 0, z)
                go.Transform.EulerAngles = Vector3(0, yaw, 0)
                return go
            end
            Look.LoadShaders(Scene.ShaderBundle, function(bundle, name) return Scene.Asset(bundle, name) end)
            local Dir = Look.SunDirection
            CS.Kovel.Rendering.Shader.SetGlobalVector("_MainLightDir", CS.System.Numerics.Vector4(Dir.X, Dir.Y, Dir.Z, 0))
            CS.Kovel.Rendering.RenderSettings.AmbientLight = Color(0.34, 0.36, 0.42, 1)
            local camGo = CS.Kovel.GameObject("World Camera")
            camGo.Tag = "MainCamera"
            local camera = camGo:AddComponent(CS.Kovel.Rendering.Camera)
            camera.ClearFlags = CS.Kovel.Rendering.CameraClearFlags.SolidColor
            camera.BackgroundColor = Color(0.58, 0.7, 0.84, 1)
            camera.FieldOfView = 50
            camera.FarClipPlane = 150
            Look.Camera(camera, built)
            local town = Place("models/world", "Assets/World/Town.glb", 0, 0, 0)
            Look.Town(town)
            Look.Lanterns(town)
            Look.Crate(Place("models/world", "Assets/World/Crate.glb", 2.6, 1.2, 23))
            local player = Place("models/characters", "Assets/Models/Character.glb", -1.2, -7, 20)
            Look.Vision(Look.Role(player))
            local warden = Place("models/characters", "Assets/Models/Character.glb", 1.6, -4.6, 200)
            Look.Vision(Look.Role(warden))
            Look.Finish(town, camera, player, built)
            local p = player.Transform.Position
            camGo.Transform.Position = Vector3(p.X, p.Y + 9, p.Z - 10)
            camGo.Transform:LookAt(Vector3(p.X, p.Y + 1, p.Z))
            return function() Look.Update(player, true) end
            """;
    }
}
