/*
 * Wraps a property sheet of its own, using the same ids and value layout as a material's sheet so
 * that the two can be laid over each other. Setters store a value under its id, and getters look
 * in this block alone.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>Per-draw values that override a material's for one renderer or one draw, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet Sheet = new();

    /// <summary>
    /// Counts entries, not their values: a float set to 0 still makes the block non-empty.
    /// </summary>
    public bool IsEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    /// <summary>
    /// The number goes into X and the other three components are zero, as in Material.
    /// </summary>
    public void SetFloat(int id, float value) => Sheet.SetVector(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));

    public void SetInt(string name, int value) => Sheet.SetVector(Shader.PropertyToId(name), ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) => Sheet.SetVector(id, ShaderPropertyType.Color, value);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, ShaderPropertyType.Vector, value);

    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToId(name), value);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    /// <summary>
    /// There is no step on to a shader default or a global value here; call HasProperty first to
    /// learn whether this block overrides the property.
    /// </summary>
    public float GetFloat(string name) => Sheet.GetFloat(Shader.PropertyToId(name));

    public Vector4 GetVector(string name) => Sheet.GetVector(Shader.PropertyToId(name));

    public Color GetColor(string name) => Sheet.GetVector(Shader.PropertyToId(name));

    public Texture? GetTexture(string name) => Sheet.GetTexture(Shader.PropertyToId(name));

    public bool HasProperty(string name) => Sheet.Has(Shader.PropertyToId(name));
}
