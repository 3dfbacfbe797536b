namespace Lumora;

/// <summary>How a configured character effect is drawn.</summary>
public enum EffectType
{
    None = 0,
    /// <summary>Its material replaces all of the character's materials.</summary>
    Replace = 1,
    /// <summary>Its material is drawn additively over the character by the effect pass.</summary>
    Add = 2,
}
