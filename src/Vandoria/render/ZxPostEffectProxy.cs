/*
 * Stands between callers and a PostEffect on the same object, so that an effect comes on only
 * where the quality level allows it. OnCreate captures the scene's switches and then applies the
 * quality level. After that, the plain switches go through Request and the Optn switches through
 * Allow; both write straight to the post effect, and both call Optimize after switching something
 * off. DisableAllEffects and RevertAllEffects are built on the plain switches and leave the
 * captured and allowed values alone, which is what makes reverting possible.
 */
using Kovel;
using Lumora.ImageEffect;

namespace Lumora;

/// <summary>
/// Beside every <see cref="PostEffect"/>: keeps what the scene asked for (raw, captured at start), what the
/// post-effect quality level allows (the optimisation switches) and what is on now (the post effect's own
/// switches), and disables the post effect when no costly effect is left on.
/// </summary>
public sealed class ZxPostEffectProxy : Behaviour, IPostEffectsQualityProxy
{
    private PostEffect? _postEffect;
    /// <summary>
    /// The raw values are written once, in OnCreate, and are the only record of the scene's own
    /// setup; Allow and RevertAllEffects restore from them.
    /// </summary>
    private bool _rawEnabled;
    private bool _rawSunShaftsEnabled, _rawBloomEnabled, _rawRadialBlurEnabled, _rawLutEnabled, _rawVignettingEnabled, _rawSaturationEnable;
    /// <summary>
    /// These start false, so a request to switch an effect on is ignored until its Optn switch has
    /// been set to true.
    /// </summary>
    private bool _optnSunShaftsEnabled, _optnBloomEnabled, _optnRadialBlurEnabled, _optnLutEnabled, _optnVignettingEnabled, _optnSaturationEnable;

    public PostEffect? PostEffect => _postEffect;

    /// <summary>The scene's switches as captured at start: enabled, sun shafts, bloom, radial blur, lookup, vignetting, saturation.</summary>
    public (bool Enabled, bool SunShafts, bool Bloom, bool RadialBlur, bool Lut, bool Vignetting, bool Saturation) Raw =>
        (_rawEnabled, _rawSunShaftsEnabled, _rawBloomEnabled, _rawRadialBlurEnabled, _rawLutEnabled, _rawVignettingEnabled, _rawSaturationEnable);

    protected override void OnCreate()
    {
        _postEffect = GetComponent<PostEffect>();
        if (_postEffect == null)
        {
            // With no post effect there is nothing to manage; the null checks in the other members
            // cover calls that still arrive.
            Destroy(this);
            return;
        }
        _postEffect.Init();
        _rawEnabled = _postEffect.Enabled;
        _rawSunShaftsEnabled = _postEffect.SunShaftsEnabled;
        _rawBloomEnabled = _postEffect.BloomEnabled;
        _rawRadialBlurEnabled = _postEffect.RadialBlurEnabled;
        _rawLutEnabled = _postEffect.LutEnabled;
        _rawVignettingEnabled = _postEffect.VignettingEnabled;
        _rawSaturationEnable = _postEffect.SaturationEnable;
        // Must come after the capture: it writes to the same switches, so the raw values would
        // otherwise record the quality level's choices instead of the scene's.
        OnChangeQualityLevel();
    }

    /// <summary>The post effect's enabled state (the proxy itself stays enabled).</summary>
    public new bool Enabled
    {
        get => _postEffect != null && _postEffect.Enabled;
        // Goes directly to the post effect, past both the quality level and the captured state.
        // Because this property hides the base one, access through a Behaviour reference reaches
        // the proxy's own state instead.
        set
        {
            if (_postEffect != null) _postEffect.Enabled = value;
        }
    }

    public bool SunShaftsEnabled
    {
        get => _postEffect != null && _postEffect.SunShaftsEnabled;
        // Reads come from the live post effect, so after a refused request the getter still
        // returns false. The static lambda tells Request which switch to write without capturing
        // anything.
        set => Request(value, _optnSunShaftsEnabled, static (p, on) => p.SunShaftsEnabled = on);
    }

    public bool BloomEnabled
    {
        get => _postEffect != null && _postEffect.BloomEnabled;
        set => Request(value, _optnBloomEnabled, static (p, on) => p.BloomEnabled = on);
    }

    public bool RadialBlurEnabled
    {
        get => _postEffect != null && _postEffect.RadialBlurEnabled;
        set => Request(value, _optnRadialBlurEnabled, static (p, on) => p.RadialBlurEnabled = on);
    }

    public bool LutEnabled
    {
        get => _postEffect != null && _postEffect.LutEnabled;
        set => Request(value, _optnLutEnabled, static (p, on) => p.LutEnabled = on);
    }

    public bool VignettingEnabled
    {
        get => _postEffect != null && _postEffect.VignettingEnabled;
        set => Request(value, _optnVignettingEnabled, static (p, on) => p.VignettingEnabled = on);
    }

    public bool SaturationEnable
    {
        get => _postEffect != null && _postEffect.SaturationEnable;
        set => Request(value, _optnSaturationEnable, static (p, on) => p.SaturationEnable = on);
    }

    public bool OptnSunShaftsEnabled
    {
        get => _optnSunShaftsEnabled;
        // The backing field is passed by reference so that one method can store the new permission
        // and apply it for any effect.
        set => Allow(ref _optnSunShaftsEnabled, value, _rawSunShaftsEnabled, static (p, on) => p.SunShaftsEnabled = on);
    }

    public bool OptnBloomEnabled
    {
        get => _optnBloomEnabled;
        set => Allow(ref _optnBloomEnabled, value, _rawBloomEnabled, static (p, on) => p.BloomEnabled = on);
    }

    public bool OptnRadialBlurEnabled
    {
        get => _optnRadialBlurEnabled;
        set => Allow(ref _optnRadialBlurEnabled, value, _rawRadialBlurEnabled, static (p, on) => p.RadialBlurEnabled = on);
    }

    public bool OptnLutEnabled
    {
        get => _optnLutEnabled;
        set => Allow(ref _optnLutEnabled, value, _rawLutEnabled, static (p, on) => p.LutEnabled = on);
    }

    public bool OptnVignettingEnabled
    {
        get => _optnVignettingEnabled;
        set => Allow(ref _optnVignettingEnabled, value, _rawVignettingEnabled, static (p, on) => p.VignettingEnabled = on);
    }

    public bool OptnSaturationEnable
    {
        get => _optnSaturationEnable;
        set => Allow(ref _optnSaturationEnable, value, _rawSaturationEnable, static (p, on) => p.SaturationEnable = on);
    }

    public float RadialBlurWidth
    {
        get => _postEffect?._radialBlurWidth ?? 0f;
        set
        {
            // Tuning values are written whatever the switches or quality level say; without a post
            // effect the write is dropped and reads give 0.
            if (_postEffect != null) _postEffect._radialBlurWidth = value;
        }
    }

    public float RadialBlurRange
    {
        get => _postEffect?._radialBlurRange ?? 0f;
        set
        {
            if (_postEffect != null) _postEffect._radialBlurRange = value;
        }
    }

    public float VignettingIntensity
    {
        get => _postEffect?._vignettingIntensity ?? 0f;
        set
        {
            if (_postEffect != null) _postEffect._vignettingIntensity = value;
        }
    }

    /// <summary>A script's request: off always goes through; on only where the quality level allows the effect.</summary>
    private void Request(bool on, bool allowed, Action<PostEffect, bool> set)
    {
        if (_postEffect == null) return;
        if (!on)
        {
            set(_postEffect, false);
            Optimize();
            return;
        }
        // The refused request is not remembered: if the level later allows the effect, Allow
        // decides from the scene's captured switch, not from this call.
        if (!allowed) return;
        // An earlier Optimize may have disabled the whole component, and the switch alone would
        // then show nothing. The captured switches are not consulted, so a script can turn on an
        // effect the scene had off.
        _postEffect.Enabled = true;
        set(_postEffect, true);
    }

    /// <summary>The quality level's word: off switches the effect off; on brings it back only if the scene had it.</summary>
    private void Allow(ref bool field, bool on, bool raw, Action<PostEffect, bool> set)
    {
        // Stored before any early return, so the permission counts for later requests even when
        // nothing is switched now.
        field = on;
        if (_postEffect == null) return;
        if (!on)
        {
            set(_postEffect, false);
            Optimize();
            return;
        }
        // A script's earlier choice plays no part here: if the scene had bloom on and a script
        // turned it off, allowing bloom again turns it back on.
        if (!_rawEnabled || !raw) return;
        _postEffect.Enabled = true;
        set(_postEffect, true);
    }

    /// <summary>Tonemapping and saturation are cheap parts of the composite: they alone do not keep it running.</summary>
    private void Optimize()
    {
        var p = _postEffect!;
        // Only ever disables; switching back on is left to the callers. With just saturation left
        // on, the component goes off; with vignetting also on, it stays. Both callers have already
        // checked _postEffect for null.
        if (!p.SunShaftsEnabled && !p.BloomEnabled && !p.LutEnabled && !p.RadialBlurEnabled && !p.VignettingEnabled) p.Enabled = false;
    }

    public void DisableAllEffects()
    {
        // A post effect that is already disabled keeps its individual switches as they are.
        if (_postEffect == null || !_postEffect.Enabled) return;
        SunShaftsEnabled = false;
        BloomEnabled = false;
        RadialBlurEnabled = false;
        LutEnabled = false;
        VignettingEnabled = false;
        // The component is already disabled by now, since the last costly effect went off above;
        // Request still clears this switch because it checks only for null.
        SaturationEnable = false;
    }

    public void RevertAllEffects()
    {
        if (_postEffect == null) return;
        // Set first because the assignments below may change it again. If sun shafts are restored
        // to off while everything else is off, Optimize disables the component, and restoring
        // bloom to on then enables it again.
        _postEffect.Enabled = _rawEnabled;
        if (!_rawEnabled) return;
        SunShaftsEnabled = _optnSunShaftsEnabled && _rawSunShaftsEnabled;
        BloomEnabled = _optnBloomEnabled && _rawBloomEnabled;
        RadialBlurEnabled = _optnRadialBlurEnabled && _rawRadialBlurEnabled;
        LutEnabled = _optnLutEnabled && _rawLutEnabled;
        VignettingEnabled = _optnVignettingEnabled && _rawVignettingEnabled;
        SaturationEnable = _optnSaturationEnable && _rawSaturationEnable;
    }

    public void OnChangeQualityLevel()
    {
        if (_postEffect == null) return;
        // Each assignment takes effect at once through Allow, even when the value is unchanged, so
        // calling this again also brings back permitted scene effects that a script or
        // DisableAllEffects had switched off.
        OptnSunShaftsEnabled = PostEffectsQuality.Allows(PostEffectsQuality.Effect.SunShafts);
        OptnBloomEnabled = PostEffectsQuality.Allows(PostEffectsQuality.Effect.Bloom);
        OptnRadialBlurEnabled = PostEffectsQuality.Allows(PostEffectsQuality.Effect.RadialBlur);
        OptnLutEnabled = PostEffectsQuality.Allows(PostEffectsQuality.Effect.ColorLookup);
        OptnVignettingEnabled = PostEffectsQuality.Allows(PostEffectsQuality.Effect.Vignetting);
    }
}
