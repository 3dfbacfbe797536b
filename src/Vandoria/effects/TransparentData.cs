using Kovel.Rendering;

namespace Lumora;

/// <summary>A renderer faded by the occlusion fader: its shared materials and its transparent own copies.</summary>
public sealed class TransparentData
{
    public Material?[] defaultMaterials = [];
    public Material?[] materials = [];
    public bool fadeOut = true;
    public float alpha = 1;

    /// <summary>
    /// Slots whose material already was the renderer's own copy: faded in place and switched back on restore,
    /// with the opacity they had (null when there is none).
    /// </summary>
    internal float[]? inPlaceAlpha;
}
