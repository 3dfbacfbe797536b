using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// The half-resolution copy of the screen ("_SceneTex") that distorting objects sample, taken before
/// transparent geometry, and only in frames in which a distorting object is about to be drawn.
/// </summary>
public sealed class DistortManager
{
    public const string BufferName = "Bilt screen for distortion";
    public const string SceneTexName = "_SceneTex";
    private const CameraEvent BufferEvent = CameraEvent.BeforeForwardAlpha;
    private static readonly int SceneTex = Shader.PropertyToId(SceneTexName);

    private Camera? camera;
    private CommandBuffer? commandBuffer;

    /// <summary>Distorting objects seen this frame.</summary>
    public int rendererNum;

    // Set when this manager, not the camera's own settings, asked for the intermediate texture.
    private bool forcedIntermediate;

    public CommandBuffer? CommandBuffer => commandBuffer;

    /// <summary>Frames in which the copy was recorded.</summary>
    public int CopyCount { get; private set; }

    public void Init(Camera camera)
    {
        this.camera = camera;
        commandBuffer = new CommandBuffer(BufferName);
        camera.AddCommandBuffer(BufferEvent, commandBuffer);
    }

    public void AddRenderer() => rendererNum++;

    public void BeforeRender()
    {
        if (camera == null || commandBuffer == null || rendererNum == 0) return;
        if (!camera.ForceIntoRenderTexture)
        {
            camera.ForceIntoRenderTexture = true;
            forcedIntermediate = true;
        }
        commandBuffer.GetTemporaryRT(ShaderID.ScreenCopy, -2, -2, 0, FilterMode.Bilinear);
        commandBuffer.Blit(BuiltinRenderTextureType.CameraTarget, ShaderID.ScreenCopy);
        commandBuffer.SetGlobalTexture(SceneTex, ShaderID.ScreenCopy);
        CopyCount++;
    }

    public void AfterRender()
    {
        commandBuffer?.Clear();
        rendererNum = 0;
        if (forcedIntermediate && camera != null) camera.ForceIntoRenderTexture = false;
        forcedIntermediate = false;
    }

    public void Destroy()
    {
        if (commandBuffer == null) return;
        commandBuffer.Clear();
        if (camera != null && !camera.IsDestroyed) camera.RemoveCommandBuffer(BufferEvent, commandBuffer);
        commandBuffer.Release();
        commandBuffer = null;
    }
}
