/*
 * Lets callers switch vignetting and a timed radial blur on a camera through the ZxPostEffectProxy
 * beside its PostEffect. StartRadialBlur and EndRadialBlur only record a direction, a duration and
 * a clock at zero; HandleRadialBlur then has to be called repeatedly to move the values. There is
 * one set of fade fields, so a single fade runs at a time and a new one replaces the last. The
 * faded proxy is held from the start of the blur until its fade-out has finished.
 */
using Kovel;
using Kovel.Rendering;
using Lumora.ImageEffect;

namespace Lumora;

/// <summary>The scripts' door to post effects: creates proxies on cameras and runs a timed radial blur fade.</summary>
public sealed class PostEffectsManager
{
    public enum FadeState
    {
        FadeIn = 0,
        FadeOut = 1,
        None = 2,
    }

    /// <summary>Width and range the radial blur fades in to (and out from).</summary>
    public const float RadialBlurFullWidth = 0.5f, RadialBlurFullRange = 2f;

    private static PostEffectsManager? _instance;
    private ZxPostEffectProxy? _currentPostEffectProxy;
    private float _radialBlurFadeTime;
    private float _radialBlurCurrentTime;
    private FadeState _radialBlurFadeState = FadeState.None;

    /// <summary>Created on first use, together with the <see cref="GraphicsManager"/> whose frame drives the fade.</summary>
    public static PostEffectsManager Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = new PostEffectsManager();
            // The instance is stored before this call, so anything that reads Instance during Init
            // gets this object instead of creating a second one.
            GraphicsManager.Init();
            return _instance;
        }
    }

    public FadeState RadialBlurFadeState => _radialBlurFadeState;

    public ZxPostEffectProxy? FadingProxy => _currentPostEffectProxy;

    public ZxPostEffectProxy? CreatePostEffectProxy(Camera? cam)
    {
        if (!cam) return null;
        // Adding a PostEffect is enough to get a proxy too, because its Init adds one when the
        // camera has none; the lookup below relies on that.
        if (cam!.GetComponent<PostEffect>() == null) cam.GameObject.AddComponent<PostEffect>();
        return cam.GetComponent<ZxPostEffectProxy>();
    }

    public ZxPostEffectProxy? GetPostEffectProxy(Camera? cam) => cam ? cam!.GetComponent<ZxPostEffectProxy>() : null;

    public void StartRadialBlur(Camera? cam, float fadeInTime)
    {
        if (!cam) return;
        var proxy = CreatePostEffectProxy(cam);
        if (proxy == null) return;
        _currentPostEffectProxy = proxy;
        // Width and range go to zero along with the switch, so the blur grows from nothing and
        // does not show values left from an earlier use.
        proxy.RadialBlurEnabled = true;
        proxy.RadialBlurWidth = 0f;
        proxy.RadialBlurRange = 0f;
        StartFade(FadeState.FadeIn, fadeInTime);
    }

    /// <summary>
    /// Acts on the proxy that StartRadialBlur stored; with none stored, the fade steps return
    /// without doing anything.
    /// </summary>
    public void EndRadialBlur(float fadeOutTime) => StartFade(FadeState.FadeOut, fadeOutTime);

    private void StartFade(FadeState state, float duration)
    {
        _radialBlurFadeState = state;
        _radialBlurFadeTime = duration;
        _radialBlurCurrentTime = 0f;
    }

    /// <summary>Depth of field is not part of the stack: the call is accepted and does nothing.</summary>
    public void SetDOFEnabled(bool enable, Camera? cam, float focalDistance, float Smoothness, float BlurWidth)
    {
    }

    public void SetVignettingEnabled(bool enable, Camera? cam)
    {
        if (enable)
        {
            var proxy = CreatePostEffectProxy(cam);
            if (proxy != null) proxy.VignettingEnabled = true;
            return;
        }
        // Switching off only looks for an existing proxy, so a camera without post effects does
        // not gain components just to have one disabled.
        var existing = GetPostEffectProxy(cam);
        if (existing != null) existing.VignettingEnabled = false;
    }

    public void DisableAllPostEffects(Camera? cam) => GetPostEffectProxy(cam)?.DisableAllEffects();

    public void RevertAllPostEffects(Camera? cam) => GetPostEffectProxy(cam)?.RevertAllEffects();

    /// <summary>One fade step, for scripts that drive the fade themselves.</summary>
    public void Update() => HandleRadialBlur();

    /// <summary>One step of the radial blur fade; the frame's time is added after the step.</summary>
    public void HandleRadialBlur()
    {
        var proxy = _currentPostEffectProxy;
        if (proxy == null || _radialBlurFadeState == FadeState.None) return;
        // The share of the fade that has passed, from 0 to 1. A duration of zero or less skips the
        // division and also counts as done at once, so the end state is reached on the first step.
        float t = _radialBlurFadeTime > 0 ? Math.Clamp(_radialBlurCurrentTime / _radialBlurFadeTime, 0f, 1f) : 1f;
        bool done = _radialBlurCurrentTime >= _radialBlurFadeTime;
        if (_radialBlurFadeState == FadeState.FadeIn)
        {
            if (!done)
            {
                // With a fade of 0.5 seconds and 0.25 passed, t is 0.5, giving width 0.25 and
                // range 1.
                proxy.RadialBlurWidth = RadialBlurFullWidth * t;
                proxy.RadialBlurRange = RadialBlurFullRange * t;
            }
            else
            {
                // The exact full values are set at the end, as the last partial step usually falls
                // short of them. The proxy stays stored so that EndRadialBlur can fade it out
                // later.
                proxy.RadialBlurWidth = RadialBlurFullWidth;
                proxy.RadialBlurRange = RadialBlurFullRange;
                _radialBlurFadeState = FadeState.None;
            }
        }
        else if (!done)
        {
            // Runs down from the full values: at t = 0.25 the width is 0.375 and the range 1.5.
            proxy.RadialBlurWidth = RadialBlurFullWidth - RadialBlurFullWidth * t;
            proxy.RadialBlurRange = RadialBlurFullRange - RadialBlurFullRange * t;
        }
        else
        {
            _radialBlurFadeState = FadeState.None;
            // The effect is switched off, not just left at zero strength, and the proxy is let go,
            // so further steps return early until the next StartRadialBlur.
            proxy.RadialBlurEnabled = false;
            _currentPostEffectProxy = null;
        }
        _radialBlurCurrentTime += Time.DeltaTime;
    }

    /// <summary>
    /// Drops any fade in progress with the old object; the next use of Instance builds a new one
    /// and calls GraphicsManager.Init again.
    /// </summary>
    internal static void Reset() => _instance = null;
}
