/*
 * Runs the frame and carries out draw, clear and read-back calls. BeginFrame resets the counters
 * and selects the screen, draws follow, and Present takes pending captures before it swaps
 * buffers. DrawMesh fetches the mesh and program, applies the pass state, binds uniforms and
 * issues the call. Rlgl may draw in between: BeginImmediate hands GL over to it, and drawing,
 * clearing, reading and target changes call FlushImmediate first, which draws its batch and
 * invalidates the state cache. The current target, scissor rectangle and camera matrices stay in
 * fields that later calls read.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using static Kovel.Rendering.GlApi;

namespace Kovel.Rendering;

/// <summary>
/// The OpenGL 3.3 device. The window and context come from raylib (<see cref="DesktopWindow"/>); meshes,
/// shaders, textures and framebuffers are driven through GL directly. Screen and texture rows both start at
/// the bottom, so sampling a render texture at uv (0,0) reads its lower-left pixel. Front faces are the
/// ones that appear clockwise, as seen from the camera. State goes through a cache (<see cref="GlStateCache"/>);
/// programs, textures and targets, and meshes live in the partial files beside this one. Every GL call comes
/// from the thread that opened the window: resources released on another thread wait in a queue until the
/// owner thread's next frame boundary.
/// </summary>
public sealed unsafe partial class GlGraphicsDevice : IGraphicsDevice
{

    /// <summary>
    /// Goes in front of both stages. BindUniforms fills the object and lightmap uniforms itself and
    /// looks the others up as ordinary properties. k_FogParams.w picks the fog: none, linear,
    /// exponential or squared exponential. Linear fog with x = 10 and y = 30 gives f = (30 - 15) /
    /// 20 = 0.75 at distance 15, which keeps three quarters of the colour. The blank last line
    /// gives the text a final newline, so that the "#line" after it starts on a line of its own.
    /// </summary>
    private static readonly string Prelude = """
        uniform mat4 k_ObjectToWorld;
        uniform mat4 k_WorldToObject;
        uniform mat4 k_MatrixMVP;
        uniform mat4 k_MatrixMV;
        uniform mat4 k_MatrixV;
        uniform mat4 k_MatrixP;
        uniform mat4 k_MatrixVP;
        uniform vec4 k_CameraPos;
        uniform vec4 k_Time;
        uniform vec4 k_ScreenParams;
        uniform vec4 k_ProjectionParams;
        uniform vec4 k_FogColor;
        uniform vec4 k_FogParams;
        uniform vec4 k_Ambient;
        uniform vec4 k_LightmapST;
        uniform sampler2D k_Lightmap;
        vec3 k_ApplyFog(vec3 color, float viewDistance)
        {
            if (k_FogParams.w < 0.5) return color;
            float f;
            if (k_FogParams.w < 1.5) f = clamp((k_FogParams.y - viewDistance) / max(k_FogParams.y - k_FogParams.x, 1e-5), 0.0, 1.0);
            else if (k_FogParams.w < 2.5) f = exp(-k_FogParams.z * viewDistance);
            else { float d = k_FogParams.z * viewDistance; f = exp(-d * d); }
            return mix(k_FogColor.rgb, color, f);
        }

        """;

    /// <summary>
    /// Used by the vertex stage only. The locations are a contract with the vertex arrays set up
    /// for meshes, so renumbering them here needs the same change there.
    /// </summary>
    private static readonly string VertexInputs = """
        layout(location = 0) in vec3 in_Position;
        layout(location = 1) in vec3 in_Normal;
        layout(location = 2) in vec4 in_Tangent;
        layout(location = 3) in vec4 in_Color;
        layout(location = 4) in vec4 in_Uv0;
        layout(location = 5) in vec4 in_Uv1;
        layout(location = 6) in vec4 in_Uv2;
        layout(location = 7) in vec4 in_Uv3;

        """;

    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Null stands for the screen.
    /// </summary>
    private RenderTexture? _target;
    private Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity, _viewProjection = Matrix4x4.Identity;
    private readonly GlStateCache _gl = new();
    private readonly ConcurrentQueue<object> _pendingReleases = new();
    private GraphicsCapabilities? _capabilities;
    /// <summary>
    /// True while rlgl may hold geometry that is not drawn yet.
    /// </summary>
    private bool _immediate;
    /// <summary>
    /// Kept so that Clear can put the rectangle back after narrowing it; null means no scissoring.
    /// </summary>
    private Rect? _scissor;
    private int _screenWidth, _screenHeight;
    private string? _screenshotPath;
    private readonly Action? _present;
    private readonly Action? _beginFrame;

    /// <param name="beginFrame">Called at frame start (the window's BeginDrawing).</param>
    /// <param name="present">Swaps buffers (the window's EndDrawing).</param>
    public GlGraphicsDevice(Action? beginFrame = null, Action? present = null)
    {
        _beginFrame = beginFrame;
        _present = present;
        // The hook is static, so a device created later takes it over; Dispose clears it only
        // while it still points to this one.
        Texture.DeviceRelease = ReleaseTexture;
    }

    public string Name => "OpenGL 3.3";

    public bool DrawsPixels => true;

    public FrameStats Stats { get; } = new();

    public FrameStats LastFrameStats { get; } = new();

    /// <summary>
    /// A mirrored view reverses triangle winding; when this is set, ApplyState treats
    /// counter-clockwise triangles as front faces.
    /// </summary>
    public bool InvertCulling { get; set; }

    /// <summary>Writes the next presented frame as PNG to <paramref name="fullPath"/>.</summary>
    public void RequestScreenshot(string fullPath) => _screenshotPath = Path.GetFullPath(fullPath);

    /// <summary>
    /// Requests waiting for the next Present, which serves them from one read of the screen and
    /// then empties the list.
    /// </summary>
    private readonly List<Texture2D> _frameTextures = new();

    /// <summary>Fills <paramref name="texture"/> (resized to the screen) with the next presented frame.</summary>
    public void RequestFrameTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _frameTextures.Add(texture);
    }

    /// <summary>Set when a requested screenshot was written (or failed: see the log).</summary>
    public event Action<string, bool>? ScreenshotWritten;

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("GlGraphicsDevice: GL calls must come from the thread that opened the window.");
    }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        CheckThread();
        Stats.Reset();
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _beginFrame?.Invoke();
        // The window's frame calls draw rlgl's batch with its own program and state.
        ForgetState();
        _immediate = false;
        DrainReleases();
        SetRenderTarget(null);
    }

    /// <summary>GL was used behind the cache's back (rlgl): everything is applied again by the next draw.</summary>
    private void ForgetState()
    {
        _gl.Invalidate();
    }

    public void Present()
    {
        CheckThread();
        // Pending rlgl geometry has to reach the back buffer before captures are read. They are
        // read before the swap, because the back buffer's contents are undefined after it.
        FlushImmediate();
        if (_screenshotPath != null) WriteScreenshot(_screenshotPath);
        _screenshotPath = null;
        if (_frameTextures.Count > 0) FillFrameTextures();
        LastFrameStats.CopyFrom(Stats);
        _present?.Invoke();
        ForgetState();
        _immediate = false;
        DrainReleases();
    }

    private void WriteScreenshot(string path)
    {
        bool ok = false;
        try
        {
            var previous = _target;
            SetRenderTarget(null);
            var px = ReadPixels(new Rect(0, 0, _screenWidth, _screenHeight));
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Texture2D.EncodePng(px, _screenWidth, _screenHeight));
            SetRenderTarget(previous);
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File trouble costs only the screenshot: it is logged and reported as false through
            // the event, and the frame goes on. Other exceptions pass through.
            Log.Error($"GlGraphicsDevice.Present: the screenshot '{path}' could not be written: {e.Message}");
        }
        ScreenshotWritten?.Invoke(path, ok);
    }

    private void FillFrameTextures()
    {
        var previous = _target;
        SetRenderTarget(null);
        var px = ReadPixels(new Rect(0, 0, _screenWidth, _screenHeight));
        SetRenderTarget(previous);
        foreach (var texture in _frameTextures)
        {
            // Destroyed textures, and a window without area, are skipped; their requests are
            // dropped with the rest when the list is cleared.
            if (texture.IsDestroyed || _screenWidth <= 0 || _screenHeight <= 0) continue;
            texture.Reinitialize(_screenWidth, _screenHeight);
            texture.SetPixels32(px);
            texture.Apply();
        }
        _frameTextures.Clear();
    }

    private void FlushImmediate()
    {
        if (!_immediate) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _immediate = false;
        ForgetState();
        // Goes straight to GL, as the cache was just invalidated. With no vertex array bound, a
        // later index buffer binding cannot alter one that rlgl used.
        GlApi.BindVertexArray(0);
    }

    /// <summary>
    /// Sets the state for rlgl's batch: no depth test, alpha blending and counter-clockwise front
    /// faces. Meshes normally use clockwise ones, so ApplyState sets the winding again for each
    /// draw.
    /// </summary>
    public void BeginImmediate()
    {
        CheckThread();
        _gl.UseProgram(0);
        _gl.BindVertexArray(0);
        _gl.DepthTest(false);
        _gl.DepthMask(true);
        _gl.ColorMask(true, true, true, true);
        _gl.StencilTest(false);
        _gl.Blend(true);
        _gl.BlendFunc(GlApi.SrcAlpha, GlApi.OneMinusSrcAlpha, GlApi.SrcAlpha, GlApi.OneMinusSrcAlpha);
        _gl.CullFace(true);
        _gl.CullFaceMode(GlApi.Back);
        _gl.FrontFace(Ccw);
        _gl.ActiveUnit(0);
        // Comes before the flag is set: SetScissor flushes whenever _immediate is true, so the
        // other order would end immediate mode at once.
        SetScissor(null);
        // rlgl owns GL until the next flush.
        _immediate = true;
    }

    // ---- targets ----

    public void SetRenderTarget(RenderTexture? target)
    {
        CheckThread();
        FlushImmediate();
        if (_target != null && !ReferenceEquals(_target, target)) Resolve(_target);
        if (!ReferenceEquals(_target, target)) Stats.TargetSwitches++;
        // Assigned before EnsureTarget runs, because that method binds whatever _target names once
        // it has built a framebuffer.
        _target = target;
        SetScissor(null);
        if (target == null)
        {
            BindFramebuffer(Framebuffer, 0);
            Viewport(0, 0, _screenWidth, _screenHeight);
            return;
        }
        var t = EnsureTarget(target);
        BindFramebuffer(Framebuffer, t.MsFbo != 0 ? t.MsFbo : t.Fbo);
        // Marked on binding and not per draw, since draws and clears from here on land in the
        // multisampled buffer.
        if (t.MsFbo != 0) t.NeedsResolve = true;
        Viewport(0, 0, target.Width, target.Height);
    }

    public void SetViewport(Rect pixels)
    {
        FlushImmediate();
        Viewport((int)pixels.X, (int)pixels.Y, Math.Max(0, (int)pixels.Width), Math.Max(0, (int)pixels.Height));
    }

    public void SetScissor(Rect? pixels)
    {
        FlushImmediate();
        _scissor = pixels;
        if (pixels is not { } r) { _gl.ScissorTest(false); return; }
        _gl.ScissorTest(true);
        // Negative sizes become 0, because GL rejects them. The rectangle counts from the
        // lower-left corner of the target.
        Scissor((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        FlushImmediate();
        int mask = 0;
        // GL applies the write masks to clears, so they are opened first. Going through the cache
        // lets the next ApplyState set them back.
        if (clearColor) { _gl.ColorMask(true, true, true, true); ClearColor(color.R, color.G, color.B, color.A); mask |= ColorBufferBit; }
        if (clearDepth) { _gl.DepthMask(true); ClearDepth(1.0); _gl.StencilWriteMask(0xFF); ClearStencil(0); mask |= DepthBufferBit | StencilBufferBit; }
        if (mask == 0) return;
        // A clear covers the viewport only, as the camera's rectangle.
        int* vp = stackalloc int[4];
        // The viewport is not held in a field, so it is read back from GL. A GL clear ignores the
        // viewport, which is why a scissor rectangle has to stand in for it.
        GetInteger(ViewportBinding, vp);
        _gl.ScissorTest(true);
        if (_scissor is { } r)
        {
            // Inside both the viewport and the scissor rectangle.
            int x0 = Math.Max(vp[0], (int)r.X), y0 = Math.Max(vp[1], (int)r.Y);
            // A viewport of 800x600 at the origin and a 200x200 scissor at (700, 500) give the
            // corners (700, 500) and (800, 600), so 100x100 pixels are cleared. Rectangles that do
            // not meet end with a size of 0, and nothing is cleared.
            int x1 = Math.Min(vp[0] + vp[2], (int)(r.X + r.Width)), y1 = Math.Min(vp[1] + vp[3], (int)(r.Y + r.Height));
            Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else Scissor(vp[0], vp[1], vp[2], vp[3]);
        GlApi.Clear(mask);
        if (_scissor is { } keep) Scissor((int)keep.X, (int)keep.Y, Math.Max(0, (int)keep.Width), Math.Max(0, (int)keep.Height));
        else _gl.ScissorTest(false);
        Stats.Clears++;
    }

    public void SetViewProjection(in Matrix4x4 worldToCamera, in Matrix4x4 projection)
    {
        _view = worldToCamera;
        _projection = projection;
        // With row vectors, the left matrix is applied first: world to camera, then projection.
        // Multiplying once here leaves one product per draw. BindUniforms reads the result, so it
        // affects later draws only.
        _viewProjection = worldToCamera * projection;
    }

    public void Blit(Texture? source, RenderTexture? destination, Material material, int pass)
    {
        Stats.Blits++;
        Graphics.DrawBlit(this, source, destination, material, pass);
    }

    public Color32[] ReadPixels(Rect pixels)
    {
        var (x, y, w, h) = BeginRead(pixels);
        var result = new Color32[w * h];
        if (w > 0 && h > 0)
        {
            if (_target is { IsDepthFormat: true })
            {
                var depth = new float[w * h];
                fixed (float* d = depth) GlApi.ReadPixels(x, y, w, h, DepthComponent, GlApi.Float, d);
                // A depth target has no colour, so depth becomes an opaque grey, rounded to the
                // nearest step: 0.5 gives 0.5 * 255 + 0.5 = 128.
                for (int i = 0; i < depth.Length; i++) { byte b = (byte)Math.Clamp(depth[i] * 255f + 0.5f, 0, 255); result[i] = new Color32(b, b, b, 255); }
            }
            else fixed (Color32* p = result) GlApi.ReadPixels(x, y, w, h, Rgba, UnsignedByte, p);
        }
        EndRead();
        return result;
    }

    public Color[] ReadPixelsFloat(Rect pixels)
    {
        var (x, y, w, h) = BeginRead(pixels);
        var result = new Color[w * h];
        if (w > 0 && h > 0)
        {
            if (_target is { IsDepthFormat: true })
            {
                var depth = new float[w * h];
                fixed (float* d = depth) GlApi.ReadPixels(x, y, w, h, DepthComponent, GlApi.Float, d);
                for (int i = 0; i < depth.Length; i++) result[i] = new Color(depth[i], depth[i], depth[i], 1);
            }
            else fixed (Color* p = result) GlApi.ReadPixels(x, y, w, h, Rgba, GlApi.Float, p);
        }
        EndRead();
        return result;
    }

    private (int X, int Y, int W, int H) BeginRead(Rect pixels)
    {
        CheckThread();
        FlushImmediate();
        uint readFbo = 0;
        if (_target != null)
        {
            var t = EnsureTarget(_target);
            // Multisampled buffers cannot be read directly, so their colour is first resolved into
            // Fbo. Resolve changes the read binding itself, so it has to come before the bind
            // below.
            Resolve(_target);
            readFbo = t.Fbo;
        }
        BindFramebuffer(ReadFramebuffer, readFbo);
        PixelStore(PackAlignment, 1);
        return ((int)pixels.X, (int)pixels.Y, Math.Max(0, (int)pixels.Width), Math.Max(0, (int)pixels.Height));
    }

    private void EndRead()
    {
        CheckGl("ReadPixels");
        // Re-bind the draw framebuffer (the read binding above also affects GL_FRAMEBUFFER queries).
        if (_target != null) { var t = (GlTarget)_target.DeviceHandle!; BindFramebuffer(Framebuffer, t.MsFbo != 0 ? t.MsFbo : t.Fbo); }
        else BindFramebuffer(Framebuffer, 0);
    }

    // ---- drawing ----

    public void DrawMesh(Mesh mesh, int subMesh, Material material, ShaderPass pass, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties, int lightmapIndex = -1, Vector4 lightmapScaleOffset = default)
    {
        CheckThread();
        FlushImmediate();
        // The unsigned comparison also rejects negative indexes, since -1 becomes 4294967295.
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return;
        var gm = EnsureMesh(mesh);
        int count = gm.Counts[subMesh];
        if (count == 0) return;
        // An index of 0 or more asks for the variant with the lightmap keyword; BindUniforms gets
        // the same index to pick the texture.
        var variant = pass.GetVariant(material, lightmapIndex >= 0 ? "LIGHTMAP_ON" : null);
        var program = EnsureProgram(variant);
        if (program == null) return;
        ApplyState(pass.State, material, properties);
        // Comes before BindUniforms, which writes to the program in use. A switch is counted only
        // when the cache returns true.
        if (_gl.UseProgram(program.Id)) Stats.ProgramSwitches++;
        BindUniforms(program, material, properties, objectToWorld, lightmapIndex, lightmapScaleOffset);
        _gl.BindVertexArray(gm.Vao);
        // Offsets are stored in indices and GL wants bytes: offset 300 with 2-byte indices starts
        // at byte 600.
        DrawElements(Triangles, count, gm.IndexSize == 2 ? UnsignedShort : UnsignedInt, gm.SubOffsets[subMesh] * gm.IndexSize);
        CheckGl("DrawMesh");
        Stats.DrawCalls++;
        Stats.Triangles += count / 3;
    }

    private void ApplyState(RenderState s, Material m, MaterialPropertyBlock? block)
    {
        int cull = s.Cull.Resolve(m, block);
        _gl.CullFace(cull != (int)CullMode.Off);
        if (cull != (int)CullMode.Off) _gl.CullFaceMode(cull == (int)CullMode.Front ? GlApi.Front : GlApi.Back);
        _gl.FrontFace(InvertCulling ? Ccw : Cw);
        int ztest = s.ZTest.Resolve(m, block);
        // Stays on even for CompareFunction.Disabled, which maps to Always below. GL writes no
        // depth while the depth test is off, so switching it off would also cancel ZWrite.
        _gl.DepthTest(true);
        _gl.DepthFunc(ztest switch
        {
            (int)CompareFunction.Never => Never,
            (int)CompareFunction.Less => Less,
            (int)CompareFunction.Equal => GlApi.Equal,
            (int)CompareFunction.Greater => Greater,
            (int)CompareFunction.NotEqual => NotEqual,
            (int)CompareFunction.GreaterEqual => GEqual,
            (int)CompareFunction.Always or (int)CompareFunction.Disabled => Always,
            _ => LEqual,
        });
        _gl.DepthMask(s.ZWrite.Resolve(m, block) != 0);
        _gl.Blend(s.BlendEnabled);
        if (s.BlendEnabled)
            _gl.BlendFunc(Factor(s.SrcBlend.Resolve(m, block)), Factor(s.DstBlend.Resolve(m, block)), Factor(s.SrcBlendAlpha.Resolve(m, block)), Factor(s.DstBlendAlpha.Resolve(m, block)));
        var cm = s.ColorMask;
        _gl.ColorMask(B(cm, ColorWriteMask.Red), B(cm, ColorWriteMask.Green), B(cm, ColorWriteMask.Blue), B(cm, ColorWriteMask.Alpha));
        // A pass with its own stencil settings takes precedence over sprite masking. Otherwise
        // masking compares just SpriteMasking.Bit, with Equal for inside and NotEqual for outside,
        // and a write mask of 0 leaves the stencil buffer untouched.
        var mask = SpriteMasking.Current;
        _gl.StencilTest(s.StencilEnabled || mask != SpriteMaskInteraction.None);
        if (s.StencilEnabled)
            _gl.Stencil(Compare(s.StencilComp), s.StencilRef.Resolve(m, block), s.StencilReadMask, Op(s.StencilFail), Op(s.StencilZFail), Op(s.StencilPass), s.StencilWriteMask);
        else if (mask != SpriteMaskInteraction.None)
            _gl.Stencil(mask == SpriteMaskInteraction.VisibleInsideMask ? GlApi.Equal : NotEqual, SpriteMasking.Bit, SpriteMasking.Bit, Op(StencilOp.Keep), Op(StencilOp.Keep), Op(StencilOp.Keep), 0);
    }

    private static bool B(ColorWriteMask m, ColorWriteMask bit) => (m & bit) != 0;
    private static int Factor(int f) => (BlendFactor)f switch
    {
        BlendFactor.Zero => GlApi.Zero,
        BlendFactor.One => GlApi.One,
        BlendFactor.DstColor => GlApi.DstColor,
        BlendFactor.SrcColor => GlApi.SrcColor,
        BlendFactor.OneMinusDstColor => GlApi.OneMinusDstColor,
        BlendFactor.SrcAlpha => GlApi.SrcAlpha,
        BlendFactor.OneMinusSrcColor => GlApi.OneMinusSrcColor,
        BlendFactor.DstAlpha => GlApi.DstAlpha,
        BlendFactor.OneMinusDstAlpha => GlApi.OneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => GlApi.SrcAlphaSaturate,
        BlendFactor.OneMinusSrcAlpha => GlApi.OneMinusSrcAlpha,
        _ => GlApi.One,
    };

    /// <summary>
    /// Values not listed become Always, unlike in the depth test of ApplyState, where they become
    /// LEqual.
    /// </summary>
    private static int Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => Never,
        CompareFunction.Less => Less,
        CompareFunction.Equal => GlApi.Equal,
        CompareFunction.LessEqual => LEqual,
        CompareFunction.Greater => Greater,
        CompareFunction.NotEqual => NotEqual,
        CompareFunction.GreaterEqual => GEqual,
        _ => Always,
    };

    /// <summary>
    /// Operations not listed become Keep, which leaves the stencil value as it is.
    /// </summary>
    private static int Op(StencilOp op) => op switch
    {
        Rendering.StencilOp.Zero => GlApi.Zero,
        Rendering.StencilOp.Replace => Replace,
        Rendering.StencilOp.IncrementSaturate => Incr,
        Rendering.StencilOp.DecrementSaturate => Decr,
        Rendering.StencilOp.Invert => Invert,
        Rendering.StencilOp.IncrementWrap => IncrWrap,
        Rendering.StencilOp.DecrementWrap => DecrWrap,
        _ => Keep,
    };

    // ---- resources ----

    /// <summary>Debug builds log every GL error with the operation that raised it; release builds skip the round trip.</summary>
    [Conditional("DEBUG")]
    private static void CheckGl(string operation)
    {
        // GL can hold several error flags, so they are read until none is left. The limit of 8
        // ends the loop when GetError keeps returning an error, as it may without a current
        // context.
        for (int i = 0, e; i < 8 && (e = GetError()) != 0; i++)
            Log.Error($"GlGraphicsDevice.{operation}: GL error 0x{e:X}.");
    }

    public void Dispose()
    {
        if (ReferenceEquals(Texture.DeviceRelease?.Target, this)) Texture.DeviceRelease = null;
        // GL cannot be called from another thread, so there only the hook is removed and the GL
        // objects stay.
        if (Environment.CurrentManagedThreadId != _ownerThread) return;
        DrainReleases();
        // Zeroing the field keeps a second Dispose from deleting the buffer twice.
        if (_defaultsVbo != 0) { uint id = _defaultsVbo; DeleteBuffers(1, &id); _defaultsVbo = 0; }
    }
}
