/*
 * Applies bloom and tonemapping while copying one render texture into another. Init decides
 * whether the device and shader can do it and makes the material only then. Render builds the
 * bloom pyramid if bloom is on, leaves its result and parameters on the material, and runs the
 * composite pass. The pyramid's temporary textures are held in two arrays, one for the way down
 * and one for the way up, and are returned to the pool by ReturnBuffers.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Bloom and tonemapping of a <see cref="UIRenderTexture"/>'s picture: a down- and up-sampled pyramid in a
/// compact high-range format, then one composite pass (4) that reads "BLOOM_ON" and "TONEMAP_ON".
/// </summary>
[Serialized]
public sealed class UIPostProcess
{
    public const string BloomShaderName = "Hidden/Lumora/Image Effects/Bloom";

    /// <summary>The UI-side bloom shader: the scene bloom's passes 0 to 2 and the UI composite in pass 4.</summary>
    public const string UIBloomShaderName = "Hidden/Lumora/UI/Bloom";

    public const string BloomKeyword = "BLOOM_ON";
    public const string TonemapKeyword = "TONEMAP_ON";
    public const int CompositePass = 4;
    public const int maxPyramidBlurLevel = 16;

    /// <summary>Device models whose drivers break the high-range targets.</summary>
    private const string RefusedDeviceModel = "vivo V3M A";

    public bool enabled;
    public float intensity = 1f;
    public float threshhold = 1f;
    public float softKnee = 0.5f;
    public float diffusion = 7f;

    private Material? material;
    private bool support;
    [Serialized] private bool bloomEnabled;
    [Serialized] private bool tonemapEnabled;
    private readonly RenderTexture?[] bloomBuffer1 = new RenderTexture?[maxPyramidBlurLevel];
    private readonly RenderTexture?[] bloomBuffer2 = new RenderTexture?[maxPyramidBlurLevel];
    private Vector4 bloomParam;

    public Material? Material => material;

    public bool Support => support;

    /// <summary>Pyramid levels of the last bloom.</summary>
    public int LastLevels { get; private set; }

    public bool BloomEnabled
    {
        get => bloomEnabled;
        set
        {
            // An unchanged value never reaches the material; UpdateKeywords is the way to push the
            // stored flags regardless.
            if (bloomEnabled == value) return;
            bloomEnabled = value;
            SetKeyword(BloomKeyword, value);
        }
    }

    public bool ToneEnabled
    {
        get => tonemapEnabled;
        set
        {
            if (tonemapEnabled == value) return;
            tonemapEnabled = value;
            SetKeyword(TonemapKeyword, value);
        }
    }

    /// <summary>
    /// Writes both flags to the material even when they haven't changed, as is needed after the
    /// serialized fields were filled without going through the setters. It does nothing until Init
    /// has made a material.
    /// </summary>
    public void UpdateKeywords()
    {
        SetKeyword(BloomKeyword, bloomEnabled);
        SetKeyword(TonemapKeyword, tonemapEnabled);
    }

    private void SetKeyword(string keyword, bool on)
    {
        if (material == null) return;
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }

    internal void Init(UIRenderTexture parent)
    {
        _ = parent;
        support = false;
        // The UI-side bloom carries the composite pass; the scene's bloom shader serves when it has one too.
        var shader = ShaderCache.Find(UIBloomShaderName) ?? ShaderCache.Find(BloomShaderName);
        // Passes count from 0, so using pass 4 takes a shader with at least five.
        if (shader == null || shader.PassCount <= CompositePass || !SystemInfo.SupportsImageEffects) return;
        if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float)) return;
        if (SystemInfo.DeviceModel.Contains(RefusedDeviceModel, StringComparison.Ordinal)) return;
        // Set only after every check has passed; until then EnabledInternal stays false whatever
        // the enabled flag says.
        support = true;
        material = new Material(shader) { Name = "UIPostProcess", HideFlags = HideFlags.HideAndDontSave };
    }

    internal bool EnabledInternal() => enabled && support;

    /// <summary>Level count and "_SampleScale" of the pyramid for a source of this size.</summary>
    public static (int Levels, float SampleScale) Pyramid(int width, int height, float diffusion)
    {
        // For 1024 x 512 and diffusion 7: s is 512, its log2 is 9, d is 6, giving 6 levels and
        // scale 0.5. For 1920 x 1080, d is about 6.91, giving 6 levels and scale about 1.41.
        float s = MathF.Max(width * 0.5f, height * 0.5f);
        float d = diffusion + MathF.Log2(s) - 10f;
        int i = (int)MathF.Floor(d);
        // The scale uses the unclamped level, so it stays from 0.5 up to 1.5 even for tiny
        // sources: 8 x 8 gives d = -1, 1 level and scale 0.5.
        return (Math.Clamp(i, 1, maxPyramidBlurLevel), d + 0.5f - i);
    }

    internal void Render(RenderTexture source, RenderTexture target)
    {
        if (material == null) return;
        // With bloom off the composite still runs, so the target always receives the source's
        // picture.
        if (bloomEnabled) Bloom(source);
        Graphics.Blit(source, target, material, CompositePass);
    }

    private void Bloom(RenderTexture source)
    {
        var m = material!;
        var (levels, sampleScale) = Pyramid(source.Width, source.Height, diffusion);
        m.SetFloat(ShaderID.SampleScale, sampleScale);
        float t = new Color(threshhold, threshhold, threshhold, 1f).Linear.R;
        // The small constant keeps the knee above zero, since the vector below divides by it when
        // softKnee is 0.
        float knee = t * softKnee + 0.00001f;
        // With a linear threshold of 1 and softKnee 0.5 the knee is about 0.5, giving roughly (1,
        // 0.5, 1, 0.5).
        m.SetVector(ShaderID.Threshold, new Vector4(t, t - knee, 2f * knee, 0.25f / knee));
        LastLevels = levels;

        Texture last = source;
        int w = source.Width, h = source.Height;
        for (int k = 0; k < levels; k++)
        {
            // Each level halves the one before, never below one pixel: 1024 x 512 with 6 levels
            // runs from 512 x 256 down to 16 x 8.
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            var rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RGB111110Float, FilterMode.Bilinear);
            bloomBuffer1[k] = rt;
            // The first step reads the source through pass 0; later steps shrink the previous
            // level through pass 1.
            Graphics.Blit(last, rt, m, k == 0 ? 0 : 1);
            last = rt;
        }
        // Climbs back from the second smallest level, combining the result so far with the stored
        // level of the same size. With a single level the loop is skipped and that level itself is
        // the bloom.
        for (int k = levels - 2; k >= 0; k--)
        {
            var baseTex = bloomBuffer1[k]!;
            m.SetTexture(ShaderID.BaseTex, baseTex);
            var rt = RenderTexture.GetTemporary(baseTex.Width, baseTex.Height, 0, RenderTextureFormat.RGB111110Float, FilterMode.Bilinear);
            bloomBuffer2[k] = rt;
            Graphics.Blit(last, rt, m, 2);
            last = rt;
        }
        m.SetTexture(ShaderID.BloomTex, last);
        // Maps intensity 0 to 0, 1 to about 0.072 and 10 to 1.
        bloomParam.X = MathF.Pow(2f, intensity / 10f) - 1f;
        m.SetVector(ShaderID.BloomParam, bloomParam);
        ReturnBuffers();
    }

    private void ReturnBuffers()
    {
        // Walks all slots because the level count varies with the source size; clearing them makes
        // a second call harmless.
        for (int k = 0; k < maxPyramidBlurLevel; k++)
        {
            if (bloomBuffer1[k] != null) RenderTexture.ReleaseTemporary(bloomBuffer1[k]);
            if (bloomBuffer2[k] != null) RenderTexture.ReleaseTemporary(bloomBuffer2[k]);
            bloomBuffer1[k] = null;
            bloomBuffer2[k] = null;
        }
    }

    internal void Destroy()
    {
        // Also forgets the material, after which Render returns without drawing.
        ReturnBuffers();
        if (material != null) EngineObject.DestroyImmediate(material);
        material = null;
    }
}
