using System.Numerics;
using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// Immediate-mode drawing for <c>OnGui</c> callbacks: each call queues a label for this frame, and the GUI
/// pass draws the queue over everything else (after the overlay canvases). Positions are screen pixels with
/// the origin at the upper-left and y pointing down, as usual for immediate GUIs. A label whose text, place
/// and style did not change since the last frame reuses its mesh.
/// </summary>
public static class Gui
{
    private static readonly List<Slot> Slots = new();
    private static readonly MaterialPropertyBlock Block = new();
    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    private static int _used;

    static Gui() => Engine.AddReset(Reset);

    private sealed class Slot
    {
        public readonly TextGenerator Generator = new();
        public readonly TextGenerationSettings Settings = new();
        public readonly VertexHelper Helper = new();
        public readonly UIMeshBuffer Buffer = new();
        public readonly List<(Mesh Mesh, Texture Texture)> Parts = new();
        public string? Text;
        public Rect Position;
        public GuiStyle? Style;
        public int ScreenHeight, Generation = -1;
    }

    /// <summary>Labels queued this frame.</summary>
    public static int QueuedCount => _used;

    /// <summary>Queues a label. Call from <c>OnGui</c>; calls made elsewhere draw in the next GUI pass.</summary>
    public static void Label(Rect position, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        _ = CanvasSystem.Current;
        if (_used == Slots.Count) Slots.Add(new Slot());
        var slot = Slots[_used++];
        text ??= "";
        if (slot.Text == text && slot.Position == position && slot.Style is { } s && s == style && slot.ScreenHeight == Screen.Height
            && slot.Generation == GlyphAtlas.Shared.Generation)
            return;
        slot.Text = text;
        slot.Position = position;
        slot.Style = style with { };
        slot.ScreenHeight = Screen.Height;
        Build(slot);
    }

    private static void Build(Slot slot)
    {
        var style = slot.Style!;
        var st = slot.Settings;
        st.Font = style.Font ?? Text.DefaultFont;
        st.FontSize = style.FontSize;
        st.Color = style.TextColor;
        st.Alignment = style.Alignment;
        st.RichText = style.RichText;
        st.HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        st.VerticalOverflow = VerticalWrapMode.Overflow;
        st.GenerationExtents = new Vector2(slot.Position.Width, slot.Position.Height);
        st.Pivot = new Vector2(0.5f, 0.5f);
        foreach (var (m, _) in slot.Parts) EngineObject.Destroy(m);
        slot.Parts.Clear();
        slot.Generation = GlyphAtlas.Shared.Generation;
        if (st.Font == null || !slot.Generator.Populate(slot.Text, st)) return;
        slot.Generation = slot.Generator.AtlasGeneration;
        slot.Helper.Clear();
        slot.Generator.FillVertexHelper(slot.Helper);
        slot.Helper.FillMesh(slot.Buffer);
        var b = slot.Buffer;
        // Centre of the rectangle in bottom-left pixel space.
        var centre = new Vector3(slot.Position.X + slot.Position.Width * 0.5f, Screen.Height - (slot.Position.Y + slot.Position.Height * 0.5f), 0);
        var pages = GlyphAtlas.Shared.Pages;
        for (int page = 0; page < pages.Count; page++)
        {
            var positions = new List<Vector3>();
            var colors = new List<Color32>();
            var uvs = new List<Vector4>();
            var tris = new List<int>();
            for (int i = 0; i + 2 < b.Indices.Count; i += 3)
            {
                if ((int)b.Uv0[b.Indices[i]].Z != page) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = b.Indices[i + k];
                    tris.Add(positions.Count);
                    positions.Add(b.Positions[v] + centre);
                    colors.Add(b.Colors[v]);
                    uvs.Add(b.Uv0[v]);
                }
            }
            if (tris.Count == 0) continue;
            var mesh = new Mesh("Gui label") { HideFlags = HideFlags.DontSave };
            mesh.Vertices = positions.ToArray();
            mesh.Colors32 = colors.ToArray();
            mesh.SetUVs(0, uvs.ToArray());
            mesh.SetTriangles(tris.ToArray(), 0, calculateBounds: false);
            slot.Parts.Add((mesh, pages[page]));
        }
    }

    /// <summary>Draws and empties the queue (the canvas system calls this at the end of the GUI pass).</summary>
    internal static void Flush()
    {
        if (_used == 0) return;
        var material = UIShaders.DefaultMaterial;
        var pass = material.Shader.Passes[UIShaders.PassDefault];
        var device = Kovel.Rendering.Graphics.Device;
        Kovel.Rendering.Graphics.LoadPixelMatrix(Screen.Width, Screen.Height);
        for (int i = 0; i < _used; i++)
        {
            foreach (var (mesh, texture) in Slots[i].Parts)
            {
                Block.Clear();
                Block.SetTexture(MainTexId, texture);
                device.DrawMesh(mesh, 0, material, pass, Matrix4x4.Identity, Block);
            }
        }
        _used = 0;
    }

    internal static void Reset()
    {
        Slots.Clear();
        _used = 0;
    }
}
