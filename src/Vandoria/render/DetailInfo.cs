using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Marks one painted grass mesh (a 4- or 8-vertex lightmapped quad) left by the vegetation tool.</summary>
public sealed class DetailInfo : Behaviour
{
    public Material? _material;
    public int _x;
    public int _z;
}
