using System.Numerics;
using System.Text.Json;
using Kovel.Rendering;

namespace Kovel.Assets;

/// <summary>
/// A sprite over a texture asset. Settings: "texture" (asset name, default the sprite's own name), "name",
/// "rect" [x, y, w, h] in pixels (default the whole texture), "pivot" [x, y] normalised (default centre),
/// "border" [left, bottom, right, top], "pixelsPerUnit" (default 100), "margin" (packing margin).
/// </summary>
internal sealed class SpriteLoader : AssetLoader
{
    public override Type AssetType => typeof(Sprite);

    public override object? Decode(AssetData data) => AssetMeta.Parse(data.Meta);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context)
    {
        var meta = decoded is JsonElement j ? j : AssetMeta.Parse(data.Meta);
        var textureName = AssetMeta.String(meta, "texture") ?? data.Name;
        if (context.Resolve(textureName, typeof(Texture2D)) is not Texture2D texture)
        {
            Log.Error($"SpriteLoader: sprite '{data.Name}' of {context.Origin} needs the texture '{textureName}', which is not reachable.");
            return null;
        }
        return FromSettings(texture, meta, AssetMeta.String(meta, "name") ?? data.ShortName);
    }

    /// <summary>Makes a sprite of <paramref name="texture"/> from sprite settings.</summary>
    public static Sprite FromSettings(Texture2D texture, JsonElement meta, string name)
    {
        var r = AssetMeta.Floats(meta, "rect", 4);
        var rect = r == null ? new Rect(0, 0, texture.Width, texture.Height) : new Rect(r[0], r[1], r[2], r[3]);
        var p = AssetMeta.Floats(meta, "pivot", 2);
        var b = AssetMeta.Floats(meta, "border", 4);
        float ppu = AssetMeta.Float(meta, "pixelsPerUnit", 100f);
        int margin = (int)AssetMeta.Float(meta, "margin", 0);
        var sprite = Sprite.Create(texture, rect, p == null ? new Vector2(0.5f, 0.5f) : new Vector2(p[0], p[1]), ppu,
            b == null ? Vector4.Zero : new Vector4(b[0], b[1], b[2], b[3]));
        sprite.Name = name;
        sprite.PackingMargin = margin;
        sprite.IsPacked = AssetMeta.Bool(meta, "packed", margin > 0);
        return sprite;
    }
}
