namespace Kovel.Rendering;

/// <summary>Base of textures: size and sampling settings. The graphics device keeps its own copy, refreshed when <see cref="Version"/> moves.</summary>
public abstract class Texture : Kovel.EngineObject
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;
    private int _anisoLevel = 1;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; SamplerVersion++; }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { _wrap = value; SamplerVersion++; }
    }

    public int AnisoLevel
    {
        get => _anisoLevel;
        set { _anisoLevel = Math.Clamp(value, 0, 16); SamplerVersion++; }
    }

    /// <summary>Counts content changes that the device must upload.</summary>
    public int Version { get; protected set; }

    /// <summary>Counts sampling-setting changes.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>The device's resource for this texture (owned by the device; null until first used).</summary>
    internal object? DeviceHandle { get; set; }

    /// <summary>Frees the device resource when the texture is destroyed.</summary>
    internal static Action<Texture>? DeviceRelease { get; set; }

    protected override void ReleaseResources()
    {
        if (DeviceHandle != null) DeviceRelease?.Invoke(this);
        DeviceHandle = null;
    }
}
