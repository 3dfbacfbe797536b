/*
 * Gathers character effects and records their draws into one command buffer that stays attached to
 * the camera. Init must come first; after that RenderManager runs AddEffect, Render and
 * AfterRender in that order each frame. AfterRender empties both the list and the buffer, so an
 * effect has to register again for every frame.
 */
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Redraws the registered characters with their additive effect materials before transparent geometry.</summary>
public sealed class RoleEffectPass
{
    private readonly List<RoleEffect> effects = new();
    private CommandBuffer? commandBuffer;
    private Camera? camera;

    public int Count => effects.Count;

    public CommandBuffer? CommandBuffer => commandBuffer;

    /// <summary>Draws recorded by the last <see cref="Render"/>.</summary>
    public int LastRecorded { get; private set; }

    public void Init(Camera camera)
    {
        this.camera = camera;
        commandBuffer = new CommandBuffer("RoleEffect Pass");
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, commandBuffer);
    }

    public void AddEffect(RoleEffect effect) => effects.Add(effect);

    public void Render()
    {
        if (commandBuffer == null) return;
        int count = effects.Count;
        // An effect may be destroyed between registering and this call, so dead entries are
        // skipped.
        for (int i = 0; i < count; i++)
            if (effects[i]) effects[i].Render(commandBuffer);
        LastRecorded = commandBuffer.Count;
    }

    public void AfterRender()
    {
        commandBuffer?.Clear();
        effects.Clear();
    }

    public void Destroy()
    {
        if (commandBuffer == null) return;
        commandBuffer.Clear();
        if (camera) camera!.RemoveCommandBuffer(CameraEvent.BeforeForwardAlpha, commandBuffer);
        commandBuffer.Release();
        // With the buffer null, a second Destroy or a late Render returns early.
        commandBuffer = null;
    }
}
