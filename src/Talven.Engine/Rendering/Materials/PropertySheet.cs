/*
 * Stores property values, textures and texture scale/offsets in three tables, all keyed by the ids
 * Shader.PropertyToID hands out. An id may appear in several tables at once, and each table is
 * read on its own.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>Typed property values by id, shared by materials and property blocks.</summary>
internal sealed class PropertySheet
{
    internal readonly Dictionary<int, (ShaderPropertyType Type, Vector4 Value)> Values = new();
    internal readonly Dictionary<int, Texture?> Textures = new();
    internal readonly Dictionary<int, Vector4> TextureST = new();

    public bool IsEmpty => Values.Count == 0 && Textures.Count == 0 && TextureST.Count == 0;

    public void Set(int id, ShaderPropertyType type, Vector4 value) => Values[id] = (type, value);

    /// <summary>
    /// Returns the raw vector without its type, so the caller decides how to read it.
    /// </summary>
    public bool TryGet(int id, out Vector4 value)
    {
        if (Values.TryGetValue(id, out var v))
        {
            value = v.Value;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Can be true where TryGet is false, as with an id that has only a texture.
    /// </summary>
    public bool Has(int id) => Values.ContainsKey(id) || Textures.ContainsKey(id) || TextureST.ContainsKey(id);

    public void Clear()
    {
        Values.Clear();
        Textures.Clear();
        TextureST.Clear();
    }

    public void CopyFrom(PropertySheet other)
    {
        // Clearing first drops ids that the other sheet lacks, so this is a replacement and not a
        // merge.
        Clear();
        foreach (var kv in other.Values) Values[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
        foreach (var kv in other.TextureST) TextureST[kv.Key] = kv.Value;
    }
}
