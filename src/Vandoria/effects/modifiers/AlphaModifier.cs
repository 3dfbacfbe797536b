/*
 * Drives a model's opacity from a looping curve and keeps renderer, animation and attached wing
 * effects in step with it. Enabling swaps transparent material copies in and disabling swaps the
 * shared ones back; the copies are made on the first enabling that finds a renderer and live until
 * OnDestroy. Each update evaluates the curve and goes through Hide or Show, which act only when
 * the visible flag changes. lastAlpha links the updates: it decides whether colours must be
 * rewritten and what a newly added effect receives.
 */
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A model that fades in and out along <see cref="alphaCurve"/> through transparent copies of its materials,
/// hidden (with its attached wing effects and its animation) while nearly invisible; "born" plays on showing,
/// "idle1" follows it.
/// </summary>
public class AlphaModifier : Behaviour
{
    /// <summary>
    /// Opacity below about 0.0039, one step of an 8-bit channel, counts as hidden.
    /// </summary>
    private const float MinAlpha = 1f / 255f;
    private static readonly int ColorId = Shader.PropertyToId("_Color");

    /// <summary>Opacity over time; repeats both ways.</summary>
    public Curve alphaCurve = Curve.Constant(0, 1, 1);
    /// <summary>
    /// Opacity of the latest update, stored even while hidden. Zero after disabling makes the first
    /// visible update differ, so the colours are written again.
    /// </summary>
    public float lastAlpha;
    public float currentTime;
    public bool visible = true;
    public SkinnedMeshRenderer? renderer;
    public Material?[]? defaultMaterials;
    /// <summary>
    /// Same slots as defaultMaterials, colors and defaultAlphas; a slot that is null in the shared
    /// materials stays null here.
    /// </summary>
    public Material?[]? materials;
    public Color[] colors = [];
    public float[] defaultAlphas = [];
    public List<WingEffect> effects = new();
    public Kovel.Animations.Animation? animation;
    public AnimationState? bornState;
    public AnimationState? idleState;
    /// <summary>
    /// Value of currentTime before which "idle1" may not start, so that "born" can finish.
    /// </summary>
    public float playIdleTime;

    protected override void OnCreate()
    {
        // Replaces whatever wrapping the curve was given, because currentTime keeps growing past
        // the last key while the object stays enabled.
        alphaCurve.PreWrap = CurveWrap.Loop;
        alphaCurve.PostWrap = CurveWrap.Loop;
        animation = GetComponent<Kovel.Animations.Animation>();
        // Children are not yet active while their parent wakes: look at them all.
        renderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (animation != null)
        {
            bornState = animation["born"];
            idleState = animation["idle1"];
        }
    }

    protected override void OnEnable()
    {
        if (renderer != null)
        {
            // Later enablings reuse the copies and the colours read from them.
            if (materials == null)
            {
                defaultMaterials = renderer.SharedMaterials;
                // Our own copies rather than the renderer's: they survive swapping the shared materials back and forth.
                materials = new Material?[defaultMaterials.Length];
                colors = new Color[materials.Length];
                defaultAlphas = new float[materials.Length];
                for (int i = 0; i < materials.Length; i++)
                {
                    if (defaultMaterials[i] is not { } shared) continue;
                    var copy = new Material(shared) { Name = shared.Name + " (Alpha)" };
                    MaterialUtil.SetAsTransparant(copy);
                    materials[i] = copy;
                    colors[i] = copy.GetColor(ColorId);
                    defaultAlphas[i] = colors[i].A;
                }
            }
            renderer.SharedMaterials = materials;
        }
        if (bornState != null)
        {
            animation!.Play(bornState.Name);
            playIdleTime = bornState.Length;
        }
        currentTime = 0;
    }

    protected override void OnUpdate()
    {
        currentTime += Kovel.Time.DeltaTime;
        float alpha = alphaCurve.Evaluate(currentTime);
        if (alpha < MinAlpha) Hide();
        else
        {
            // Skipping Show when the value is unchanged is sound: after a hidden update lastAlpha
            // is below MinAlpha, so the first visible value differs from it.
            if (alpha != lastAlpha)
            {
                Show();
                // The curve value replaces the material's own alpha, while red, green and blue
                // keep their recorded values.
                if (materials != null)
                    for (int i = 0; i < materials.Length; i++)
                        materials[i]?.SetColor(ColorId, new Color(colors[i].R, colors[i].G, colors[i].B, alpha));
                foreach (var effect in effects) effect.OnUpdate(alpha);
            }
            // The IsPlaying test keeps the cross-fade from being started anew on every update once
            // idle runs.
            if (idleState != null && !animation!.IsPlaying(idleState.Name) && currentTime >= playIdleTime)
                animation.CrossFade(idleState.Name, 0.1f);
        }
        lastAlpha = alpha;
    }

    protected override void OnDisable()
    {
        if (renderer != null && defaultMaterials != null) renderer.SharedMaterials = defaultMaterials;
        // Attachments last for one enabled period; effects must be added again after the object is
        // enabled again.
        effects.Clear();
        // Resets the flag and the renderer directly, since Show would also start "born" on an
        // object that is being disabled.
        if (!visible)
        {
            visible = true;
            if (renderer != null) renderer.Enabled = true;
        }
        lastAlpha = 0;
    }

    protected override void OnDestroy()
    {
        // Still null when the component was never enabled with a renderer, and then there are no
        // copies to destroy.
        if (materials == null) return;
        foreach (var m in materials) EngineObject.Destroy(m);
        materials = null;
    }

    public void AddEffect(WingEffect effect)
    {
        if (effect == null || effects.Contains(effect)) return;
        effects.Add(effect);
        // Brings a late arrival into the model's present state at once, because Hide and Show
        // reach the effects only when visibility changes.
        if (!visible) effect.Hide();
        else
        {
            effect.Show();
            // Zero means no update has set an opacity since enabling; the next visible update will
            // pass one to the effect.
            if (lastAlpha > 0) effect.OnUpdate(lastAlpha);
        }
    }

    /// <summary>
    /// Only detaches: the effect keeps the visibility and opacity it last received.
    /// </summary>
    public void RemoveEffect(WingEffect effect) => effects.Remove(effect);

    private void Hide()
    {
        // OnUpdate calls this on every hidden frame, so the flag limits the work to the first one.
        if (!visible) return;
        visible = false;
        if (renderer != null) renderer.Enabled = false;
        foreach (var effect in effects) effect.Hide();
        animation?.Stop();
    }

    private void Show()
    {
        if (visible) return;
        visible = true;
        if (renderer != null) renderer.Enabled = true;
        foreach (var effect in effects) effect.Show();
        if (bornState == null) return;
        animation!.Play(bornState.Name);
        // Idle follows the replayed "born" as it follows the first one, rather than cutting it off at once.
        playIdleTime = currentTime + bornState.Length;
    }
}
