/*
 * Logs each callback as the object's name plus the event, in call order; recorders given the same
 * Log list show the order across objects.
 */
using Kovel.Rendering;

namespace Kovel.Tests.Rendering;

/// <summary>Writes every camera and renderer callback it receives into a shared log.</summary>
public sealed class CallbackRecorder : Behaviour, IPreCullHandler, IPreRenderHandler, IPostRenderHandler, IRenderImageHandler, IWillRenderObjectHandler
{
    public List<string> Log { get; set; } = new();

    public void OnPreCull() => Log.Add($"{Name}.PreCull");

    public void OnPreRender() => Log.Add($"{Name}.PreRender");

    public void OnPostRender() => Log.Add($"{Name}.PostRender");

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Log.Add($"{Name}.RenderImage");
        // Passes the picture on, as logging alone would write nothing to the destination.
        Graphics.Blit(source, destination);
    }

    /// <summary>
    /// With no current camera the brackets stay empty.
    /// </summary>
    public void OnWillRenderObject() => Log.Add($"{Name}.WillRender({Camera.Current?.Name})");
}
