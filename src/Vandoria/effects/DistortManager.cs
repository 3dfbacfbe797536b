using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// The half-resolution copy of the screen that distorting objects (refractive water, heat haze) sample as
/// "_SceneTex". It is taken before transparent geometry, and only in frames in which something distorting
/// registered; otherwise the camera renders straight to its output and nothing is recorded.
/// </summary>
public sealed class DistortManager
{
    public const string BufferName = "Bilt screen for distortion";

    public static readonly int SceneTexId = Shader.PropertyToId("_SceneTex");

    private Camera? camera;
    private CommandBuffer? commandBuffer;

    /// <summary>Distorting objects seen this frame.</summary>
    public int rendererNum;

    public CommandBuffer? CommandBuffer => commandBuffer;

    public void Init(Camera camera)
    {
        this.camera = camera;
        commandBuffer = new CommandBuffer(BufferName);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, commandBuffer);
    }

    public void AddRenderer() => rendererNum++;

    /// <summary>Before the camera renders: records the copy when something distorting is visible.</summary>
    public void OnPreRender()
    {
        if (camera == null || commandBuffer == null) return;
        if (rendererNum == 0)
        {
            camera.ForceIntoRenderTexture = false;
            return;
        }
        camera.ForceIntoRenderTexture = true;
        commandBuffer.GetTemporaryRT(ShaderID.ScreenCopy, -2, -2, 0, FilterMode.Bilinear);
        commandBuffer.Blit(BuiltinRenderTextureType.CurrentActive, ShaderID.ScreenCopy);
        commandBuffer.SetGlobalTexture(SceneTexId, ShaderID.ScreenCopy);
    }

    public void OnPostRender()
    {
        commandBuffer?.Clear();
        rendererNum = 0;
    }

    public void Destroy()
    {
        if (commandBuffer == null) return;
        if (camera) camera!.RemoveCommandBuffer(CameraEvent.BeforeForwardAlpha, commandBuffer);
        commandBuffer.Release();
        commandBuffer = null;
    }
}
