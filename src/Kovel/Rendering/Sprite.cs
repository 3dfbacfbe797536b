using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// A rectangle of a texture drawn as an image: its pixel rectangle (from the texture's lower-left corner), the
/// pivot, the nine-slice border (left, bottom, right, top, in pixels), pixels per world unit, and for sprites
/// packed into an atlas the packing margin kept around them.
/// </summary>
public sealed class Sprite : Kovel.EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        NormalizedPivot = normalizedPivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>Makes a sprite over <paramref name="rect"/> of <paramref name="texture"/>; the pivot is normalised to the rectangle (0,0 = lower-left).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite.Create: the rectangle {rect} does not lie inside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Sprite.Create: pixels per unit must be positive.");
        return new Sprite(texture, rect, normalizedPivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>A sprite over the whole texture with its pivot at the lower-left corner.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The rectangle the sprite occupies in the texture (equal to <see cref="Rect"/> unless packed tighter).</summary>
    public Rect TextureRect => Rect;

    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 NormalizedPivot { get; }

    /// <summary>Pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 Pivot => new(NormalizedPivot.X * Rect.Width, NormalizedPivot.Y * Rect.Height);

    /// <summary>Left, bottom, right, top border in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>True when the sprite was packed into a shared atlas texture.</summary>
    public bool IsPacked { get; internal set; }

    /// <summary>Transparent pixels kept around the sprite in its atlas.</summary>
    public int PackingMargin { get; internal set; }

    /// <summary>The rectangle in texture coordinates: (u min, v min, u max, v max).</summary>
    public Vector4 OuterUv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
