using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// The renderer's part of the frame: begins the device frame, renders enabled cameras in depth order in the
/// render phase, leaves the screen to immediate drawing in the GUI phase, and presents at frame end.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private static readonly int TimeId = Shader.PropertyToId("k_Time");
    private static readonly int FogColorId = Shader.PropertyToId("k_FogColor");
    private static readonly int FogParamsId = Shader.PropertyToId("k_FogParams");
    private static readonly int AmbientId = Shader.PropertyToId("k_Ambient");
    private readonly List<Camera> _order = new();
    private readonly List<Renderer> _updating = new();
    private bool _frameOpen;

    /// <summary>Input (the device frame begins, so anything drawn from an update lands in it), render, frame end (present).</summary>
    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Input, FramePhase.Render, FramePhase.FrameEnd];

    protected override void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input: BeginFrame(); break;
            case FramePhase.Render: Render(); break;
            case FramePhase.FrameEnd: EndFrame(); break;
        }
    }

    /// <summary>Cameras rendered in the last frame.</summary>
    public int CamerasRendered { get; private set; }

    private void BeginFrame()
    {
        Graphics.Device.BeginFrame(Screen.Width, Screen.Height);
        _frameOpen = true;
    }

    private void Render()
    {
        if (!_frameOpen) BeginFrame();
        PublishGlobals();
        _updating.Clear();
        _updating.AddRange(Renderer.Registry);
        foreach (var r in _updating)
            if (r.CanRender) r.FrameUpdate();
        _updating.Clear();

        Camera.GetRenderOrder(_order);
        CamerasRendered = 0;
        foreach (var cam in _order)
        {
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            try { cam.Render(); }
            catch (Exception e) { Log.Exception(e); }
            CamerasRendered++;
        }
        _order.Clear();
        PrepareImmediate();
    }

    /// <summary>
    /// The GUI phase follows (behaviours, then systems such as the UI): the whole screen in pixel coordinates,
    /// with depth cleared so 2D drawing is not hidden by the 3D scene.
    /// </summary>
    private static void PrepareImmediate()
    {
        Graphics.SetRenderTarget(null);
        Graphics.SetViewport(new Rect(0, 0, Screen.Width, Screen.Height));
        Graphics.Clear(true, false, default);
        Graphics.LoadPixelMatrix(Screen.Width, Screen.Height);
    }

    private void EndFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        Graphics.Device.Present();
        RenderTexturePool.EndFrame();
    }

    protected override void Shutdown()
    {
        _frameOpen = false;
        RenderTexturePool.Clear();
    }

    private static void PublishGlobals()
    {
        float t = (float)Time.GameTime;
        Shader.SetGlobalVector(TimeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
        Shader.SetGlobalColor(AmbientId, RenderSettings.AmbientLight);
        Shader.SetGlobalColor(FogColorId, RenderSettings.FogColor);
        // x start, y end, z density, w mode (0 off, 1 linear, 2 exponential, 3 exponential squared).
        Shader.SetGlobalVector(FogParamsId, new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity,
            RenderSettings.Fog ? (int)RenderSettings.FogMode : 0));
    }
}
