using Kovel;

namespace Lumora;

/// <summary>Marks an object made by the grass combiner; the vegetation level shows or hides it.</summary>
public class CombinedGrassMesh : Behaviour
{
    /// <summary>The lightmap its material samples ("_LightMap"), −1 when unknown.</summary>
    public int lightmapIndex = -1;
}
