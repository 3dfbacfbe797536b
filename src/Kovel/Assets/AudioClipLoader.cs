/*
 * Decodes audio bytes apart from making the clip, so the decoding can run on a worker thread.
 */
using Kovel.Audio;

namespace Kovel.Assets;

/// <summary>WAV or OGG Vorbis bytes as a decoded <see cref="AudioClip"/>.</summary>
internal sealed class AudioClipLoader : AssetLoader
{
    public override Type AssetType => typeof(AudioClip);

    public override object? Decode(AssetData data) =>
        AudioDecoder.Decode(data.Bytes.Span, out var error) ?? throw new FormatException(error);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        // Decodes here when the caller passed no decoded result.
        var d = decoded as AudioDecoder.Result ?? (AudioDecoder.Result)Decode(data)!;
        return AudioClip.FromDecoded(d, data.ShortName);
    }
}
