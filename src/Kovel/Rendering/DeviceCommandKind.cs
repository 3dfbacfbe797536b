/*
 * Tags each DeviceCommand with the kind of device call it records.
 */
namespace Kovel.Rendering;

public enum DeviceCommandKind
{
    BeginFrame,
    SetRenderTarget,
    SetViewport,
    Clear,
    Draw,
    Blit,
    ReadPixels,
    Present,
}
