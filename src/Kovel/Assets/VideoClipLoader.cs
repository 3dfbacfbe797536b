using Kovel.Video;

namespace Kovel.Assets;

/// <summary>Video files stored in bundles, kept as bytes until a player needs them.</summary>
internal sealed class VideoClipLoader : AssetLoader
{
    public override Type AssetType => typeof(VideoClip);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context) =>
        new VideoClip(data.Name, data.Bytes.ToArray());
}
