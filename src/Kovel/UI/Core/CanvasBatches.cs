/*
 * Flattens the graphics under one canvas into a single mesh and replays it as draw calls. Build
 * resets the lists, then Walk goes down the hierarchy depth first, passing alpha, clip and stencil
 * level to children. Emit appends each graphic's vertices and sorts its triangles into runs picked
 * by Target, and UploadMesh copies the result to the mesh. Batch, sub-mesh and property block
 * share one index, which Draw relies on. Draw needs an earlier Build and does nothing after
 * Release.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// A canvas's draw list: the meshes of its graphics in hierarchy order, moved into canvas space with group
/// alpha and tint applied, merged into one mesh whose sub-meshes are runs of consecutive triangles that share
/// material, texture, pass and clip rectangle. Built only when something under the canvas changed; drawing an
/// unchanged canvas issues its draw calls and nothing else.
/// </summary>
internal sealed class CanvasBatches
{
    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    private static readonly int ClipRectId = Shader.PropertyToId("_ClipRect");
    private static readonly int UseClipId = Shader.PropertyToId("_UseClipRect");
    private static readonly int ZTestId = Shader.PropertyToId("_UIZTest");
    private static readonly Vector4 NoClip = new(-1e6f, -1e6f, 1e6f, 1e6f);

    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector4> _uv0 = new();
    private readonly List<Vector4> _uv1 = new();
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// Index lists kept between builds to reuse their memory; the list at position i serves batch
    /// i.
    /// </summary>
    private readonly List<List<int>> _indexPool = new();
    private readonly List<MaterialPropertyBlock> _blocks = new();
    private readonly List<Canvas> _nestedScratch = new();
    private Mesh? _mesh;
    private int _depth;
    private Canvas _canvas = null!;
    private Matrix4x4 _toCanvas;
    private bool _withUv1;
    private bool _depthTested;

    public int Count => _batches.Count;

    public int VertexCount => _positions.Count;

    /// <summary>The merged mesh (null before the first build with something to draw).</summary>
    internal Mesh? Mesh => _mesh;

    private struct Batch
    {
        public Material Material;
        public Texture? Texture;
        public int Pass;
        public Vector4 Clip;
        public bool UseClip;
        public List<int> Indices;
    }

    /// <summary>
    /// Passed by value down the walk, so what one branch changes does not reach its siblings.
    /// </summary>
    private struct State
    {
        public float Alpha;
        public int Stencil;
        public Vector4 Clip;
        public bool UseClip;
    }

    public void Build(Canvas canvas)
    {
        _canvas = canvas;
        _positions.Clear();
        _colors.Clear();
        _uv0.Clear();
        _uv1.Clear();
        foreach (var b in _batches) b.Indices.Clear();
        _batches.Clear();
        canvas.DrawOrder.Clear();
        _depth = 0;
        _withUv1 = (canvas.RootCanvas.AdditionalShaderChannels & AdditionalCanvasShaderChannels.TexCoord1) != 0;
        // A world-space canvas is part of the scene: geometry in front of it hides it.
        _depthTested = canvas.EffectiveRenderMode == RenderMode.WorldSpace;
        var canvasTransform = canvas.Transform;
        // Vertices are stored relative to the canvas, so moving the whole canvas needs just a new
        // matrix in Draw, not new vertices.
        _toCanvas = canvasTransform.WorldToLocalMatrix;
        var state = new State { Alpha = ParentGroupAlpha(canvasTransform), Clip = NoClip };
        Walk(canvasTransform, state, isRoot: true);
        UploadMesh();
        canvas.BatchDirty = false;
    }

    /// <summary>Group alpha reaching a canvas that draws on its own from groups above it.</summary>
    private static float ParentGroupAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g is { IsActiveAndEnabled: true })
            {
                // Alphas multiply on the way up, so 0.5 inside 0.8 gives 0.4. A group that ignores
                // its parents still counts itself, then ends the climb.
                a *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        }
        return a;
    }

    private void Walk(Transform t, State state, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // A nested canvas that overrides sorting has its own draw list, so its subtree is left out
        // here. The canvas being built is exempt, or it would skip itself.
        if (!isRoot && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true }) state.Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha;
        var clip = go.GetComponent<RectMask2D>();
        // The clip is set before the object's own graphic is emitted, so it limits that graphic as
        // well as the children.
        if (clip is { IsActiveAndEnabled: true }) IntersectClip(ref state, clip.RectTransform);
        var graphic = go.GetComponent<Graphic>();
        bool drawn = graphic is { IsActiveAndEnabled: true };
        var mask = go.GetComponent<Mask>();
        bool masking = drawn && mask is { IsActiveAndEnabled: true };
        var childState = state;
        if (masking)
        {
            // Masks nest by counting: an outer mask writes at level 0 and its children test for 1,
            // and a mask among them writes at 1 for children at 2.
            Emit(graphic!, mask!.ShowMaskGraphic ? UIShaders.PassMaskWriteVisible : UIShaders.PassMaskWriteHidden, state.Stencil, state, true);
            childState.Stencil = state.Stencil + 1;
        }
        else if (drawn)
        {
            // A graphic that is not maskable draws at level 0 with the default pass, even inside a
            // mask.
            bool masked = state.Stencil > 0 && graphic!.Maskable;
            Emit(graphic!, masked ? UIShaders.PassMasked : UIShaders.PassDefault, masked ? state.Stencil : 0, state, true);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], childState, false);
        // Once the children are drawn, the mask's shape is drawn again to undo its stencil mark,
        // so later siblings are not affected. It takes no second depth or place in the draw order.
        if (masking) Emit(graphic!, UIShaders.PassMaskErase, state.Stencil + 1, state, false);
    }

    private void IntersectClip(ref State state, RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // The clip is an axis-aligned box in canvas space, so a rotated rectangle clips to its
            // bounding box.
            var p = Vector3.Transform(corners[i], _toCanvas);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var c = state.Clip;
        // Nested clips intersect: 0 to 100 with 60 to 150 leaves 60 to 100. Boxes that do not
        // overlap leave a minimum at or above the maximum, which Emit takes as nothing to draw.
        state.Clip = new Vector4(MathF.Max(c.X, x0), MathF.Max(c.Y, y0), MathF.Min(c.Z, x1), MathF.Min(c.W, y1));
        state.UseClip = true;
    }

    private void Emit(Graphic graphic, int pass, int stencil, State state, bool countDepth)
    {
        if (countDepth)
        {
            // Depth and draw order are given before the early returns, so a graphic with no
            // vertices still has its place.
            graphic.Depth = _depth++;
            _canvas.DrawOrder.Add(graphic);
        }
        // Pending changes must be rebuilt before the mesh is read, or old vertices would be
        // merged.
        if (graphic.VerticesDirty || graphic.MaterialDirty) graphic.Rebuild();
        var mesh = graphic.Mesh;
        int vertexCount = mesh.VertexCount;
        if (vertexCount == 0 || mesh.Indices.Count == 0) return;
        if (state.UseClip && (state.Clip.X >= state.Clip.Z || state.Clip.Y >= state.Clip.W)) return;
        var material = graphic.Material;
        // Masks need the default shader's stencil passes; a custom shader without them draws unmasked.
        if (pass != UIShaders.PassDefault && material.Shader.PassCount <= UIShaders.PassMaskErase)
        {
            // Mask writes and erases fall back to the default material, while ordinary masked
            // graphics keep their own and use the default pass.
            if (pass != UIShaders.PassMasked) material = UIShaders.DefaultMaterial;
            else pass = UIShaders.PassDefault;
        }
        if (stencil > 0) material = UIShaders.StencilMaterial(material, stencil);
        var matrix = graphic.Transform.LocalToWorldMatrix * _toCanvas;
        var tint = graphic.TintColor;
        tint.A *= state.Alpha;
        bool plainTint = tint == Color.White;
        // Indices count from the graphic's own first vertex; with 8 vertices already merged, its
        // index 2 becomes 10.
        int baseVertex = _positions.Count;
        for (int i = 0; i < vertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], matrix));
            var c = mesh.Colors[i];
            // Adding 0.5 before the cast rounds to nearest: 255 at tint 0.5 gives 128.
            if (!plainTint)
                c = new Color32((byte)(c.R * tint.R + 0.5f), (byte)(c.G * tint.G + 0.5f), (byte)(c.B * tint.B + 0.5f), (byte)Math.Clamp(c.A * tint.A + 0.5f, 0f, 255f));
            _colors.Add(c);
            _uv0.Add(mesh.Uv0[i]);
            if (_withUv1) _uv1.Add(mesh.Uv1[i]);
        }
        var indices = mesh.Indices;
        var pages = graphic.UsesGlyphPages ? GlyphAtlas.Shared.Pages : null;
        var texture = pages == null ? graphic.MainTexture : null;
        for (int tri = 0; tri + 2 < indices.Count; tri += 3)
        {
            if (pages != null)
            {
                // Glyphs of one text can lie on different atlas pages, so the texture is chosen
                // per triangle, from the page number in Z of its first vertex. A page change
                // starts a new batch.
                int page = (int)mesh.Uv0[indices[tri]].Z;
                // The unsigned comparison rejects negative and too large page numbers in one test;
                // a null texture is drawn as white.
                texture = (uint)page < (uint)pages.Count ? pages[page] : null;
            }
            var list = Target(material, texture, pass, state);
            list.Add(baseVertex + indices[tri]);
            list.Add(baseVertex + indices[tri + 1]);
            list.Add(baseVertex + indices[tri + 2]);
        }
    }

    private List<int> Target(Material material, Texture? texture, int pass, State state)
    {
        if (_batches.Count > 0)
        {
            // Comparing with just the last batch keeps the painting order: textures A, B, A make
            // three batches, since joining the two A runs would draw one of them on the wrong side
            // of B.
            var last = _batches[^1];
            if (ReferenceEquals(last.Material, material) && ReferenceEquals(last.Texture, texture) && last.Pass == pass
                && last.UseClip == state.UseClip && (!state.UseClip || last.Clip == state.Clip))
                return last.Indices;
        }
        if (_indexPool.Count <= _batches.Count) _indexPool.Add(new List<int>());
        var indices = _indexPool[_batches.Count];
        indices.Clear();
        _batches.Add(new Batch { Material = material, Texture = texture, Pass = pass, Clip = state.Clip, UseClip = state.UseClip, Indices = indices });
        return indices;
    }

    private void UploadMesh()
    {
        _mesh ??= new Mesh("Canvas batches") { HideFlags = HideFlags.DontSave };
        _mesh.MarkDynamic();
        _mesh.Clear();
        // With no vertices there are no batches either, so the cleared mesh is left empty and Draw
        // returns early.
        if (_positions.Count == 0) return;
        _mesh.Vertices = _positions.ToArray();
        _mesh.Colors32 = _colors.ToArray();
        _mesh.SetUVs(0, _uv0.ToArray());
        if (_withUv1) _mesh.SetUVs(1, _uv1.ToArray());
        _mesh.SubMeshCount = Math.Max(1, _batches.Count);
        for (int i = 0; i < _batches.Count; i++) _mesh.SetTriangles(_batches[i].Indices.ToArray(), i, calculateBounds: false);
        while (_blocks.Count < _batches.Count) _blocks.Add(new MaterialPropertyBlock());
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            var block = _blocks[i];
            block.Clear();
            block.SetTexture(MainTexId, b.Texture ?? BuiltinTextures.White);
            block.SetVector(ClipRectId, b.UseClip ? b.Clip : NoClip);
            block.SetFloat(UseClipId, b.UseClip ? 1f : 0f);
            block.SetFloat(ZTestId, (float)(_depthTested ? CompareFunction.LessEqual : CompareFunction.Always));
        }
    }

    /// <summary>Issues the draw calls under the current view, projection and target.</summary>
    public void Draw(in Matrix4x4 canvasToWorld)
    {
        if (_mesh == null || _batches.Count == 0) return;
        var device = Kovel.Rendering.Graphics.Device;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            // The material may have been destroyed since the build, and the pass may lie outside
            // its shader's list; such a batch is skipped and the others still draw.
            if (b.Material.IsDestroyed) continue;
            var passes = b.Material.Shader.Passes;
            if ((uint)b.Pass >= (uint)passes.Count) continue;
            device.DrawMesh(_mesh, i, b.Material, passes[b.Pass], canvasToWorld, _blocks[i]);
        }
    }

    public void Release()
    {
        if (_mesh != null && !_mesh.IsDestroyed) EngineObject.Destroy(_mesh);
        // Clearing the reference lets a later Build create a new mesh.
        _mesh = null;
        _batches.Clear();
    }
}
