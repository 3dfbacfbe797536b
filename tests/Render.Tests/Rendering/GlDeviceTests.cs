/*
 * Checks the GL device by drawing small scenes with known inputs and comparing the pixels, depths
 * or upload counters that come back. Each test passes a lambda to the fixture, which resets the
 * engine and runs it on the window's thread; plain values or a read-back texture return, and the
 * assertions on them mostly run on the test's thread. The scene helpers come from TestScene, and
 * the two shared shaders show a texture or a uniform array directly, so that an expected colour
 * can be worked out by hand.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>Formats, read-back, uniform binding, vertex layout and resource release of the GL device.</summary>
[Collection("gpu")]
public sealed class GlDeviceTests
{
    private readonly GpuFixture _gpu;

    public GlDeviceTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Evaluated at each use: the lookup by name comes first and the source is parsed only when it
    /// gives null. Alpha is forced to 1, so a test sees only the sampled red, green and blue.
    /// </summary>
    private static Shader Sample => Shader.Find("Test/Sample") ?? Shader.Parse("""
        @shader Test/Sample
        @property _MainTex texture white
        @pass
        @cull off
        @vertex
        out vec2 v_uv;
        void main() { v_uv = in_Uv0.xy; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 o_color;
        void main() { o_color = vec4(texture(_MainTex, v_uv).rgb, 1.0); }
        """);

    /// <summary>
    /// The u coordinate picks the entry: 0.3 gives int(1.2) = 1. The clamp keeps u = 1, which would
    /// give index 4, on the last entry.
    /// </summary>
    private static Shader Palette => Shader.Find("Test/Palette") ?? Shader.Parse("""
        @shader Test/Palette
        @pass
        @cull off
        @vertex
        out vec2 v_uv;
        void main() { v_uv = in_Uv0.xy; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
        @fragment
        uniform vec4 _Palette[4];
        in vec2 v_uv;
        out vec4 o_color;
        void main() { o_color = _Palette[clamp(int(v_uv.x * 4.0), 0, 3)]; }
        """);

    /// <summary>
    /// The cast throws unless the GL device is the current one, so use this inside the fixture's
    /// Run, which initializes Graphics with the window's device.
    /// </summary>
    private static GlGraphicsDevice Gl => (GlGraphicsDevice)Graphics.Device;

    [GpuFact]
    public void An_hdr_target_reads_back_its_floats()
    {
        var px = _gpu.Run(() =>
        {
            // Half floats can hold 4, where a normalized 8-bit target would clamp it to 1. The
            // values 4, 0.5 and 0 are also exact in half precision.
            var rt = new RenderTexture(8, 8, 0, RenderTextureFormat.ARGBHalf);
            Graphics.SetRenderTarget(rt);
            Graphics.Clear(false, true, new Color(4f, 0.5f, 0f, 1f));
            // Index 27 is row 3, column 3 of a target 8 pixels wide. The clear fills the target
            // evenly, so the choice of pixel does not matter.
            return Graphics.ReadTextureFloat(rt).GetPixels()[27];
        });
        Assert.Equal(4f, px.R, 3);
        Assert.Equal(0.5f, px.G, 3);
        Assert.Equal(0f, px.B, 3);
    }

    [GpuFact]
    public void A_depth_target_reads_back_depth()
    {
        var (centre, corner, expected) = _gpu.Run(() =>
        {
            var (cam, _) = MakeCamera(Color.Black);
            var depth = new RenderTexture(Size, Size, 24, RenderTextureFormat.Depth);
            cam.TargetTexture = depth;
            Quad("near", Vector3.Zero, Solid(Color.White));
            Engine.Step(1f / 60);
            // Projects the quad's centre by hand. Vectors are rows here, so the view matrix stands
            // before the projection. Dividing by w gives a depth from -1 to 1, and the last step
            // maps it to the stored range of 0 to 1: 0.5 becomes 0.75.
            var clip = Vector4.Transform(new Vector4(0, 0, 0, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
            var px = Graphics.ReadTextureFloat(depth);
            // Row 32, column 32 falls on the quad at the origin. Pixel 0 is a corner the quad does
            // not reach, so it must keep the cleared depth of 1.
            return (px.GetPixels()[32 * Size + 32].R, px.GetPixels()[0].R, clip.Z / clip.W * 0.5f + 0.5f);
        });
        // Guards the next comparison: an expected depth at either end of the range could match a
        // target that was only cleared.
        Assert.InRange(expected, 0.01f, 0.99f);
        Assert.Equal(expected, centre, 3);
        Assert.Equal(1f, corner, 3);
    }

    [GpuFact]
    public void An_r8_texture_samples_as_its_one_channel()
    {
        var px = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            var tex = new Texture2D(4, 4, TextureFormat.R8) { FilterMode = FilterMode.Point };
            // Green and blue are dropped by the format: an RGBA upload would show them.
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, new Color32(128, 200, 200, 255));
            tex.Apply();
            var m = new Material(Sample);
            m.SetTexture("_MainTex", tex);
            Quad("r8", Vector3.Zero, m, 4f);
            return RenderFrame(rt).GetPixel(32, 32);
        });
        AssertColor(C(128, 0, 0), px, 1);
    }

    [GpuFact]
    public void A_uniform_array_of_four_colours_reaches_the_shader_whole()
    {
        var t = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            var m = new Material(Palette);
            m.SetColorArray("_Palette", [new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0)]);
            Quad("palette", Vector3.Zero, m, 4f);
            return RenderFrame(rt);
        });
        // The samples sit in the middle of four bands 16 pixels wide, one for each palette entry,
        // so an array bound only in part would show as a wrong colour in the later bands.
        AssertColor(C(255, 0, 0), t.GetPixel(8, 32));
        AssertColor(C(0, 255, 0), t.GetPixel(24, 32));
        AssertColor(C(0, 0, 255), t.GetPixel(40, 32));
        AssertColor(C(255, 255, 0), t.GetPixel(56, 32));
    }

    [GpuFact]
    public void Mat3_int_vector_and_cube_sampler_uniforms_bind_their_own_kinds()
    {
        var t = _gpu.Run(() =>
        {
            // Each third of the quad shows one kind of uniform, so a single frame tests the three
            // bindings separately.
            var shader = Shader.Parse("""
                @shader Test/Kinds
                @pass
                @cull off
                @vertex
                out vec2 v_uv;
                void main() { v_uv = in_Uv0.xy; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                uniform mat3 _Basis;
                uniform ivec4 _Pick;
                uniform samplerCube _Sky;
                in vec2 v_uv;
                out vec4 o_color;
                void main()
                {
                    if (v_uv.x < 0.33) o_color = vec4(_Basis * vec3(0.0, 1.0, 0.0), 1.0);
                    else if (v_uv.x < 0.66) o_color = vec4(float(_Pick.y) / 255.0, float(_Pick.w) / 255.0, 0.0, 1.0);
                    else o_color = vec4(texture(_Sky, vec3(0.0, 0.0, 1.0)).rgb, 1.0);
                }
                """);
            var (_, rt) = MakeCamera(Color.Black);
            var cube = new Cubemap(2);
            for (int f = 0; f < 6; f++) cube.Fill((CubemapFace)f, new Color32(255, 0, 0, 255));
            // Five faces stay red and only +Z turns blue, so the lookup along (0, 0, 1) gives blue
            // only if the faces were uploaded to their own slots.
            cube.Fill(CubemapFace.PositiveZ, new Color32(0, 0, 255, 255));
            cube.Apply();
            var m = new Material(shader);
            // Row-vector matrix: row 1 is where (0, 1, 0) goes.
            m.SetMatrix("_Basis", new Matrix4x4(1, 0, 0, 0, 0.25f, 0.5f, 0.75f, 0, 0, 0, 1, 0, 0, 0, 0, 1));
            // The values are set as floats although the shader declares an ivec4, so they have to
            // be converted to integers when bound.
            m.SetVector("_Pick", new Vector4(1, 64, 3, 192));
            m.SetTexture("_Sky", cube);
            Quad("kinds", Vector3.Zero, m, 4f);
            return RenderFrame(rt);
        });
        // The matrix's second row, 0.25, 0.5 and 0.75, times 255 rounds to 64, 128 and 191. A
        // transposed upload would give (0, 128, 0).
        AssertColor(C(64, 128, 191), t.GetPixel(8, 32));
        // The shader divides by 255, so the y and w components, 64 and 192, come back as the same
        // byte values in red and green.
        AssertColor(C(64, 192, 0), t.GetPixel(32, 32));
        AssertColor(C(0, 0, 255), t.GetPixel(56, 32));
    }

    [GpuFact]
    public void A_float_texture_keeps_values_above_one()
    {
        var px = _gpu.Run(() =>
        {
            var (cam, _) = MakeCamera(Color.Black);
            // The camera must draw into a float target too: a normalized 8-bit one would clamp the
            // 3 to 1 and hide what the texture held.
            var hdr = new RenderTexture(Size, Size, 24, RenderTextureFormat.ARGBHalf);
            cam.TargetTexture = hdr;
            var tex = new Texture2D(2, 2, TextureFormat.RGBAFloat) { FilterMode = FilterMode.Point };
            tex.SetPixels(Enumerable.Repeat(new Color(3f, 0.25f, 0f, 1f), 4).ToArray());
            tex.Apply();
            var m = new Material(Sample);
            m.SetTexture("_MainTex", tex);
            Quad("hdr", Vector3.Zero, m, 4f);
            Engine.Step(1f / 60);
            return Graphics.ReadTextureFloat(hdr).GetPixels()[32 * Size + 32];
        });
        Assert.Equal(3f, px.R, 2);
        Assert.Equal(0.25f, px.G, 2);
    }

    [GpuFact]
    public void A_mesh_without_colours_or_tangents_reads_their_defaults()
    {
        var px = _gpu.Run(() =>
        {
            // Both defaults are mixed into one colour with weights that cannot saturate: red gets
            // 0.5 + 0.25 = 0.75, while green and blue get 0.5 from the white alone.
            var shader = Shader.Parse("""
                @shader Test/Defaults
                @pass
                @cull off
                @vertex
                out vec4 v_color;
                void main() { v_color = vec4(in_Color.rgb * 0.5 + in_Tangent.xyz * 0.25, 1.0); gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                in vec4 v_color;
                out vec4 o_color;
                void main() { o_color = v_color; }
                """);
            var (_, rt) = MakeCamera(Color.Black);
            Quad("plain", Vector3.Zero, new Material(shader), 4f);
            return RenderFrame(rt).GetPixel(32, 32);
        });
        // White times 0.5 plus tangent (1, 0, 0) times 0.25.
        AssertColor(C(191, 128, 128), px);
    }

    [GpuFact]
    public void Capabilities_list_what_the_device_builds_and_system_info_reports_them()
    {
        var (caps, viaSystemInfo) = _gpu.Run(() => (Graphics.Capabilities, SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGHalf) && SystemInfo.SupportsImageEffects));
        foreach (var f in new[] { RenderTextureFormat.Default, RenderTextureFormat.Depth, RenderTextureFormat.Shadowmap, RenderTextureFormat.ARGBHalf, RenderTextureFormat.RGB111110Float, RenderTextureFormat.RGHalf, RenderTextureFormat.R8 })
            Assert.True(caps.SupportsRenderTextureFormat(f), f.ToString());
        Assert.True(viaSystemInfo);
        Assert.False(caps.UsesReversedZBuffer);
        Assert.True(caps.MaxTextureSize >= 2048, caps.ToString());
        // The list has to start with 1, meaning no multisampling, while 4 may stand anywhere in
        // it.
        Assert.Equal(1, caps.MsaaLevels[0]);
        Assert.Contains(4, caps.MsaaLevels);
    }

    [GpuFact]
    public void A_broken_shader_is_unsupported_before_it_is_ever_drawn()
    {
        var (broken, good, compiledOnQuery) = _gpu.Run(() =>
        {
            // Parsing accepts this source. The undeclared name only fails when the GLSL is
            // compiled, which is what the support query has to bring about.
            var bad = Shader.Parse("""
                @shader Test/Broken
                @pass
                @vertex
                void main() { gl_Position = vec4(in_Position, 1.0); }
                @fragment
                out vec4 o_color;
                void main() { o_color = undefined_value; }
                """);
            // The counter is read on both sides of the query, so the difference shows that asking
            // for support compiles variants without a draw. This needs Sample to have no compiled
            // variant left from earlier.
            int before = Graphics.Device.Stats.VariantsCompiled;
            bool ok = Sample.IsSupported;
            return (bad.IsSupported, ok, Graphics.Device.Stats.VariantsCompiled - before);
        });
        Assert.False(broken);
        Assert.True(good);
        Assert.True(compiledOnQuery >= 1);
    }

    [GpuFact]
    public void Meshes_upload_only_their_channels_with_short_indices_and_dynamic_changes_in_place()
    {
        var r = _gpu.Run(() =>
        {
            var plain = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
            plain.SetTriangles([0, 1, 2], 0);
            plain.UploadMeshData(false);
            var ui = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
            ui.Colors32 = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 128)];
            ui.Uv = [new(0, 0), new(1, 0), new(0, 1)];
            ui.SetTriangles([0, 1, 2], 0);
            ui.MarkDynamic();
            ui.UploadMeshData(false);
            // An index of 69999 does not fit in 16 bits, whose largest value is 65535, so this
            // mesh needs 4-byte indices where the small ones use 2.
            var big = new Mesh { Vertices = new Vector3[70000] };
            big.SetTriangles([0, 1, 69999], 0);
            big.UploadMeshData(false);
            // Only the colours change: only their block goes up again.
            long vb = Graphics.Device.Stats.VertexBytesUploaded, ib = Graphics.Device.Stats.IndexBytesUploaded;
            ui.Colors32 = [new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12)];
            ui.UploadMeshData(false);
            long colorBytes = Graphics.Device.Stats.VertexBytesUploaded - vb;
            // Moved vertices of the same count: positions only.
            vb = Graphics.Device.Stats.VertexBytesUploaded;
            ui.Vertices = [new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)];
            ui.UploadMeshData(false);
            // The vertex counter's starting value was taken again before the second change, so
            // each change is measured alone. The index counter's was taken once, so its difference
            // covers both changes and must be 0.
            return (Gl.VertexBytes(plain), Gl.IndexBytes(plain), Gl.VertexBytes(ui), Gl.IndexBytes(big),
                colorBytes, Graphics.Device.Stats.IndexBytesUploaded - ib, Graphics.Device.Stats.VertexBytesUploaded - vb);
        });
        Assert.Equal(12, r.Item1);
        Assert.Equal(2, r.Item2);
        // A position takes 12 bytes, a colour 4 and a two-float uv 8, which makes 24. The plain
        // mesh above has only the 12.
        Assert.Equal(24, r.Item3);
        Assert.Equal(4, r.Item4);
        Assert.Equal(3 * 4, r.Item5);
        Assert.Equal(0, r.Item6);
        Assert.Equal(3 * 12, r.Item7);
    }

    [GpuFact]
    public void A_texture_released_on_another_thread_is_deleted_on_the_owner_thread()
    {
        var (queued, aliveBefore, drained, aliveAfter) = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            var tex = new Texture2D(4, 4);
            tex.Apply();
            var m = new Material(Sample);
            m.SetTexture("_MainTex", tex);
            var quad = Quad("textured", Vector3.Zero, m);
            RenderFrame(rt);
            // Nothing draws it again, so no new texture can take the freed name.
            quad.GameObject.SetActive(false);
            // The raw GL name is kept so that IsTexture can ask the driver itself whether the
            // texture still exists.
            uint id = ((GlTexture)tex.DeviceHandle!).Id;
            // A GL context is current on one thread at a time, so a release from this thread can
            // only be queued. Join makes sure the request is in before the count is read.
            var other = new Thread(() => Graphics.Device.ReleaseTexture(tex));
            other.Start();
            other.Join();
            int q = Gl.PendingReleases;
            bool before = GlApi.IsTexture(id) != 0;
            // The step drains the queue on the window's thread, so the texture must exist before
            // it and be gone after it.
            Engine.Step(1f / 60);
            return (q, before, Gl.PendingReleases, GlApi.IsTexture(id) != 0);
        });
        Assert.Equal(1, queued);
        Assert.True(aliveBefore);
        Assert.Equal(0, drained);
        Assert.False(aliveAfter);
    }
}
