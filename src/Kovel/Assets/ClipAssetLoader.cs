using Kovel.Animations;

namespace Kovel.Assets;

/// <summary>Animation clips in their JSON form (the Packer writes them from imported models).</summary>
internal sealed class ClipAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(AnimationClip);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var clip = AnimationClip.FromJson(data.Bytes.Span, context.Origin + ":" + data.ShortName);
        if (string.IsNullOrEmpty(clip.Name)) clip.Name = data.ShortName;
        return clip;
    }
}
