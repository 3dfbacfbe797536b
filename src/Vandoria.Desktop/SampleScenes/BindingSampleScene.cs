/*
 * Build loads the shader, sets the global light and ambient colour, then creates a
 * BindingScriptHost and hands it the shader. The host runs the Lua text once to define its
 * functions, calls the script's build to create the objects, and from then on calls its update
 * every frame. The script's file-level locals cubes, label and bar carry references from build to
 * update, so build has to run first. The host owns the VM for as long as it lives.
 */
using Kovel;
using Kovel.Rendering;
using Kovel.Scripting;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// The script binding surface at work: everything in the scene (camera, ground, a ring of cubes, the UI
/// with its counter and bar) is built and moved every frame by a Lua script, through the same binding
/// configuration the game's scripts get. The C# side only loads the shader and drives the script's update.
/// </summary>
public static class BindingSampleScene
{
    public const string Name = "BindingSample";

    /// <summary>
    /// Only build and update are globals, because the host looks them up by name. The cubes circle
    /// at radius 4, 6.283 / 12 radians (30 degrees) apart, bouncing between y 0.5 and 1.1. Each
    /// frame adds 12 * 2 + 2 = 26 to calls, but the last 2 are added after the label is written, so
    /// frame 1 shows 24 and frame 2 shows 50. place anchors and pivots at the top left and negates
    /// y, so y counts downwards and the bar shrinks towards its left end.
    /// </summary>
    public const string Script = """
        local K, R, UI = CS.Kovel, CS.Kovel.Rendering, CS.Kovel.UI
        local V2, V3, Q = CS.System.Numerics.Vector2, CS.System.Numerics.Vector3, CS.System.Numerics.Quaternion
        local cubes, label, bar, frames, calls = {}, nil, nil, 0, 0

        local function shape(name, mesh, material, position, scale)
          local go = K.GameObject(name)
          go.Transform.Position = position
          go.Transform.LocalScale = scale
          go:AddComponent(R.MeshFilter).SharedMesh = mesh
          go:AddComponent(R.MeshRenderer).SharedMaterial = material
          return go
        end

        local function lit(shader, r, g, b)
          local m = R.Material(shader)
          m.Color = K.Color(r, g, b, 1)
          return m
        end

        local function place(go, x, y, w, h)
          local rt = go.Transform
          rt.AnchorMin, rt.AnchorMax, rt.Pivot = V2(0, 1), V2(0, 1), V2(0, 1)
          rt.AnchoredPosition = V2(x, -y)
          rt.SizeDelta = V2(w, h)
        end

        function build(shader)
          local camera = K.GameObject('Main Camera')
          camera.Tag = 'MainCamera'
          camera.Transform.Position = V3(0, 6, -11)
          camera.Transform:LookAt(V3(0, 0.5, 0))
          local cam = camera:AddComponent(R.Camera)
          cam.ClearFlags = R.CameraClearFlags.SolidColor
          cam.BackgroundColor = K.Color(0.55, 0.72, 0.92, 1)

          shape('Ground', R.PrimitiveMeshes.Plane(30, 6), lit(shader, 0.4, 0.52, 0.36), V3(0, 0, 0), V3(1, 1, 1))
          local cube = R.PrimitiveMeshes.Cube()
          for i = 1, 12 do
            local hue = (i - 1) / 12
            local m = lit(shader, 0.5 + 0.5 * math.cos(6.283 * hue), 0.5 + 0.5 * math.cos(6.283 * (hue - 0.33)), 0.5 + 0.5 * math.cos(6.283 * (hue - 0.67)))
            cubes[i] = shape('Cube ' .. i, cube, m, V3(0, 0.5, 0), V3(0.8, 0.8, 0.8)).Transform
          end

          local canvasObject = K.GameObject('Binding Canvas')
          canvasObject:AddComponent(UI.Canvas)
          local title = K.GameObject('Title')
          title.Transform:SetParent(canvasObject.Transform, false)
          local t = title:AddComponent(UI.Text)
          place(title, 20, 16, 900, 36)
          t.TextValue = 'Built and moved from Lua through the binding surface'
          t.FontSize = 26
          t.Color = K.Color(0.08, 0.1, 0.16, 1)
          local counter = K.GameObject('Counter')
          counter.Transform:SetParent(canvasObject.Transform, false)
          label = counter:AddComponent(UI.Text)
          place(counter, 20, 56, 900, 28)
          label.FontSize = 18
          label.Color = K.Color(0.12, 0.14, 0.2, 1)
          local back = K.GameObject('Bar back')
          back.Transform:SetParent(canvasObject.Transform, false)
          back:AddComponent(UI.Image).Color = K.Color(0.15, 0.18, 0.25, 0.6)
          place(back, 20, 92, 400, 18)
          local front = K.GameObject('Bar')
          front.Transform:SetParent(canvasObject.Transform, false)
          bar = front:AddComponent(UI.Image)
          place(front, 20, 92, 400, 18)
          bar.Color = K.Color(0.95, 0.7, 0.2, 1)
        end

        function update(dt)
          frames = frames + 1
          local time = K.Time.GameTime
          for i, t in ipairs(cubes) do
            local a = time * 0.8 + (i - 1) * 6.283 / 12
            t.Position = V3(4 * math.cos(a), 0.5 + 0.6 * math.abs(math.sin(time * 2 + i)), 4 * math.sin(a))
            t.Rotation = Q.CreateFromAxisAngle(V3(0, 1, 0), -a)
            calls = calls + 2
          end
          local fill = 0.5 + 0.5 * math.sin(time * 1.5)
          bar.Transform.SizeDelta = V2(400 * fill, 18)
          label.TextValue = ('frame %d, %d property writes on listed types so far'):format(frames, calls)
          calls = calls + 2
        end
        """;

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var shader = RenderSampleScene.LoadShader("Kovel/Standard", "Standard.shader");
        // Normalizing keeps only the direction: (-0.4, 1, -0.6) has length about 1.23 and becomes
        // roughly (-0.32, 0.81, -0.49).
        var lightDir = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.4f, 1f, -0.6f));
        Shader.SetGlobalVector("_MainLightDir", new System.Numerics.Vector4(lightDir, 0));
        Shader.SetGlobalColor("_MainLightCol", new Color(1f, 0.96f, 0.9f, 1f));
        scene.Settings.AmbientColor = new Color(0.3f, 0.32f, 0.36f, 1f);
        var host = new GameObject("Binding Script").AddComponent<BindingScriptHost>();
        host.Build(shader);
    }
}

/// <summary>Owns the sample's VM: runs its script, then its update every frame.</summary>
internal sealed class BindingScriptHost : Behaviour
{
    private readonly LuaVm _vm = new(VexaGen.Config);
    /// <summary>
    /// Null until Build has finished, and again after a script error; OnUpdate then does nothing.
    /// </summary>
    private ScriptFunction? _update;

    public void Build(Shader shader)
    {
        // Running the text only defines the functions, so it must come before either lookup.
        // update is fetched last: if build throws, _update stays null and no frame runs against
        // half-built objects.
        _vm.DoString(BindingSampleScene.Script, BindingSampleScene.Name);
        _vm.Globals.GetFunction("build")!.Call(shader);
        _update = _vm.Globals.GetFunction("update");
    }

    protected override void OnUpdate()
    {
        // A script error is logged once and clears _update, which stops the animation instead of
        // logging the same error every frame. Other exception types pass through.
        try { _update?.Call(Time.DeltaTime); }
        catch (LuaScriptException e)
        {
            Log.Error("BindingSample.Update: " + e.Message);
            _update = null;
        }
    }

    /// <summary>
    /// The VM is created with this component, so it is released with it; _update belongs to that VM
    /// and must not be called afterwards.
    /// </summary>
    protected override void OnDestroy() => _vm.Dispose();
}
