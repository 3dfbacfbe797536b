/*
 * Carries out one render of its camera. Run saves the outer graphics state, calls the callbacks,
 * culls into _visible, turns that into sorted opaque and transparent lists, draws them around the
 * sky, and passes an intermediate texture through the image effects to the output. WorkTarget and
 * WorkViewport name the current destination, and RestoreWork rebinds them whenever foreign code
 * may have changed the graphics state. The finally block empties the lists, releases temporaries
 * and restores the outer state, so a nested render from a callback can return to the camera that
 * was interrupted.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>The steps of one camera render, with lists reused from frame to frame.</summary>
internal sealed class CameraFrame
{
    private static readonly int CameraPosId = Shader.PropertyToId("k_CameraPos");
    private static readonly int ViewId = Shader.PropertyToId("k_MatrixV");
    private static readonly int ProjId = Shader.PropertyToId("k_MatrixP");
    private static readonly int ViewProjId = Shader.PropertyToId("k_MatrixVP");
    private static readonly int ScreenParamsId = Shader.PropertyToId("k_ScreenParams");
    private static readonly int ProjectionParamsId = Shader.PropertyToId("k_ProjectionParams");

    private readonly Camera _camera;
    private readonly List<Renderer> _visible = new();
    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private readonly List<IPreCullHandler> _preCull = new();
    private readonly List<IPreRenderHandler> _preRender = new();
    private readonly List<IPostRenderHandler> _postRender = new();
    private readonly List<IRenderImageHandler> _effects = new();
    private readonly List<IWillRenderObjectHandler> _willRender = new();
    /// <summary>
    /// Shared by the cameras' frames; its texture is set immediately before the draw that reads it.
    /// </summary>
    private static readonly MaterialPropertyBlock CopyBlock = new();
    private readonly List<CommandBuffer> _held = new();
    private readonly CameraQueue _queue = new();

    /// <summary>
    /// A held buffer keeps its temporaries until the end of Run. The check for duplicates gives a
    /// buffer attached at several events only one ReturnTemporaries call.
    /// </summary>
    public void HoldUntilEnd(CommandBuffer buffer)
    {
        if (!_held.Contains(buffer)) _held.Add(buffer);
    }
    private static readonly Comparison<DrawItem> OpaqueOrder = CompareOpaque;
    private static readonly Comparison<DrawItem> TransparentOrder = CompareTransparent;

    public CameraFrame(Camera camera) => _camera = camera;

    /// <summary>The texture the camera draws into during this render (null = the screen).</summary>
    public RenderTexture? WorkTarget { get; private set; }

    /// <summary>
    /// Rectangle inside WorkTarget: it starts at 0,0 for an intermediate texture and is the
    /// camera's pixel rectangle otherwise.
    /// </summary>
    public Rect WorkViewport { get; private set; }

    public void Run()
    {
        var cam = _camera;
        // Captured before anything changes, because this render may have been started from another
        // camera's callback.
        var outer = Camera.Current;
        var outerTarget = Graphics.ActiveTarget;
        var outerView = Graphics.ViewMatrix;
        var outerProj = Graphics.ProjectionMatrix;
        var outerScreenViewport = Graphics.ScreenViewport;
        Camera.Current = cam;
        RenderTexture? intermediate = null;
        try
        {
            // Runs before Cull so that a handler moving the camera or changing its mask still
            // affects this render. IsLive is tested just before each call, since one handler can
            // disable a later one.
            cam.GameObject.GetComponents(Fresh(_preCull));
            foreach (var h in _preCull) if (IsLive(h)) Guard(h, static x => x.OnPreCull());
            Camera.RaisePreCull(cam);

            Cull();

            cam.GameObject.GetComponents(Fresh(_preRender));
            foreach (var h in _preRender) if (IsLive(h)) Guard(h, static x => x.OnPreRender());
            Camera.RaisePreRender(cam);

            var final = cam.TargetTexture;
            if (final is { IsDestroyed: true }) final = null;
            var pixel = cam.PixelRect;
            // An empty viewport ends the render after the pre-render callbacks but before anything
            // is drawn; the finally block still cleans up.
            if (pixel.Width < 1 || pixel.Height < 1) return;
            cam.GameObject.GetComponents(Fresh(_effects));
            // Walks backwards so that RemoveAt does not shift entries still to be checked. Finish
            // relies on the last remaining entry being a live effect.
            for (int i = _effects.Count - 1; i >= 0; i--) if (!IsLive(_effects[i])) _effects.RemoveAt(i);
            // Effects need a texture to read from. Recorded command buffers force an intermediate
            // only for a screen camera; one with a target texture draws straight into it.
            bool needIntermediate = _effects.Count > 0 || cam.ForceIntoRenderTexture || cam.AllowHdr || (final == null && cam.RecordedCommandBufferCount > 0);
            if (needIntermediate)
            {
                // A quality setting of 0 or 1 gives 1 sample, 4 gives 4, and 16 is capped at 8.
                int msaa = cam.AllowMsaa && QualitySettings.AntiAliasing > 1 ? Math.Min(8, QualitySettings.AntiAliasing) : 1;
                intermediate = RenderTexture.GetTemporary((int)pixel.Width, (int)pixel.Height, 24, cam.AllowHdr ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default, msaa);
                intermediate.Name = "CameraTarget";
                WorkTarget = intermediate;
                // The intermediate is only as large as the pixel rectangle, so drawing starts at
                // its origin; the offset is applied when the result is copied out.
                WorkViewport = new Rect(0, 0, pixel.Width, pixel.Height);
            }
            else
            {
                WorkTarget = final;
                WorkViewport = pixel;
            }

            Graphics.SetRenderTarget(WorkTarget);
            Graphics.SetViewport(WorkViewport);
            var flags = cam.ClearFlags;
            // Skybox clears colour too, so the background shows when there is no sky material.
            // Depth clears depth alone and keeps the colours already there.
            if (flags != CameraClearFlags.Nothing)
                Graphics.Clear(true, flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox, cam.BackgroundColor);
            ApplyMatrices();

            // Built after the pre-render callbacks so that their changes to materials, queues or
            // renderer state are seen.
            BuildDrawLists();
            RunBuffers(CameraEvent.BeforeForwardOpaque);
            DrawList(_opaque);
            RunBuffers(CameraEvent.AfterForwardOpaque);
            RunBuffers(CameraEvent.BeforeSkybox);
            // Drawn after the opaque list, whose depth hides the sky, and before the transparent
            // list, which has to blend over it.
            if (flags == CameraClearFlags.Skybox && RenderSettings.Skybox is { IsDestroyed: false } sky) DrawSky(sky);
            RunBuffers(CameraEvent.AfterSkybox);
            RunBuffers(CameraEvent.BeforeForwardAlpha);
            DrawList(_transparent);
            RunBuffers(CameraEvent.AfterForwardAlpha);

            cam.GameObject.GetComponents(Fresh(_postRender));
            foreach (var h in _postRender) if (IsLive(h)) Guard(h, static x => x.OnPostRender());
            Camera.RaisePostRender(cam);
            RestoreWork();
            RunBuffers(CameraEvent.BeforeImageEffects);

            if (intermediate != null) Finish(intermediate, final, pixel);
            // From here on work goes to the real output, so buffers at the last two events draw on
            // top of the finished image.
            WorkTarget = final;
            WorkViewport = pixel;
            RestoreWork();
            RunBuffers(CameraEvent.AfterImageEffects);
            RunBuffers(CameraEvent.AfterEverything);
            WorkTarget?.MarkRendered();
        }
        finally
        {
            if (intermediate != null) RenderTexture.ReleaseTemporary(intermediate);
            foreach (var b in _held) b.ReturnTemporaries();
            _held.Clear();
            // WillRenderCamera is set only for the length of a render, so it is cleared even when
            // a step threw.
            foreach (var r in _visible) r.WillRenderCamera = null;
            _visible.Clear();
            _opaque.Clear();
            _transparent.Clear();
            Graphics.ScreenViewport = outerScreenViewport;
            Camera.Current = outer;
            // A different outer camera rebinds its own target, viewport and matrices; without one,
            // the target and matrices saved at the start are put back.
            if (outer != null && !ReferenceEquals(outer, cam))
            {
                // Back to the outer camera's state so its own render goes on where it was.
                outer.ApplyFrameState();
            }
            else
            {
                Graphics.SetRenderTarget(outerTarget);
                Graphics.SetViewProjection(outerView, outerProj);
            }
        }
    }

    /// <summary>Image effects in component order, each from a source into the next destination; the last writes the camera's output.</summary>
    private void Finish(RenderTexture rendered, RenderTexture? final, Rect pixel)
    {
        // The rectangle is set only when the output is the screen; Run's finally block restores
        // the previous value.
        Graphics.ScreenViewport = final == null ? pixel : null;
        var source = rendered;
        if (_effects.Count == 0)
        {
            BlitToOutput(source, final, pixel);
            return;
        }
        // With three effects the path is rendered to A, A to B, B to the output. A and B are
        // released as soon as they have been read, while rendered belongs to Run, which releases
        // it.
        for (int i = 0; i < _effects.Count; i++)
        {
            bool last = i == _effects.Count - 1;
            RenderTexture? destination = last ? final : RenderTexture.GetTemporary(rendered.Width, rendered.Height, 0, rendered.Format);
            // The last effect gets a destination as large as its source. If the camera covers the
            // left half of a 512x512 target, it writes a 256x512 temporary that is then copied
            // into that half.
            if (last && final != null && (final.Width != rendered.Width || final.Height != rendered.Height))
                destination = RenderTexture.GetTemporary(rendered.Width, rendered.Height, 0, rendered.Format);
            var effect = _effects[i];
            // A throwing effect is logged and the chain goes on with its destination, so the
            // temporaries are still released.
            try { effect.OnRenderImage(source, destination); }
            catch (Exception e) { Log.Exception(e); }
            if (!ReferenceEquals(source, rendered)) RenderTexture.ReleaseTemporary(source);
            if (last && !ReferenceEquals(destination, final))
            {
                BlitToOutput(destination!, final, pixel);
                RenderTexture.ReleaseTemporary(destination);
                return;
            }
            source = destination!;
        }
    }

    private static void BlitToOutput(RenderTexture source, RenderTexture? final, Rect pixel)
    {
        if (final == null)
        {
            Graphics.Blit(source, null);
            return;
        }
        // A partial viewport of a target texture: copy into that rectangle only.
        Graphics.SetRenderTarget(final);
        Graphics.SetViewport(pixel);
        Graphics.ScreenViewport = null;
        Graphics.PushMatrices();
        // The triangle goes through the blit shader's matrix, so identity matrices leave its
        // coordinates as they are. The pushed matrices come back after the draw.
        Graphics.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        // Passing the source through a property block leaves the shared blit material unmodified.
        CopyBlock.SetTexture(ShaderPropertyIds.MainTex, source);
        Graphics.DrawMeshNow(Graphics.FullscreenTriangle, Matrix4x4.Identity, BuiltinShaders.BlitMaterial, 0, 0, CopyBlock);
        Graphics.PopMatrices();
    }

    private void RestoreWork()
    {
        Graphics.SetRenderTarget(WorkTarget);
        Graphics.SetViewport(WorkViewport);
        ApplyMatrices();
    }

    /// <summary>Re-applies target, viewport and matrices (after a nested camera render).</summary>
    public void ApplyState() => RestoreWork();

    /// <summary>
    /// WorkViewport must be set before this runs, because the screen parameters are computed from
    /// it.
    /// </summary>
    private void ApplyMatrices()
    {
        var cam = _camera;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        Graphics.SetViewProjection(view, proj);
        var pos = cam.Transform.Position;
        Shader.SetGlobalVector(CameraPosId, new Vector4(pos, 1));
        Shader.SetGlobalMatrix(ViewId, view);
        Shader.SetGlobalMatrix(ProjId, proj);
        // Row-vector convention: a point is multiplied by the view first, then by the projection,
        // so the order matters.
        Shader.SetGlobalMatrix(ViewProjId, view * proj);
        float w = WorkViewport.Width, h = WorkViewport.Height;
        // For 1920x1080 the last two values are about 1.00052 and 1.00093. Math.Max keeps the
        // division valid for a zero-sized viewport.
        Shader.SetGlobalVector(ScreenParamsId, new Vector4(w, h, 1 + 1 / Math.Max(1, w), 1 + 1 / Math.Max(1, h)));
        Shader.SetGlobalVector(ProjectionParamsId, new Vector4(1, cam.NearClipPlane, cam.FarClipPlane, 1 / cam.FarClipPlane));
    }

    private void Cull()
    {
        var cam = _camera;
        // The planes come back in one static array that another camera's culling overwrites. The
        // first loop is done with it before the callbacks below can start a nested render.
        var planes = Camera.ExtractPlanes(cam.CullingMatrix);
        int mask = cam.CullingMask;
        var camPos = cam.Transform.Position;
        var distances = cam.LayerCullDistances;
        var all = Renderer.Registry;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.CanRender) continue;
            int layer = r.GameObject.Layer;
            // A mask of 5 (binary 101) lets layers 0 and 2 through.
            if (((mask >> layer) & 1) == 0) continue;
            var b = r.Bounds;
            if (!Camera.Intersects(planes, b)) continue;
            // Measured to the centre of the bounds, so a large object can vanish while its edge is
            // still within range. A distance of 0 leaves only the plane test.
            if (distances != null && layer < distances.Length && distances[layer] > 0 && Vector3.Distance(camPos, b.Center) > distances[layer]) continue;
            _visible.Add(r);
        }
        // A separate pass, so callbacks run once the visible set is complete and a renderer they
        // enable waits for a later render.
        foreach (var r in _visible)
        {
            r.MarkVisible(cam);
            r.WillRenderCamera = cam;
            r.PrepareForCamera(cam);
            r.GameObject.GetComponents(Fresh(_willRender));
            foreach (var h in _willRender) if (IsLive(h)) Guard(h, static x => x.OnWillRenderObject());
        }
    }

    private void BuildDrawLists()
    {
        var cam = _camera;
        var replacement = cam.ReplacementShader is { IsDestroyed: false } rs ? rs : null;
        string tag = cam.ReplacementTag;
        var camPos = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        foreach (var r in _visible)
        {
            // A callback may have disabled or destroyed it.
            if (!r.CanRender) continue;
            var mesh = r.DrawMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
            var mats = r.SharedMaterialsRaw;
            // Depth along the view direction, not straight-line distance: a centre 10 units ahead
            // and 5 to the side counts as 10, plus the renderer's offset.
            float dist = Vector3.Dot(r.Bounds.Center - camPos, forward) + r.SortDistanceOffset;
            for (int i = 0; i < mats.Length; i++)
            {
                var mat = mats[i];
                if (mat is null || mat.IsDestroyed) continue;
                SubShader? sub;
                if (replacement != null)
                {
                    // With a tag, the material's own value picks the replacement's sub-shader; a
                    // material without the tag, or with no match, is not drawn.
                    if (tag.Length == 0) sub = replacement.MainSubShader;
                    else
                    {
                        string value = mat.GetTag(tag);
                        sub = value.Length == 0 ? null : replacement.FindSubShader(tag, value);
                    }
                    if (sub == null) continue;
                }
                else sub = mat.Shader.MainSubShader;
                // One item per material slot. Surplus materials draw the last sub-mesh again:
                // three materials on two sub-meshes use 0, 1 and 1.
                var item = new DrawItem
                {
                    Renderer = r,
                    Mesh = mesh,
                    SubMesh = Math.Min(i, mesh.SubMeshCount - 1),
                    Material = mat,
                    SubShader = sub,
                    Queue = mat.RenderQueue,
                    SortingLayer = r.SortingLayerId,
                    SortingOrder = r.SortingOrder,
                    Distance = dist,
                };
                var list = item.Queue > RenderQueue.GeometryLast ? _transparent : _opaque;
                // List.Sort is not stable, so this insertion number settles ties and keeps equal
                // items from swapping between frames.
                item.Sequence = list.Count;
                list.Add(item);
            }
        }
        // Must come before the sort, so that custom entries are interleaved with the transparent
        // renderers.
        _queue.Collect(cam, _transparent);
        _opaque.Sort(OpaqueOrder);
        _transparent.Sort(TransparentOrder);
    }

    private static int CompareOpaque(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        // Material comes before distance, which keeps draws of one material together; only within
        // a material does the nearer item go first.
        c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Sorting layer, sorting order, queue, then back to front; canvases sort here too.</summary>
    private static int CompareTransparent(DrawItem a, DrawItem b)
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        // Operands are swapped for descending order: an item at 20 is drawn before one at 5, so
        // the nearer one blends over it.
        c = b.Distance.CompareTo(a.Distance);
        if (c != 0) return c;
        // Renderers before custom entries at equal keys, then insertion order.
        c = (a.Custom != null).CompareTo(b.Custom != null);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private void DrawList(List<DrawItem> items)
    {
        var device = Graphics.Device;
        foreach (var it in items)
        {
            // A custom entry draws itself and has no sub-shader passes to walk; its exception is
            // logged so the rest of the list is still drawn.
            if (it.Custom != null)
            {
                try { it.Custom.DrawForCamera(_camera); }
                catch (Exception e) { Log.Exception(e); }
                continue;
            }
            var passes = it.SubShader.Passes;
            var r = it.Renderer;
            var matrix = r.DrawMatrix;
            // Static state for the draws of this one item; it is set back to None afterwards so
            // that later drawing is not masked.
            SpriteMasking.Current = r.MaskTest;
            for (int p = 0; p < passes.Count; p++)
            {
                var pass = passes[p];
                if (pass.GetTag("LightMode") == "ShadowCaster") continue;
                device.DrawMesh(it.Mesh, it.SubMesh, it.Material, pass, matrix, r.PropertyBlock, r.LightmapIndex, r.LightmapScaleOffset);
            }
            SpriteMasking.Current = SpriteMaskInteraction.None;
        }
    }

    /// <summary>Clip z = w puts the full-screen triangle on the far plane, so the sky shows only where nothing was drawn.</summary>
    private static readonly Matrix4x4 FarPlane = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1);

    private void DrawSky(Material sky)
    {
        Graphics.PushMatrices();
        // FarPlane maps (x, y, z, 1) to (x, y, 1, 1), which is depth 1 after the divide.
        Graphics.SetViewProjection(Matrix4x4.Identity, FarPlane);
        var device = Graphics.Device;
        foreach (var pass in sky.Shader.Passes)
            device.DrawMesh(Graphics.FullscreenTriangle, 0, sky, pass, Matrix4x4.Identity, null);
        Graphics.PopMatrices();
    }

    private void RunBuffers(CameraEvent evt)
    {
        var list = _camera.BuffersAt(evt);
        if (list == null || list.Count == 0) return;
        // Count is read again on every turn, so a buffer added to this event while the loop runs
        // is executed as well.
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Execute(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Buffers may bind other targets or matrices, and the next step expects the camera's own.
        RestoreWork();
    }

    private static List<T> Fresh<T>(List<T> list)
    {
        list.Clear();
        return list;
    }

    /// <summary>
    /// A handler that is not a Behaviour never counts as live, so it is skipped.
    /// </summary>
    private static bool IsLive<T>(T handler) => handler is Behaviour { IsActiveAndEnabled: true };

    /// <summary>
    /// The static lambdas passed in capture nothing, so calls need no closure; a throwing handler
    /// is logged and the next one still runs.
    /// </summary>
    private static void Guard<T>(T handler, Action<T> call)
    {
        try { call(handler); }
        catch (Exception e) { Log.Exception(e); }
    }
}
