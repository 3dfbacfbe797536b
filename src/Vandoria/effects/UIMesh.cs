/*
 * Collects simple UI images as quads and records their draws into a command buffer. AddImage
 * appends four vertices in the image's local space plus a RenderData holding its matrix, texture
 * and colour, and marks the mesh stale. Render uploads the mesh only when it is stale, sorts the
 * images by depth and issues one draw for each. Clear empties the lists for reuse, and Destroy
 * ends the object's life.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

namespace Lumora;

/// <summary>
/// UI images drawn into a render texture: one shared mesh with a sub-mesh per image and one material, the
/// per-image texture and colour going with each draw as per-draw properties.
/// </summary>
public sealed class UIMesh
{
    public const string ShaderName = "Hidden/Lumora/UI/Image";

    /// <summary>One added image.</summary>
    public sealed class RenderData
    {
        public int subMeshIndex;

        /// <summary>The image's local-to-world transform when it was added.</summary>
        public Matrix4x4 matrix;

        public readonly MaterialPropertyBlock properties = new();
        public readonly List<int> triangles = new(6);

        /// <summary>Read for the draw order (world z) at each render.</summary>
        public Transform? transform;
    }

    /// <summary>
    /// Shared by all images and kept parallel to uvs: each image owns four consecutive entries,
    /// which its triangles index.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector2> uvs = new();
    private readonly Mesh mesh;
    private readonly Material? material;
    private readonly List<RenderData> renderDatas = new();
    private readonly List<RenderData> drawOrder = new();
    /// <summary>
    /// Set by AddImage so that several images added in a row cost one upload, at the next Render.
    /// </summary>
    private bool needRebuild;

    public UIMesh()
    {
        mesh = new Mesh("UIMesh");
        mesh.MarkDynamic();
        var shader = ShaderCache.Find(ShaderName);
        if (shader != null) material = new Material(shader) { Name = "UIMesh" };
    }

    public Mesh Mesh => mesh;

    public Material? Material => material;

    public IReadOnlyList<RenderData> RenderDatas => renderDatas;

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<Vector2> Uvs => uvs;

    public bool NeedRebuild => needRebuild;

    /// <summary>
    /// Images that are not of the simple type, or have no sprite, are logged and skipped, leaving
    /// the lists unchanged.
    /// </summary>
    public void AddImage(Image image)
    {
        if (image.Type != ImageType.Simple)
        {
            Log.Warning(image.Type + " not realized yet!!!");
            return;
        }
        var sprite = image.ActiveSprite;
        if (sprite == null)
        {
            L.LogError("UIMesh.AddImage: the image '" + image.GameObject.Name + "' has no sprite.");
            return;
        }
        // The index is taken before the entry is added, so it equals the entry's position in
        // renderDatas, and the sub-mesh count in Rebuild covers it.
        var data = new RenderData
        {
            subMeshIndex = renderDatas.Count,
            matrix = image.Transform.LocalToWorldMatrix,
            transform = image.Transform,
        };
        AppendQuad(image, sprite, data.triangles);
        data.properties.SetTexture(ShaderID.MainTex, sprite.Texture);
        data.properties.SetColor(ShaderID.Color, image.Color);
        renderDatas.Add(data);
        needRebuild = true;
    }

    /// <summary>The image's drawing rectangle as the toolkit's simple image lays it out, inset by the sprite's packing margin.</summary>
    public static Rect DrawingRect(Image image, Sprite sprite)
    {
        var r = image.GetPixelAdjustedRect();
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
        // Ratios are compared only when no divisor is zero. A sprite or rectangle without height
        // keeps the full rectangle.
        if (image.PreserveAspect && size.X > 0 && size.Y > 0 && r.Height > 0)
        {
            float spriteRatio = size.X / size.Y, rectRatio = r.Width / r.Height;
            var pivot = image.RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                // The sprite is relatively wider, so the height shrinks. A 200 x 100 sprite in a
                // 100 x 100 rectangle gets height 50, and a pivot of 0.5 moves it up by 25.
                float h = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
            }
            else
            {
                // The sprite is relatively narrower or equal, so the width shrinks. A 100 x 200
                // sprite in a 100 x 100 rectangle gets width 50, placed by the horizontal pivot.
                float w = r.Height * spriteRatio;
                r = new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
            }
        }
        // Halves to even, as the toolkit rounds the sprite's size before taking the margin off.
        float sw = MathF.Round(size.X, MidpointRounding.ToEven), sh = MathF.Round(size.Y, MidpointRounding.ToEven);
        float m = sprite.PackingMargin;
        if (m == 0 || sw <= 0 || sh <= 0) return r;
        // The margin is in sprite pixels and is scaled to the rectangle: margin 1 on a
        // 64-pixel-wide sprite drawn 128 wide takes 2 off each side.
        return Rect.MinMax(r.XMin + m / sw * r.Width, r.YMin + m / sh * r.Height, r.XMax - m / sw * r.Width, r.YMax - m / sh * r.Height);
    }

    private void AppendQuad(Image image, Sprite sprite, List<int> triangles)
    {
        var r = DrawingRect(image, sprite);
        var uv = sprite.OuterUv;
        // Index of this quad's first vertex. For the second image it is 4, giving the triangles 4,
        // 5, 6 and 6, 7, 4.
        int b = vertices.Count;
        vertices.Add(new Vector3(r.XMin, r.YMin, 0));
        vertices.Add(new Vector3(r.XMin, r.YMax, 0));
        vertices.Add(new Vector3(r.XMax, r.YMax, 0));
        vertices.Add(new Vector3(r.XMax, r.YMin, 0));
        // Same corner order as the vertices above: X and Y hold the lower texture corner, Z and W
        // the upper one.
        uvs.Add(new Vector2(uv.X, uv.Y));
        uvs.Add(new Vector2(uv.X, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.Y));
        triangles.Add(b);
        triangles.Add(b + 1);
        triangles.Add(b + 2);
        triangles.Add(b + 2);
        triangles.Add(b + 3);
        triangles.Add(b);
    }

    public void Render(CommandBuffer commandBuffer)
    {
        if (renderDatas.Count == 0 || material == null) return;
        if (needRebuild) Rebuild();
        // A copy is sorted, so renderDatas stays in the order of its sub-mesh indices.
        drawOrder.Clear();
        drawOrder.AddRange(renderDatas);
        // Farthest (largest world z) first; stable, so images at one depth keep the order they were added in.
        for (int i = 1; i < drawOrder.Count; i++)
        {
            var d = drawOrder[i];
            float z = WorldZ(d);
            int j = i - 1;
            // The strict comparison keeps ties in place: depths 5, 10, 5 become 10, first 5,
            // second 5.
            while (j >= 0 && WorldZ(drawOrder[j]) < z) { drawOrder[j + 1] = drawOrder[j]; j--; }
            drawOrder[j + 1] = d;
        }
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var d = drawOrder[i];
            commandBuffer.DrawMesh(mesh, d.matrix, material, d.subMeshIndex, 0, d.properties);
        }
    }

    /// <summary>
    /// Once the transform is destroyed, the depth comes from the z translation in the matrix stored
    /// when the image was added.
    /// </summary>
    private static float WorldZ(RenderData d) => d.transform is { IsDestroyed: false } t ? t.Position.Z : d.matrix.M43;

    private void Rebuild()
    {
        mesh.Clear();
        // The vertices go in before the triangles, whose indices refer to them. Bounds are left
        // out of each SetTriangles call and computed once at the end.
        mesh.Vertices = vertices.ToArray();
        mesh.SetUVs(0, uvs.ToArray());
        mesh.SubMeshCount = renderDatas.Count;
        for (int i = 0; i < renderDatas.Count; i++)
        {
            var d = renderDatas[i];
            mesh.SetTriangles(d.triangles.ToArray(), d.subMeshIndex, calculateBounds: false);
        }
        mesh.RecalculateBounds();
        needRebuild = false;
    }

    public void Clear()
    {
        renderDatas.Clear();
        drawOrder.Clear();
        vertices.Clear();
        uvs.Clear();
        mesh.Clear();
        // Nothing is left to upload, and Render returns early while the list is empty.
        needRebuild = false;
    }

    public void Destroy()
    {
        // Emptying the lists first makes a later Render return before it reaches the destroyed
        // mesh.
        Clear();
        EngineObject.DestroyImmediate(mesh);
        if (material != null) EngineObject.DestroyImmediate(material);
    }
}
