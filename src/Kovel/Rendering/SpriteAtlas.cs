namespace Kovel.Rendering;

/// <summary>
/// Sprites looked up by name, as an atlas bundle delivers them. The first sprite of a name wins, as with the
/// bundle's own lookups; the atlas holds the sprites, it does not copy them.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    /// <summary>An atlas of the sprites among <paramref name="assets"/> (other assets, such as the atlas texture, are skipped).</summary>
    public SpriteAtlas(string name, IEnumerable<EngineObject?> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Name = name ?? "";
        var sprites = new List<Sprite>();
        foreach (var asset in assets)
        {
            if (asset is not Sprite sprite || !IsAlive(sprite)) continue;
            if (_byName.TryAdd(sprite.Name, sprite)) sprites.Add(sprite);
        }
        _sprites = sprites.ToArray();
    }

    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite named <paramref name="name"/>, or null when the atlas has none of that name (or it was destroyed).</summary>
    public Sprite? GetSprite(string name) =>
        name != null && _byName.TryGetValue(name, out var sprite) && IsAlive(sprite) ? sprite : null;

    /// <summary>Fills <paramref name="sprites"/> with the atlas's sprites in bundle order; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        int n = Math.Min(sprites.Length, _sprites.Length);
        Array.Copy(_sprites, sprites, n);
        return n;
    }
}
