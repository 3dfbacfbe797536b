/*
 * Records rendering work as a list of tagged structs and replays it in order through Graphics,
 * Shader and the device. The public recording methods only append; nothing is validated or drawn
 * until Execute walks the list and Run switches on each Op. Targets and textures are stored as
 * identifiers and resolved during replay, so a temporary must be obtained by an earlier command
 * than the ones that name it. Execute leaves the list intact, so a buffer can run again until
 * Clear empties it.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// A recorded list of rendering commands, run at a camera event (<see cref="Camera.AddCommandBuffer"/>) or
/// at once (<see cref="Graphics.ExecuteCommandBuffer"/>). Temporary textures it takes are returned when the
/// run ends, as are the target and matrices it changed.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private enum Op { DrawRenderer, DrawMesh, SetViewProjection, GetTemporary, ReleaseTemporary, SetTarget, Clear, Blit, GlobalTexture, GlobalFloat, GlobalVector, GlobalColor, GlobalMatrix, Keyword, InvertCulling }

    /// <summary>
    /// One flat struct serves every Op, and Run reads only the fields that the matching recording
    /// method filled. The numbers change meaning with Op: A is a sub-mesh index for draws but a
    /// property id for temporaries and globals, and B is a shader pass or a width.
    /// </summary>
    private struct Command
    {
        public Op Op;
        public Renderer? Renderer;
        public Mesh? Mesh;
        public Material? Material;
        public MaterialPropertyBlock? Block;
        public int A, B, C, D;
        public Matrix4x4 M1, M2;
        public Vector4 V;
        public RenderTargetIdentifier T1, T2;
        public string? Text;
        public bool Flag1, Flag2;
        public FilterMode Filter;
        public RenderTextureFormat Format;
    }

    private readonly List<Command> _commands = new();
    /// <summary>
    /// Keyed by property id, one texture per id. Filled only during replay and emptied by
    /// ReturnTemporaries, which may happen after Execute has returned.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> _temporaries = new();

    public CommandBuffer() { }

    public CommandBuffer(string name) { Name = name; }

    public string Name { get; set; } = "";

    public int Count => _commands.Count;

    /// <summary>
    /// Leaves temporaries from an earlier run alone; Release drops both.
    /// </summary>
    public void Clear() => _commands.Clear();

    /// <summary>Drops the commands and returns any temporary textures still held.</summary>
    public void Release()
    {
        Clear();
        ReturnTemporaries();
    }

    public void Dispose() => Release();

    /// <summary>
    /// The renderer's mesh, matrix and property block are read at replay, so changes made to it
    /// after recording still show.
    /// </summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMeshIndex = 0, int shaderPass = -1) =>
        _commands.Add(new Command { Op = Op.DrawRenderer, Renderer = renderer, Material = material, A = subMeshIndex, B = shaderPass });

    /// <summary>
    /// The matrix is copied into the command, while mesh and material are held by reference and
    /// checked again at replay.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMeshIndex = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null) =>
        _commands.Add(new Command { Op = Op.DrawMesh, Mesh = mesh, M1 = matrix, Material = material, A = subMeshIndex, B = shaderPass, Block = properties });

    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        _commands.Add(new Command { Op = Op.SetViewProjection, M1 = view, M2 = projection });

    /// <summary>A temporary texture under a property id; a negative width or height divides the camera's size (-2 = half).</summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.Default) =>
        _commands.Add(new Command { Op = Op.GetTemporary, A = nameId, B = width, C = height, D = depthBuffer, Filter = filter, Format = format });

    /// <summary>
    /// Gives the texture back before the run ends; an id that is not held is ignored.
    /// </summary>
    public void ReleaseTemporaryRT(int nameId) => _commands.Add(new Command { Op = Op.ReleaseTemporary, A = nameId });

    public void SetRenderTarget(RenderTargetIdentifier target) => _commands.Add(new Command { Op = Op.SetTarget, T1 = target });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _commands.Add(new Command { Op = Op.Clear, Flag1 = clearDepth, Flag2 = clearColor, V = backgroundColor });

    /// <summary>Copies (or draws <paramref name="material"/> from) source into destination.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        _commands.Add(new Command { Op = Op.Blit, T1 = source, T2 = destination, Material = material, B = pass });

    /// <summary>
    /// The name becomes an id at recording time, so replay does no string lookup.
    /// </summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(Shader.PropertyToId(name), value);

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) => _commands.Add(new Command { Op = Op.GlobalTexture, A = nameId, T1 = value });

    public void SetGlobalFloat(string name, float value) => _commands.Add(new Command { Op = Op.GlobalFloat, A = Shader.PropertyToId(name), V = new Vector4(value, 0, 0, 0) });

    public void SetGlobalVector(string name, Vector4 value) => _commands.Add(new Command { Op = Op.GlobalVector, A = Shader.PropertyToId(name), V = value });

    public void SetGlobalColor(string name, Color value) => _commands.Add(new Command { Op = Op.GlobalColor, A = Shader.PropertyToId(name), V = value });

    public void SetGlobalMatrix(string name, Matrix4x4 value) => _commands.Add(new Command { Op = Op.GlobalMatrix, A = Shader.PropertyToId(name), M1 = value });

    /// <summary>
    /// Enabling and disabling share one Op; Flag1 tells them apart.
    /// </summary>
    public void EnableShaderKeyword(string keyword) => _commands.Add(new Command { Op = Op.Keyword, Text = keyword, Flag1 = true });

    public void DisableShaderKeyword(string keyword) => _commands.Add(new Command { Op = Op.Keyword, Text = keyword, Flag1 = false });

    public void SetInvertCulling(bool invert) => _commands.Add(new Command { Op = Op.InvertCulling, Flag1 = invert });

    /// <summary>
    /// Saves target, matrices and culling, replays, then restores them in the finally block, so
    /// they come back even if a command throws. Global shader values and keywords are not restored
    /// and outlive the run. The frame decides who returns the temporaries: with one, they are
    /// handed to it; without one, they go back at once.
    /// </summary>
    internal void Execute(CameraFrame? frame)
    {
        var camera = Camera.Current;
        var startTarget = Graphics.ActiveTarget;
        var (view, projection) = (Graphics.ViewMatrix, Graphics.ProjectionMatrix);
        bool invert = Graphics.InvertCulling;
        try
        {
            for (int i = 0; i < _commands.Count; i++) Run(_commands[i], frame, camera, startTarget);
        }
        finally
        {
            // Temporaries live until the camera finishes: a global texture set from one may be read by later geometry.
            if (frame != null) frame.HoldUntilEnd(this);
            else ReturnTemporaries();
            Graphics.InvertCulling = invert;
            Graphics.SetRenderTarget(startTarget);
            Graphics.SetViewProjection(view, projection);
        }
    }

    private void Run(in Command c, CameraFrame? frame, Camera? camera, RenderTexture? startTarget)
    {
        var device = Graphics.Device;
        switch (c.Op)
        {
            case Op.DrawRenderer:
                {
                    var r = c.Renderer;
                    var mesh = r?.DrawMesh;
                    // The renderer or material may have been destroyed since recording, so the
                    // draw is skipped without a message.
                    if (r is null || r.IsDestroyed || mesh is null || c.Material is null || c.Material.IsDestroyed) return;
                    // The index is capped at the last sub-mesh: index 5 on a mesh with two
                    // sub-meshes draws sub-mesh 1.
                    DrawPasses(device, mesh, Math.Min(c.A, mesh.SubMeshCount - 1), c.Material, c.B, r.DrawMatrix, r.PropertyBlock, r.LightmapIndex, r.LightmapScaleOffset);
                    return;
                }
            case Op.DrawMesh:
                if (c.Mesh is null || c.Mesh.IsDestroyed || c.Material is null || c.Material.IsDestroyed) return;
                // No renderer supplies lightmap data here, so the index is -1 and the scale and
                // offset are zero.
                DrawPasses(device, c.Mesh, c.A, c.Material, c.B, c.M1, c.Block, -1, default);
                return;
            case Op.SetViewProjection:
                Graphics.SetViewProjection(c.M1, c.M2);
                return;
            case Op.GetTemporary:
                {
                    int w = c.B, h = c.C;
                    // Negative sizes are relative to the current camera, or to the screen when
                    // there is none.
                    int baseW = camera?.PixelWidth ?? Screen.Width, baseH = camera?.PixelHeight ?? Screen.Height;
                    // For a camera 1920 pixels wide, -2 gives 1920 / 2 = 960. Integer division
                    // could reach 0 on a tiny camera, hence the minimum of 1.
                    if (w < 0) w = Math.Max(1, baseW / -w);
                    if (h < 0) h = Math.Max(1, baseH / -h);
                    // Asking for an id already held returns the old texture first; overwriting the
                    // entry would lose the only reference this buffer has to it.
                    if (_temporaries.Remove(c.A, out var old)) RenderTexture.ReleaseTemporary(old);
                    var rt = RenderTexture.GetTemporary(w, h, c.D, c.Format, c.Filter);
                    rt.Name = Shader.IdToName(c.A);
                    _temporaries[c.A] = rt;
                    return;
                }
            case Op.ReleaseTemporary:
                if (_temporaries.Remove(c.A, out var released)) RenderTexture.ReleaseTemporary(released);
                return;
            case Op.SetTarget:
                Graphics.SetRenderTarget(ResolveTarget(c.T1, frame, startTarget));
                return;
            case Op.Clear:
                Graphics.Clear(c.Flag1, c.Flag2, c.V);
                return;
            case Op.Blit:
                {
                    var src = ResolveTexture(c.T1, frame, startTarget);
                    var dst = ResolveTarget(c.T2, frame, startTarget);
                    // Null means either an unknown temporary or the screen as active target, and
                    // neither can be sampled.
                    if (src == null)
                    {
                        Log.Error($"CommandBuffer.Blit: '{Name}' has no readable source (the screen cannot be sampled).");
                        return;
                    }
                    // A null destination is the screen and cannot match here, because the source
                    // is already known to be non-null.
                    if (ReferenceEquals(src, dst))
                    {
                        Log.Error($"CommandBuffer.Blit: '{Name}' reads and writes the same texture.");
                        return;
                    }
                    Graphics.Blit(src, dst, c.Material ?? BuiltinShaders.BlitMaterial, c.B);
                    return;
                }
            case Op.GlobalTexture:
                // An identifier that does not resolve passes null on, without logging.
                Shader.SetGlobalTexture(c.A, ResolveTexture(c.T1, frame, startTarget));
                return;
            case Op.GlobalFloat:
                // SetGlobalFloat packed the value into the X component.
                Shader.SetGlobalFloat(c.A, c.V.X);
                return;
            case Op.GlobalVector:
                Shader.SetGlobalVector(c.A, c.V);
                return;
            case Op.GlobalColor:
                Shader.SetGlobalColor(c.A, c.V);
                return;
            case Op.GlobalMatrix:
                Shader.SetGlobalMatrix(c.A, c.M1);
                return;
            case Op.Keyword:
                if (c.Flag1) Shader.EnableKeyword(c.Text!);
                else Shader.DisableKeyword(c.Text!);
                return;
            case Op.InvertCulling:
                Graphics.InvertCulling = c.Flag1;
                return;
        }
    }

    /// <summary>
    /// A negative pass draws all passes in shader order; otherwise only the pass with that index is
    /// drawn, and an index past the end draws nothing.
    /// </summary>
    private static void DrawPasses(IGraphicsDevice device, Mesh mesh, int subMesh, Material material, int pass, in Matrix4x4 matrix, MaterialPropertyBlock? block, int lightmap, Vector4 lightmapSt)
    {
        var passes = material.Shader.Passes;
        for (int p = 0; p < passes.Count; p++)
            if (pass < 0 || p == pass) device.DrawMesh(mesh, subMesh, material, passes[p], matrix, block, lightmap, lightmapSt);
    }

    /// <summary>
    /// Tries a built-in target, then a render texture, then a temporary of this buffer. A failed
    /// lookup logs an error and falls back to the target that was active when the run began, so
    /// replay can continue.
    /// </summary>
    private RenderTexture? ResolveTarget(in RenderTargetIdentifier id, CameraFrame? frame, RenderTexture? startTarget)
    {
        // CameraTarget needs a frame to give its work target. CurrentActive follows earlier
        // SetRenderTarget commands, while startTarget stays fixed for the whole run.
        if (id.IsBuiltin) return id.Builtin == BuiltinRenderTextureType.CameraTarget && frame != null ? frame.WorkTarget : id.Builtin == BuiltinRenderTextureType.CurrentActive ? Graphics.ActiveTarget : startTarget;
        if (id.Texture is RenderTexture rt) return rt;
        if (id.NameId >= 0 && _temporaries.TryGetValue(id.NameId, out var t)) return t;
        if (id.Texture != null) Log.Error($"CommandBuffer: '{Name}' cannot draw into a non-render texture '{id.Texture.Name}'.");
        else Log.Error($"CommandBuffer: '{Name}' has no temporary texture '{Shader.IdToName(id.NameId)}'.");
        return startTarget;
    }

    /// <summary>
    /// Accepts any texture, not just render textures, and returns null for an unknown id instead of
    /// logging, leaving the caller to decide. Built-in identifiers other than a framed CameraTarget
    /// give whatever target is active at that moment.
    /// </summary>
    private Texture? ResolveTexture(in RenderTargetIdentifier id, CameraFrame? frame, RenderTexture? startTarget)
    {
        if (id.IsBuiltin) return id.Builtin == BuiltinRenderTextureType.CameraTarget && frame != null ? frame.WorkTarget : Graphics.ActiveTarget;
        if (id.Texture != null) return id.Texture;
        return id.NameId >= 0 && _temporaries.TryGetValue(id.NameId, out var t) ? t : null;
    }

    /// <summary>
    /// Emptying the map makes a repeated call do nothing, so Release after a finished run cannot
    /// return a texture twice.
    /// </summary>
    internal void ReturnTemporaries()
    {
        if (_temporaries.Count == 0) return;
        foreach (var rt in _temporaries.Values) RenderTexture.ReleaseTemporary(rt);
        _temporaries.Clear();
    }
}
