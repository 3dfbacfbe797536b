/*
 * Runs three timed looks (transparency, dissolve, flash) and one configured effect over the
 * renderers of a character. The public methods start or stop a look: they switch the renderers to
 * their private copies, set a state and reset a timer. OnUpdate then advances each running timer
 * and writes the new value through the RoleRenderer objects. The looks have separate timers and
 * can overlap, but they share the renderer's material slots with a replacing effect, so starting
 * one has to settle what becomes of that effect.
 */
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Changes how a character is drawn without touching its shared assets: a transparency fade, a dissolve, a
/// flash and one configured effect (a replacing material or an additive one drawn by the effect pass).
/// Everything happens on private copies of the character's role materials, made once when the component is
/// created; the shared materials are put back when it is disabled.
/// </summary>
public sealed class RoleVision : Behaviour
{
    /// <summary>
    /// A fade in raises alpha from 0 to 1, or lowers the dissolve value from 1 to 0, and then
    /// returns to None. A fade out runs the other way and stays FadeOut after its time is up, until
    /// it is disabled or another fade starts.
    /// </summary>
    public enum FadeState
    {
        None = 0,
        FadeIn = 1,
        FadeOut = 2,
    }

    public const string RoleShaderPrefix = "Lumora/Role/";
    public const string DissloveKeyword = "DISSLOVE_ON";
    public const string FlashKeyword = "FLASH_ON";

    public List<RoleRenderer> roleRenderers = new();
    public float currentTransparentFadeTime;
    public float transparentFadeTime = 1;
    public FadeState transparentFadeState = FadeState.None;
    public float currentDissloveFadeTime;
    public float dissloveFadeTime = 1;
    public FadeState dissloveFadeState = FadeState.None;
    public bool flashing;
    public float currentFlashTime;
    public float flashTime = 0.2f;
    public EffectType currentEffect = EffectType.None;
    /// <summary>
    /// Private copy of the configured replacing material, made only while a transparency state is
    /// set, so that alpha writes do not reach the configured asset. This component owns it and
    /// destroys it when the effect changes or ends.
    /// </summary>
    public Material? instancedEffectMaterial;
    /// <summary>
    /// Last id given to ApplyEffect, even one without data; -1 after DisableEffect.
    /// </summary>
    public int curretEffectID = -1;

    /// <summary>
    /// Null and destroyed materials are rejected before the name is read. The prefix must match by
    /// case and from the start: "Lumora/Role/Skin" passes, "Hidden/Lumora/Role/Skin" does not.
    /// </summary>
    public static bool IsRoleMaterial(Material? material) =>
        material != null && material && material.Shader.Name.StartsWith(RoleShaderPrefix, StringComparison.Ordinal);

    protected override void OnCreate()
    {
        var skinned = GetComponentsInChildren<SkinnedMeshRenderer>();
        var plain = GetComponentsInChildren<MeshRenderer>();
        if (skinned.Count == 0 && plain.Count == 0)
        {
            Enabled = false;
            return;
        }
        foreach (var r in skinned) roleRenderers.Add(new RoleRenderer(r, r.SharedMesh));
        foreach (var r in plain) roleRenderers.Add(new RoleRenderer(r, r.GetComponent<MeshFilter>()?.SharedMesh));
    }

    protected override void OnDisable()
    {
        // Effects go first because Revert does nothing on a renderer that never switched to its
        // copies, and a replacing material can sit on such a renderer.
        DisableAllEffects();
        foreach (var r in roleRenderers) r.Revert();
    }

    protected override void OnDestroy()
    {
        foreach (var r in roleRenderers) r.DestroyCopies();
        if (instancedEffectMaterial != null) DestroyImmediate(instancedEffectMaterial);
        instancedEffectMaterial = null;
    }

    // ---- transparency ----

    public void FadeInTransparent(float fadeTime) => StartTransparent(fadeTime, FadeState.FadeIn);

    public void FadeOutTransparent(float fadeTime) => StartTransparent(fadeTime, FadeState.FadeOut);

    private void StartTransparent(float fadeTime, FadeState state)
    {
        transparentFadeTime = fadeTime;
        currentTransparentFadeTime = 0;
        float alpha = state == FadeState.FadeIn ? 0 : 1;
        foreach (var r in roleRenderers)
        {
            r.TransparentOn();
            r.UpdateTransparent(alpha);
        }
        transparentFadeState = state;
        // A replacing effect fades along on its own copy; an additive one cannot and goes.
        if (currentEffect == EffectType.Replace) InstanceEffectMaterial();
        else DisableEffect();
    }

    public void DisableTransparent()
    {
        if (transparentFadeState == FadeState.None) return;
        foreach (var r in roleRenderers) r.TransparentOff();
        transparentFadeState = FadeState.None;
    }

    /// <summary>
    /// Gives a running replacing effect its own material so the fade can change its alpha, and puts
    /// it back over the role copies that TransparentOn may just have assigned. If the copy already
    /// exists it is still on the renderers, because UseCopies leaves the slots alone after the
    /// first switch.
    /// </summary>
    private void InstanceEffectMaterial()
    {
        if (instancedEffectMaterial != null) return;
        var data = RoleEffectConfig.GetData(curretEffectID);
        if (data?.material == null) return;
        instancedEffectMaterial = new Material(data.material) { Name = data.material.Name + " (RoleVision)" };
        foreach (var r in roleRenderers) r.Replace(instancedEffectMaterial);
    }

    private void UpdateTransparent(float deltaTime)
    {
        if (transparentFadeState == FadeState.None) return;
        currentTransparentFadeTime += deltaTime;
        // A fade time of 0 fails this test at once, so the division is not reached. With a time of
        // 2 and 0.5 elapsed, t is 0.25, and alpha is 0.25 fading in or 0.75 fading out.
        if (currentTransparentFadeTime < transparentFadeTime)
        {
            float t = currentTransparentFadeTime / transparentFadeTime;
            float alpha = transparentFadeState == FadeState.FadeIn ? t : 1 - t;
            foreach (var r in roleRenderers) r.UpdateTransparent(alpha);
            if (instancedEffectMaterial != null) SetAlpha(instancedEffectMaterial, alpha);
        }
        else if (transparentFadeState == FadeState.FadeIn)
        {
            foreach (var r in roleRenderers) r.TransparentOff();
            transparentFadeState = FadeState.None;
            // The effect copy is not among the role copies that TransparentOff reverts, so its
            // alpha is set to full separately.
            if (instancedEffectMaterial != null) SetAlpha(instancedEffectMaterial, 1);
        }
        // A finished fade-out holds the last alpha written and stays transparent.
    }

    // ---- dissolve ----

    public void FadeInDisslove(float fadeTime) => StartDisslove(fadeTime, FadeState.FadeIn);

    public void FadeOutDisslove(float fadeTime) => StartDisslove(fadeTime, FadeState.FadeOut);

    private void StartDisslove(float fadeTime, FadeState state)
    {
        dissloveFadeTime = fadeTime;
        currentDissloveFadeTime = 0;
        foreach (var r in roleRenderers) r.DissloveOn();
        dissloveFadeState = state;
        // A replacing material would hide the dissolving copies. ReplaceOff brings the copies
        // back, since DissloveOn has already marked them as in use.
        DisableEffect();
    }

    public void DisableDisslove()
    {
        if (dissloveFadeState == FadeState.None) return;
        foreach (var r in roleRenderers) r.DissloveOff();
        dissloveFadeState = FadeState.None;
    }

    private void UpdateDisslove(float deltaTime)
    {
        if (dissloveFadeState == FadeState.None) return;
        currentDissloveFadeTime += deltaTime;
        if (currentDissloveFadeTime < dissloveFadeTime)
        {
            float t = currentDissloveFadeTime / dissloveFadeTime;
            // The value runs against alpha: with a time of 2 and 0.5 elapsed it is 0.75 fading in
            // and 0.25 fading out. A finished fade-out keeps the last value and the keyword.
            float v = dissloveFadeState == FadeState.FadeIn ? 1 - t : t;
            foreach (var r in roleRenderers) r.UpdateDisslove(v);
        }
        else if (dissloveFadeState == FadeState.FadeIn)
        {
            foreach (var r in roleRenderers) r.DissloveOff();
            dissloveFadeState = FadeState.None;
        }
    }

    // ---- flash ----

    public void ApplyFlash(float time)
    {
        // Flash values go to the role copies, which a replacing material covers, and a first
        // UseCopies call would push that material off the renderer.
        if (currentEffect == EffectType.Replace) return;
        flashing = true;
        flashTime = time;
        currentFlashTime = 0;
        foreach (var r in roleRenderers) r.FlashOn();
    }

    private void EndFlash()
    {
        if (!flashing) return;
        foreach (var r in roleRenderers) r.FlashOff();
        flashing = false;
    }

    private void UpdateFlash(float deltaTime)
    {
        if (!flashing) return;
        currentFlashTime += deltaTime;
        if (currentFlashTime < flashTime)
        {
            // Falls linearly toward 0: with a flash time of 0.2 and 0.05 elapsed it is 0.75. A
            // time of 0 ends the flash without dividing.
            float v = 1 - currentFlashTime / flashTime;
            foreach (var r in roleRenderers) r.UpdateFlash(v);
        }
        else
        {
            EndFlash();
        }
    }

    // ---- configured effects ----

    public void ApplyEffect(int id)
    {
        // Asking again for the same id changes nothing, even for an id without data. An id of -1
        // given while an effect is on finds no entry and so removes that effect.
        if (id == curretEffectID) return;
        if (instancedEffectMaterial != null) DestroyImmediate(instancedEffectMaterial);
        instancedEffectMaterial = null;
        var data = RoleEffectConfig.GetData(id);
        var type = data?.effectType ?? EffectType.None;
        // Nothing to apply: the previous effect goes rather than leaving its (possibly destroyed) material on.
        if (type == EffectType.None) DisableEffect();
        if (data != null && type == EffectType.Replace)
        {
            var m = data.material;
            if (m != null && transparentFadeState != FadeState.None)
            {
                instancedEffectMaterial = new Material(m) { Name = m.Name + " (RoleVision)" };
                m = instancedEffectMaterial;
            }
            foreach (var r in roleRenderers)
            {
                if (currentEffect == EffectType.Add) r.AddOff();
                r.Replace(m);
            }
        }
        else if (data != null && type == EffectType.Add)
        {
            foreach (var r in roleRenderers)
            {
                // Restores the slots after a replacing effect; with no effect on, it only
                // reassigns the materials already in use. From one additive effect to the next,
                // just the material changes.
                if (currentEffect != EffectType.Add) r.ReplaceOff();
                r.Add(data.material);
            }
        }
        currentEffect = type;
        curretEffectID = id;
    }

    public void DisableEffect()
    {
        if (currentEffect != EffectType.None)
        {
            foreach (var r in roleRenderers)
            {
                if (currentEffect == EffectType.Replace) r.ReplaceOff();
                else if (currentEffect == EffectType.Add) r.AddOff();
            }
            if (instancedEffectMaterial != null) DestroyImmediate(instancedEffectMaterial);
            instancedEffectMaterial = null;
            currentEffect = EffectType.None;
        }
        // Outside the test because ApplyEffect can leave an id stored with effect None; without
        // this reset, asking for that id again would be ignored.
        curretEffectID = -1;
    }

    public void DisableAllEffects()
    {
        DisableTransparent();
        DisableDisslove();
        EndFlash();
        DisableEffect();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        UpdateTransparent(dt);
        UpdateDisslove(dt);
        UpdateFlash(dt);
    }

    private static void SetAlpha(Material m, float alpha)
    {
        var c = m.GetColor(ShaderID.Color);
        m.SetColor(ShaderID.Color, new Color(c.R, c.G, c.B, alpha));
    }

    /// <summary>One renderer of the character with its default, copied and scratch materials.</summary>
    public sealed class RoleRenderer
    {
        public Renderer renderer;
        public int subMeshCount;
        public Material?[] defaultMaterials;
        public Material?[] instancedMaterials;
        public Material?[]? replaceMaterials;
        /// <summary>
        /// Only the copies, so fade, dissolve and flash writes leave out the slots whose material
        /// is not a role material and stays shared.
        /// </summary>
        public List<Material> materials = new();
        /// <summary>
        /// True from the first UseCopies until Revert, even after the fades have ended; it tells
        /// ReplaceOff which set to restore.
        /// </summary>
        public bool instanced;
        public RoleEffect? roleEffect;

        // Slots whose material was the renderer's own copy: held here while the materials are swapped.
        private readonly bool[] heldOwn;

        public RoleRenderer(Renderer renderer, Mesh? sharedMesh)
        {
            this.renderer = renderer;
            defaultMaterials = renderer.SharedMaterials;
            // Takes the renderer's own copies out of its care while the slots are swapped;
            // DestroyCopies later hands them back or destroys them.
            heldOwn = renderer.ReleaseOwnedMaterials();
            instancedMaterials = new Material?[defaultMaterials.Length];
            for (int i = 0; i < defaultMaterials.Length; i++)
            {
                var m = defaultMaterials[i];
                if (IsRoleMaterial(m))
                {
                    var copy = new Material(m!) { Name = m!.Name + " (RoleVision)" };
                    materials.Add(copy);
                    instancedMaterials[i] = copy;
                }
                else
                {
                    instancedMaterials[i] = m;
                }
            }
            subMeshCount = sharedMesh != null ? sharedMesh.SubMeshCount : 0;
            if (sharedMesh != null) replaceMaterials = new Material?[subMeshCount];
        }

        public void UseCopies()
        {
            // Assigning the copies a second time would knock a replacing material off the
            // renderer.
            if (instanced) return;
            renderer.SharedMaterials = instancedMaterials;
            instanced = true;
        }

        public void Revert()
        {
            if (!instanced) return;
            renderer.SharedMaterials = defaultMaterials;
            instanced = false;
        }

        public void TransparentOn()
        {
            UseCopies();
            foreach (var m in materials) MaterialUtil.SetAsTransparant(m);
        }

        public void TransparentOff()
        {
            foreach (var m in materials) MaterialUtil.RevertTransparant(m);
        }

        public void UpdateTransparent(float alpha)
        {
            foreach (var m in materials) SetAlpha(m, alpha);
        }

        public void DissloveOn()
        {
            UseCopies();
            foreach (var m in materials)
            {
                m.EnableKeyword(DissloveKeyword);
                m.SetFloat(ShaderID.Disslove, 0);
            }
        }

        public void DissloveOff()
        {
            foreach (var m in materials) m.DisableKeyword(DissloveKeyword);
        }

        public void UpdateDisslove(float v)
        {
            foreach (var m in materials) m.SetFloat(ShaderID.Disslove, v);
        }

        public void FlashOn()
        {
            UseCopies();
            foreach (var m in materials)
            {
                m.EnableKeyword(FlashKeyword);
                m.SetFloat(ShaderID.Flash, 0);
            }
        }

        public void FlashOff()
        {
            foreach (var m in materials) m.DisableKeyword(FlashKeyword);
        }

        public void UpdateFlash(float v)
        {
            foreach (var m in materials) m.SetFloat(ShaderID.Flash, v);
        }

        public void Replace(Material? m)
        {
            if (replaceMaterials == null) return;
            // Every sub-mesh slot gets the one material, so a mesh with 3 sub-meshes has it three
            // times, whatever number of default materials the renderer had.
            Array.Fill(replaceMaterials, m);
            renderer.SharedMaterials = replaceMaterials;
        }

        public void ReplaceOff() => renderer.SharedMaterials = instanced ? instancedMaterials : defaultMaterials;

        public void Add(Material? m)
        {
            if (roleEffect == null || !roleEffect)
            {
                // A RoleEffect already on the object is reused before a new one is added. Init
                // passes the sub-mesh count, which is 0 without a mesh, and the effect then
                // records no draws.
                roleEffect = renderer.GetComponent<RoleEffect>() ?? renderer.GameObject.AddComponent<RoleEffect>();
                roleEffect.Init(renderer, subMeshCount);
            }
            else
            {
                roleEffect.Enabled = true;
            }
            roleEffect.SetMaterial(m);
        }

        public void AddOff()
        {
            if (roleEffect != null && roleEffect) roleEffect.Enabled = false;
        }

        public void DestroyCopies()
        {
            foreach (var m in materials) DestroyImmediate(m);
            materials.Clear();
            // The renderer's own copies go back to it, or with it when it is gone.
            bool alive = renderer && !instanced;
            for (int i = 0; i < heldOwn.Length; i++)
            {
                if (!heldOwn[i]) continue;
                // A material is handed back only where the slot still shows it. Otherwise, as when
                // the renderer is gone or still on its copies, it is destroyed here because this
                // object was holding it.
                if (alive && i < defaultMaterials.Length && renderer.SharedMaterials[i] == defaultMaterials[i]) renderer.AdoptMaterial(i);
                else if (defaultMaterials[i] is { } own) DestroyImmediate(own);
            }
        }
    }
}
