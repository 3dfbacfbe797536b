using Kovel;

namespace Lumora;

/// <summary>Marks an object that carries combined grass; the vegetation level shows or hides it.</summary>
public class CombinedGrassMesh : Behaviour
{
}
