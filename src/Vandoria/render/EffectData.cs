using Kovel.Rendering;

namespace Lumora;

/// <summary>One entry of the character effect list.</summary>
[Serializable]
public sealed class EffectData
{
    public string name = "";
    public EffectType effectType;
    public Material? material;
}
