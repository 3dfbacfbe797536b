/*
 * Creates small solid textures on first use, shares them through static fields and makes a new one
 * when the cached one has been destroyed. ForDefault turns a shader's default name into one of
 * them.
 */
namespace Kovel.Rendering;

/// <summary>The 4x4 textures shader defaults name: "white", "black", "grey", "bump".</summary>
public static class BuiltinTextures
{
    private static Texture2D? _white, _black, _grey, _bump;

    public static Texture2D White => _white is { IsDestroyed: false } ? _white : _white = Solid("white", new Color32(255, 255, 255, 255));

    public static Texture2D Black => _black is { IsDestroyed: false } ? _black : _black = Solid("black", new Color32(0, 0, 0, 255));

    public static Texture2D Grey => _grey is { IsDestroyed: false } ? _grey : _grey = Solid("grey", new Color32(128, 128, 128, 255));

    public static Texture2D Bump => _bump is { IsDestroyed: false } ? _bump : _bump = Solid("bump", new Color32(128, 128, 255, 255));

    /// <summary>
    /// Unknown names fall through to White, so the caller gets a usable texture even for a misspelt
    /// default.
    /// </summary>
    public static Texture2D ForDefault(string name) => name switch
    {
        "black" => Black,
        "grey" or "gray" => Grey,
        "bump" => Bump,
        _ => White,
    };

    private static Texture2D Solid(string name, Color32 c)
    {
        // The fill writes the pixel array; Apply must follow it to publish those pixels to the
        // texture.
        var t = new Texture2D(4, 4) { Name = name, HideFlags = HideFlags.DontSave };
        Array.Fill(t.RawPixels, c);
        t.Apply();
        return t;
    }
}
