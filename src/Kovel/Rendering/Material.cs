/*
 * Holds a shader together with the values, keywords, tags and queue that one look needs. Setters
 * taking a name turn it into an id, write to the property sheet and move Version, so a reader can
 * tell that something changed. Vector and number getters try the sheet, then the shader's
 * declaration, then the global values, stopping at the first that knows the id. Scale and offset
 * of a texture share one vector, so changing either half reads the other back first.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// A shader with values: properties by name or id, keywords, render queue and tag overrides. Values the
/// material does not set fall back to the shader's declared defaults, then to global shader values.
/// </summary>
public sealed class Material : EngineObject
{
    private Shader _shader;
    private int _renderQueue = -1;
    /// <summary>
    /// Contains only what was set on this material; an id missing here is what sends the getters on
    /// to the shader.
    /// </summary>
    internal readonly PropertySheet Sheet = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tagOverrides = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "Material: a shader is required.");
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, values, keywords, queue and tags.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The shader and name are assigned here because CopyPropertiesFrom leaves both alone.
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>Changing the shader keeps the material's own render queue and values.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            // Values are keyed by property id and not by shader, so they stay in the sheet and
            // apply again wherever the new shader uses the same ids.
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>-1 uses the shader's queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        // Every negative number is stored as -1, so -5 also means "follow the shader". The queue
        // does not move Version.
        set => _renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>The value set by <see cref="RenderQueue"/>, -1 when it follows the shader.</summary>
    public int RawRenderQueue => _renderQueue;

    public int PassCount => _shader.PassCount;

    /// <summary>Moves when values, keywords or the shader change.</summary>
    public int Version { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(ShaderPropertyIds.MainTex);
        set => SetTexture(ShaderPropertyIds.MainTex, value);
    }

    public Color Color
    {
        get => GetColor(ShaderPropertyIds.Color);
        set => SetColor(ShaderPropertyIds.Color, value);
    }

    public Vector2 MainTextureScale
    {
        get { var st = GetTextureScaleOffset(ShaderPropertyIds.MainTex); return new Vector2(st.X, st.Y); }
        // X and Y are the scale, Z and W the offset. With (1, 1, 0.5, 0) stored, setting the scale
        // to (2, 2) writes (2, 2, 0.5, 0).
        set { var st = GetTextureScaleOffset(ShaderPropertyIds.MainTex); SetTextureScaleOffset(ShaderPropertyIds.MainTex, new Vector4(value, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { var st = GetTextureScaleOffset(ShaderPropertyIds.MainTex); return new Vector2(st.Z, st.W); }
        set { var st = GetTextureScaleOffset(ShaderPropertyIds.MainTex); SetTextureScaleOffset(ShaderPropertyIds.MainTex, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    // ---- values ----

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    /// <summary>
    /// Single numbers live in X of a vector, which is where TryGetNumber looks for them.
    /// </summary>
    public void SetFloat(int id, float value) { Sheet.SetVector(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0)); Version++; }

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToId(name), value);

    /// <summary>
    /// The integer is held as a float, exact up to 16,777,216 in size; 16,777,217 would be stored
    /// as 16,777,216.
    /// </summary>
    public void SetInt(int id, int value) { Sheet.SetVector(id, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0)); Version++; }

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) { Sheet.SetVector(id, ShaderPropertyType.Color, value); Version++; }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) { Sheet.SetVector(id, ShaderPropertyType.Vector, value); Version++; }

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToId(name), value);

    public void SetMatrix(int id, Matrix4x4 value) { Sheet.SetMatrix(id, value); Version++; }

    /// <summary>Fills a uniform array (vec4 name[N]); extra elements are ignored, missing ones are zero.</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) { Sheet.SetVectorArray(Shader.PropertyToId(name), ShaderPropertyType.Vector, values); Version++; }

    public void SetColorArray(string name, ReadOnlySpan<Color> values)
    {
        // Arrays go to the sheet as four-component vectors, so colours are converted one by one
        // first.
        var v = new Vector4[values.Length];
        for (int i = 0; i < v.Length; i++) v[i] = values[i];
        Sheet.SetVectorArray(Shader.PropertyToId(name), ShaderPropertyType.Color, v);
        Version++;
    }

    public void SetFloatArray(string name, ReadOnlySpan<float> values)
    {
        var v = new Vector4[values.Length];
        // Each float takes up a whole vector, with element i in X of entry i and zeros in the
        // rest.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector4(values[i], 0, 0, 0);
        Sheet.SetVectorArray(Shader.PropertyToId(name), ShaderPropertyType.Float, v);
        Version++;
    }

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) { Sheet.SetMatrixArray(Shader.PropertyToId(name), values); Version++; }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, Texture? value) { Sheet.SetTexture(id, value); Version++; }

    public void SetTextureScale(string name, Vector2 scale)
    {
        int id = Shader.PropertyToId(name);
        var st = GetTextureScaleOffset(id);
        SetTextureScaleOffset(id, new Vector4(scale, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        int id = Shader.PropertyToId(name);
        var st = GetTextureScaleOffset(id);
        SetTextureScaleOffset(id, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public void SetTextureScaleOffset(int id, Vector4 scaleOffset)
    {
        // An id without an entry gets one before its scale and offset are stored. It holds what
        // GetTexture finds: null for a property the shader declares, otherwise the global texture.
        if (!Sheet.Has(id)) Sheet.SetTexture(id, GetTexture(id));
        Sheet.SetScaleOffset(id, scaleOffset);
        Version++;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));

    /// <summary>
    /// Gives 0 when neither the material, the shader nor the globals know the id; use TryGetNumber
    /// where that must be told apart from a real 0.
    /// </summary>
    public float GetFloat(int id) => TryGetNumber(id, out float v) ? v : 0f;

    /// <summary>
    /// The cast cuts towards zero, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(Shader.PropertyToId(name));

    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    public Color GetColor(int id) => GetVector(id);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));

    public Vector4 GetVector(int id)
    {
        // A value set here wins even if it equals the default. Globals are asked only for ids the
        // shader does not declare, so a declared property hides a global of the same name.
        if (Sheet.TryGet(id, out var p)) return p.Vector;
        var decl = _shader.FindProperty(id);
        return decl != null ? decl.DefaultValue : Shader.Globals.GetVector(id);
    }

    /// <summary>
    /// Matrices come from this material's own sheet alone; an unset one reads as the identity, with
    /// no look at the shader or the globals.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => Sheet.TryGet(Shader.PropertyToId(name), out var p) ? p.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));

    public Texture? GetTexture(int id)
    {
        if (Sheet.TryGet(id, out var p)) return p.Texture;
        var decl = _shader.FindProperty(id);
        // Null for a declared property means that the material set no texture, so a caller must be
        // ready to choose a default itself.
        return decl != null ? null : Shader.Globals.GetTexture(id);
    }

    public Vector4 GetTextureScaleOffset(int id) => Sheet.GetScaleOffset(id);

    /// <summary>True when the material sets the property or its shader declares it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

    public bool HasProperty(int id) => Sheet.Has(id) || _shader.FindProperty(id) != null;

    /// <summary>A number the material or its shader's defaults give (used by property-driven render state).</summary>
    internal bool TryGetNumber(int id, out float value)
    {
        // Each source counts as found even when its number is 0; the result is false only if all
        // three lack the id.
        if (Sheet.TryGet(id, out var p)) { value = p.Vector.X; return true; }
        var decl = _shader.FindProperty(id);
        if (decl != null) { value = decl.DefaultValue.X; return true; }
        if (Shader.Globals.TryGet(id, out p)) { value = p.Vector.X; return true; }
        value = 0;
        return false;
    }

    // ---- keywords and tags ----

    public void EnableKeyword(string keyword)
    {
        // Enabling a keyword that is already on leaves Version alone, so repeated calls do not
        // look like changes.
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            // Replaces the whole set instead of adding to it, and moves Version even if the new
            // set is the same.
            _keywords.Clear();
            foreach (var k in value) _keywords.Add(k);
            Version++;
        }
    }

    /// <summary>Overrides a tag of the shader (empty value removes the override).</summary>
    public void SetOverrideTag(string tag, string value)
    {
        // Overrides live apart from the property sheet, and changing one does not move Version.
        if (string.IsNullOrEmpty(value)) _tagOverrides.Remove(tag);
        else _tagOverrides[tag] = value;
    }

    /// <summary>The overridden tag, else the main sub-shader's, else <paramref name="fallback"/>.</summary>
    public string GetTag(string tag, string fallback = "")
    {
        if (_tagOverrides.TryGetValue(tag, out var v)) return v;
        // An empty tag from the shader counts as missing and gives way to the fallback.
        string s = _shader.MainSubShader.GetTag(tag);
        return s.Length > 0 ? s : fallback;
    }

    /// <summary>Activates pass <paramref name="pass"/> for <see cref="Graphics.DrawMeshNow(Mesh, Matrix4x4, int)"/>.</summary>
    public bool SetPass(int pass)
    {
        // The unsigned cast rejects negative numbers in the same test: -1 becomes 4,294,967,295,
        // which is above any pass count.
        if ((uint)pass >= (uint)PassCount) return false;
        Graphics.SetActivePass(this, pass);
        return true;
    }

    public void CopyPropertiesFrom(Material source)
    {
        // Replaces this material's state instead of merging into it. Keywords and tags are copied
        // entry by entry, so later edits to one material's sets do not show in the other.
        Sheet.CopyFrom(source.Sheet);
        _keywords.Clear();
        foreach (var k in source._keywords) _keywords.Add(k);
        _tagOverrides.Clear();
        foreach (var kv in source._tagOverrides) _tagOverrides[kv.Key] = kv.Value;
        _renderQueue = source._renderQueue;
        Version++;
    }

    /// <summary>Reads a material asset (JSON); see <see cref="MaterialLoader"/>.</summary>
    public static Material FromJson(string json, Func<string, Texture?>? resolveTexture = null, string sourceName = "material") =>
        MaterialLoader.Parse(json, resolveTexture, sourceName);
}
