using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Turns the camera on its object into a camera of the rendering library and drives, each frame and in this
/// order, its distance culler, shadow pass, depth pass and character effect pass. Objects register while
/// the camera culls; registrations are consumed before it renders and cleared after it rendered.
/// </summary>
[SingleInstance]
public sealed class RenderManager : Behaviour, IPreCullHandler, IPreRenderHandler, IPostRenderHandler
{
    public const string OptimizeKeyword = "OPTIMIZE_ON";

    private Camera? camera;
    private readonly DistanceCuller distanceCuller = new();
    [Serialized] private ShadowPass shadowPass = new();
    private readonly DepthPass depthPass = new();
    private bool renderDepth;
    private readonly DistortManager distortManager = new();
    private readonly RoleEffectPass roleEffectPass = new();

    /// <summary>Runs the occlusion fader before each cull (no fader is built yet: the flag is kept and copied).</summary>
    public bool sceneBlockEnabled;

    /// <summary>Enables "OPTIMIZE_ON" while this camera renders.</summary>
    public bool optimizeShader = true;

    public Camera? Camera => camera;

    public DistanceCuller DistanceCuller => distanceCuller;

    /// <summary>The shadow pass; its settings come with the camera object in scenes and prefabs.</summary>
    public ShadowPass ShadowPass => shadowPass;

    public DepthPass DepthPass => depthPass;

    public DistortManager DistortManager => distortManager;

    public RoleEffectPass RoleEffectPass => roleEffectPass;

    /// <summary>A depth render is wanted before this camera's coming render.</summary>
    public bool RenderDepthRequested => renderDepth;

    /// <summary>The manager of the camera that is rendering now, if it has one.</summary>
    public static RenderManager? ForCurrentCamera()
    {
        var cam = Camera.Current;
        return cam == null ? null : cam.GetComponent<RenderManager>();
    }

    protected override void OnCreate()
    {
        camera = GetComponent<Camera>();
        if (camera == null)
        {
            L.LogError("RenderManager.OnCreate: the object '" + GameObject.Name + "' has no camera.");
            Enabled = false;
            return;
        }
        distanceCuller.Init(camera);
        shadowPass.Init(camera);
        depthPass.Init(camera);
        distortManager.Init(camera);
        roleEffectPass.Init(camera);
        camera.CullingMask &= ~LayerUtil.GetMask(LayerUtil.Displacement);
    }

    public void AddShadowReciever(CustomRenderer renderer) => shadowPass.AddReceiver(renderer);

    public void AddDepthRenderer(CustomRenderer renderer) => depthPass.AddRenderer(renderer);

    public void EnableDepthPass() => renderDepth = true;

    public void AddDistortRenderer() => distortManager.AddRenderer();

    public void AddRoleEffect(RoleEffect roleEffect) => roleEffectPass.AddEffect(roleEffect);

    public void AddLOD(DistanceLOD[] lods) => distanceCuller.AddLOD(lods);

    public void AddLODGroups(DistanceLODGroup[] lodGroups) => distanceCuller.AddLODGroups(lodGroups);

    public void CopyFrom(RenderManager other)
    {
        shadowPass.CopyFrom(other.shadowPass);
        sceneBlockEnabled = other.sceneBlockEnabled;
        optimizeShader = other.optimizeShader;
    }

    /// <summary>The inspector's validation.</summary>
    public void OnValidate() => shadowPass.OnValidate();

    public void OnPreCull()
    {
        distanceCuller.DoCull();
        shadowPass.UpdateClipPlane();
    }

    public void OnPreRender()
    {
        shadowPass.Render();
        if (renderDepth)
        {
            depthPass.Render();
            renderDepth = false;
        }
        distortManager.OnPreRender();
        roleEffectPass.Render();
        if (optimizeShader) Shader.EnableKeyword(OptimizeKeyword);
    }

    public void OnPostRender()
    {
        shadowPass.AfterRender();
        depthPass.AfterRender();
        distortManager.OnPostRender();
        roleEffectPass.AfterRender();
        if (optimizeShader) Shader.DisableKeyword(OptimizeKeyword);
    }

    protected override void OnDestroy()
    {
        shadowPass.Destroy();
        depthPass.Destroy();
        distortManager.Destroy();
        roleEffectPass.Destroy();
    }
}
