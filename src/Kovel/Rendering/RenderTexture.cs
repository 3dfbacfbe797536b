namespace Kovel.Rendering;

/// <summary>
/// A texture cameras and blits draw into: colour format, depth-buffer bits (0, 16, 24), anti-aliasing level.
/// A <see cref="RenderTextureFormat.Depth"/> texture has no colour: shaders sample its depth. Temporary
/// textures come from a pool (<see cref="GetTemporary(int, int, int, RenderTextureFormat, int)"/>) and go back with
/// <see cref="ReleaseTemporary"/>; a returned texture is handed out again by the next matching take.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height, _depth, _antiAliasing = 1;
    private RenderTextureFormat _format;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"RenderTexture: size {width}x{height} must be 1 to {MaxSize}.");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "RenderTexture: depth bits are 0, 16 or 24.");
        _width = width;
        _height = height;
        _depth = depth == 32 ? 24 : depth;
        _format = format == RenderTextureFormat.DefaultHDR ? RenderTextureFormat.ARGBHalf : format;
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The largest side a render texture may have.</summary>
    public const int MaxSize = 16384;

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Depth-buffer bits: 0, 16 or 24.</summary>
    public int Depth => _depth;

    public RenderTextureFormat Format => _format;

    public bool IsDepthFormat => _format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap;

    /// <summary>Samples per pixel (1, 2, 4 or 8); the device resolves before the texture is sampled or read.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (value is not (1 or 2 or 4 or 8)) throw new ArgumentOutOfRangeException(nameof(value), "RenderTexture.AntiAliasing: 1, 2, 4 or 8.");
            if (IsCreated && value != _antiAliasing) throw new InvalidOperationException("RenderTexture.AntiAliasing: release the texture before changing it.");
            _antiAliasing = value;
        }
    }

    public bool IsPowerOfTwo => Maths.IsPowerOfTwo(_width) && Maths.IsPowerOfTwo(_height);

    /// <summary>Kept for content that marks power-of-two targets; the size decides, this is informational.</summary>
    public bool UsePowerOfTwo { get; set; }

    public bool IsCreated => DeviceHandle != null;

    /// <summary>Frames since the pool took it back (pool bookkeeping).</summary>
    internal int IdleFrames;

    internal bool IsTemporary;

    internal bool InPool;

    /// <summary>Allocates the device resource now (it is made on first use anyway).</summary>
    public bool Create()
    {
        Graphics.CreateRenderTexture(this);
        return IsCreated;
    }

    /// <summary>Frees the device resource; the texture can be created again.</summary>
    public void Release()
    {
        if (DeviceHandle != null) DeviceRelease?.Invoke(this);
        DeviceHandle = null;
    }

    /// <summary>Changes size or format of a released texture.</summary>
    public void Resize(int width, int height, int depth, RenderTextureFormat format)
    {
        if (IsCreated) throw new InvalidOperationException("RenderTexture.Resize: release the texture first.");
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width; _height = height; _depth = depth; _format = format;
        Version++;
    }

    internal void MarkRendered() => Version++;

    /// <summary>The target draws go to (null = the screen).</summary>
    public static RenderTexture? Active
    {
        get => Graphics.ActiveTarget;
        set => Graphics.SetRenderTarget(value);
    }

    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        RenderTexturePool.Take(width, height, depth, format, antiAliasing, FilterMode.Bilinear);

    public static RenderTexture GetTemporary(int width, int height, int depth, RenderTextureFormat format, FilterMode filter) =>
        RenderTexturePool.Take(width, height, depth, format, 1, filter);

    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Return(texture);
}
