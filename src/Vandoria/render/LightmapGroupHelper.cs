using Kovel;

namespace Lumora;

/// <summary>A marker on scene objects; it has no data and no behaviour.</summary>
public sealed class LightmapGroupHelper : Behaviour
{
}
