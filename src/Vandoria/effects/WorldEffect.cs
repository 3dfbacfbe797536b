/*
 * Fades the materials found under the object at creation by scaling their recorded alpha. FadeIn
 * and FadeOut only set the state, speed and progress; OnUpdate then moves the progress and writes
 * the alpha until an end is reached and the state returns to None. Separately, when clone is set,
 * a change of parent copies render settings from the nearest RenderManager at or above the new
 * parent.
 */
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Fades a world effect object in or out through the alpha of its renderers' own material copies.</summary>
public sealed class WorldEffect : Behaviour
{
    public enum FadeState
    {
        None = 0,
        FadeIn = 1,
        FadeOut = 2,
    }

    /// <summary>Take the render settings of the camera it is put under.</summary>
    public bool clone;

    private readonly List<Material> materials = new();
    /// <summary>
    /// Starting colours, index for index with materials; both lists are filled together and must
    /// stay the same length.
    /// </summary>
    private readonly List<Color> colors = new();
    private FadeState fadeState = FadeState.None;
    private float fadeSpeed;
    private float fadeProgress;

    public FadeState State => fadeState;

    public float Progress => fadeProgress;

    public IReadOnlyList<Material> Materials => materials;

    protected override void OnCreate()
    {
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>())
            foreach (var m in r.Materials)
            {
                // Empty slots are skipped in both lists, which keeps the indexes matched.
                if (m == null) continue;
                materials.Add(m);
                colors.Add(m.GetColor(ShaderID.Color));
            }
        Transform.ParentChanged += OnParentChanged;
    }

    /// <summary>
    /// Scales the recorded alpha instead of the current one, so repeated calls do not compound: a
    /// material that started at 0.8 gets 0.4 for t = 0.5, whatever was set before.
    /// </summary>
    public void SetAlpha(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < materials.Count; i++)
        {
            var c = colors[i];
            materials[i].SetColor(ShaderID.Color, new Color(c.R, c.G, c.B, c.A * t));
        }
    }

    public void FadeIn(float fadeTime)
    {
        // From rest, the starting alpha is written at once, so the object does not show at its old
        // opacity until the next update.
        if (fadeState == FadeState.None) SetAlpha(0);
        fadeState = FadeState.FadeIn;
        // Progress per second: a fadeTime of 2 gives 0.5. A fadeTime of 0 gives infinity, which
        // ends the fade on the next update.
        fadeSpeed = 1f / fadeTime;
        fadeProgress = 0;
    }

    public void FadeOut(float fadeTime)
    {
        if (fadeState == FadeState.None) SetAlpha(1);
        fadeState = FadeState.FadeOut;
        fadeSpeed = 1f / fadeTime;
        fadeProgress = 1;
    }

    protected override void OnUpdate()
    {
        switch (fadeState)
        {
            case FadeState.FadeIn:
                fadeProgress += fadeSpeed * Time.DeltaTime;
                if (fadeProgress < 1) SetAlpha(fadeProgress);
                else { SetAlpha(1); fadeState = FadeState.None; }
                break;
            case FadeState.FadeOut:
                fadeProgress -= fadeSpeed * Time.DeltaTime;
                if (fadeProgress > 0) SetAlpha(fadeProgress);
                else { SetAlpha(0); fadeState = FadeState.None; }
                break;
        }
    }

    /// <summary>
    /// Drops a running fade and leaves the materials at the alpha last written; enabling again does
    /// not resume it.
    /// </summary>
    protected override void OnDisable() => fadeState = FadeState.None;

    private void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (!clone || newParent == null) return;
        var own = GetComponent<RenderManager>();
        var source = newParent.GameObject.GetComponentInParent<RenderManager>();
        // Copies only when both managers exist and differ. The upward search can come back to this
        // object's own manager, and then there is nothing to take over.
        if (own != null && source != null && !ReferenceEquals(own, source)) own.CopyFrom(source);
    }

    /// <summary>
    /// Pairs with the subscription in OnCreate, so the transform's event no longer refers to this
    /// component.
    /// </summary>
    protected override void OnDestroy() => Transform.ParentChanged -= OnParentChanged;
}
