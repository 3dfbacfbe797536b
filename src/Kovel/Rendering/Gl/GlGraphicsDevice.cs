using System.Numerics;
using System.Text;
using static Kovel.Rendering.GlApi;

namespace Kovel.Rendering;

/// <summary>
/// The OpenGL 3.3 device. The window and context come from raylib (<see cref="DesktopWindow"/>); meshes,
/// shaders, textures and framebuffers are driven through GL directly. Screen and texture rows both start at
/// the bottom, so sampling a render texture at uv (0,0) reads its lower-left pixel. Front faces are the
/// ones that appear clockwise, as seen from the camera.
/// </summary>
public sealed unsafe class GlGraphicsDevice : IGraphicsDevice
{
    private const int FloatsPerVertex = 30;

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
    private RenderTexture? _target;
    private Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity, _viewProjection = Matrix4x4.Identity;
    private uint _currentProgram;
    private bool _immediate;
    private Rect? _scissor;
    private int _screenWidth, _screenHeight;
    private string? _screenshotPath;
    private float[] _vertexScratch = [];
    private uint[] _indexScratch = [];
    private readonly Action? _present;
    private readonly Action? _beginFrame;

    /// <param name="beginFrame">Called at frame start (the window's BeginDrawing).</param>
    /// <param name="present">Swaps buffers (the window's EndDrawing).</param>
    public GlGraphicsDevice(Action? beginFrame = null, Action? present = null)
    {
        _beginFrame = beginFrame;
        _present = present;
        Texture.DeviceRelease = ReleaseTexture;
    }

    public string Name => "OpenGL 3.3";

    public bool DrawsPixels => true;

    public FrameStats Stats { get; } = new();

    public FrameStats LastFrameStats { get; } = new();

    public bool InvertCulling { get; set; }

    /// <summary>Writes the next presented frame as PNG to <paramref name="fullPath"/>.</summary>
    public void RequestScreenshot(string fullPath) => _screenshotPath = Path.GetFullPath(fullPath);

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
        // The window's frame calls draw rlgl's batch with its own program bound.
        _currentProgram = 0;
        _immediate = false;
        SetRenderTarget(null);
    }

    public void Present()
    {
        CheckThread();
        FlushImmediate();
        if (_screenshotPath != null) WriteScreenshot(_screenshotPath);
        _screenshotPath = null;
        LastFrameStats.CopyFrom(Stats);
        _present?.Invoke();
        _currentProgram = 0;
        _immediate = false;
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
            Log.Error($"GlGraphicsDevice.Present: the screenshot '{path}' could not be written: {e.Message}");
        }
        ScreenshotWritten?.Invoke(path, ok);
    }

    private void FlushImmediate()
    {
        if (!_immediate) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _immediate = false;
        _currentProgram = 0;
        BindVertexArray(0);
    }

    public void BeginImmediate()
    {
        CheckThread();
        _immediate = true;
        _currentProgram = 0;
        UseProgram(0);
        BindVertexArray(0);
        Disable(DepthTest);
        DepthMask(1);
        ColorMask(1, 1, 1, 1);
        Disable(StencilTest);
        Enable(Blend);
        BlendFunc(GlApi.SrcAlpha, GlApi.OneMinusSrcAlpha);
        Enable(CullFace);
        CullFaceMode(GlApi.Back);
        FrontFace(Ccw);
        ActiveTexture(Texture0);
        SetScissor(null);
    }

    // ---- targets ----

    public void SetRenderTarget(RenderTexture? target)
    {
        CheckThread();
        FlushImmediate();
        if (_target != null && !ReferenceEquals(_target, target)) Resolve(_target);
        if (!ReferenceEquals(_target, target)) Stats.TargetSwitches++;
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
        if (pixels is not { } r) { Disable(ScissorTest); return; }
        Enable(ScissorTest);
        Scissor((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        FlushImmediate();
        int mask = 0;
        if (clearColor) { ColorMask(1, 1, 1, 1); ClearColor(color.R, color.G, color.B, color.A); mask |= ColorBufferBit; }
        if (clearDepth) { DepthMask(1); ClearDepth(1.0); StencilMask(0xFF); ClearStencil(0); mask |= DepthBufferBit | StencilBufferBit; }
        if (mask == 0) return;
        // A clear covers the viewport only, as the camera's rectangle.
        int* vp = stackalloc int[4];
        GetInteger(0x0BA2, vp);
        Enable(ScissorTest);
        if (_scissor is { } r)
        {
            // Inside both the viewport and the scissor rectangle.
            int x0 = Math.Max(vp[0], (int)r.X), y0 = Math.Max(vp[1], (int)r.Y);
            int x1 = Math.Min(vp[0] + vp[2], (int)(r.X + r.Width)), y1 = Math.Min(vp[1] + vp[3], (int)(r.Y + r.Height));
            Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else Scissor(vp[0], vp[1], vp[2], vp[3]);
        GlApi.Clear(mask);
        if (_scissor is { } keep) Scissor((int)keep.X, (int)keep.Y, Math.Max(0, (int)keep.Width), Math.Max(0, (int)keep.Height));
        else Disable(ScissorTest);
        Stats.Clears++;
    }

    public void SetViewProjection(in Matrix4x4 worldToCamera, in Matrix4x4 projection)
    {
        _view = worldToCamera;
        _projection = projection;
        _viewProjection = worldToCamera * projection;
    }

    public void Blit(Texture? source, RenderTexture? destination, Material material, int pass)
    {
        Stats.Blits++;
        Graphics.DrawBlit(this, source, destination, material, pass);
    }

    public Color32[] ReadPixels(Rect pixels)
    {
        CheckThread();
        FlushImmediate();
        int x = (int)pixels.X, y = (int)pixels.Y, w = Math.Max(0, (int)pixels.Width), h = Math.Max(0, (int)pixels.Height);
        var result = new Color32[w * h];
        if (w == 0 || h == 0) return result;
        uint readFbo = 0;
        if (_target != null)
        {
            var t = EnsureTarget(_target);
            Resolve(_target);
            readFbo = t.Fbo;
        }
        BindFramebuffer(ReadFramebuffer, readFbo);
        PixelStore(PackAlignment, 1);
        if (_target is { IsDepthFormat: true })
        {
            var depth = new float[w * h];
            fixed (float* d = depth) GlApi.ReadPixels(x, y, w, h, DepthComponent, GlApi.Float, d);
            for (int i = 0; i < depth.Length; i++) { byte b = (byte)Math.Clamp(depth[i] * 255f + 0.5f, 0, 255); result[i] = new Color32(b, b, b, 255); }
        }
        else
        {
            fixed (Color32* p = result) GlApi.ReadPixels(x, y, w, h, Rgba, UnsignedByte, p);
        }
        // Re-bind the draw framebuffer (the read binding above also affects GL_FRAMEBUFFER queries).
        if (_target != null) { var t = (GlTarget)_target.DeviceHandle!; BindFramebuffer(Framebuffer, t.MsFbo != 0 ? t.MsFbo : t.Fbo); }
        else BindFramebuffer(Framebuffer, 0);
        return result;
    }

    // ---- drawing ----

    public void DrawMesh(Mesh mesh, int subMesh, Material material, ShaderPass pass, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties, int lightmapIndex = -1, Vector4 lightmapScaleOffset = default)
    {
        CheckThread();
        FlushImmediate();
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return;
        var gm = EnsureMesh(mesh);
        int count = gm.Counts[subMesh];
        if (count == 0) return;
        var variant = pass.GetVariant(material, lightmapIndex >= 0 ? "LIGHTMAP_ON" : null);
        var program = EnsureProgram(variant);
        if (program == null) return;
        ApplyState(pass.State, material);
        if (_currentProgram != program.Id)
        {
            UseProgram(program.Id);
            _currentProgram = program.Id;
            Stats.ProgramSwitches++;
        }
        BindUniforms(program, material, properties, objectToWorld, lightmapIndex, lightmapScaleOffset);
        BindVertexArray(gm.Vao);
        DrawElements(Triangles, count, UnsignedInt, gm.Offsets[subMesh] * 4);
        Stats.DrawCalls++;
        Stats.Triangles += count / 3;
    }

    private void ApplyState(RenderState s, Material m)
    {
        int cull = s.Cull.Resolve(m);
        if (cull == (int)CullMode.Off) Disable(CullFace);
        else
        {
            Enable(CullFace);
            CullFaceMode(cull == (int)CullMode.Front ? GlApi.Front : GlApi.Back);
        }
        FrontFace(InvertCulling ? Ccw : Cw);
        int ztest = s.ZTest.Resolve(m);
        Enable(DepthTest);
        DepthFunc(ztest switch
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
        DepthMask(s.ZWrite.Resolve(m) != 0 ? (byte)1 : (byte)0);
        if (s.BlendEnabled)
        {
            Enable(Blend);
            BlendFuncSeparate(Factor(s.SrcBlend.Resolve(m)), Factor(s.DstBlend.Resolve(m)), Factor(s.SrcBlendAlpha.Resolve(m)), Factor(s.DstBlendAlpha.Resolve(m)));
        }
        else Disable(Blend);
        var cm = s.ColorMask;
        ColorMask(B(cm, ColorWriteMask.Red), B(cm, ColorWriteMask.Green), B(cm, ColorWriteMask.Blue), B(cm, ColorWriteMask.Alpha));
        if (s.StencilEnabled)
        {
            Enable(StencilTest);
            StencilFunc(Compare(s.StencilComp), s.StencilRef.Resolve(m), (uint)s.StencilReadMask);
            StencilOp(Op(s.StencilFail), Op(s.StencilZFail), Op(s.StencilPass));
            StencilMask((uint)s.StencilWriteMask);
        }
        else Disable(StencilTest);
    }

    private static byte B(ColorWriteMask m, ColorWriteMask bit) => (m & bit) != 0 ? (byte)1 : (byte)0;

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

    private void BindUniforms(GlProgram program, Material material, MaterialPropertyBlock? block, in Matrix4x4 model, int lightmapIndex, Vector4 lightmapSt)
    {
        var uniforms = program.Uniforms;
        var shader = material.Shader;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref var u = ref uniforms[i];
            switch (u.Builtin)
            {
                case GlBuiltin.ObjectToWorld: Matrix(u.Location, model); continue;
                case GlBuiltin.WorldToObject: Matrix4x4.Invert(model, out var inv); Matrix(u.Location, inv); continue;
                case GlBuiltin.MatrixMvp: Matrix(u.Location, model * _viewProjection); continue;
                case GlBuiltin.MatrixMv: Matrix(u.Location, model * _view); continue;
                case GlBuiltin.LightmapSt: Uniform4(u.Location, lightmapSt.X, lightmapSt.Y, lightmapSt.Z, lightmapSt.W); continue;
                case GlBuiltin.Lightmap:
                    BindTexture(u.Unit, lightmapIndex >= 0 ? LightmapSettings.ColorAt(lightmapIndex) ?? (Texture)BuiltinTextures.White : BuiltinTextures.White);
                    continue;
            }
            if (u.ScaleOffsetOf >= 0)
            {
                Vector4 st = new(1, 1, 0, 0);
                if (block != null && block.Sheet.TryGet(u.PropertyId, out var bst) && bst.Type != ShaderPropertyType.Texture) st = bst.Vector;
                else if (block != null && block.Sheet.TryGet(u.ScaleOffsetOf, out var bt) && bt.Type == ShaderPropertyType.Texture) st = bt.ScaleOffset;
                else if (material.Sheet.TryGet(u.ScaleOffsetOf, out var mt) && mt.Type == ShaderPropertyType.Texture) st = mt.ScaleOffset;
                Uniform4(u.Location, st.X, st.Y, st.Z, st.W);
                continue;
            }
            PropertyValue v = default;
            bool found = (block != null && block.Sheet.TryGet(u.PropertyId, out v)) || material.Sheet.TryGet(u.PropertyId, out v);
            ShaderProperty? decl = null;
            if (!found)
            {
                decl = shader.FindProperty(u.PropertyId);
                if (decl == null) found = Shader.Globals.TryGet(u.PropertyId, out v);
                else v = new PropertyValue { Type = decl.Type, Vector = decl.DefaultValue, Matrix = Matrix4x4.Identity };
            }
            switch (u.Type)
            {
                case GlApi.Float: Uniform1(u.Location, v.Vector.X); break;
                case FloatVec2: Uniform2(u.Location, v.Vector.X, v.Vector.Y); break;
                case FloatVec3: Uniform3(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z); break;
                case FloatVec4: Uniform4(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W); break;
                case Int:
                case Bool: Uniform1(u.Location, (int)v.Vector.X); break;
                case FloatMat4: Matrix(u.Location, v.Type == ShaderPropertyType.Matrix ? v.Matrix : Matrix4x4.Identity); break;
                case Sampler2D:
                    var tex = v.Texture;
                    if (tex is null || tex.IsDestroyed) tex = BuiltinTextures.ForDefault(decl?.DefaultTexture ?? shader.FindProperty(u.PropertyId)?.DefaultTexture ?? "white");
                    BindTexture(u.Unit, tex);
                    break;
            }
        }
    }

    private static void Matrix(int location, in Matrix4x4 m)
    {
        // Row-vector matrices read column-major are exactly the column-vector matrices GLSL expects.
        var copy = m;
        UniformMatrix4(location, 1, 0, (float*)&copy);
    }

    private void BindTexture(int unit, Texture tex)
    {
        ActiveTexture(Texture0 + unit);
        GlApi.BindTexture(GlApi.Texture2D, EnsureTexture(tex));
    }

    // ---- resources ----

    private uint EnsureTexture(Texture tex)
    {
        if (tex is RenderTexture rt)
        {
            if (ReferenceEquals(rt, _target)) return EnsureTexture(BuiltinTextures.Black);
            var t = EnsureTarget(rt);
            Resolve(rt);
            if (t.SamplerVersion != rt.SamplerVersion)
            {
                GlApi.BindTexture(GlApi.Texture2D, t.SampleId);
                ApplySampler(rt, false);
                t.SamplerVersion = rt.SamplerVersion;
            }
            return t.SampleId;
        }
        if (tex is not Texture2D t2) return EnsureTexture(BuiltinTextures.White);
        var gt = tex.DeviceHandle as GlTexture;
        if (gt == null)
        {
            gt = new GlTexture();
            uint id;
            GenTextures(1, &id);
            gt.Id = id;
            tex.DeviceHandle = gt;
        }
        if (gt.Version != tex.Version)
        {
            if (!t2.IsReadable && gt.Version >= 0) { gt.Version = tex.Version; return gt.Id; }
            GlApi.BindTexture(GlApi.Texture2D, gt.Id);
            PixelStore(UnpackAlignment, 1);
            fixed (Color32* p = t2.RawPixels) TexImage2D(GlApi.Texture2D, 0, Rgba8, t2.Width, t2.Height, 0, Rgba, UnsignedByte, p);
            if (t2.MipChain) GenerateMipmap(GlApi.Texture2D);
            gt.Version = tex.Version;
            gt.SamplerVersion = -1;
            t2.AfterUpload();
        }
        if (gt.SamplerVersion != tex.SamplerVersion)
        {
            GlApi.BindTexture(GlApi.Texture2D, gt.Id);
            ApplySampler(tex, t2.MipChain);
            gt.SamplerVersion = tex.SamplerVersion;
        }
        return gt.Id;
    }

    private static void ApplySampler(Texture t, bool mips)
    {
        int mag = t.FilterMode == FilterMode.Point ? Nearest : Linear;
        int min = !mips ? mag : t.FilterMode == FilterMode.Point ? NearestMipmapNearest : t.FilterMode == FilterMode.Trilinear ? LinearMipmapLinear : LinearMipmapNearest;
        TexParameter(GlApi.Texture2D, TextureMagFilter, mag);
        TexParameter(GlApi.Texture2D, TextureMinFilter, min);
        int wrap = t.WrapMode switch { TextureWrapMode.Clamp => ClampToEdge, TextureWrapMode.Mirror => MirroredRepeat, _ => GlApi.Repeat };
        TexParameter(GlApi.Texture2D, TextureWrapS, wrap);
        TexParameter(GlApi.Texture2D, TextureWrapT, wrap);
        float aniso = QualitySettings.AnisotropicFiltering ? Math.Max(1, t.AnisoLevel) : 1f;
        TexParameterF(GlApi.Texture2D, TextureMaxAnisotropy, aniso);
        GetError();
    }

    public void CreateRenderTexture(RenderTexture texture) => EnsureTarget(texture);

    private GlTarget EnsureTarget(RenderTexture rt)
    {
        if (rt.DeviceHandle is GlTarget existing) return existing;
        var t = new GlTarget();
        uint id;
        GenFramebuffers(1, &id);
        t.Fbo = id;
        BindFramebuffer(Framebuffer, t.Fbo);
        int w = rt.Width, h = rt.Height;
        if (rt.IsDepthFormat)
        {
            GenTextures(1, &id);
            t.DepthTexture = id;
            GlApi.BindTexture(GlApi.Texture2D, id);
            TexImage2D(GlApi.Texture2D, 0, rt.Depth == 16 ? DepthComponent16 : DepthComponent24, w, h, 0, DepthComponent, UnsignedInt, null);
            ApplySampler(rt, false);
            FramebufferTexture2D(Framebuffer, DepthAttachment, GlApi.Texture2D, id, 0);
            DrawBuffer(GlApi.None);
            ReadBuffer(GlApi.None);
        }
        else
        {
            GenTextures(1, &id);
            t.Color = id;
            GlApi.BindTexture(GlApi.Texture2D, id);
            var (internalFormat, format, type) = ColorFormat(rt.Format);
            TexImage2D(GlApi.Texture2D, 0, internalFormat, w, h, 0, format, type, null);
            ApplySampler(rt, false);
            FramebufferTexture2D(Framebuffer, ColorAttachment0, GlApi.Texture2D, id, 0);
            if (rt.Depth > 0)
            {
                GenRenderbuffers(1, &id);
                t.DepthBuffer = id;
                BindRenderbuffer(Renderbuffer, id);
                RenderbufferStorage(Renderbuffer, rt.Depth == 16 ? DepthComponent16 : Depth24Stencil8, w, h);
                FramebufferRenderbuffer(Framebuffer, rt.Depth == 16 ? DepthAttachment : DepthStencilAttachment, Renderbuffer, id);
            }
            if (rt.AntiAliasing > 1)
            {
                GenFramebuffers(1, &id);
                t.MsFbo = id;
                BindFramebuffer(Framebuffer, id);
                GenRenderbuffers(1, &id);
                t.MsColor = id;
                BindRenderbuffer(Renderbuffer, id);
                RenderbufferStorageMultisample(Renderbuffer, rt.AntiAliasing, internalFormat, w, h);
                FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, id);
                if (rt.Depth > 0)
                {
                    GenRenderbuffers(1, &id);
                    t.MsDepth = id;
                    BindRenderbuffer(Renderbuffer, id);
                    RenderbufferStorageMultisample(Renderbuffer, rt.AntiAliasing, Depth24Stencil8, w, h);
                    FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
                }
            }
        }
        int status = CheckFramebufferStatus(Framebuffer);
        rt.DeviceHandle = t;
        if (status != FramebufferComplete)
            Log.Error($"GlGraphicsDevice.EnsureTarget: render texture '{rt.Name}' ({w}x{h} {rt.Format}, depth {rt.Depth}) is incomplete (status 0x{status:X}).");
        // Back to whatever was bound before.
        uint current = 0;
        if (_target?.DeviceHandle is GlTarget ct && !ReferenceEquals(ct, t)) current = ct.MsFbo != 0 ? ct.MsFbo : ct.Fbo;
        else if (ReferenceEquals(_target, rt)) current = t.MsFbo != 0 ? t.MsFbo : t.Fbo;
        BindFramebuffer(Framebuffer, current);
        return t;
    }

    private static (int Internal, int Format, int Type) ColorFormat(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => (Rgba16F, Rgba, HalfFloat),
        RenderTextureFormat.RGB111110Float => (R11G11B10F, Rgb, GlApi.Float),
        RenderTextureFormat.RGHalf => (Rg16F, Rg, HalfFloat),
        RenderTextureFormat.R8 => (GlApi.R8, Red, UnsignedByte),
        _ => (Rgba8, Rgba, UnsignedByte),
    };

    private void Resolve(RenderTexture rt)
    {
        if (rt.DeviceHandle is not GlTarget t || t.MsFbo == 0 || !t.NeedsResolve) return;
        BindFramebuffer(ReadFramebuffer, t.MsFbo);
        BindFramebuffer(DrawFramebuffer, t.Fbo);
        BlitFramebuffer(0, 0, rt.Width, rt.Height, 0, 0, rt.Width, rt.Height, ColorBufferBit, Nearest);
        t.NeedsResolve = false;
        uint current = _target?.DeviceHandle is GlTarget ct ? (ct.MsFbo != 0 ? ct.MsFbo : ct.Fbo) : 0;
        BindFramebuffer(Framebuffer, current);
        if (ReferenceEquals(_target, rt)) t.NeedsResolve = true;
    }

    public void UploadMesh(Mesh mesh) => EnsureMesh(mesh);

    private GlMesh EnsureMesh(Mesh mesh)
    {
        var gm = mesh.DeviceHandle as GlMesh;
        if (gm == null)
        {
            gm = new GlMesh();
            uint id;
            GenVertexArrays(1, &id); gm.Vao = id;
            GenBuffers(1, &id); gm.Vbo = id;
            GenBuffers(1, &id); gm.Ebo = id;
            BindVertexArray(gm.Vao);
            BindBuffer(ArrayBuffer, gm.Vbo);
            int stride = FloatsPerVertex * 4;
            ReadOnlySpan<int> sizes = [3, 3, 4, 4, 4, 4, 4, 4];
            int offset = 0;
            for (uint a = 0; a < 8; a++)
            {
                EnableVertexAttribArray(a);
                VertexAttribPointer(a, sizes[(int)a], GlApi.Float, 0, stride, offset * 4);
                offset += sizes[(int)a];
            }
            BindBuffer(ElementArrayBuffer, gm.Ebo);
            BindVertexArray(0);
            mesh.DeviceHandle = gm;
        }
        if (gm.Version == mesh.Version) return gm;
        int n = mesh.VertexCount;
        if (_vertexScratch.Length < n * FloatsPerVertex) _vertexScratch = new float[Math.Max(n * FloatsPerVertex, _vertexScratch.Length * 2)];
        var v = _vertexScratch;
        var pos = mesh.RawVertices;
        var nrm = mesh.RawNormals;
        var tan = mesh.RawTangents;
        var col = mesh.RawColors;
        var uv0 = mesh.RawUv(0); var uv1 = mesh.RawUv(1); var uv2 = mesh.RawUv(2); var uv3 = mesh.RawUv(3);
        for (int i = 0, o = 0; i < n; i++, o += FloatsPerVertex)
        {
            var p = pos[i]; v[o] = p.X; v[o + 1] = p.Y; v[o + 2] = p.Z;
            var nn = nrm != null ? nrm[i] : Maths.Up; v[o + 3] = nn.X; v[o + 4] = nn.Y; v[o + 5] = nn.Z;
            var tt = tan != null ? tan[i] : new Vector4(1, 0, 0, 1); v[o + 6] = tt.X; v[o + 7] = tt.Y; v[o + 8] = tt.Z; v[o + 9] = tt.W;
            var cc = col != null ? col[i] : Color.White; v[o + 10] = cc.R; v[o + 11] = cc.G; v[o + 12] = cc.B; v[o + 13] = cc.A;
            Put(v, o + 14, uv0, i); Put(v, o + 18, uv1, i); Put(v, o + 22, uv2, i); Put(v, o + 26, uv3, i);
        }
        int totalIndices = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) totalIndices += mesh.GetIndexCount(s);
        if (_indexScratch.Length < totalIndices) _indexScratch = new uint[Math.Max(totalIndices, _indexScratch.Length * 2)];
        if (gm.Offsets.Length != mesh.SubMeshCount) { gm.Offsets = new int[mesh.SubMeshCount]; gm.Counts = new int[mesh.SubMeshCount]; }
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.RawIndices(s);
            gm.Offsets[s] = at;
            gm.Counts[s] = idx.Length;
            for (int i = 0; i < idx.Length; i++) _indexScratch[at + i] = (uint)idx[i];
            at += idx.Length;
        }
        int usage = mesh.IsDynamic ? DynamicDraw : StaticDraw;
        BindVertexArray(0);
        BindBuffer(ArrayBuffer, gm.Vbo);
        fixed (float* p = v) BufferData(ArrayBuffer, (nint)n * FloatsPerVertex * 4, p, usage);
        BindVertexArray(gm.Vao);
        BindBuffer(ElementArrayBuffer, gm.Ebo);
        fixed (uint* p = _indexScratch) BufferData(ElementArrayBuffer, (nint)totalIndices * 4, p, usage);
        BindVertexArray(0);
        gm.Version = mesh.Version;
        return gm;
    }

    private static void Put(float[] v, int o, Vector4[]? uv, int i)
    {
        if (uv == null) { v[o] = v[o + 1] = v[o + 2] = v[o + 3] = 0; return; }
        var u = uv[i]; v[o] = u.X; v[o + 1] = u.Y; v[o + 2] = u.Z; v[o + 3] = u.W;
    }

    private GlProgram? EnsureProgram(ShaderVariant variant)
    {
        if (variant.DeviceHandle is GlProgram p) return p;
        if (variant.Error != null) return null;
        Stats.VariantsCompiled++;
        string defines = string.Concat(variant.Keywords.Select(k => "#define " + k + " 1\n"));
        string vs = "#version 330 core\n" + defines + VertexInputs + Prelude + "#line 1\n" + variant.Pass.VertexSource;
        string fs = "#version 330 core\n" + defines + Prelude + "#line 1\n" + variant.Pass.FragmentSource;
        uint v = Compile(VertexShader, vs, out string? error);
        uint f = error == null ? Compile(FragmentShader, fs, out error) : 0;
        if (error != null)
        {
            if (v != 0) DeleteShader(v);
            Fail(variant, error);
            return null;
        }
        uint prog = CreateProgram();
        AttachShader(prog, v);
        AttachShader(prog, f);
        LinkProgram(prog);
        DeleteShader(v);
        DeleteShader(f);
        int ok;
        GetProgram(prog, LinkStatus, &ok);
        if (ok == 0)
        {
            Fail(variant, InfoLog(prog, true));
            DeleteProgram(prog);
            return null;
        }
        p = new GlProgram { Id = prog, Uniforms = Introspect(prog) };
        variant.DeviceHandle = p;
        return p;
    }

    private void Fail(ShaderVariant variant, string error)
    {
        variant.Error = error;
        Log.Error($"GlGraphicsDevice.EnsureProgram: shader '{variant.Pass.Shader.Name}' pass '{variant.Pass.Name}' [{variant}] failed: {error}");
    }

    private GlUniform[] Introspect(uint prog)
    {
        int count;
        GetProgram(prog, ActiveUniforms, &count);
        var list = new List<GlUniform>();
        byte* name = stackalloc byte[256];
        int unit = 0;
        UseProgram(prog);
        _currentProgram = prog;
        for (uint i = 0; i < count; i++)
        {
            int len, size, type;
            GetActiveUniform(prog, i, 256, &len, &size, &type, name);
            string n = Encoding.ASCII.GetString(name, len);
            if (n.EndsWith("[0]", StringComparison.Ordinal)) n = n[..^3];
            int loc = GetUniformLocation(prog, name);
            if (loc < 0) continue;
            var u = new GlUniform { Location = loc, Type = type, PropertyId = Shader.PropertyToId(n), ScaleOffsetOf = -1 };
            u.Builtin = n switch
            {
                "k_ObjectToWorld" => GlBuiltin.ObjectToWorld,
                "k_WorldToObject" => GlBuiltin.WorldToObject,
                "k_MatrixMVP" => GlBuiltin.MatrixMvp,
                "k_MatrixMV" => GlBuiltin.MatrixMv,
                "k_LightmapST" => GlBuiltin.LightmapSt,
                "k_Lightmap" => GlBuiltin.Lightmap,
                _ => GlBuiltin.None,
            };
            if (u.Builtin == GlBuiltin.None && n.EndsWith("_ST", StringComparison.Ordinal) && type == FloatVec4) u.ScaleOffsetOf = Shader.PropertyToId(n[..^3]);
            if (type is Sampler2D or SamplerCube)
            {
                u.Unit = unit++;
                Uniform1(loc, u.Unit);
            }
            list.Add(u);
        }
        // The draw that asked for this program binds it (and counts the switch).
        UseProgram(0);
        _currentProgram = 0;
        return list.ToArray();
    }

    private static uint Compile(int stage, string source, out string? error)
    {
        uint s = CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            int len = bytes.Length;
            ShaderSource(s, 1, &ptr, &len);
        }
        CompileShader(s);
        int ok;
        GetShader(s, CompileStatus, &ok);
        if (ok != 0) { error = null; return s; }
        error = (stage == VertexShader ? "vertex: " : "fragment: ") + InfoLog(s, false);
        DeleteShader(s);
        return 0;
    }

    private static string InfoLog(uint obj, bool program)
    {
        int len;
        if (program) GetProgram(obj, InfoLogLength, &len); else GetShader(obj, InfoLogLength, &len);
        if (len <= 0) return "(no message)";
        var buf = new byte[len];
        fixed (byte* b = buf)
        {
            if (program) GetProgramInfoLog(obj, len, &len, b); else GetShaderInfoLog(obj, len, &len, b);
        }
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, len)).Trim();
    }

    public void ReleaseTexture(Texture texture)
    {
        var handle = texture.DeviceHandle;
        texture.DeviceHandle = null;
        if (Environment.CurrentManagedThreadId != _ownerThread) return;
        if (handle is GlTexture gt) { uint id = gt.Id; DeleteTextures(1, &id); }
        else if (handle is GlTarget t)
        {
            if (ReferenceEquals(_target, texture)) SetRenderTarget(null);
            uint id;
            if (t.Color != 0) { id = t.Color; DeleteTextures(1, &id); }
            if (t.DepthTexture != 0) { id = t.DepthTexture; DeleteTextures(1, &id); }
            if (t.DepthBuffer != 0) { id = t.DepthBuffer; DeleteRenderbuffers(1, &id); }
            if (t.MsColor != 0) { id = t.MsColor; DeleteRenderbuffers(1, &id); }
            if (t.MsDepth != 0) { id = t.MsDepth; DeleteRenderbuffers(1, &id); }
            if (t.MsFbo != 0) { id = t.MsFbo; DeleteFramebuffers(1, &id); }
            id = t.Fbo; DeleteFramebuffers(1, &id);
        }
    }

    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.DeviceHandle is not GlMesh gm) return;
        mesh.DeviceHandle = null;
        if (Environment.CurrentManagedThreadId != _ownerThread) return;
        uint id = gm.Vao; DeleteVertexArrays(1, &id);
        id = gm.Vbo; DeleteBuffers(1, &id);
        id = gm.Ebo; DeleteBuffers(1, &id);
    }

    public void ReleaseVariant(ShaderVariant variant)
    {
        if (variant.DeviceHandle is not GlProgram p) return;
        variant.DeviceHandle = null;
        if (Environment.CurrentManagedThreadId != _ownerThread) return;
        if (_currentProgram == p.Id) { UseProgram(0); _currentProgram = 0; }
        DeleteProgram(p.Id);
    }

    public void Dispose()
    {
        if (ReferenceEquals(Texture.DeviceRelease?.Target, this)) Texture.DeviceRelease = null;
    }
}
