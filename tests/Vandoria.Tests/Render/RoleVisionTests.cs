/*
 * Checks the RoleVision component, which fades, dissolves, flashes and re-materials a character,
 * together with its effect configuration and the MaterialUtil shader switches beneath it. Most
 * component tests start through StartWithConfig, build a two-part character, call an operation and
 * step the engine in fixed slices of 0.1 seconds before reading material values. A recurring
 * concern is which material a renderer shows: the shared asset, a private copy, or an effect's
 * material. Shared assets must come through unchanged, and private copies must be destroyed along
 * with what created them. The last test works on bare materials without a character.
 */
using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Lumora;
using Packer;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class RoleVisionTests
{
    /// <summary>
    /// Ids in the packed effect list. Frozen replaces the materials, RimGlow adds a pass on top;
    /// the configuration test below confirms both types.
    /// </summary>
    private const int Frozen = 0, RimGlow = 1;

    /// <summary>The content's shader bundle (with the effect list), packed once and registered for each test.</summary>
    private static readonly Lazy<byte[]> ShaderBundleBytes = new(() =>
    {
        // The bundle is built from the folder above the shaders. Packing runs on first use only,
        // and later tests open the same bytes again.
        var content = Path.GetDirectoryName(ShaderFolder())!;
        return new PackBuilder(new PackOptions { ContentFolder = content, OutputFolder = Path.Combine(Path.GetTempPath(), "unused") }).BuildBundle("shaders/lumora");
    });

    /// <summary>
    /// Opens a fresh bundle after Start and registers it with the shader cache. Without this step
    /// RoleEffectConfig finds no records and effects have no type. The caller gets the bundle so
    /// that it can unload it.
    /// </summary>
    private static Bundle StartWithConfig()
    {
        Start();
        var bundle = Bundle.OpenMemory(ShaderBundleBytes.Value)!;
        ShaderCache.Add(bundle);
        return bundle;
    }

    private static Material Role(Color color) => new(ShaderCache.Find(MaterialUtil.RoleStandard)!) { Color = color };

    /// <summary>A character with a role-material body and a sword of plain diffuse.</summary>
    private static (RoleVision Vision, MeshRenderer Body, MeshRenderer Sword, Material BodyShared, Material SwordShared) Character()
    {
        var root = new GameObject("Role");
        var body = Part(root, "Body", Role(new Color(0.8f, 0.5f, 0.3f, 1)));
        var sword = Part(root, "Sword", new Material(ShaderCache.Find("Lumora/Diffuse")!));
        // Added after both parts, because the component collects the renderers below it; on an
        // object without any it disables itself.
        var vision = root.AddComponent<RoleVision>();
        return (vision, body, sword, body.SharedMaterial!, sword.SharedMaterial!);
    }

    private static MeshRenderer Part(GameObject root, string name, Material material)
    {
        var go = new GameObject(name);
        // Passing false keeps the local pose, so the part sits at the root's origin.
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Steps rather than waits, so fade values are predictable: n steps advance n * 0.1 seconds
    /// unless another length is given.
    /// </summary>
    private static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    /// <summary>
    /// Bundles the three values that tell the forms apart in these tests: (2000, 1, 0) for an
    /// opaque role material and (3000, 5, 10) for a transparent one.
    /// </summary>
    private static (int Queue, int Src, int Dst) Blend(Material m) => (m.RenderQueue, m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"));

    [Fact]
    public void Fades_run_on_private_copies_and_zero_length_fades_settle_as_documented()
    {
        StartWithConfig();
        var (vision, body, sword, bodyShared, swordShared) = Character();
        Assert.Equal(2, vision.roleRenderers.Count);

        vision.FadeOutTransparent(1);
        // The private copy is made by the first fade, not when the component is added, so it must
        // be fetched after the call.
        var copy = body.SharedMaterial!;
        Assert.NotSame(bodyShared, copy);
        Assert.Equal((3000, 5, 10), Blend(copy));
        Frames(5);
        // Five steps of a one-second fade: 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, copy.GetColor("_Color").A, 3);
        Frames(6);
        // A finished fade-out keeps the last alpha written and stays transparent.
        Assert.Equal(RoleVision.FadeState.FadeOut, vision.transparentFadeState);
        // Eleven steps overrun the one-second fade. The last value written comes from the ninth or
        // tenth step, depending on float rounding, so it is about 0.1 or 0.
        Assert.InRange(copy.GetColor("_Color").A, 0f, 0.11f);
        Assert.Equal((3000, 5, 10), Blend(copy));

        // The sword's plain material is neither copied nor made transparent; the shared assets stay as they were.
        Assert.Same(swordShared, sword.SharedMaterial);
        Assert.Equal("Lumora/Diffuse", swordShared.Shader.Name);
        Assert.Equal((2000, 1, 0), Blend(bodyShared));
        Assert.Equal(1f, bodyShared.GetColor("_Color").A);

        // Zero seconds: a fade-out stays transparent at alpha 1 for good.
        vision.FadeOutTransparent(0);
        Frames(3);
        Assert.Equal(RoleVision.FadeState.FadeOut, vision.transparentFadeState);
        Assert.Equal(1f, copy.GetColor("_Color").A);
        Assert.Equal((3000, 5, 10), Blend(copy));

        // A fade-in of zero seconds starts at alpha 0 and completes on the next frame: opaque again.
        vision.FadeInTransparent(0);
        Assert.Equal(0f, copy.GetColor("_Color").A);
        Frames(1);
        Assert.Equal(RoleVision.FadeState.None, vision.transparentFadeState);
        Assert.Equal((2000, 1, 0), Blend(copy));
        // The copy is kept for later fades; the shared material does not return until the
        // component is disabled.
        Assert.Same(copy, body.SharedMaterial);

        // Disabling puts the shared materials back; destroying the component destroys the copies.
        vision.Enabled = false;
        Assert.Same(bodyShared, body.SharedMaterial);
        EngineObject.DestroyImmediate(vision);
        Assert.True(copy.IsDestroyed);
        Assert.False(bodyShared.IsDestroyed);
    }

    [Fact]
    public void Dissolve_and_flash_drive_keywords_and_values_and_a_replacing_effect_refuses_the_flash()
    {
        StartWithConfig();
        var (vision, body, _, _, _) = Character();
        vision.FadeOutDisslove(1);
        var copy = body.SharedMaterial!;
        Assert.True(copy.IsKeywordEnabled(RoleVision.DissloveKeyword));
        Frames(4);
        // Fading out raises the value from 0: four steps give 0.4.
        Assert.Equal(0.4f, copy.GetFloat("_Disslove"), 3);
        vision.FadeInDisslove(1);
        Frames(3);
        // Fading in starts from 1, not from the 0.4 reached so far: 1 - 0.3 = 0.7 after three
        // steps.
        Assert.Equal(0.7f, copy.GetFloat("_Disslove"), 3);
        // Eleven steps in total pass the one-second end, which resets the state and turns the
        // keyword off.
        Frames(8);
        Assert.Equal(RoleVision.FadeState.None, vision.dissloveFadeState);
        Assert.False(copy.IsKeywordEnabled(RoleVision.DissloveKeyword));

        vision.ApplyFlash(0.5f);
        Assert.True(copy.IsKeywordEnabled(RoleVision.FlashKeyword));
        Frames(2);
        // The flash falls from 1 to 0 over its length: 1 - 0.2 / 0.5 = 0.6 after two steps. Four
        // more bring it to 0.6 seconds, past its end.
        Assert.Equal(0.6f, copy.GetFloat("_Flash"), 3);
        Frames(4);
        Assert.False(vision.flashing);
        Assert.False(copy.IsKeywordEnabled(RoleVision.FlashKeyword));

        // Frozen swaps out the role material that carries the flash, so the flash request is
        // dropped instead of being kept for later.
        vision.ApplyEffect(Frozen);
        vision.ApplyFlash(0.5f);
        Assert.False(vision.flashing);
        // Starting a dissolve removes any effect.
        vision.FadeOutDisslove(1);
        Assert.Equal(EffectType.None, vision.currentEffect);
        Assert.Equal(-1, vision.curretEffectID);
        // Removing the effect brings back the private copy made by the first dissolve, not the
        // shared asset.
        Assert.Same(copy, body.SharedMaterial);
    }

    [Fact]
    public void Configured_effects_apply_once_per_id_and_switch_between_replace_and_add()
    {
        var bundle = StartWithConfig();
        var frozen = RoleEffectConfig.GetData(Frozen)!;
        var glow = RoleEffectConfig.GetData(RimGlow)!;
        Assert.Equal(("Frozen", EffectType.Replace, "Lumora/Role/Matcap"), (frozen.name, frozen.effectType, frozen.material!.Shader.Name));
        Assert.Equal(EffectType.Add, glow.effectType);
        Assert.Null(RoleEffectConfig.GetData(99));
        var (vision, body, sword, bodyShared, swordShared) = Character();

        vision.ApplyEffect(Frozen);
        // A replacing effect covers the plain sword too, unlike a fade, which leaves it alone.
        // With no fade running, the configured asset itself is shown.
        Assert.All(new[] { body, sword }, r => Assert.Same(frozen.material, r.SharedMaterial));
        vision.ApplyEffect(Frozen);
        Assert.Equal((EffectType.Replace, Frozen), (vision.currentEffect, vision.curretEffectID));
        Assert.Null(vision.instancedEffectMaterial);

        vision.ApplyEffect(RimGlow);
        // The replacement is off again (nothing was copied yet: the shared materials show), the additive pass draws.
        Assert.Same(bodyShared, body.SharedMaterial);
        Assert.Same(swordShared, sword.SharedMaterial);
        var effect = body.GetComponent<RoleEffect>()!;
        Assert.Same(glow.material, effect.Material);
        Assert.True(effect.Enabled);
        vision.ApplyEffect(RimGlow);
        // Applying the same id again does nothing, so no second effect component piles up on the
        // part.
        Assert.Single(body.GameObject.GetComponents<RoleEffect>());

        // A transparency fade removes an additive effect.
        vision.FadeOutTransparent(1);
        // The effect component is only disabled and stays on the part.
        Assert.False(effect.Enabled);
        Assert.Equal(-1, vision.curretEffectID);

        // A replacing effect during a fade gets a private copy whose alpha follows the fade, 1 at the end of a fade-in.
        vision.FadeInTransparent(1);
        vision.ApplyEffect(Frozen);
        var own = vision.instancedEffectMaterial!;
        Assert.NotSame(frozen.material, own);
        Assert.Same(own, body.SharedMaterial);
        Frames(3);
        Assert.Equal(0.3f, own.GetColor("_Color").A, 3);
        // The fade writes to the private copy. Writing to the configured asset would change the
        // effect for everything else that shows it.
        Assert.Equal(1f, frozen.material.GetColor("_Color").A);
        Frames(8);
        Assert.Equal(1f, own.GetColor("_Color").A);

        vision.DisableEffect();
        // The copy belongs to the effect and goes with it. The renderer then shows its instanced
        // role material, as the check on roleRenderers confirms.
        Assert.True(own.IsDestroyed);
        Assert.Equal(EffectType.None, vision.currentEffect);
        Assert.Same(body.SharedMaterial, vision.roleRenderers[0].instancedMaterials[0]);
        // An id without a record records the id and no effect type, and takes the previous effect off.
        vision.ApplyEffect(RimGlow);
        vision.ApplyEffect(42);
        Assert.Equal((EffectType.None, 42), (vision.currentEffect, vision.curretEffectID));
        Assert.False(effect.Enabled);
        bundle.Unload(true);
    }

    [Fact]
    public void Materials_the_renderer_already_owned_survive_every_swap_and_go_back_to_it()
    {
        StartWithConfig();
        var root = new GameObject("Role");
        var body = Part(root, "Body", Role(Color.White));
        // Reading Material gives the renderer a material of its own before the component exists.
        // That material is neither a shared asset nor a copy the component may destroy.
        var own = body.Material!;
        var vision = root.AddComponent<RoleVision>();
        // Mixes a fade, a replacement, a reset and a disable in the middle of an effect, so each
        // swap has to remember the renderer's own material rather than whatever is showing at the
        // time.
        vision.FadeOutTransparent(0.5f);
        vision.ApplyEffect(Frozen);
        Frames(2);
        vision.DisableAllEffects();
        vision.ApplyEffect(Frozen);
        vision.Enabled = false;
        Frames(1);
        Assert.Same(own, body.SharedMaterial);
        Assert.False(own.IsDestroyed);
        Assert.Equal((2000, 1, 0), Blend(own));
        EngineObject.DestroyImmediate(vision);
        // Ownership has to return to the renderer along with the material: destroying the root
        // below then destroys it, where otherwise it would be left behind.
        Assert.True(body.OwnsMaterial(0));
        EngineObject.DestroyImmediate(root);
        Assert.True(own.IsDestroyed);
    }

    [Fact]
    public void Without_renderers_the_component_disables_itself_and_without_a_configuration_effects_are_none()
    {
        Start();
        var empty = new GameObject("nobody").AddComponent<RoleVision>();
        Assert.False(empty.Enabled);
        Assert.Null(RoleEffectConfig.GetData(0));
        var (vision, body, _, bodyShared, _) = Character();
        vision.ApplyEffect(Frozen);
        // The id is recorded even though there is no record for it; the type None and the
        // unchanged material show that nothing was applied.
        Assert.Equal((EffectType.None, Frozen), (vision.currentEffect, vision.curretEffectID));
        Assert.Same(bodyShared, body.SharedMaterial);
    }

    [Fact]
    public void Scripts_drive_the_component_through_its_public_operations()
    {
        StartWithConfig();
        var (vision, body, _, _, _) = Character();
        var vm = TotalManager.GetInstance().Vm;
        vm.Globals["role"] = vision;
        // Order matters: the fade is already running when the effect arrives, so the effect gets a
        // private copy, and the flash is then refused because the effect replaces the materials.
        vm.DoString("""
            role:FadeOutTransparent(0.5)
            role:ApplyEffect(0)
            role:ApplyFlash(0.2)
            """);
        Assert.Equal(RoleVision.FadeState.FadeOut, vision.transparentFadeState);
        Assert.Same(vision.instancedEffectMaterial, body.SharedMaterial);
        Assert.False(vision.flashing);
        // The script indexes the C# collections from 0. DoString returns an array of results, of
        // which the first is the answer.
        Assert.Equal(true, vm.DoString("return CS.Lumora.RoleVision.IsRoleMaterial(role.roleRenderers[0].defaultMaterials[0])")[0]);
        vm.DoString("role:DisableAllEffects()");
        Assert.Equal((RoleVision.FadeState.None, EffectType.None), (vision.transparentFadeState, vision.currentEffect));
        Assert.True(VexaGen.Config.IsFast(typeof(RoleVision)));
    }

    /// <summary>
    /// The mode only matters in the role rows, which keep their shader and change state instead.
    /// Diffuse and its normal-mapped variant share one transparent shader, so going back cannot
    /// tell them apart and both end as plain Diffuse. The terrain shader has no transparent form
    /// and stays as it is.
    /// </summary>
    public static TheoryData<string, int, string, string> Switches => new()
    {
        // shader, _Mode, transparent form, shader after reverting
        { "Lumora/Role/Standard", 0, "Lumora/Role/Standard", "Lumora/Role/Standard" },
        { "Lumora/Role/Mount", 1, "Lumora/Role/Mount", "Lumora/Role/Mount" },
        { "Lumora/Role/Matcap", 2, "Lumora/Role/Matcap", "Lumora/Role/Matcap" },
        { "Lumora/Diffuse", 0, "Hidden/Lumora/Transparent/Diffuse", "Lumora/Diffuse" },
        { "Lumora/Normalmap/Diffuse", 0, "Hidden/Lumora/Transparent/Diffuse", "Lumora/Diffuse" },
        { "Lumora/Transparent/Cutout/Diffuse", 0, "Hidden/Lumora/Transparent/Transparent Cutout", "Lumora/Transparent/Cutout/Diffuse" },
        { "Lumora/Self-Illumin/Diffuse", 0, "Hidden/Lumora/Transparent/Illumin-Diffuse", "Lumora/Self-Illumin/Diffuse" },
        { "Lumora/Self-Illumin/Transparent Cutout", 0, "Hidden/Lumora/Transparent/Illumin-AlphaTest", "Lumora/Self-Illumin/Transparent Cutout" },
        { "Lumora/Terrain/Terrain4Layer", 0, "Lumora/Terrain/Terrain4Layer", "Lumora/Terrain/Terrain4Layer" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Materials_switch_to_their_transparent_form_and_back_repeatedly(string shader, int mode, string transparent, string reverted)
    {
        Start();
        var m = new Material(ShaderCache.Find(shader)!);
        m.SetInt("_Mode", mode);
        bool role = shader.StartsWith("Lumora/Role/", StringComparison.Ordinal);
        var before = Blend(m);
        // The second round starts from the reverted material, so anything the first round failed
        // to restore would show here.
        for (int round = 0; round < 2; round++)
        {
            MaterialUtil.SetAsTransparant(m);
            Assert.Equal(transparent, m.Shader.Name);
            // Three outcomes: role materials change queue and blending, a shader that maps to
            // itself keeps its earlier state, and a swapped shader brings the transparent queue.
            if (role) Assert.Equal((3000, 5, 10), Blend(m));
            else if (transparent == shader) Assert.Equal(before, Blend(m));
            else Assert.Equal(3000, m.RenderQueue);
            MaterialUtil.RevertTransparant(m);
            Assert.Equal(reverted, m.Shader.Name);
            // _Mode 0 follows the shader's queue, 1 is alpha-tested, others keep the transparent queue.
            if (role) Assert.Equal((mode switch { 0 => 2000, 1 => 2450, _ => 3000 }, 1, 0), Blend(m));
            else Assert.Equal(m.Shader.RenderQueue, m.RenderQueue);
        }
    }
}
