/*
 * Applies a model's opacity and visibility to the renderers and particle systems below an attached
 * object. OnCreate collects them with their base colours, and FindModel registers the effect with
 * the nearest AlphaModifier above it, on enabling or when the parent changes. OnUpdate, Show and
 * Hide then act on the collected arrays. OnDisable unregisters and restores the visible state, so
 * a later enable can attach to another model.
 */
using Kovel;
using Kovel.Particles;
using Kovel.Rendering;

namespace Lumora;

/// <summary>An effect attached to a fading model (<see cref="AlphaModifier"/>): follows its opacity, hides and shows with it.</summary>
public class WingEffect : Behaviour
{
    private static readonly int ColorId = Shader.PropertyToId("_Color");

    public Renderer[] renderers = [];
    public MaterialPropertyBlock[] blocks = [];
    public Color[] colors = [];
    public ParticleSystem[] particleSystems = [];
    public AlphaModifier? parent;
    public bool visible = true;

    protected override void OnCreate()
    {
        // Children are not yet active while their parent wakes: look at them all.
        renderers = GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        particleSystems = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        // blocks and colors run parallel to renderers: one index serves all three.
        blocks = new MaterialPropertyBlock[renderers.Length];
        colors = new Color[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var shared = renderers[i].SharedMaterial;
            colors[i] = shared != null ? shared.GetColor(ColorId) : Color.White;
            blocks[i] = new MaterialPropertyBlock();
        }
        Transform.ParentChanged += OnParentChanged;
    }

    // Made, or enabled again, already under a model: that counts as being attached to it.
    protected override void OnEnable() => FindModel();

    protected override void OnDestroy() => Transform.ParentChanged -= OnParentChanged;

    private void OnParentChanged(Transform? from, Transform? to) => FindModel();

    private void FindModel()
    {
        // The first model found is kept until OnDisable clears it, so the effect is not registered
        // twice.
        if (parent != null || Transform.Parent == null) return;
        parent = Transform.Parent.GameObject.GetComponentInParent<AlphaModifier>();
        parent?.AddEffect(this);
    }

    public void OnUpdate(float alpha)
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            // Only alpha comes from the model; red, green and blue stay those read at creation.
            blocks[i].SetColor(ColorId, new Color(colors[i].R, colors[i].G, colors[i].B, alpha));
            renderers[i].SetPropertyBlock(blocks[i]);
        }
    }

    public void Show()
    {
        if (visible) return;
        visible = true;
        foreach (var r in renderers) r.Enabled = true;
        foreach (var ps in particleSystems) ps.Play(false);
    }

    public void Hide()
    {
        // Repeated calls return early, so particle systems are paused only on a real change.
        if (!visible) return;
        visible = false;
        foreach (var r in renderers) r.Enabled = false;
        foreach (var ps in particleSystems) ps.Pause(false);
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            blocks[i].Clear();
            renderers[i].SetPropertyBlock(null);
        }
        parent?.RemoveEffect(this);
        parent = null;
        // Undoes an earlier Hide, since the next model expects visible to match the renderers'
        // state.
        Show();
    }
}
