/*
 * Creates the GL side of textures, cubemaps and render targets and keeps it in step with the
 * managed objects. The GL names sit in DeviceHandle, and version numbers recorded beside them tell
 * whether pixels or sampler settings have to be sent again. Draws come in through BindTexture,
 * whose EnsureTexture uploads, resolves or re-applies filters before it hands out a name.
 * EnsureTarget builds framebuffers on first use, and Resolve copies a multisampled target into the
 * texture that can be sampled. After changing framebuffer bindings, both bind the current target
 * again.
 */
using static Kovel.Rendering.GlApi;

namespace Kovel.Rendering;

/// <summary>Textures in their real formats, cube textures, and render targets (with multisampled twins).</summary>
public sealed unsafe partial class GlGraphicsDevice
{
    /// <summary>Uploads and sampler changes bind here, so the units draws use keep their cached bindings.</summary>
    private const int UploadUnit = 31;

    private Cubemap? _defaultCube;

    /// <summary>
    /// One white pixel per face, made on first use and made again if the last cube was destroyed,
    /// so callers should not keep the result.
    /// </summary>
    private Cubemap DefaultCube
    {
        get
        {
            if (_defaultCube is { IsDestroyed: false }) return _defaultCube;
            _defaultCube = new Cubemap(1) { Name = "Default Cube", HideFlags = HideFlags.DontSave };
            for (int f = 0; f < 6; f++) _defaultCube.Fill((CubemapFace)f, new Color32(255, 255, 255, 255));
            _defaultCube.Apply();
            return _defaultCube;
        }
    }

    /// <summary>
    /// The argument is evaluated first, so uploads through UploadUnit are finished before this unit
    /// is bound.
    /// </summary>
    private void BindTexture(int unit, Texture tex) => _gl.BindTexture(unit, GlApi.Texture2D, EnsureTexture(tex));

    private uint EnsureTexture(Texture tex)
    {
        if (tex is RenderTexture rt)
        {
            // Reading from the texture being drawn to is undefined in GL, so the current target
            // samples as black.
            if (ReferenceEquals(rt, _target)) return EnsureTexture(BuiltinTextures.Black);
            var t = EnsureTarget(rt);
            Resolve(rt);
            if (t.SamplerVersion != rt.SamplerVersion)
            {
                _gl.BindTexture(UploadUnit, GlApi.Texture2D, t.SampleId);
                ApplySampler(GlApi.Texture2D, rt, false);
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
            // An unreadable texture that already carries a version of 0 or more is not uploaded
            // again. Taking over the new version keeps this branch from running on each call, and
            // the GL texture keeps its pixels.
            if (!t2.IsReadable && gt.Version >= 0) { gt.Version = tex.Version; return gt.Id; }
            _gl.BindTexture(UploadUnit, GlApi.Texture2D, gt.Id);
            Upload(t2);
            gt.Version = tex.Version;
            // A version of -1 sends control into the sampler block below, so new pixels get
            // matching filter settings in the same call.
            gt.SamplerVersion = -1;
            t2.AfterUpload();
            CheckGl("EnsureTexture");
        }
        if (gt.SamplerVersion != tex.SamplerVersion)
        {
            _gl.BindTexture(UploadUnit, GlApi.Texture2D, gt.Id);
            ApplySampler(GlApi.Texture2D, tex, t2.MipChain);
            gt.SamplerVersion = tex.SamplerVersion;
        }
        return gt.Id;
    }

    /// <summary>The pixels in the texture's own format: one byte for R8/Alpha8, three for RGB24, floats for HDR.</summary>
    private void Upload(Texture2D t)
    {
        int w = t.Width, h = t.Height;
        // Rows are packed without padding. With GL's default alignment of 4, the 9-byte row of an
        // RGB24 texture 3 pixels wide would be read as 12 bytes.
        PixelStore(UnpackAlignment, 1);
        var px = t.RawPixels;
        switch (t.Format)
        {
            case TextureFormat.R8 or TextureFormat.Alpha8:
                {
                    bool alpha = t.Format == TextureFormat.Alpha8;
                    var bytes = new byte[px.Length];
                    for (int i = 0; i < bytes.Length; i++) bytes[i] = alpha ? px[i].A : px[i].R;
                    fixed (byte* p = bytes) TexImage2D(GlApi.Texture2D, 0, GlApi.R8, w, h, 0, Red, UnsignedByte, p);
                    // Alpha8 samples as (0, 0, 0, a); R8 as (r, 0, 0, 1).
                    int* swizzle = stackalloc int[4];
                    if (alpha) { swizzle[0] = GlApi.Zero; swizzle[1] = GlApi.Zero; swizzle[2] = GlApi.Zero; swizzle[3] = Red; }
                    else { swizzle[0] = Red; swizzle[1] = GlApi.Zero; swizzle[2] = GlApi.Zero; swizzle[3] = GlApi.One; }
                    TexParameterIv(GlApi.Texture2D, TextureSwizzleRgba, swizzle);
                    break;
                }
            case TextureFormat.RGB24:
                {
                    var bytes = new byte[px.Length * 3];
                    for (int i = 0, o = 0; i < px.Length; i++, o += 3) { bytes[o] = px[i].R; bytes[o + 1] = px[i].G; bytes[o + 2] = px[i].B; }
                    fixed (byte* p = bytes) TexImage2D(GlApi.Texture2D, 0, Rgb8, w, h, 0, Rgb, UnsignedByte, p);
                    break;
                }
            case TextureFormat.RGBAHalf or TextureFormat.RGBAFloat:
                // The source pixels are full floats for both formats; GL converts them when the
                // storage is half float.
                fixed (Color* p = t.RawHdrPixels) TexImage2D(GlApi.Texture2D, 0, t.Format == TextureFormat.RGBAHalf ? Rgba16F : Rgba32F, w, h, 0, Rgba, GlApi.Float, p);
                break;
            default:
                fixed (Color32* p = px) TexImage2D(GlApi.Texture2D, 0, Rgba8, w, h, 0, Rgba, UnsignedByte, p);
                break;
        }
        if (t.MipChain) GenerateMipmap(GlApi.Texture2D);
    }

    private uint EnsureCube(Cubemap cube)
    {
        var gt = cube.DeviceHandle as GlTexture;
        if (gt == null)
        {
            gt = new GlTexture();
            uint id;
            GenTextures(1, &id);
            gt.Id = id;
            cube.DeviceHandle = gt;
        }
        if (gt.Version != cube.Version)
        {
            _gl.BindTexture(UploadUnit, TextureCubeMap, gt.Id);
            PixelStore(UnpackAlignment, 1);
            // Face targets are consecutive in GL, so RawFace has to return the faces in GL's
            // order: +X, -X, +Y, -Y, +Z, -Z.
            for (int f = 0; f < 6; f++)
                fixed (Color32* p = cube.RawFace(f)) TexImage2D(TextureCubeMapPositiveX + f, 0, Rgba8, cube.Size, cube.Size, 0, Rgba, UnsignedByte, p);
            gt.Version = cube.Version;
            gt.SamplerVersion = -1;
            CheckGl("EnsureCube");
        }
        if (gt.SamplerVersion != cube.SamplerVersion)
        {
            _gl.BindTexture(UploadUnit, TextureCubeMap, gt.Id);
            ApplySampler(TextureCubeMap, cube, false);
            // ApplySampler sets wrapping for S and T only, so the third axis is set here, clamped
            // whatever WrapMode says.
            TexParameter(TextureCubeMap, TextureWrapR, ClampToEdge);
            gt.SamplerVersion = cube.SamplerVersion;
        }
        return gt.Id;
    }

    private static void ApplySampler(int target, Texture t, bool mips)
    {
        int mag = t.FilterMode == FilterMode.Point ? Nearest : Linear;
        // Without mips the minifying filter must not name mip levels, or GL treats the texture as
        // incomplete. With mips, Point picks the nearest texel and level, Trilinear blends between
        // levels, and other modes filter within the nearest level.
        int min = !mips ? mag : t.FilterMode == FilterMode.Point ? NearestMipmapNearest : t.FilterMode == FilterMode.Trilinear ? LinearMipmapLinear : LinearMipmapNearest;
        TexParameter(target, TextureMagFilter, mag);
        TexParameter(target, TextureMinFilter, min);
        int wrap = t.WrapMode switch { TextureWrapMode.Clamp => ClampToEdge, TextureWrapMode.Mirror => MirroredRepeat, _ => GlApi.Repeat };
        TexParameter(target, TextureWrapS, wrap);
        TexParameter(target, TextureWrapT, wrap);
        float aniso = QualitySettings.AnisotropicFiltering ? Math.Max(1, t.AnisoLevel) : 1f;
        TexParameterF(target, TextureMaxAnisotropy, aniso);
        // Anisotropy is an extension in GL 3.3. A driver without it raises an error, which is
        // taken off here so that the next CheckGl does not report it.
        GetError();
    }

    public void CreateRenderTexture(RenderTexture texture) => EnsureTarget(texture);

    /// <summary>
    /// Builds the GL objects once and returns them while DeviceHandle stays set, so a changed size
    /// or format takes effect only after the handle is cleared. With quiet, failure is not logged
    /// and shows only in Complete.
    /// </summary>
    private GlTarget EnsureTarget(RenderTexture rt, bool quiet = false)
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
            _gl.BindTexture(UploadUnit, GlApi.Texture2D, id);
            TexImage2D(GlApi.Texture2D, 0, rt.Depth == 16 ? DepthComponent16 : DepthComponent24, w, h, 0, DepthComponent, UnsignedInt, null);
            ApplySampler(GlApi.Texture2D, rt, false);
            FramebufferTexture2D(Framebuffer, DepthAttachment, GlApi.Texture2D, id, 0);
            // A depth-only framebuffer has no colour attachment, so colour drawing and reading are
            // switched off; otherwise it would count as incomplete.
            DrawBuffer(GlApi.None);
            ReadBuffer(GlApi.None);
        }
        else
        {
            GenTextures(1, &id);
            t.Color = id;
            _gl.BindTexture(UploadUnit, GlApi.Texture2D, id);
            var (internalFormat, format, type) = ColorFormat(rt.Format);
            TexImage2D(GlApi.Texture2D, 0, internalFormat, w, h, 0, format, type, null);
            ApplySampler(GlApi.Texture2D, rt, false);
            FramebufferTexture2D(Framebuffer, ColorAttachment0, GlApi.Texture2D, id, 0);
            if (rt.Depth > 0)
            {
                GenRenderbuffers(1, &id);
                t.DepthBuffer = id;
                BindRenderbuffer(Renderbuffer, id);
                // A depth of 16 gives depth alone, other values give 24 bits plus 8 of stencil,
                // and the attachment point has to match the storage.
                RenderbufferStorage(Renderbuffer, rt.Depth == 16 ? DepthComponent16 : Depth24Stencil8, w, h);
                FramebufferRenderbuffer(Framebuffer, rt.Depth == 16 ? DepthAttachment : DepthStencilAttachment, Renderbuffer, id);
            }
            // Draws go to this second framebuffer, whose buffers cannot be sampled. Resolve later
            // copies its colour into the texture in t.Color.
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
        // Stored even when the status is bad, so an incomplete target is reported once and not
        // rebuilt on each use.
        rt.DeviceHandle = t;
        t.Complete = status == FramebufferComplete;
        if (quiet) GetError();
        else CheckGl("EnsureTarget");
        if (!t.Complete && !quiet)
            Log.Error($"GlGraphicsDevice.EnsureTarget: render texture '{rt.Name}' ({w}x{h} {rt.Format}, depth {rt.Depth}) is incomplete (status 0x{status:X}).");
        // Back to whatever was bound before.
        uint current = 0;
        // SetRenderTarget assigns _target before calling here, so when the target being built is
        // the new current one, the second branch binds it. With no current target, 0 selects the
        // screen.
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
        // Source and destination have the same size, as GL demands for a multisampled blit. Only
        // colour is copied, not depth.
        BlitFramebuffer(0, 0, rt.Width, rt.Height, 0, 0, rt.Width, rt.Height, ColorBufferBit, Nearest);
        t.NeedsResolve = false;
        uint current = _target?.DeviceHandle is GlTarget ct ? (ct.MsFbo != 0 ? ct.MsFbo : ct.Fbo) : 0;
        BindFramebuffer(Framebuffer, current);
        // While rt is still the current target more draws may follow, so it stays marked and the
        // next read resolves it again.
        if (ReferenceEquals(_target, rt)) t.NeedsResolve = true;
    }
}
