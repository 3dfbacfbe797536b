using Kovel.Rendering;

namespace Kovel.Assets;

/// <summary>
/// PNG or JPEG bytes as a readable <see cref="Texture2D"/>. Settings: "filter" (Point, Bilinear, Trilinear),
/// "wrap" (Repeat, Clamp, Mirror), "aniso" (0 to 16), "readable" (false drops the pixel copy after upload).
/// </summary>
internal sealed class TextureLoader : AssetLoader
{
    public override Type AssetType => typeof(Texture2D);

    private sealed record Decoded(int Width, int Height, Color32[] Pixels, FilterMode Filter, TextureWrapMode Wrap, int Aniso, bool Readable);

    public override object? Decode(AssetData data)
    {
        var meta = AssetMeta.Parse(data.Meta);
        var filter = AssetMeta.Enum(meta, "filter", FilterMode.Bilinear);
        var wrap = AssetMeta.Enum(meta, "wrap", TextureWrapMode.Repeat);
        int aniso = (int)AssetMeta.Float(meta, "aniso", 1);
        bool readable = AssetMeta.Bool(meta, "readable", true);
        if (!Texture2D.TryDecode(data.Bytes.Span, out int w, out int h, out var pixels))
            throw new FormatException("the bytes are not a PNG or JPEG image");
        return new Decoded(w, h, pixels, filter, wrap, aniso, readable);
    }

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var d = decoded as Decoded ?? (Decoded)Decode(data)!;
        var texture = new Texture2D(d.Width, d.Height) { Name = data.ShortName, FilterMode = d.Filter, WrapMode = d.Wrap, AnisoLevel = d.Aniso };
        texture.SetPixels32(d.Pixels);
        texture.Apply(makeNoLongerReadable: !d.Readable);
        return texture;
    }
}
