/*
 * Selects which triangle faces are culled: none, front or back.
 */
namespace Kovel.Rendering;

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
