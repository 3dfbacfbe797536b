/*
 * Exercises the helper classes that scripts call for layer masks, navigation, physics rays,
 * tweens, coroutines, clicks, images and legacy animation, partly from Lua and partly straight
 * from C#. The engine keeps its state in statics, so each test starts and ends with Engine.Reset,
 * and time moves only when a test calls Engine.Step. Expected values follow from the step lengths
 * and positions that each test sets up.
 */
using System.Collections;
using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.EventSystems;
using Kovel.Navigation;
using Kovel.Physics;
using Kovel.Rendering;
using Kovel.Scripting;
using StbImageWriteSharp;

namespace Vandoria.Tests.Script;

public sealed class ScriptUtilitiesTests : IDisposable
{
    /// <summary>
    /// Built from the default binding configuration, so these tests do not depend on the lists in
    /// VexaGen.
    /// </summary>
    private readonly LuaVm _vm = new(LuaBindingConfig.CreateDefault());

    /// <summary>
    /// Without a reset on both sides, objects and settings left by one test could change the result
    /// of the next.
    /// </summary>
    public ScriptUtilitiesTests() => Engine.Reset();

    public void Dispose()
    {
        _vm.Dispose();
        Engine.Reset();
    }

    /// <summary>
    /// Returns only the first result of the chunk. Lua integers arrive as long and floats as
    /// double, so expected values are written 33L or 10.0 to match.
    /// </summary>
    private object? Lua(string code) => _vm.DoString(code)[0];

    [Fact]
    public void Layer_masks_are_built_and_cleared_from_script_lists()
    {
        // Bits 0 and 5 give 1 + 32 = 33.
        Assert.Equal(33L, Lua("return CS.LuaUtils.LeftOperation({0, 5})"));
        // A C# int shift uses only the low five bits of its count: 33 & 31 = 1, and 1 << 1 = 2.
        Assert.Equal(2L, Lua("return CS.LuaUtils.LeftOperation({33})"));
        // The first element is the starting mask and the rest are bits to clear: 255 - 1 - 128 =
        // 126.
        Assert.Equal(126L, Lua("return CS.LuaUtils.RLeftOperation({255, 0, 7})"));
        // An empty list is an error in both helpers, not an empty mask.
        Assert.Throws<IndexOutOfRangeException>(() => LuaUtils.LeftOperation([]));
        Assert.Throws<IndexOutOfRangeException>(() => LuaUtils.RLeftOperation([]));
    }

    [Fact]
    public void Navigation_samples_find_the_mesh_within_their_radius_and_the_mesh_ray_stops_at_its_edge()
    {
        // One 10 x 10 polygon round the origin.
        var data = new NavMeshData([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)], [[0, 1, 2, 3]], [0]);
        // The mesh is registered globally, so it is removed in the finally block even when an
        // assertion fails.
        NavMesh.AddData(data);
        try
        {
            var off = new Vector3(65, 0, 0); // 60 units from the nearest mesh point (5, 0, 0)
            // A miss returns the position passed in, unchanged. The same point 60 units away is
            // found by the long variant below, so the two differ in search radius.
            Assert.Equal(off, LuaUtils.NavMeshSamplePosition(off, -1));
            Assert.Equal(new Vector3(5, 0, 0), LuaUtils.NavMeshSampleLongPosition(off, -1));
            Assert.Equal(new Vector3(3, 0, 1), LuaUtils.NavMeshRaycast(Vector3.Zero, new Vector3(3, 0, 1), -1)); // clear: the end point
            // The ray heads for x = 20 but the polygon ends at x = 5, so it stops there.
            var stop = LuaUtils.NavMeshRaycast(Vector3.Zero, new Vector3(20, 0, 0), -1);
            Assert.Equal(5f, stop.X, 3);
            Assert.Equal(off, LuaUtils.NavMeshSamplePosition(off, 0)); // no area in the mask
        }
        finally
        {
            NavMesh.RemoveData(data);
        }
    }

    [Fact]
    public void Physics_ray_hits_come_back_as_records_in_both_argument_orders()
    {
        Kovel.Time.FixedDeltaTime = 0.02f;
        var wall = new GameObject("Wall") { Layer = 3 };
        // The near face is expected at z = 4.5, half a unit in front of the centre at 5.
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();
        // Each step lasts exactly one fixed time step, so physics has taken in the wall before the
        // first ray is cast.
        for (int i = 0; i < 2; i++) Engine.Step(0.02f);
        // The Ray form takes distance and then mask, while the origin and direction form below
        // takes mask and then distance. The mask 1 << 3 matches the wall's Layer of 3.
        var hit = LuaUtils.RaycastHitRay(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, 1 << 3);
        Assert.Equal("Wall", hit.GameObject!.Name);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        var same = LuaUtils.RaycastHitRay(Vector3.Zero, Vector3.UnitZ, 1 << 3, 100f);
        Assert.Equal(hit.Point, same.Point);
        // A miss still returns a record, with a null GameObject, so callers test that property.
        // Here the face at 4.5 lies beyond the length of 2.
        Assert.Null(LuaUtils.RaycastHitRay(Vector3.Zero, Vector3.UnitZ, 1 << 3, 2f).GameObject); // too short
        Assert.Null(LuaUtils.RaycastHitRay(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, 1 << 4).GameObject); // other layers only
    }

    [Fact]
    public void Tweens_started_from_numbers_end_where_asked_and_call_the_script_back()
    {
        var go = new GameObject("Panel");
        _vm.Globals.Set("panel", go.Transform);
        // The functions store their results in Lua globals, because they run later, during
        // Engine.Step, when this chunk has already returned.
        _vm.DoString("""
            local U = CS.LuaUIUtils
            done, values = 0, {}
            U.OnComplete(U.SetEase(U.DoScale(panel, 2, 3, 0.5), 1), function() done = done + 1 end)
            U.DoFloat(0, 10, 0.5, function(v) values[#values + 1] = v end)
            """);
        // Forty steps of 1/30 s make about 1.33 s, well past both 0.5 s tweens.
        for (int i = 0; i < 40; i++) Engine.Step(1f / 30);
        Assert.Equal(new Vector3(2, 3, 0), go.Transform.LocalScale); // the two-number form scales z to 0
        Assert.Equal(1L, Lua("return done"));
        // The last callback must deliver the exact end value, not one just short of it.
        Assert.Equal(10.0, Lua("return values[#values]"));
        // 0.5 s at 30 steps a second is about 15 callbacks, so more than 5 proves gradual progress
        // without fixing the exact number.
        Assert.True((long)Lua("return #values")! > 5);

        var mover = new GameObject("Mover");
        var t = LuaUIUtils.DoLocalMove(mover.Transform, 4, 5, 1f);
        LuaUIUtils.SetDelay(t, 0.2f);
        // Only 0.1 s of the 0.2 s delay has passed, so Kill with true has to jump to the end value
        // even for a tween that has not begun to move.
        Engine.Step(0.1f);
        LuaUIUtils.Kill(t, true);
        Assert.Equal(new Vector3(4, 5, 0), mover.Transform.LocalPosition);
    }

    [Fact]
    public void Is_null_counts_destroyed_objects_as_absent()
    {
        var go = new GameObject("Doomed");
        Assert.False(KovelEngineObjectExtention.IsNull(go));
        EngineObject.DestroyImmediate(go);
        // The C# reference outlives the engine object, so an ordinary null test misses the
        // destruction and only IsNull reports it.
        Assert.NotNull(go);
        Assert.True(go.IsNull());
        // The cast makes the static type object, so the answer has to come from the value at run
        // time.
        Assert.True(KovelEngineObjectExtention.IsNull((object?)go));
        Assert.True(KovelEngineObjectExtention.IsNull((object?)null));
        // A weak reference counts as absent when its target is destroyed, although the local
        // variable still keeps that target alive for the garbage collector.
        Assert.True(KovelEngineObjectExtention.IsNull(new WeakReference<EngineObject>(go)));
        Assert.False(KovelEngineObjectExtention.IsNull("not an engine object"));
    }

    /// <summary>
    /// Yields twice, so it must be resumed twice after its first run before it logs the end.
    /// </summary>
    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested start");
        yield return null;
        yield return null;
        log.Add("nested end");
    }

    [Fact]
    public void Yield_and_callback_waits_for_a_nested_routine_or_a_wait_object_before_calling_back()
    {
        var runner = new GameObject("Runner").AddComponent<Coroutine_Runner>();
        var log = new List<string>();
        // The counter is set before the callback exists, because the Lua function adds to it and
        // nil + 1 would fail.
        _vm.Globals.Set("calls", 0);
        var callback = (ScriptFunction)_vm.DoString("return function() calls = calls + 1 end")[0]!;
        runner.YieldAndCallback(Nested(log), callback);
        // The nested routine runs up to its first yield inside the call itself, before any engine
        // step.
        Assert.Equal(["nested start"], log);
        Engine.Step(0.1f);
        Assert.Equal(0L, Lua("return calls"));
        // The second resume finishes the routine; the third step allows the outer wait to notice
        // that and call back.
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.Equal(["nested start", "nested end"], log);
        Assert.Equal(1L, Lua("return calls"));

        runner.YieldAndCallback(new WaitSeconds(0.5f), callback);
        // Four steps make 0.4 s, short of the 0.5 s wait. Two more make 0.6 s, which keeps the
        // check off the exact boundary, where float rounding could decide.
        for (int i = 0; i < 4; i++) Engine.Step(0.1f);
        Assert.Equal(1L, Lua("return calls"));
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.Equal(2L, Lua("return calls"));
    }

    /// <summary>
    /// Handles both events and logs them in order of arrival, so the test can check the order as
    /// well as the delivery.
    /// </summary>
    private sealed class Button : Behaviour, ISubmitHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();

        public void OnSubmit(BaseEventData e) => Seen.Add("submit");

        /// <summary>
        /// The entry also records whether the event data carries the current event system, so
        /// "click True" checks both at once.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Seen.Add("click " + (e.EventSystem == EventSystem.Current));
    }

    [Fact]
    public void Click_button_sends_submit_then_click_through_the_event_system()
    {
        // The event system is created and stepped before the click, since the click data is
        // compared with EventSystem.Current.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Engine.Step(0.016f);
        var button = new GameObject("Button").AddComponent<Button>();
        LuaUtils.ClickButton(button.GameObject);
        Assert.Equal(["submit", "click True"], button.Seen);
    }

    /// <summary>
    /// Encodes one solid colour at three bytes per pixel; with no edges in the picture, lossy
    /// compression shifts the values only slightly.
    /// </summary>
    private static byte[] Jpeg(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 40; rgb[i + 2] = 40; }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }

    [Fact]
    public void Images_load_from_png_and_jpeg_bytes_at_their_own_size_and_encode_back_to_png()
    {
        // Width and height differ so that swapped axes would show. The largest channel values are
        // 4 * 50 and 2 * 100, both 200, so the byte casts lose nothing.
        var source = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++) for (int x = 0; x < 5; x++) source.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 100), 7, 255));
        var png = LuaUtils.GetPngByte(source);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // The 70 x 70 arguments do not decide the result: the texture takes the 5 x 3 size stored
        // in the PNG.
        var loaded = LuaUtils.LoadImage(png, 70, 70);
        Assert.Equal((5, 3), (loaded.Width, loaded.Height));
        Assert.Equal(new Color32(200, 200, 7, 255), (Color32)loaded.GetPixel(4, 2));

        var sprite = LuaUtils.LoadWWWImage(Jpeg(12, 8));
        Assert.Equal(new Rect(0, 0, 12, 8), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        // JPEG does not keep exact values, so red is checked within 10 of the encoded 200.
        var c = (Color32)sprite.Texture!.GetPixel(6, 4);
        Assert.InRange(c.R, 190, 210);
    }

    [Fact]
    public void The_state_of_a_legacy_animation_is_found_by_name()
    {
        var anim = new GameObject("Animated").AddComponent<Kovel.Animations.Animation>();
        anim.AddClip(new AnimationClip("wave"), "wave");
        Assert.Equal("wave", LuaUtils.GetAnimatorState(anim, "wave")!.Name);
        // An unknown name gives null, not an exception.
        Assert.Null(LuaUtils.GetAnimatorState(anim, "absent"));
    }

    [Fact]
    public void Scripts_reach_the_animation_player_its_states_and_a_cross_fade()
    {
        var go = new GameObject("Hero");
        var anim = go.AddComponent<Kovel.Animations.Animation>();
        // Turned off before the clips are added, so that playback starts only with the script's
        // own Play call.
        anim.PlayAutomatically = false;
        foreach (var name in new[] { "idle", "walk" })
        {
            var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
            // Both curves are constant, idle at 0 and walk at 10, so the x position is simply 10
            // times the weight of walk.
            clip.SetCurve("", "localPosition.x", Curve.Linear(0, name == "idle" ? 0 : 10, 1, name == "idle" ? 0 : 10));
            anim.AddClip(clip, name);
        }
        _vm.Globals.Set("anim", anim);
        _vm.DoString("anim:Play('idle')");
        Engine.Step(0.1f);
        _vm.DoString("anim:CrossFade('walk', 0.2)");
        Engine.Step(0.1f);
        // 0.1 s into a 0.2 s fade the weight is 0.5, and 0 * 0.5 + 10 * 0.5 = 5.
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5, (double)Lua("return CS.LuaUtils.GetAnimatorState(anim, 'walk').Weight")!, 3);
        Assert.Equal(true, Lua("return anim:IsPlaying('walk')"));
        _vm.DoString("local s = CS.LuaUtils.GetAnimatorState(anim, 'walk'); s.Time = 0.5; anim:Sample()");
        // The script's write is visible through the C# indexer, so both sides work on the same
        // state object.
        Assert.Equal(0.5f, anim["walk"]!.Time);
    }

    [Fact]
    public void The_android_storage_path_fails_with_the_java_layer_s_error_off_android()
    {
        // The message must name the Java class, which shows that the failure comes from the Java
        // call and not from a check on the argument. The test assumes a host that is not Android.
        var e = Assert.Throws<PlatformNotSupportedException>(() => LuaUtils.GetAndroidExternalStoragePath("DIRECTORY_DCIM"));
        Assert.Contains("android.os.Environment", e.Message);
    }
}
