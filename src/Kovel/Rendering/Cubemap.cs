namespace Kovel.Rendering;

/// <summary>A cube texture: six square faces of 8-bit pixels (rows bottom-up, as <see cref="Texture2D"/>), sampled by direction.</summary>
public sealed class Cubemap : Texture
{
    private readonly Color32[][] _faces;

    public Cubemap(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "Cubemap: size must be positive.");
        Size = size;
        _faces = new Color32[6][];
        for (int i = 0; i < 6; i++) _faces[i] = new Color32[size * size];
    }

    public int Size { get; }

    public override int Width => Size;

    public override int Height => Size;

    /// <summary>Face order +X, -X, +Y, -Y, +Z, -Z.</summary>
    public void SetPixel(CubemapFace face, int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Size || (uint)y >= (uint)Size) return;
        _faces[(int)face][y * Size + x] = c;
    }

    public Color32 GetPixel(CubemapFace face, int x, int y) => _faces[(int)face][Math.Clamp(y, 0, Size - 1) * Size + Math.Clamp(x, 0, Size - 1)];

    public void Fill(CubemapFace face, Color32 c) => Array.Fill(_faces[(int)face], c);

    public void Apply() => Version++;

    internal Color32[] RawFace(int face) => _faces[face];
}
