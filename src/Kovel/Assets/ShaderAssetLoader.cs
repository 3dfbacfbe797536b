using Kovel.Rendering;

namespace Kovel.Assets;

/// <summary>Shader assets (GLSL passes with a header); loading one also makes it findable by name.</summary>
internal sealed class ShaderAssetLoader : AssetLoader
{
    public override Type AssetType => typeof(Shader);

    public override EngineObject? Create(AssetData data, object? decoded, AssetContext context) =>
        Shader.Load(data.Bytes.Span, data.ShortName);
}
