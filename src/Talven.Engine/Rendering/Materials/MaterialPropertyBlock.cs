/*
 * Holds one renderer's overrides: shader property values and textures in a PropertySheet, and
 * probe lighting in a separate array. Setters and getters turn names into ids through
 * Shader.PropertyToID, so a value set by name can be found by id. SurfaceResolver reads the sheet
 * when it resolves a material, and treats a block whose IsEmpty is true like no block at all.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>Per-renderer values that override the shared material's without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet Sheet = new();
    private SphericalHarmonicsL2[] _probeCoefficients = Array.Empty<SphericalHarmonicsL2>();

    public bool IsEmpty => Sheet.IsEmpty && _probeCoefficients.Length == 0;

    internal bool HasProbeCoefficients => _probeCoefficients.Length > 0;

    /// <summary>
    /// Swaps in an empty array instead of wiping the old one, because CopyFrom may have left
    /// another block holding the same array.
    /// </summary>
    public void Clear()
    {
        Sheet.Clear();
        _probeCoefficients = Array.Empty<SphericalHarmonicsL2>();
    }

    /// <summary>Takes the probe lighting for the renderer's instances from these values, one per instance, in order.</summary>
    public void CopyProbeCoefficientsFrom(IReadOnlyList<SphericalHarmonicsL2> probes)
    {
        ArgumentNullException.ThrowIfNull(probes);
        // Copied into a new array, so later changes to the caller's list do not reach the block.
        var copy = new SphericalHarmonicsL2[probes.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = probes[i];
        _probeCoefficients = copy;
    }

    /// <summary>A copy of the probe lighting values the block holds (none when it holds none).</summary>
    public SphericalHarmonicsL2[] GetProbeCoefficients() => (SphericalHarmonicsL2[])_probeCoefficients.Clone();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    /// <summary>
    /// The sheet stores vectors only, so a scalar travels in X and GetFloat reads it back from
    /// there.
    /// </summary>
    public void SetFloat(int id, float value) => Sheet.Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => Sheet.Set(Shader.PropertyToID(name), ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.Set(id, ShaderPropertyType.Color, value);
    public void SetVector(string name, Vector4 value) => Sheet.Set(Shader.PropertyToID(name), ShaderPropertyType.Vector, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    /// <summary>
    /// A null texture still makes an entry: HasProperty turns true, and the resolver draws without
    /// the material's texture.
    /// </summary>
    public void SetTexture(int id, Texture? value) => Sheet.Textures[id] = value;

    public float GetFloat(string name) => Sheet.TryGet(Shader.PropertyToID(name), out var v) ? v.X : 0f;
    /// <summary>
    /// Ints are stored as floats, hence the rounding; a missing property gives 0.
    /// </summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
    public Color GetColor(string name) => Sheet.TryGet(Shader.PropertyToID(name), out var v) ? v : default;
    public Vector4 GetVector(string name) => Sheet.TryGet(Shader.PropertyToID(name), out var v) ? v : default;
    public Texture? GetTexture(string name) => Sheet.Textures.GetValueOrDefault(Shader.PropertyToID(name));

    public bool HasProperty(string name) => Sheet.Has(Shader.PropertyToID(name));

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Sheet.CopyFrom(other.Sheet);
        // Sharing the array is enough, since its elements are not written after it is assigned.
        _probeCoefficients = other._probeCoefficients;
    }
}
