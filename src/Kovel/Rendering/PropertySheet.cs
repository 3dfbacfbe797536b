/*
 * Keeps one PropertyValue per property id and counts writes in Version. Setters read the stored
 * struct, change the fields they own and write it back, because the dictionary hands out copies.
 * Single-value getters return a neutral default for an unknown id. CopyFrom replaces the whole
 * content, so it does not merge two sheets.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>Shader values by property id; shared by materials, per-draw blocks and the global table.</summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, PropertyValue> _values = new();

    public int Count => _values.Count;

    /// <summary>Moves whenever a value changes.</summary>
    public int Version { get; private set; }

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public bool Has(int id) => _values.ContainsKey(id);

    public void SetVector(int id, ShaderPropertyType type, Vector4 v)
    {
        // A missing id leaves p zeroed, so a new entry starts blank; an existing one keeps the
        // fields not set here.
        _values.TryGetValue(id, out var p);
        p.Type = type;
        p.Vector = v;
        _values[id] = p;
        Version++;
    }

    public void SetMatrix(int id, in Matrix4x4 m)
    {
        _values.TryGetValue(id, out var p);
        p.Type = ShaderPropertyType.Matrix;
        p.Matrix = m;
        _values[id] = p;
        Version++;
    }

    public void SetTexture(int id, Texture? t)
    {
        bool had = _values.TryGetValue(id, out var p);
        // A new texture entry starts at scale 1 and offset 0; swapping the texture of an existing
        // one keeps its scale and offset.
        if (!had || p.Type != ShaderPropertyType.Texture) p.ScaleOffset = new Vector4(1, 1, 0, 0);
        p.Type = ShaderPropertyType.Texture;
        p.Texture = t;
        _values[id] = p;
        Version++;
    }

    public void SetScaleOffset(int id, Vector4 st)
    {
        _values.TryGetValue(id, out var p);
        // Scale and offset may arrive before the texture: typing the entry as a texture now makes
        // a later SetTexture keep them.
        if (p.Type != ShaderPropertyType.Texture) { p.Type = ShaderPropertyType.Texture; p.Texture = null; }
        p.ScaleOffset = st;
        _values[id] = p;
        Version++;
    }

    /// <summary>Stores a copy; element 0 also answers single-value reads.</summary>
    public void SetVectorArray(int id, ShaderPropertyType type, ReadOnlySpan<Vector4> values)
    {
        _values.TryGetValue(id, out var p);
        p.Type = type;
        p.Vectors = values.ToArray();
        p.Vector = values.Length > 0 ? values[0] : default;
        _values[id] = p;
        Version++;
    }

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        _values.TryGetValue(id, out var p);
        p.Type = ShaderPropertyType.Matrix;
        p.Matrices = values.ToArray();
        p.Matrix = values.Length > 0 ? values[0] : Matrix4x4.Identity;
        _values[id] = p;
        Version++;
    }

    /// <summary>
    /// The fallback covers a missing id only; the stored type is not checked.
    /// </summary>
    public float GetFloat(int id, float fallback = 0f) => _values.TryGetValue(id, out var p) ? p.Vector.X : fallback;

    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var p) ? p.Vector : default;

    public Matrix4x4 GetMatrix(int id) => _values.TryGetValue(id, out var p) ? p.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var p) ? p.Texture : null;

    public Vector4 GetScaleOffset(int id) => _values.TryGetValue(id, out var p) && p.Type == ShaderPropertyType.Texture ? p.ScaleOffset : new Vector4(1, 1, 0, 0);

    public void Remove(int id)
    {
        if (_values.Remove(id)) Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    public void CopyFrom(PropertySheet other)
    {
        _values.Clear();
        // Array fields are copied by reference. The array setters install a new array instead of
        // writing into the old one, so a later set on one sheet leaves the other unchanged.
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }

    public Dictionary<int, PropertyValue>.Enumerator GetEnumerator() => _values.GetEnumerator();
}
