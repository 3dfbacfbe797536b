using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora.ImageEffect;

/// <summary>
/// The main camera's one image effect: prepares bloom (a half-resolution pyramid in R11G11B10 float) and,
/// when on, sun shafts, then writes the picture in a single full-screen composite whose keywords select
/// radial blur, bloom, colour lookup, vignetting, saturation, tonemapping and the sun-shaft blend.
/// A <see cref="ZxPostEffectProxy"/> beside it decides which switches the quality level lets through.
/// </summary>
public sealed class PostEffect : Behaviour, IRenderImageHandler
{
    public const string CompositeShaderName = "Hidden/Lumora/Image Effects/PostEffect";
    public const string BloomShaderName = "Hidden/Lumora/Image Effects/Bloom";
    public const string TonemapKeyword = "TONEMAP_ON", SunShaftsScreenKeyword = "SS_SCREEN", SunShaftsAddKeyword = "SS_ADD";
    public const string BloomKeyword = "BLOOM_ON", RadialBlurKeyword = "RB_ON", LutKeyword = "LUT_ON", VignettingKeyword = "VIGN_ON", SaturationKeyword = "SAT_ON";
    public const int maxPyramidBlurLevel = 16;

    /// <summary>A device whose float targets render wrongly; bloom stays off there.</summary>
    internal const string BrokenFloatTargetModel = "vivo V3M A";

    private bool _tonemapEnabled = true;
    private bool _sunShaftsEnabled;
    public ScreenBlendMode _sunShaftsScreenBlendMode = ScreenBlendMode.Screen;
    public Transform? _sunTransform;
    public Color _sunColor = new(1, 1, 1, 1);
    public float _sunShaftsBlurRadius = 2.5f;
    public float _sunShaftsIntensity = 1.15f;
    public float _sunShaftsMaxRadius = 0.75f;
    private bool _bloomEnabled;
    public float _bloomIntensity;
    public float _bloomThreshhold = 1f;
    public float _bloomSoftKnee = 0.5f;
    public float _bloomDiffusion = 7f;
    private bool _radialBlurEnabled;
    public float _radialBlurWidth = 0.5f;
    public float _radialBlurRange = 5f;
    private bool _lutEnabled;
    private Texture2D? _lutTexture;
    private bool _vignettingEnabled;
    public float _vignettingIntensity = 5f;
    private bool _saturationEnable;
    public float _saturation = 1f;

    private string? _shaderName;
    private Shader? _shader;
    private Material? _material;
    private bool _supported;
    private Transform? _tr;
    private Camera? _camera;
    private readonly List<RenderTexture> _tempRTList = new();
    private bool inited;
    private readonly RenderTexture?[] m_BloomBuffer1 = new RenderTexture?[maxPyramidBlurLevel];
    private readonly RenderTexture?[] m_BloomBuffer2 = new RenderTexture?[maxPyramidBlurLevel];
    private Vector4 bloomParam;
    private Vector4 radialBlurParam;
    private bool _bloomSupported;
    private Material? _bloomMaterial;

    public bool TonemapEnabled
    {
        get => _tonemapEnabled;
        set
        {
            if (_tonemapEnabled == value) return;
            _tonemapEnabled = value;
            SetKeyword(TonemapKeyword, value);
        }
    }

    public bool SunShaftsEnabled
    {
        get => _sunShaftsEnabled;
        set
        {
            if (_sunShaftsEnabled == value) return;
            _sunShaftsEnabled = value;
            if (_material) SetSunShaftKeywords(value);
        }
    }

    /// <summary>Also switches the camera's HDR: on only while bloom is on and supported.</summary>
    public bool BloomEnabled
    {
        get => _bloomEnabled;
        set
        {
            if (_bloomEnabled == value) return;
            _bloomEnabled = value;
            SetKeyword(BloomKeyword, value);
            if (_camera) _camera!.AllowHdr = value && _bloomSupported;
        }
    }

    public bool RadialBlurEnabled
    {
        get => _radialBlurEnabled;
        set
        {
            if (_radialBlurEnabled == value) return;
            _radialBlurEnabled = value;
            SetKeyword(RadialBlurKeyword, value);
        }
    }

    public bool LutEnabled
    {
        get => _lutEnabled;
        set
        {
            if (_lutEnabled == value) return;
            _lutEnabled = value;
            SetKeyword(LutKeyword, value);
        }
    }

    public bool VignettingEnabled
    {
        get => _vignettingEnabled;
        set
        {
            if (_vignettingEnabled == value) return;
            _vignettingEnabled = value;
            SetKeyword(VignettingKeyword, value);
        }
    }

    public bool SaturationEnable
    {
        get => _saturationEnable;
        set
        {
            if (_saturationEnable == value) return;
            _saturationEnable = value;
            SetKeyword(SaturationKeyword, value);
        }
    }

    /// <summary>The colour lookup strip: N×N slices of N×N texels side by side (blue picks the slice).</summary>
    public Texture2D? LutTexture
    {
        get => _lutTexture;
        set => _lutTexture = value;
    }

    public bool Inited => inited;

    public bool BloomSupported => _bloomSupported;

    /// <summary>The composite material once the first image created it.</summary>
    public Material? CompositeMaterial => _material;

    /// <summary>The level count and sample scale of the last pyramid.</summary>
    public (int Iterations, float SampleScale) LastPyramid { get; private set; }

    /// <summary>The bloom texture the last composite read (its pooled texture may be reused since).</summary>
    internal RenderTexture? LastBloomTexture { get; private set; }

    protected override void OnCreate() => Init();

    /// <summary>Set-up, once: camera without multi-sampling, the proxy beside it, and the bloom support check.</summary>
    public void Init()
    {
        if (inited) return;
        _tr = Transform;
        _camera = GetComponent<Camera>();
        if (_camera) _camera!.AllowMsaa = false;
        // The proxy's creation calls back here; that nested call completes the set-up.
        if (GetComponent<ZxPostEffectProxy>() == null) GameObject.AddComponent<ZxPostEffectProxy>();
        CheckBloomSupport();
        inited = true;
    }

    private void CheckBloomSupport()
    {
        if (!_camera) return;
        if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float) || SystemInfo.DeviceModel.Contains(BrokenFloatTargetModel, StringComparison.Ordinal))
        {
            _camera!.AllowHdr = false;
            return;
        }
        if (!_bloomEnabled) _camera!.AllowHdr = false;
        if (!_bloomMaterial)
        {
            var shader = ShaderCache.Find(BloomShaderName);
            if (shader == null) return;
            _bloomMaterial = new Material(shader) { Name = "Bloom", HideFlags = HideFlags.HideAndDontSave };
            _bloomSupported = true;
        }
        // A scene that comes with bloom on gets the high range it needs, as a later switch-on would give it.
        if (_bloomEnabled) _camera!.AllowHdr = true;
    }

    protected override void OnStart()
    {
        _shaderName = CompositeShaderName;
        if (_camera) _camera!.TargetTexture = null;
    }

    /// <summary>Finds the shader and creates the composite material with every keyword from the switches.</summary>
    private bool CreateResources()
    {
        _shaderName ??= CompositeShaderName;
        if (_shader == null) _shader = ShaderCache.Find(_shaderName);
        if (_shader == null || !_shader.IsSupported) return false;
        if (!_material)
        {
            _material = new Material(_shader) { Name = "PostEffect", HideFlags = HideFlags.HideAndDontSave };
            SetKeyword(TonemapKeyword, _tonemapEnabled);
            SetSunShaftKeywords(_sunShaftsEnabled);
            SetKeyword(BloomKeyword, _bloomEnabled);
            SetKeyword(RadialBlurKeyword, _radialBlurEnabled);
            SetKeyword(LutKeyword, _lutEnabled);
            SetKeyword(VignettingKeyword, _vignettingEnabled);
            SetKeyword(SaturationKeyword, _saturationEnable);
        }
        return Supported();
    }

    private bool Supported()
    {
        if (_supported) return true;
        if (!SystemInfo.SupportsImageEffects) return false;
        _supported = _shader!.IsSupported;
        return _supported;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CreateResources())
        {
            Graphics.Blit(source, destination);
            return;
        }
        var mat = _material!;
        if (_radialBlurEnabled)
        {
            radialBlurParam = new Vector4(_radialBlurWidth, _radialBlurRange, 0, 0);
            mat.SetVector(ShaderID.RadialBlurParam, radialBlurParam);
        }
        // Shafts first: the pyramid gives its textures back before the composite reads its result, so nothing
        // may be taken from the pool in between.
        if (_sunShaftsEnabled)
        {
            var leftover = PrepareSunShafts(source);
            if (leftover != null) RenderTexture.ReleaseTemporary(leftover);
        }
        if (_bloomEnabled) BuildBloomPyramid(source);
        if (_lutEnabled) mat.SetTexture(ShaderID.LutTex, _lutTexture);
        if (_vignettingEnabled) mat.SetFloat(ShaderID.VignettingIntensity, _vignettingIntensity * 0.1f);
        // The amount itself must reach the shader, or the switch could only ever mean "saturation 1".
        if (_saturationEnable) mat.SetFloat(ShaderID.Saturation, _saturation);
        FullScreen.Blit(source, destination, mat, 0);
        foreach (var rt in _tempRTList) RenderTexture.ReleaseTemporary(rt);
        _tempRTList.Clear();
    }

    /// <summary>Levels and sample scale of the pyramid for a camera of the given pixel size.</summary>
    public static (int Iterations, float SampleScale) PyramidLevels(int pixelWidth, int pixelHeight, float diffusion)
    {
        int s = Math.Max(pixelWidth / 2, pixelHeight / 2);
        float d = diffusion + MathF.Log2(Math.Max(1, s)) - 10f;
        int i = (int)MathF.Floor(d);
        return (Math.Clamp(i, 1, maxPyramidBlurLevel), 0.5f + d - i);
    }

    /// <summary>"_Threshold" of the prefilter: (t, t − knee, 2 knee, 0.25 / knee) with t in linear space.</summary>
    public static Vector4 ThresholdParam(float threshold, float softKnee)
    {
        float t = GammaToLinear(threshold);
        float knee = t * softKnee + 0.00001f;
        return new Vector4(t, t - knee, 2f * knee, 0.25f / knee);
    }

    /// <summary>"_BloomParam".x: 2^(intensity / 10) − 1, so 0 gives none and 10 adds the bloom once.</summary>
    public static float IntensityParam(float intensity) => MathF.Pow(2f, intensity / 10f) - 1f;

    private static float GammaToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private void BuildBloomPyramid(RenderTexture source)
    {
        if (!_bloomSupported || !_bloomMaterial || !_camera) return;
        var bloom = _bloomMaterial!;
        var (iterations, sampleScale) = PyramidLevels(_camera!.PixelWidth, _camera.PixelHeight, _bloomDiffusion);
        LastPyramid = (iterations, sampleScale);
        bloom.SetFloat(ShaderID.SampleScale, sampleScale);
        bloom.SetVector(ShaderID.Threshold, ThresholdParam(_bloomThreshhold, _bloomSoftKnee));

        Texture last = source;
        for (int k = 0; k < iterations; k++)
        {
            int w = Math.Max(1, last.Width / 2), h = Math.Max(1, last.Height / 2);
            var level = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RGB111110Float, FilterMode.Bilinear);
            m_BloomBuffer1[k] = level;
            FullScreen.Blit(last, level, bloom, k == 0 ? 0 : 1);
            last = level;
        }
        for (int k = iterations - 2; k >= 0; k--)
        {
            var basis = m_BloomBuffer1[k]!;
            bloom.SetTexture(ShaderID.BaseTex, basis);
            var up = RenderTexture.GetTemporary(basis.Width, basis.Height, 0, RenderTextureFormat.RGB111110Float, FilterMode.Bilinear);
            m_BloomBuffer2[k] = up;
            FullScreen.Blit(last, up, bloom, 2);
            last = up;
        }
        var mat = _material!;
        mat.SetTexture(ShaderID.BloomTex, last);
        LastBloomTexture = (RenderTexture)last;
        bloomParam = new Vector4(IntensityParam(_bloomIntensity), sampleScale, 0, 0);
        mat.SetVector(ShaderID.BloomParam, bloomParam);
        // Nothing is taken from the pool before the composite, so the result is still intact when it reads it.
        for (int k = 0; k < maxPyramidBlurLevel; k++)
        {
            if (m_BloomBuffer1[k] != null) RenderTexture.ReleaseTemporary(m_BloomBuffer1[k]);
            if (m_BloomBuffer2[k] != null) RenderTexture.ReleaseTemporary(m_BloomBuffer2[k]);
            m_BloomBuffer1[k] = null;
            m_BloomBuffer2[k] = null;
        }
    }

    /// <summary>
    /// Sky mask and radial blur of the sun shafts into a half-size buffer that the composite reads as
    /// "_ColorBuffer" (kept in the list returned after the composite). Skipped under water, without a sun,
    /// with the sun behind the camera or far off screen. Returns the scratch texture to give back, if any.
    /// </summary>
    private RenderTexture? PrepareSunShafts(RenderTexture source)
    {
        var mat = _material!;
        if (UnderWater.IsUnderWater || _sunTransform == null || !_camera)
        {
            SetSunShaftKeywords(false);
            return null;
        }
        var cam = _camera!;
        var vp = cam.WorldToViewportPoint(_sunTransform.Position);
        if (vp.Z < 0 || new Vector2(vp.X - 0.5f, vp.Y - 0.5f).Length() > _sunShaftsMaxRadius + 0.71f)
        {
            SetSunShaftKeywords(false);
            return null;
        }
        SetSunShaftKeywords(true);
        int w = Math.Max(1, source.Width / 2), h = Math.Max(1, source.Height / 2);
        var a = RenderTexture.GetTemporary(w, h, 0, source.Format, FilterMode.Bilinear);
        var b = RenderTexture.GetTemporary(w, h, 0, source.Format, FilterMode.Bilinear);
        if (RenderSettings.Skybox is { IsDestroyed: false } sky) FullScreen.Blit(null, a, sky, 0);
        else
        {
            Graphics.SetRenderTarget(a);
            Graphics.Clear(false, true, cam.BackgroundColor);
        }
        mat.SetTexture(ShaderID.Skybox, a);
        mat.SetVector(ShaderID.SunPosition, new Vector4(vp.X, vp.Y, vp.Z, _sunShaftsMaxRadius));
        FullScreen.Blit(source, b, mat, 2);
        float r = _sunShaftsBlurRadius / 768f;
        mat.SetVector(ShaderID.BlurRadius4, new Vector4(r, r, 0, 0));
        for (int i = 0; i < 2; i++)
        {
            FullScreen.Blit(b, a, mat, 1);
            r = (2 * i + 1) * 6f * _sunShaftsBlurRadius / 768f;
            mat.SetVector(ShaderID.BlurRadius4, new Vector4(r, r, 0, 0));
            FullScreen.Blit(a, b, mat, 1);
            r = (2 * i + 2) * 6f * _sunShaftsBlurRadius / 768f;
            mat.SetVector(ShaderID.BlurRadius4, new Vector4(r, r, 0, 0));
        }
        mat.SetColor(ShaderID.SunColor, _sunColor * _sunShaftsIntensity);
        mat.SetTexture(ShaderID.ColorBuffer, b);
        _tempRTList.Add(b);
        return a;
    }

    private void SetKeyword(string keyword, bool on)
    {
        if (!_material) return;
        if (on) _material!.EnableKeyword(keyword);
        else _material!.DisableKeyword(keyword);
    }

    private void SetSunShaftKeywords(bool on)
    {
        if (!_material) return;
        var mode = _sunShaftsScreenBlendMode;
        if (on && mode is not (ScreenBlendMode.Screen or ScreenBlendMode.Add))
        {
            L.LogError(mode + " not released");
            on = false;
        }
        SetKeyword(SunShaftsScreenKeyword, on && mode == ScreenBlendMode.Screen);
        SetKeyword(SunShaftsAddKeyword, on && mode == ScreenBlendMode.Add);
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(_material);
        DestroyImmediate(_bloomMaterial);
        _material = null;
        _bloomMaterial = null;
    }
}
