namespace Kovel.Tweening;

/// <summary>Anything with an opacity that a fade can drive (canvas groups, graphics).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
