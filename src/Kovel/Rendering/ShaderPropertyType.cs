/*
 * Names the kind of value a shader property or global holds.
 */
namespace Kovel.Rendering;

public enum ShaderPropertyType
{
    Float = 0,
    Int = 1,
    Color = 2,
    Vector = 3,
    Matrix = 4,
    Texture = 5,
}
