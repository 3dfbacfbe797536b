using System.Numerics;

namespace Kovel.Rendering;

/// <summary>How a renderer is seen against the sprite masks drawn before it.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// Marks the shape of its sprite (texels at or above <see cref="AlphaCutoff"/>) in the stencil, unseen.
/// Renderers drawn after it that are visible inside or outside masks are cut to that shape, whatever their
/// shader. Masks sit just before transparent geometry in the queue, so they come first among renderers of
/// the same sorting layer and order; the camera's depth clear wipes them.
/// </summary>
public sealed class SpriteMask : Renderer
{
    private static Shader? _shader;
    private readonly Mesh _mesh = new("Sprite mask");
    private Material? _material;
    private SpriteQuad.Key _built;

    public Sprite? Sprite;

    public float AlphaCutoff = 0.2f;

    internal override Mesh? DrawMesh => Sprite is { IsDestroyed: false } ? _mesh : null;

    internal override void FrameUpdate()
    {
        if (Sprite is not { IsDestroyed: false } sprite) return;
        SpriteQuad.Build(_mesh, sprite, false, false, Color.White, ref _built);
        _shader ??= Shader.Find("Kovel/Sprite Mask");
        if (_material == null || _material.IsDestroyed) _material = new Material(_shader!) { Name = "Sprite mask", RenderQueue = RenderQueue.Transparent - 1 };
        _material.MainTexture = sprite.Texture;
        _material.SetFloat("_Cutoff", AlphaCutoff);
        if (!ReferenceEquals(SharedMaterial, _material)) SharedMaterial = _material;
    }

    internal override void ReleaseExtra()
    {
        EngineObject.DestroyImmediate(_material);
        EngineObject.DestroyImmediate(_mesh);
    }
}

/// <summary>The stencil bit sprite masks write, and the interaction of the renderer being drawn now.</summary>
internal static class SpriteMasking
{
    public const int Bit = 128;

    /// <summary>Set by the camera around each renderer's draw; passes with a stencil test of their own keep it.</summary>
    public static SpriteMaskInteraction Current;
}

/// <summary>A sprite as a quad of world units: its rectangle over pixels per unit, around its pivot.</summary>
internal static class SpriteQuad
{
    internal readonly record struct Key(Sprite? Sprite, bool FlipX, bool FlipY, Color Color);

    public static void Build(Mesh mesh, Sprite sprite, bool flipX, bool flipY, Color color, ref Key built)
    {
        var key = new Key(sprite, flipX, flipY, color);
        if (built == key && mesh.VertexCount == 4) return;
        built = key;
        var r = sprite.TextureRect;
        float ppu = sprite.PixelsPerUnit, w = r.Width / ppu, h = r.Height / ppu;
        float x0 = -sprite.NormalizedPivot.X * w, y0 = -sprite.NormalizedPivot.Y * h;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float u0 = r.X / tw, u1 = r.XMax / tw, v0 = r.Y / th, v1 = r.YMax / th;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        mesh.Clear();
        mesh.Vertices = [new(x0, y0, 0), new(x0 + w, y0, 0), new(x0 + w, y0 + h, 0), new(x0, y0 + h, 0)];
        mesh.SetUVs(0, [new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1)]);
        mesh.Colors = [color, color, color, color];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.RecalculateBounds();
    }
}

/// <summary>Draws a sprite as a quad in the scene (transparent queue), optionally cut by sprite masks.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Shader? _shader;
    private readonly Mesh _mesh = new("Sprite");
    private Material? _material;
    private SpriteQuad.Key _built;

    public Sprite? Sprite;

    /// <summary>Multiplies the sprite's texels.</summary>
    public Color Color = Color.White;

    public bool FlipX, FlipY;

    public SpriteMaskInteraction MaskInteraction = SpriteMaskInteraction.None;

    internal override SpriteMaskInteraction MaskTest => MaskInteraction;

    internal override Mesh? DrawMesh => Sprite is { IsDestroyed: false } ? _mesh : null;

    internal override void FrameUpdate()
    {
        if (Sprite is not { IsDestroyed: false } sprite) return;
        SpriteQuad.Build(_mesh, sprite, FlipX, FlipY, Color, ref _built);
        if (SharedMaterial is null || ReferenceEquals(SharedMaterial, _material))
        {
            _shader ??= Shader.Find("Kovel/Sprite");
            if (_material == null || _material.IsDestroyed) _material = new Material(_shader!) { Name = "Sprite" };
            _material.MainTexture = sprite.Texture;
            if (!ReferenceEquals(SharedMaterial, _material)) SharedMaterial = _material;
        }
    }

    internal override void ReleaseExtra()
    {
        EngineObject.DestroyImmediate(_material);
        EngineObject.DestroyImmediate(_mesh);
    }
}
