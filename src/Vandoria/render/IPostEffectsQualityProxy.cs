namespace Lumora;

/// <summary>A post-effect proxy component that follows the post-effect quality level.</summary>
public interface IPostEffectsQualityProxy
{
    void OnChangeQualityLevel();
}
