using Kovel;
using Kovel.UI;

/// <summary>Switches on the canvas vertex channels that the UI assets' gradient and mask shaders read.</summary>
internal static class UIChannels
{
    public static void EnableTexCoord1(Graphic? graphic)
    {
        if (!Application.IsPlaying || graphic == null) return;
        var canvas = graphic.Canvas;
        if (canvas == null) return;
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        // Canvases below the root draw in the root's batches, with its channels.
        for (var parent = canvas.ParentCanvas; parent != null; parent = parent.ParentCanvas)
            parent.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
    }
}
