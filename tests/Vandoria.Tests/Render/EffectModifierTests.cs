/*
 * Tests the small components that animate effects: fades, texture sheets, scale, movement,
 * scrolling, delayed parts, wandering creatures and the material switch to transparent. Most tests
 * build an object, set curves or fields, advance the engine with Step and compare the result with
 * a value worked out by hand. Objects whose components act on being enabled are built inactive and
 * switched on last. Components differ in whether their first frame counts as time zero, so the
 * number of steps is part of each expected value.
 */
using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class EffectModifierTests
{
    private static readonly int ColorId = Shader.PropertyToId("_Color");
    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");

    /// <summary>
    /// Each call makes a new material, so changes in one test object don't reach another. The alpha
    /// of 0.8 is deliberately not 1: it shows whether a component replaces the alpha or multiplies
    /// it.
    /// </summary>
    private static GameObject Quad(string name, string shader = "Lumora/Diffuse", Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderCache.Find(shader)!) { Color = new Color(0.2f, 0.4f, 0.6f, 0.8f) };
        return go;
    }

    /// <summary>
    /// Each frame is a separate engine step of dt seconds; one long step wouldn't do the same,
    /// since several components treat their first frame specially.
    /// </summary>
    private static void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    [Fact]
    public void A_model_dipping_below_one_255th_hides_with_its_wings_and_animation_and_comes_back_with_born()
    {
        Start();
        var model = new GameObject("Mount");
        // Inactive until the curve, clips, skin and wing are in place, because enabling collects
        // the wing, copies the material and plays "born".
        model.SetActive(false);
        var body = new GameObject("Body");
        body.Transform.SetParent(model.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        var shared = new Material(ShaderCache.Find("Lumora/Diffuse")!) { Color = new Color(0.9f, 0.8f, 0.7f, 1f) };
        skin.SharedMaterial = shared;
        var anim = model.AddComponent<Kovel.Animations.Animation>();
        anim.AddClip(new AnimationClip("born") { WrapMode = WrapMode.Once }.With(c => c.SetCurve("", "localPosition.y", Curve.Linear(0, 0, 0.3f, 0))), "born");
        anim.AddClip(new AnimationClip("idle1") { WrapMode = WrapMode.Loop }.With(c => c.SetCurve("", "localPosition.y", Curve.Linear(0, 0, 1, 0))), "idle1");
        var fade = model.AddComponent<AlphaModifier>();
        // A V shape: full alpha at 0, none at 0.5 s and full again at 1 s.
        fade.alphaCurve = Curve.Polyline((0, 1), (0.5f, 0), (1, 1));
        var wingGo = Quad("Wing", parent: model.Transform);
        var wing = wingGo.AddComponent<WingEffect>();
        model.SetActive(true);

        Assert.Same(fade, wing.parent);
        Assert.True(anim.IsPlaying("born"));
        var copy = skin.SharedMaterial!;
        // The fade works on a copy with a transparent shader, so other users of the shared
        // material keep theirs.
        Assert.NotSame(shared, copy);
        Assert.Equal("Hidden/Lumora/Transparent/Diffuse", copy.Shader.Name);
        Assert.Equal("Lumora/Diffuse", shared.Shader.Name);

        Step(0.1f, 4); // t = 0.4: alpha 0.2 on the copy and on the wing's block; idle1 took over after born's 0.3 s
        Assert.Equal(0.2f, copy.GetColor(ColorId).A, 3);
        Assert.Equal(0.9f, copy.GetColor(ColorId).R, 3);
        var block = new MaterialPropertyBlock();
        wingGo.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // The wing's material has alpha 0.8, yet the block holds 0.2 and not 0.16: the curve value
        // replaces the alpha. Green stays at the material's 0.4.
        Assert.Equal(0.2f, block.GetColor("_Color").A, 3);
        Assert.Equal(0.4f, block.GetColor("_Color").G, 3);
        Assert.True(anim.IsPlaying("idle1"));

        Step(0.1f); // t = 0.5: alpha 0
        Assert.False(fade.visible);
        Assert.False(skin.Enabled);
        Assert.False(wingGo.GetComponent<MeshRenderer>()!.Enabled);
        // Hiding also stops the animation, which is why it has to start over when the model
        // returns.
        Assert.False(anim.IsPlaying());

        Step(0.1f); // t = 0.6: alpha 0.2 again
        Assert.True(fade.visible);
        Assert.True(skin.Enabled);
        Assert.True(wingGo.GetComponent<MeshRenderer>()!.Enabled);
        // Becoming visible again starts from "born", not from the "idle1" that was playing before.
        Assert.True(anim.IsPlaying("born"));
        Step(0.1f, 3); // idle follows the replayed born after its 0.3 s
        Assert.True(anim.IsPlaying("idle1"));

        // Disabled: the shared materials are back and the wings forgotten.
        fade.Enabled = false;
        Assert.Same(shared, skin.SharedMaterial);
        Assert.Empty(fade.effects);
        fade.Enabled = true;
        // Enabling again reuses the earlier copy instead of making another one.
        Assert.Same(copy, skin.SharedMaterial);
    }

    /// <summary>
    /// The frame is seconds × fps rounded down, modulo x × y. Its column, frame % x, divided by x
    /// gives the u offset, and its row, frame / x, divided by y gives the v offset. For 0.7 s at 8
    /// fps: 5.6 gives frame 5, column 1 and row 1, so (0.25, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0.7, 4, 2, 8f, 0.25f, 0.5f, 0.25f, 0.5f)] // frame 5 of a 4 × 2 sheet
    [InlineData(0.0, 4, 2, 8f, 0.25f, 0.5f, 0f, 0f)]
    [InlineData(1.05, 4, 2, 8f, 0.25f, 0.5f, 0.0f, 0f)] // frame 8 wraps to 0
    [InlineData(2.5, 3, 3, 1f, 1f / 3, 1f / 3, 2f / 3, 0f)]
    [InlineData(5.0, 1, 1, 1f, 1f, 1f, 0f, 0f)]
    public void A_texture_sheet_runs_along_a_row_then_up_to_the_next(double seconds, int x, int y, float fps, float sx, float sy, float ox, float oy) =>
        Assert.Equal(new Vector4(sx, sy, ox, oy), TextureSheetAnimation.Frame(seconds, x, y, fps));

    [Fact]
    public void A_texture_sheet_sets_the_tile_on_the_renderer_s_own_materials()
    {
        Start();
        var go = Quad("Sheet");
        var shared = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var sheet = go.AddComponent<TextureSheetAnimation>();
        sheet.tileX = 4;
        sheet.tileY = 2;
        sheet.framesPerSecond = 8;
        // Seven steps reach 0.7 s, the first row of the theory above; at 0.6 s the sheet would
        // still show frame 4.
        Step(0.1f, 7);
        var own = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.25f, 0.5f), own.GetTextureScaleOffset(MainTexId));
        // The shared material keeps its whole-texture tile, so only this renderer animates.
        Assert.Equal(new Vector4(1, 1, 0, 0), shared.GetTextureScaleOffset(MainTexId));
    }

    [Fact]
    public void Scale_stops_changing_after_its_life_unless_a_curve_loops()
    {
        Start();
        // The start scale of 2 shows that curve values multiply the object's own scale.
        var go = new GameObject("Grow") { Transform = { LocalScale = new Vector3(2, 2, 2) } };
        var scale = go.AddComponent<ScaleModifier>();
        scale.scaleX = Curve.Linear(0, 1, 1, 3);
        // A curve set to Once is changed to Clamp by the component, as checked below.
        scale.scaleY.PostWrap = CurveWrap.Once;
        // The first frame evaluates the curve at 0, so n steps reach (n - 1) × 0.25 s.
        Step(0.25f); // t = 0
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
        Step(0.25f, 4); // t = 0.25 … 1
        // The curve ends at 3, and 2 × 3 = 6.
        Assert.Equal(6f, go.Transform.LocalScale.X, 4);
        Step(0.25f, 3);
        Assert.Equal(6f, go.Transform.LocalScale.X, 4);
        Assert.Equal(CurveWrap.Clamp, scale.scaleY.PostWrap);

        var looping = new GameObject("Pulse").AddComponent<ScaleModifier>();
        looping.scaleY = Curve.Polyline((0, 1), (0.5f, 2), (1, 1));
        looping.scaleY.PostWrap = CurveWrap.Loop;
        // Six intervals after the first frame make 1.5 s; the loop takes that back to 0.5, where
        // the curve is 2.
        Step(0.25f, 7); // 1.5 s of life: the loop is back at its peak
        Assert.Equal(2f, looping.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void A_transform_modifier_moves_turns_and_fades_then_stops_at_its_end()
    {
        Start();
        var go = Quad("Mover", "Hidden/Lumora/Transparent/Diffuse");
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var move = go.AddComponent<TransformModifier>();
        // The curves run over 0 to 1 of the life, so each 0.5 s step advances them by 0.25.
        move.life = 2f;
        // The position curve is added to the start position: (1, 0, 0) plus 4 × 0.5 in y gives (1,
        // 2, 0).
        move.positionY = Curve.Linear(0, 0, 1, 4);
        // The rotation curve counts whole turns: 0.25 × 0.5 = 0.125 turn, or 45 degrees.
        move.rotationY = Curve.Linear(0, 0, 1, 0.25f);
        move.alpha = Curve.Linear(0, 1, 1, 0);
        Step(0.5f, 3); // t = 0, 0.25, 0.5
        Assert.Equal(new Vector3(1, 2, 0), go.Transform.LocalPosition, new ToleranceComparer(1e-4f));
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Y, 2);
        // The alpha is the curve's 0.5 itself, not 0.5 times the material's 0.8.
        Assert.Equal(0.5f, go.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(ColorId).A, 3);
        Step(0.5f, 3); // 1.0, then clamped to the end and stopped
        Assert.Equal(4f, go.Transform.LocalPosition.Y, 3);
        Assert.False(move.IsPlaying);
        // A stopped modifier no longer writes the transform; a running one would put y back to 4.
        go.Transform.LocalPosition = Vector3.Zero;
        Step(0.5f);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        // An opaque material keeps its colour: only queues of 3000 and above are faded.
        var opaque = Quad("Opaque mover");
        opaque.AddComponent<TransformModifier>().alpha = Curve.Linear(0, 1, 1, 0);
        Step(0.5f, 2);
        Assert.Equal(0.8f, opaque.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(ColorId).A);
    }

    [Fact]
    public void A_uv_offset_scrolls_the_texture_through_a_property_block_in_seconds()
    {
        Start();
        var go = Quad("River");
        var shared = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        shared.SetTextureScale("_MainTex", new Vector2(2, 3));
        var uv = go.AddComponent<UVOffsetModifier>();
        // The curve gives 0.5 per second on its own time axis, with no life to divide by: 1 at 2
        // s. The tiling (2, 3) is taken from the material because the block's vector holds scale
        // and offset together.
        uv.offsetU = Curve.Linear(0, 0, 4, 2);
        Step(0.5f, 5); // the last frame wrote the offset at 2 s
        var block = new MaterialPropertyBlock();
        go.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(new Vector4(2, 3, 1, 0), block.GetVector("_MainTex_ST"));
        Assert.Same(shared, go.GetComponent<MeshRenderer>()!.SharedMaterial);
        uv.Enabled = false;
        go.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // Disabling clears the block, so the renderer shows the untouched shared material again.
        Assert.True(block.IsEmpty);
    }

    [Theory]
    [InlineData(29.5f, 10f, 0.5f)] // 30.5 wraps back by 30
    [InlineData(10f, 10f, 11f)]
    [InlineData(0.5f, -10f, 29.5f)] // backward: -0.5 jumps forward by 30
    public void Pool_pieces_wrap_round_the_range(float start, float speed, float expected)
    {
        Start();
        var piece = new GameObject("Piece");
        piece.Transform.Position = new Vector3(0, start, 0);
        var pool = new GameObject("Pool").AddComponent<ObjectPoolMove>();
        pool.MinValue = 0;
        pool.MaxValue = 30;
        pool.MoveValue = speed;
        // With 2 the pieces move along Y, here one unit in the 0.1 s step. Past an end a piece is
        // shifted by the whole range of 30 and not set to the other end, so the overshoot, and
        // with it the spacing between pieces, is kept.
        pool.MoveByXYZ = 2;
        pool.Trans = [piece.Transform];
        Step(0.1f);
        Assert.Equal(expected, piece.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_renderer_fade_halves_the_alpha_midway_and_restores_the_colours_when_disabled()
    {
        Start();
        var root = new GameObject("Effect");
        root.SetActive(false);
        var a = Quad("A", parent: root.Transform);
        var b = Quad("B", parent: root.Transform);
        // An inactive child has to be faded as well, or it would appear at full alpha if switched
        // on midway.
        b.SetActive(false);
        var fade = root.AddComponent<EffectRendererAlpha>();
        root.SetActive(true);
        fade.SetAlpha(2);
        // One second of a two-second fade: half of each material's own 0.8 is 0.4. Unlike the
        // curve modifiers above, this one multiplies.
        Step(0.25f, 4);
        Assert.Equal(0.4f, a.GetComponent<MeshRenderer>()!.Material!.GetColor(ColorId).A, 4);
        Assert.Equal(0.4f, b.GetComponent<MeshRenderer>()!.Material!.GetColor(ColorId).A, 4);
        Assert.Equal(0.6f, a.GetComponent<MeshRenderer>()!.Material!.GetColor(ColorId).B, 4);
        // 2.25 s is past the end, and the alpha stays at 0 instead of going negative.
        Step(0.25f, 5);
        Assert.Equal(0f, a.GetComponent<MeshRenderer>()!.Material!.GetColor(ColorId).A);
        fade.Enabled = false;
        Assert.Equal(0.8f, a.GetComponent<MeshRenderer>()!.Material!.GetColor(ColorId).A);
        Assert.Equal(0f, fade.Progress);
    }

    [Fact]
    public void Scripts_start_a_renderer_fade_and_reach_every_script_facing_effect_component()
    {
        Start();
        var root = new GameObject("Effect");
        root.SetActive(false);
        var quad = Quad("A", parent: root.Transform);
        var fade = root.AddComponent<EffectRendererAlpha>();
        root.SetActive(true);
        var vm = TotalManager.GetInstance().Vm;
        vm.Globals["fx"] = root;
        // The same fade started through the script VM must give the same 0.4 after one second.
        vm.DoString("fx:GetComponent(CS.EffectRendererAlpha):SetAlpha(2)");
        Step(0.5f, 2);
        Assert.Equal(0.4f, quad.GetComponent<MeshRenderer>()!.Material!.GetColor(ColorId).A, 4);
        foreach (var t in new[] { typeof(AlphaModifier), typeof(EffectDelay), typeof(EffectRendererAlpha) }) Assert.True(VexaGen.Config.IsFast(t), t.Name);
    }

    [Fact]
    public void Delayed_sub_effects_appear_one_by_one_and_replay_on_every_enabling()
    {
        Start();
        var root = new GameObject("Burst");
        root.SetActive(false);
        var first = new GameObject("First");
        var second = new GameObject("Second");
        first.Transform.SetParent(root.Transform, false);
        second.Transform.SetParent(root.Transform, false);
        var delay = root.AddComponent<EffectDelay>();
        delay.Objects = [first, second];
        // Delays belong to the objects by index and count from the enabling, not from the previous
        // object.
        delay.DelayTime = [0.1f, 0.35f];
        root.SetActive(true);
        // Both are hidden during the enabling itself, so neither shows for a frame before its
        // delay.
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        // A delay that is exactly reached counts as over.
        Step(0.1f);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Step(0.1f, 3);
        Assert.True(second.ActiveSelf);
        root.SetActive(false);
        // Enabling again hides both parts and starts the delays from zero, even though they had
        // all been shown.
        root.SetActive(true);
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void A_wandering_creature_pauses_then_walks_to_a_point_within_its_range_of_home()
    {
        Start();
        var go = new GameObject("Deer");
        go.SetActive(false);
        // Set before activation, so that the creature's home is this point.
        go.Transform.Position = new Vector3(10, 2, 10);
        var anim = go.AddComponent<Kovel.Animations.Animation>();
        anim.AddClip(new AnimationClip("walk") { WrapMode = WrapMode.Loop }.With(c => c.SetCurve("Leg", "localPosition.y", Curve.Linear(0, 0, 1, 0))), "walk");
        anim.AddClip(new AnimationClip("graze") { WrapMode = WrapMode.Loop }.With(c => c.SetCurve("Leg", "localPosition.y", Curve.Linear(0, 0, 1, 0))), "graze");
        var wander = go.AddComponent<RandomMigration>();
        wander.MinDistance = 2;
        wander.MaxDistance = 4;
        wander.MinStay = 0.2f;
        wander.MaxStay = 0.4f;
        wander.MoveSpeed = 5;
        wander.MoveAnimName = "walk";
        wander.StayAnimName = "graze";
        // A fixed seed gives the same stays and targets in every run.
        wander.Random = new Random(7);
        go.SetActive(true);
        var home = go.Transform.Position;
        // A leg goes through MoveState 1 (pausing, target already chosen), 2 (walking) and 0
        // (arrived). Repeating it shows that later targets are still measured from home and don't
        // drift away with the creature.
        for (int leg = 0; leg < 3; leg++)
        {
            Step(0.1f);
            Assert.Equal(1, wander.MoveState);
            var target = wander.Target;
            // The small margin allows for float rounding at the ends of the range.
            Assert.InRange(Vector3.Distance(home, target), 2f - 1e-4f, 4f + 1e-4f);
            Assert.Equal(home.Y, target.Y);
            Assert.True(anim.IsPlaying("graze"));
            // Half a second outlasts the longest stay. On the first leg at most 0.3 s of that is
            // walking, 1.5 units at speed 5, so a target at least 2 away isn't reached yet.
            Step(0.1f, 5); // paused for at most 0.4 s
            Assert.Equal(2, wander.MoveState);
            Assert.True(anim.IsPlaying("walk"));
            // A later leg starts at the previous target and can cross the whole circle: 8 units or
            // 16 frames, well inside the limit of 40. The limit keeps a creature that never
            // arrives from hanging the test.
            for (int i = 0; i < 40 && wander.MoveState == 2; i++) Step(0.1f); // 4 units at 5 a second take 8 frames
            Assert.Equal(0, wander.MoveState);
            // The last step lands on the target exactly instead of overshooting it.
            Assert.Equal(target, go.Transform.Position);
        }
    }

    [Fact]
    public void Small_movers_ui_ordering_and_lightmap_records()
    {
        Start();
        var bob = new GameObject("Bob") { Transform = { LocalPosition = new Vector3(0, 1, 0) } };
        var move = bob.AddComponent<SmoothYMove>();
        move.Curve = Curve.Linear(0, 0, 1, 1);
        // ScaleTime multiplies the time: 0.25 × 2 = 0.5 on the curve, added to the start height of
        // 1.
        move.ScaleTime = 2;
        var sway = bob.AddComponent<SmoothYRotate>();
        sway.Curve = Curve.Linear(0, 0, 1, 0.5f);
        // Here 0.25 × 0.5 = 0.125 on the curve gives 0.0625 of a turn, which is 22.5 degrees.
        sway.ScaleTime = 0.5f;
        Step(0.25f);
        Assert.Equal(1.5f, bob.Transform.LocalPosition.Y, 4);
        Assert.Equal(22.5f, bob.Transform.LocalEulerAngles.Y, 3);

        var panel = new GameObject("Panel");
        panel.AddComponent<Canvas>().SortingOrder = 5;
        var fx = Quad("Panel effect", parent: panel.Transform);
        fx.AddComponent<UIEffectOrderInLayer>();
        // On being added the effect takes the canvas's own order; the next frame raises it by one,
        // which puts it above the panel.
        Assert.Equal(5, fx.GetComponent<MeshRenderer>()!.SortingOrder);
        Step(0.1f);
        Assert.Equal(6, fx.GetComponent<MeshRenderer>()!.SortingOrder);

        var prefab = new GameObject("Baked");
        prefab.SetActive(false);
        var r = Quad("Rock", parent: prefab.Transform).GetComponent<MeshRenderer>()!;
        // The second record has no renderer and has to be passed over without an exception.
        prefab.AddComponent<PrefabLightmapData>().m_RendererInfo =
        [
            new PrefabLightmapData.RendererInfo { renderer = r, lightmapIndex = 2, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) },
            new PrefabLightmapData.RendererInfo(),
        ];
        // The records are applied on activation, so they must be filled in before it.
        prefab.SetActive(true);
        Assert.Equal(2, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), r.LightmapScaleOffset);
    }

    [Fact]
    public void The_transparent_switch_swaps_scenery_shaders_and_sets_role_blending()
    {
        Start();
        var unlisted = new Material(Shader.Find("Kovel/Standard")!);
        MaterialUtil.SetAsTransparant(unlisted);
        // A shader outside the switch's list is left as it is.
        Assert.Equal("Kovel/Standard", unlisted.Shader.Name);
        var bumped = new Material(ShaderCache.Find("Lumora/Normalmap/Diffuse")!);
        MaterialUtil.SetAsTransparant(bumped);
        Assert.Equal("Hidden/Lumora/Transparent/Diffuse", bumped.Shader.Name);
        MaterialUtil.RevertTransparant(bumped);
        // The way back isn't exact: both diffuse variants share one transparent shader, so the
        // normal-mapped material returns as plain "Lumora/Diffuse".
        Assert.Equal("Lumora/Diffuse", bumped.Shader.Name);
        var role = new Material(ShaderCache.Find("Lumora/Role/Standard")!);
        MaterialUtil.SetAsTransparant(role);
        Assert.Equal((3000, 5, 10), (role.RenderQueue, role.GetInt("_SrcBlend"), role.GetInt("_DstBlend")));
        // Set before the revert, whose expected queue of 2450 is the one for a role material with
        // _Mode at 1.
        role.SetInt("_Mode", 1);
        MaterialUtil.RevertTransparant(role);
        Assert.Equal((2450, 1, 0), (role.RenderQueue, role.GetInt("_SrcBlend"), role.GetInt("_DstBlend")));
    }
}

internal static class ClipSetup
{
    /// <summary>
    /// Returns the same clip after setting it up, so a clip can be created, given curves and passed
    /// to AddClip in one expression.
    /// </summary>
    public static AnimationClip With(this AnimationClip clip, Action<AnimationClip> setUp)
    {
        setUp(clip);
        return clip;
    }
}
