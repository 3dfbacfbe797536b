namespace Kovel.Rendering;

/// <summary>What the graphics device can do, probed once when the device is first asked.</summary>
public sealed class GraphicsCapabilities
{
    private readonly HashSet<RenderTextureFormat> _formats;

    public GraphicsCapabilities(IEnumerable<RenderTextureFormat> renderTextureFormats, bool supportsImageEffects, bool usesReversedZBuffer, int maxTextureSize, IReadOnlyList<int> msaaLevels)
    {
        _formats = new HashSet<RenderTextureFormat>(renderTextureFormats);
        SupportsImageEffects = supportsImageEffects;
        UsesReversedZBuffer = usesReversedZBuffer;
        MaxTextureSize = maxTextureSize;
        MsaaLevels = msaaLevels;
    }

    /// <summary>Render-texture formats a target can be made in (the device built and checked each one).</summary>
    public IReadOnlyCollection<RenderTextureFormat> RenderTextureFormats => _formats;

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => _formats.Contains(format);

    /// <summary>Cameras can render into an intermediate target and run full-screen effects on it.</summary>
    public bool SupportsImageEffects { get; }

    /// <summary>True when depth runs from 1 (near) to 0 (far); GL's depth is not reversed.</summary>
    public bool UsesReversedZBuffer { get; }

    /// <summary>Largest width or height of a texture, in pixels.</summary>
    public int MaxTextureSize { get; }

    /// <summary>Sample counts a multisampled target can use, ascending (1 = none).</summary>
    public IReadOnlyList<int> MsaaLevels { get; }

    public override string ToString() =>
        $"formats [{string.Join(", ", _formats.Order())}], image effects {SupportsImageEffects}, reversed depth {UsesReversedZBuffer}, max texture {MaxTextureSize}, MSAA [{string.Join(", ", MsaaLevels)}]";
}
